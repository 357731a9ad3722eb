/*
 * Plays rewarded videos one at a time, taking turns between the mobile network and the video
 * network. ShowRewardedAd marks a video as due, keeps the caller's handlers and starts a network;
 * the network's callback ends in HandleShowResult, which clears the mark and runs the handler for
 * the result. When the mobile network has nothing loaded, the same request goes on to the video
 * network. The turn, the due mark and the counters are static, while the handlers belong to the
 * one living component.
 */
using Engine;
using Game.Data;
using Game.UI;

namespace Game.Economy;

/// <summary>
/// The game's one rewarded-video service, on the persistent object tagged "Advertisement". Every shown video
/// settles once into the caller's handlers: reward when watched to the end, error when it failed, neither when
/// skipped.
///
/// Departure kept deliberately sound: a request while a video is still due is ignored (logged), so a second
/// press can neither consume the first video's settlement nor pay twice.
/// </summary>
public sealed class AdvertisementManager : Behaviour, IStageAds
{
    public delegate void Event();

    public const string Placement = "rewardedVideo";
    public const string AdErrorTitle = "广告错误";
    public const string AdErrorText =
        "视频广告暂时无法播放。部分手机会拦截广告服务，请先安装广告服务所需的系统组件，然后重新打开游戏再试。";

    public static bool isExist;
    /// <summary>
    /// The network for the next request: 1 is the mobile network, any other value the video
    /// network. A mobile turn that falls back has still moved this to 2, so the next request starts
    /// at the video network too.
    /// </summary>
    public static int AdNameType = 1;
    /// <summary>
    /// True from an accepted request until its settlement; it blocks new requests and lets exactly
    /// one settlement through.
    /// </summary>
    public static bool isOpenAd;
    /// <summary>
    /// Failed settlements in a row; a finished or skipped video sets it back to 0.
    /// </summary>
    public static int ShowErrorNum;
    public static bool MobileAdsRewarded;

    public int LoadErrorNum;
    public OnclickMask? OnclickMask;
    [NonSerialized] public Event? OpenEvent, EnterEvent, ErrorEvent;

    /// <summary>Counts settlements; a network report for an older video is dropped against it.</summary>
    private static int _videoSerial;

    public static void ResetForTests()
    {
        isExist = false; AdNameType = 1; isOpenAd = false; ShowErrorNum = 0; MobileAdsRewarded = false; _videoSerial = 0;
    }

    protected override void Awake()
    {
        // Disabling the duplicate also marks it: Start and OnDestroy test Enabled, so it neither
        // initialises the network nor clears isExist.
        if (isExist) { GameObject.Destroy(GameObject); Enabled = false; return; }
        GameObject.DontDestroyOnLoad(GameObject);
        isExist = true;
    }

    protected override void Start()
    {
        if (!Enabled) return;
        AdNetworks.Mobile.Initialize(AdNetworks.AppId);
        StartScript();
    }

    protected override void OnDestroy()
    {
        // Only the living copy gives the place back (a destroyed duplicate leaves it alone).
        if (Enabled && isExist) isExist = false;
    }

    public void StartScript() => RequestMobileAdsVideo();

    public void RequestMobileAdsVideo()
    {
        var net = AdNetworks.Mobile;
        if (net.Exists && net.IsLoaded) return;
        Log.Info("开始加载视频广告");
        net.Load(AdNetworks.RewardedUnitId, () =>
        {
            Log.Info("视频广告加载成功");
            LoadErrorNum = 0;
        }, message =>
        {
            Log.Info("视频广告加载失败（错误描述）: " + message);
            LoadErrorNum += 1;
            // Failures 1, 2 and 3 each load again; the fourth sets the counter to 0 and stops, so
            // loading rests until the next call.
            if (LoadErrorNum <= 3) RequestMobileAdsVideo();
            else LoadErrorNum = 0;
        });
    }

    public void SetAdNameType(int value) => AdNameType = value;

    void IStageAds.ShowRewardedAd(Action rewarded, Action failed) => ShowRewardedAd(() => rewarded(), () => failed());

    public void ShowRewardedAd(Event openEvent, Event errorEvent)
    {
        if (isOpenAd)
        {
            Log.Warning("广告正在播放，忽略重复请求");
            return;
        }
        // Must be set before a network is started: a video network that is not ready settles
        // within this very call, and HandleShowResult ignores a settlement while this is false.
        isOpenAd = true;
        OnclickMask?.OpenMask(1.0f);
        if (AdNameType == 1)
        {
            AdNameType = 2;
            ShowMobileAdsVideo(openEvent, errorEvent);
        }
        else
        {
            AdNameType = 1;
            ShowVideoNetworkRewardedAd(openEvent, errorEvent);
        }
        // The guide page opens with the first accepted request on the main window, and is then
        // marked as read so that it does not open again.
        if (DataServices.IsMainWin && !UserConfig.GetZhiYinIsRead(98005))
        {
            EconomyServices.OpenGuide(98005);
            UserConfig.SetZhiYinIsRead(98005, true);
        }
    }

