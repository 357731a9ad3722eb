using System.Collections;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The first scene's driver: the all-ages notice, the loading curtain (shown at once, no visible fade), optionally
/// the cloud game-config read (only logged), the second curtain hint after 6 s, and the asynchronous load of the
/// main screen once the curtain's look time has passed.
/// </summary>
public sealed class LoginWinManager : Behaviour
{
    public LoadingWinManager? LoadingWinManager;
    public Label? MainTitleText;
    public bool IsLoadCloudDate;
    public float LoadWinTipsTime = 6f;
    /// <summary>The scene the first scene leads to.</summary>
    public string NextScene = "MainWin";
    /// <summary>Loaded instead when <see cref="NextScene"/> is not in the game (keeps a plain start playable).</summary>
    public string FallbackScene = "TestStage";

    protected override void Awake()
    {
        var curtain = LoadingWinManager;
        if (curtain == null || curtain.IsGone)
        {
            // No curtain to wait on: the scene still moves on rather than stopping at the notice.
            Log.Error("LoginWinManager: 没有加载遮罩，直接加载场景");
            if (IsLoadCloudDate) ReadCloud();
            StartCoroutine(BeginLoading(TargetScene()));
            return;
        }
        if (IsLoadCloudDate)
        {
            curtain.OpenWin(LanguageConfig.GetTranslate("正在加载云数据"));
            ReadCloud();
        }
        curtain.OpenWin(EndEvent, LanguageConfig.GetTranslate("转场提示2"));
        curtain.Opacity = 0.99f;
    }

    private void EndEvent()
    {
        Log.Info("开始加载场景");
        StartCoroutine(BeginLoading(TargetScene()));
    }

    private void ReadCloud()
    {
        var cloud = FirstSceneCloud();
        if (cloud == null) { Log.Error("Bmob云数据GameConfig加载失败:" + "没有云服务"); return; }
        try
        {
            cloud.GetGameConfig((ok, text) =>
            {
                if (ok) Log.Info("Bmob云数据GameConfig加载成功");
                else Log.Error("Bmob云数据GameConfig加载失败:" + text);
            });
        }
        catch (Exception e) { Log.Exception(e, "LoginWinManager: GameConfig"); }
    }

    /// <summary>The cloud client on this scene object, else the one the game installed.</summary>
    private IFirstSceneCloud? FirstSceneCloud()
    {
        var list = new List<Behaviour>();
        GameObject.GetComponents(list);
        foreach (var b in list) if (b is IFirstSceneCloud c) return c;
        return SceneChain.Cloud;
    }

    /// <summary>The scene to load: <see cref="NextScene"/>, or the fallback while the main screen is not in the game.</summary>
    public string TargetScene()
    {
        if (SceneManager.IsRegistered(NextScene) || !SceneManager.IsRegistered(FallbackScene)) return NextScene;
        Log.Warning("LoginWinManager: 没有场景 " + NextScene + "，改为加载 " + FallbackScene);
        return FallbackScene;
    }

    protected override void Start()
    {
        if (MainTitleText != null) MainTitleText.Text = LanguageConfig.GetTranslate("全年龄提示");
    }

    protected override void Update()
    {
        if (LoadWinTipsTime <= 0f) return;
        LoadWinTipsTime -= Time.DeltaTime;
        if (LoadWinTipsTime > 0f) return;
        var curtain = LoadingWinManager;
        if (curtain != null && !curtain.IsGone && curtain.TitleText != null)
            curtain.TitleText.Text = LanguageConfig.GetTranslate("转场提示1");
    }

    public IEnumerator BeginLoading(string scenceName)
    {
        var load = SceneManager.LoadSceneAsync(scenceName);
        var curtain = LoadingWinManager;
        if (curtain != null && !curtain.IsGone) curtain.asyn = load;
        yield return load;
        if (load.Failed) Log.Error("LoginWinManager: 场景加载失败 " + scenceName);
    }
}
