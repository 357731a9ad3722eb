using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.UI;

namespace Game.Flow;

/// <summary>The results window: stars, gems, the star conditions, the way back and the way on.</summary>
public class clearUI : Behaviour
{
    public GameObject? star1, star2, star3;
    public Sprite? starImg;
    public Label? JinBiText;
    public Label?[] ArrStarText = new Label?[3];
    public Label? Button1Text;
    public int WorldIndex, StageIndex, DifficultyIndex;
    public TextWinManager? TextWinManager;
    public GameObject? WinMask;
    public GameObject? LoadScene;
    public string NextStageScenceName = "";
    [NonSerialized] public gameConfig? gameConfig;
    private bool leaving;

    protected override void Awake()
    {
        stageClear.PlayedStage(out WorldIndex, out StageIndex, out DifficultyIndex);
        if (TextWinManager == null) TextWinManager = StageFlowServices.SceneMessageWindow();
        gameConfig = global::Game.Fight.gameConfig.Main;
    }

    protected override void Start()
    {
        UpdateWin();
        Time.TimeScale = 1f;
    }

    private static void Star(GameObject? slot, Sprite? img)
    {
        var image = slot?.GetComponent<Image>();
        if (image != null && img != null) image.Sprite = img;
    }

    public void UpdateWin()
    {
        var stars = global::Game.Fight.gameConfig.getStar;
        if (stars >= 1) Star(star1, starImg);
        if (stars >= 2) Star(star2, starImg);
        if (stars >= 3) Star(star3, starImg);
        if (JinBiText != null) JinBiText.Text = AllConfig.SetTitleNum(global::Game.Fight.gameConfig.gemScore, 5);
        for (var k = 0; k < 3 && k < ArrStarText.Length; k++)
        {
            var l = ArrStarText[k];
            if (l != null) l.Text = AllConfig.GetStageTishi(WorldIndex, StageIndex, DifficultyIndex, k + 1);
        }
        if (Button1Text != null) Button1Text.Text = LanguageConfig.GetTranslate("退出战斗");
        var own = GetComponent<AudioSource>();
        if (own != null) own.Volume = UserConfig.Music2;
    }

    /// <summary>Back to the main screen, once: the mask stays up so a second press cannot open a second overlay.</summary>
    public void ReturnMainWin()
    {
        if (leaving) return;
        leaving = true;
        if (WinMask != null) WinMask.SetActive(true);
        StageFlowServices.OpenLoadingOverlay(LoadScene, "MainWin");
    }

    public static string DifficultyIndexToString(int Index) => Index switch
    {
        1 => "简单", 2 => "困难", 3 => "噩梦", 4 => "王者", _ => "",
    };

    /// <summary>The stage scene name of world, stage and difficulty: "stage" W "-" S, then "_H", "_N" or "_U".</summary>
    public static string SceneName(int w, int s, int d) =>
        "stage" + w.ToString(CultureInfo.InvariantCulture) + "-" + s.ToString(CultureInfo.InvariantCulture)
        + d switch { 2 => "_H", 3 => "_N", 4 => "_U", _ => "" };

    public void NextStage()
    {
        if (leaving || NextStageScenceName.Length > 0) return;
        int W = WorldIndex, S = StageIndex, D = DifficultyIndex;
        if (W >= AllConfig.GetWorldCount() && S >= AllConfig.GetStageCount(W))
        {
            Notice("您全部通关" + DifficultyIndexToString(D) + "模式，正在为您返回主界面");
            return;
        }
        int W2 = W, S2 = S + 1;
        if (S >= AllConfig.GetStageCount(W)) { W2 = W + 1; S2 = 1; }
        var cost = stageClear.ParseInt(AllConfig.GetStageIndex(W2, S2, D, "所需消耗"));
        if (UserConfig.Star < cost)
        {
            Notice("下一关需要" + UserConfig.Star.ToString(CultureInfo.InvariantCulture) + "/" + cost.ToString(CultureInfo.InvariantCulture) + "颗星星才能解锁，正在返回主界面");
            return;
        }
        // The stored value of the next stage decides: it is open (0 or rated) exactly when the clears and the
        // unlock rule have opened it, so a stage without a prerequisite ("0") is reachable and a stage the clear
        // did not open is not entered while still locked.
        var p = AllConfig.GetStageIndex(W2, S2, D, "解锁关卡");
        var prerequisiteMet = p == "0" || UserConfig.GetStageIndex(p) >= 1;
        var next = UserConfig.GetStageIndex(W2, S2, D);
        if (!prerequisiteMet || next < 0)
        {
            Notice("下一关解锁条件未满足，正在返回主界面");
            return;
        }
        var name = SceneName(W2, S2, D);
        UserConfig.SetStageStartNum(W2, S2, D, UserConfig.GetStageStartNum(W2, S2, D) + 1);
        ScenceConfig.StartWinIndex = 3;
        ScenceConfig.SetStartWinIndex(2, W2);
        ScenceConfig.SetStartWinIndex(3, D);
        ScenceConfig.WorldIndex = W2;
        ScenceConfig.StageIndex = S2;
        ScenceConfig.Difficulty = D;
        Log.Info("打开场景：" + name);
        Log.Info("开始加载场景");
        NextStageScenceName = name;
        Camera.Main?.GameObject.SendMessage("fadeOut");
        Invoke(nameof(OpenNextStageScence), 1.5f);
    }

    public void OpenNextStageScence()
    {
        if (NextStageScenceName.Length > 0) StageFlowServices.LoadScene(NextStageScenceName);
    }

    private void Notice(string text) => StageFlowServices.ShowNotice(TextWinManager, text, ReturnMainWin);
}