    private void ShowMobileAdsVideo(Event openEvent, Event errorEvent)
    {
        OpenEvent = openEvent; EnterEvent = null; ErrorEvent = errorEvent;
        MobileAdsRewarded = false;
        var net = AdNetworks.Mobile;
        if (net.Exists && net.IsLoaded)
        {
            // Both callbacks keep the serial of their own video. If it is 4, the settlement raises
            // _videoSerial to 5, and a late report still carrying 4 is dropped.
            int serial = _videoSerial;
            Log.Info("开始播放移动广告视频");
            net.Show((amount, type) =>
            {
                Log.Info("视频广告奖励获取中：" + amount + " " + type);
                if (serial == _videoSerial) MobileAdsRewarded = true;
            }, () =>
            {
                // Loading the next video comes before the serial test, so a dropped report still
                // starts it.
                RequestMobileAdsVideo();
                Log.Info("视频广告正在被关闭");
                if (serial != _videoSerial) { Log.Warning("广告没有被打开，不需要结算，结算重复执行bug"); return; }
                // A video closed before its reward settles as Failed, so the error handler runs
                // and ShowErrorNum rises; this path never gives Skipped.
                HandleShowResult(MobileAdsRewarded ? AdShowResult.Finished : AdShowResult.Failed);
            });
            return;
        }
        if (net.Exists) Log.Info("移动广告视频未加载，重新加载并改用视频广告网络");
        else { Log.Info("移动广告视频未初始化，重新加载并改用视频广告网络"); StartScript(); }
        RequestMobileAdsVideo();
        // isOpenAd is still set here, so the fallback settles the same request with the same
        // handlers.
        ShowVideoNetworkRewardedAd(OpenEvent, ErrorEvent);
    }

    private void ShowVideoNetworkRewardedAd(Event? openEvent, Event? errorEvent)
    {
        OpenEvent = openEvent; EnterEvent = null; ErrorEvent = errorEvent;
        var net = AdNetworks.Video;
        if (!net.IsReady(Placement)) { HandleShowResult(AdShowResult.Failed); return; }
        int serial = _videoSerial;
        net.Show(Placement, r =>
        {
            if (serial != _videoSerial) { Log.Warning("广告没有被打开，不需要结算，结算重复执行bug"); return; }
            HandleShowResult(r);
        });
        Log.Info("开始播放视频广告网络视频");
    }

    /// <summary>The settlement of the video now due; a second settlement is ignored.</summary>
    public void HandleShowResult(AdShowResult result)
    {
        OnclickMask?.CloseMask();
        if (!isOpenAd)
        {
            Log.Info("广告没有被打开，不需要结算，结算重复执行bug");
            return;
        }
        // The request is closed before its handler runs, so a handler may ask for another video at
        // once without being refused.
        isOpenAd = false;
        _videoSerial++;
        switch (result)
        {
            case AdShowResult.Finished:
                Log.Info("广告播放成功");
                ShowErrorNum = 0;
                Run(OpenEvent, "reward");
                break;
            case AdShowResult.Skipped:
                Log.Info("广告播放跳过");
                ShowErrorNum = 0;
                Run(EnterEvent, "skip");
                break;
            case AdShowResult.Failed:
                Log.Info("广告播放失败");
                ShowErrorNum += 1;
                Run(ErrorEvent, "error");
                // The notice comes with the fourth failure in a row and with each later one, as
                // the counter is not reset here.
                if (ShowErrorNum >= 4 && DataServices.IsMainWin && EconomyServices.HasMainScreen())
                    EconomyServices.ShowLongText(AdErrorTitle, AdErrorText);
                break;
        }
    }

    private static void Run(Event? handler, string what)
    {
        if (handler is null) return;
        // A throwing handler is logged and goes no further, so the rest of the settlement, such as
        // the failure notice, still runs.
        try { handler(); }
        catch (Exception e) { Log.Exception(e, "AdvertisementManager " + what + " handler"); }
    }

    public void SetOpenEvent(Event e) => OpenEvent = e;
    /// <summary>
    /// Each show clears EnterEvent, so a skip handler has effect only when set after the show has
    /// started and before it settles.
    /// </summary>
    public void SetEnterEvent(Event e) => EnterEvent = e;
    public void SetErrorEvent(Event e) => ErrorEvent = e;
    public void StartOpenEvent() => OpenEvent?.Invoke();
    public void StartEnterEvent() => EnterEvent?.Invoke();
    public void StartErrorEvent() => ErrorEvent?.Invoke();

    public void ShowBannerAd() { }
    public void HideBannerAd() => HideMobileAdsBanner();
    public void HideMobileAdsBanner() => Log.Info("横幅广告函数禁用");
    public void ShowMobileAdsBanner() => Log.Info("横幅广告函数禁用");
    public void RequestBanner() => Log.Info("横幅广告函数禁用");
    public void AddBannerEvent() => Log.Info("横幅广告函数禁用");
}
