/*
 * Runs the customer support screen, from showing the device id to unlocking an upload of the save.
 * Start refreshes the game time, shows the id and requests the support record, whose answer
 * reaches VersionCheck and may lead to an update prompt. Export and ToText share one cipher
 * layout, in which random digits around the cipher text and the device id form the key.
 * OnClickSave passes a typed code through CheckCode and starts the cloud upload only when no
 * problem comes back.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.PlatformServices;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The support scene: shows and copies the device id, checks the version from its own cloud record, exports the
/// stored save for customer support and accepts a support code that lets this device upload its save. Messages
/// are shown as they stand. A code is accepted only for this device and only when its issue time lies within
/// the 300 s before now (60 s of clock skew allowed ahead); its plain text is never logged.
/// </summary>
public sealed class ServiceWinManager : Behaviour
{
    public const string Separator = "19730";
    /// <summary>
    /// Both are in seconds. With now at 1000, CheckCode accepts issue times from 700 to 1060, both
    /// ends included.
    /// </summary>
    public const long Window = 300, Skew = 60;

    public BmobManager? BmobManager;
    public bool LockGame;
    public Label? Text1;
    public InputField? Text2, Text3;
    public TextWinManager? TextWinManager;
    public LoadingWinManager? LoadingWinManager;

    protected override void Start()
    {
        BmobManager = GameObject.GetComponent<BmobManager>();
        // A failure of the time service is only logged, so the device id and the version check
        // still appear.
        try { GameTimeManager.StartScript(); GameTimeManager.UpdateGameTime(); }
        catch (Exception e) { Log.Exception(e, "ServiceWinManager time"); }
        if (Text1 != null) Text1.Text = BmobManager.GetMobilePhoneIndex();
        if (BmobManager != null)
        {
            // The windows are handed over before UpdateGame starts the cloud component and its
            // request.
            BmobManager.TextWinManager = TextWinManager;
            BmobManager.LoadingWinManager = LoadingWinManager;
        }
        UpdateGame();
    }

    protected override void Update()
    {
        if (LockGame && Input.AnyKeyDown) Quit();
    }

    private static void Quit()
    {
        OnlineServices.Quit();
        Log.Info("退出游戏");
    }

    private void Msg(string text) => TextWinManager?.OpenWin(text);

    private void Msg(string text, PopupWindow.Event both)
    {
        if (TextWinManager == null) return;
        TextWinManager.OpenWin(text);
        TextWinManager.SetEnterEvent(both);
        TextWinManager.SetCloseEvent(both);
    }

    private void UpdateGame()
    {
        switch (Platform.NetworkReachability)
        {
            case NetworkReachability.NotReachable: Log.Info("无法连接网络"); Msg("请连接网络", Quit); break;
            case NetworkReachability.ReachableViaCarrierDataNetwork: Log.Info("正在使用移动网络"); break;
            default: Log.Info("正在使用WIFI"); break;
        }
        BmobManager = GameObject.GetComponent<BmobManager>();
        if (BmobManager == null) { Log.Error("ServiceWinManager: no cloud component on this object"); return; }
        BmobManager.StartUp();
        BmobManager.GetGameDate(VersionCheck, OnlineSettings.SupportRecordID);
    }

    private void VersionCheck(bool ok, string text)
    {
        if (!ok) { Msg("请连接网络", Quit); return; }
        Log.Info("Bmob云数据加载成功");
        string url, tips;
        bool force;
        int version;
        try
        {
            var o = JsonNode.Parse(text) as JsonObject ?? throw new FormatException();
            // These two entries only have to exist; their values are not used here.
            foreach (var k in new[] { "公告", "云版本名" }) if (!o.ContainsKey(k)) throw new FormatException();
            url = Json.Text(o["下载链接"] ?? throw new FormatException());
            tips = Json.Text(o["版本提示"] ?? throw new FormatException());
            force = bool.Parse(Json.Text(o["是否强更"] ?? throw new FormatException()));
            version = int.Parse(Json.Text(o["云版本号"] ?? throw new FormatException()), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception) { Log.Warning("ServiceWinManager: the version record is incomplete"); return; }
        // Equal versions count as up to date, so local 12 against cloud 12 stops here and only 13
        // or more goes on.
        if (AllConfig.Version >= version) { Log.Info("已经为最新版本"); return; }
        if (tips.Length == 0) { Log.Info("版本可更新，但不弹出弹窗"); return; }
        // Any other address, an empty one included, opens nothing, but the prompt still quits or
        // closes as usual.
        PopupWindow.Event open = () =>
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                Platform.OpenUrl(url);
                Log.Info("弹出更新网页");
            }
        };
        if (force)
        {
            // Locked before the prompt is shown, so a key press quits the game even when there is
            // no text window.
            LockGame = true;
            Msg(tips, () => { open(); Quit(); });
        }
        else Msg(tips, () => { open(); if (TextWinManager != null) TextWinManager.isOpenWin = false; });
    }

    public void OnClickCopy()
    {
        Platform.CopyToClipboard(BmobManager.GetMobilePhoneIndex());
        Msg("复制成功");
    }

    /// <summary>The support export: head digits, the enciphered marker and save, tail digits, separator, device id.</summary>
    public static string Export(string storedSave, string deviceId, int a, int b)
    {
        string p = OnlineSettings.SupportMarker + "|" + storedSave + "|UserDate";
        // The two numbers need ten digits together, and the first digit, which must not be 0, sets
        // the length of the head. For 34567 and 89012, g is "3456789012" and d is 3, so the head
        // is "345" and the tail is "6789012". The head begins with its own length, which lets a
        // reader split the text again.
        string g = a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture);
        int d = g[0] - '0';
        string head = g.Substring(0, d), tail = g.Substring(d);
        return head + RC4.Encrypt(p, tail + deviceId + head) + tail + Separator + deviceId;
    }

    public void GetPwUserConfig()
    {
        try
        {
            string text = Export(Engine.Storage.Settings.GetString(UserConfig.StoreKey, ""), BmobManager.GetMobilePhoneIndex(),
                GameRandom.Range(10000, 100000), GameRandom.Range(10000, 100000));
            Log.Info("自动复制");
            Platform.CopyToClipboard(text);
            Msg("提取数据复制完成，请粘贴到邮箱后发送给客服");
        }
        catch (Exception) { Msg("未知错误"); }
    }

    /// <summary>Decodes a support code with a device id: the key is its tail, the id and its head.</summary>
    public static string ToText(string PW, string index)
    {
        // The first character gives the head length d, the last 10 - d characters are the tail,
        // and the cipher text lies between them. A code starting with 3 has a head of 3 and a tail
        // of 7 characters. An empty or too short code throws here or in Substring, which CheckCode
        // turns into its decoding message.
        int d = PW[0] - '0';
        if (d < 0 || d > 9) throw new FormatException("not a digit");
        string head = PW.Substring(0, d), tail = PW.Substring(PW.Length - (10 - d)), cipher = PW.Substring(d, PW.Length - 10);
        return RC4.Decrypt(cipher, tail + index + head);
    }

    /// <summary>Checks a code; the message to show, or null when it lets this device upload.</summary>
    public static string? CheckCode(string code, string deviceId, long now)
    {
        try
        {
            string plain = ToText(code, deviceId);
            Log.Info("反馈码已解码");
            // The device id is part of the key, so a code made for another device normally fails
            // at this marker already. The length test keeps Substring from throwing on a short
            // text.
            if (plain.Length < 11 || plain.Substring(0, 11) != OnlineSettings.SupportMarker) return "请输入正确的密码";
            var f = plain.Split('|');
            if (f.Length < 5) throw new FormatException("fields");
            // The issue time is split over two fields with its leading digits in the later one:
            // "17000" in f[3] and "00000" in f[2] give 1700000000. NumberStyles.None allows digits
            // only, so a sign or a space fails the parse.
            long issued = long.Parse(f[3] + f[2], NumberStyles.None, CultureInfo.InvariantCulture);
            if (f[1] != deviceId) return "请输入正确的反馈码";
            if (issued + Window < now || issued > now + Skew) return "反馈码过期";
            if (f[4] != "SaveDate") return "改反馈码类型不对";
            return null;
        }
        catch (Exception) { return "解码错误，请输入正确的密码"; }
    }

    public void OnClickSave()
    {
        // Without a readable time and a nonzero year the age of a code cannot be judged, so it is
        // refused before any decoding.
        if (!long.TryParse(GameTimeManager.Unix, NumberStyles.Integer, CultureInfo.InvariantCulture, out var now) || GameTimeManager.year == 0)
        {
            Msg("解码错误，请输入正确的密码");
            return;
        }
        var problem = CheckCode(Text2?.Text ?? "", BmobManager.GetMobilePhoneIndex(), now);
        if (problem != null) { Msg(problem); return; }
        // Fills the empty user fields of the save first, so that the upload which follows can
        // carry them.
        PlayGameScript.StartScript();
        BmobManager?.OnClickSaveUI();
    }
}
