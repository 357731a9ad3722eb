using System.Collections;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.UI;

namespace Game.Flow;

/// <summary>Fades the main camera's music by 0.05 every 0.1 s while it is above 0.</summary>
internal struct MusicFade
{
    public float j;

    /// <summary>Steps the fade; answers true once the music is silent.</summary>
    public bool Step(float dt)
    {
        var m = StageFlowServices.Music();
        if (m == null) return true;
        j += dt;
        if (j >= 0.1f)
        {
            if (m.Volume > 0f) m.Volume = MathF.Max(0f, m.Volume - 0.05f);
            j = 0f;
        }
        return m.Volume <= 0f;
    }
}

/// <summary>
/// The end of a campaign stage: clear mode and no more hurt, the music fades, and 5 s later the results window,
/// the star rating from the gem score and the booking into the save.
/// </summary>
public class stageClear : Behaviour
{
    public GameObject? stageclearUI;
    public float j;
    public string stageName = "";
    public bool resultIns;
    public bool resultGem;
    public int getStar;
    [NonSerialized] public gameConfig? GameConfig;
    private MusicFade fade;

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        if (GameConfig != null) { GameConfig.clearMode = true; GameConfig.superTime = true; }
        else Log.Error("stageClear: 主摄像机上没有 gameConfig");
        StartCoroutine(ClearRoutine());
    }

    protected override void Update()
    {
        fade.Step(Time.DeltaTime);
        j = fade.j;
    }

    private IEnumerator ClearRoutine()
    {
        yield return new WaitForSeconds(5f);
        if (!resultIns)
        {
            resultIns = true;
            if (stageclearUI != null) ObjectPool.GetInstance().GetObj(stageclearUI, Transform.Position);
        }
        PlayedStage(out var w, out var s, out var d);
        getStar = Rate(gameConfig.gemScore, AllConfig.GetStageTishiIndex(w, s, d, 2), AllConfig.GetStageTishiIndex(w, s, d, 3));
        gameConfig.getStar = getStar;
        if (!resultGem)
        {
            resultGem = true;
            scoreResult();
        }
    }

    /// <summary>
    /// The rating: 3 stars from the third hint on, 2 from the second, else 1. A threshold that is not a number
    /// (read as −1 or below 0) cannot be met by every score, so it counts as out of reach; a third hint below the
    /// second is lifted to the second.
    /// </summary>
    public static int Rate(int gems, int t2, int t3)
    {
        var reach2 = t2 >= 0;
        var reach3 = t3 >= 0;
        if (reach2 && reach3 && t3 < t2) t3 = t2;
        if (reach3 && gems >= t3) return 3;
        if (reach2 && gems >= t2) return 2;
        return 1;
    }

    /// <summary>The booking: coins, the clear count, new stars, the stage value and the stages the clear opens.</summary>
    public void scoreResult()
    {
        UserConfig.JinBi += gameConfig.gemScore;
        stageName = StageFlowServices.ActiveSceneName();
        PlayedStage(out var W, out var S, out var D);
        if (getStar > 0) UserConfig.SetStageEndNum(W, S, D, UserConfig.GetStageEndNum(W, S, D) + 1);
        var stored = UserConfig.GetStageIndex(W, S, D);
        if (stored == -99999) { Log.Error("stageClear: 存档里没有关卡 " + W + "-" + S + " 难度" + D); return; }
        if (stored < getStar)
        {
            // A locked stage (−1) that was cleared anyway books its stars from 0, not one too many.
            UserConfig.Star += getStar - Math.Max(stored, 0);
            UserConfig.SetStageIndex(W, S, D, getStar);
        }
        Log.Info("给星星:" + getStar.ToString(CultureInfo.InvariantCulture) + "个");
        if (S >= 5)
        {
            if (D <= 2)
            {
                if (UserConfig.GetStageIndex(W + 1, 1, D) is var a && a < 0 && a != -99999 && AllConfig.isUnlock(W + 1, 1, D) == 0)
                    UserConfig.SetStageIndex(W + 1, 1, D, 0);
                if (UserConfig.GetStageIndex(W, 1, D + 1) is var b && b < 0 && b != -99999 && AllConfig.isUnlock(W, 1, D + 1) == 0)
                    UserConfig.SetStageIndex(W, 1, D + 1, 0);
            }
        }
        else
        {
            var next = UserConfig.GetStageIndex(W, S + 1, D);
            if (next < 0 && next != -99999 && UserConfig.Star >= ParseInt(AllConfig.GetStageIndex(W, S + 1, D, "所需消耗")))
            {
                UserConfig.SetStageIndex(W, S + 1, D, 0);
                Log.Info("已解锁关卡:" + W + "-" + (S + 1) + "难度:" + D);
            }
        }
    }

    /// <summary>
    /// The stage being played, one source for the rating, the booking and the results: world and stage from the
    /// scene's name and the difficulty of the fight; when the name is not a stage name, the scene record.
    /// </summary>
    public static void PlayedStage(out int world, out int stage, out int difficulty)
    {
        var name = StageFlowServices.ActiveSceneName();
        if (ParseStageName(name, out world, out stage))
        {
            difficulty = gameConfig._stageLv;
            return;
        }
        world = ScenceConfig.WorldIndex; stage = ScenceConfig.StageIndex; difficulty = ScenceConfig.Difficulty;
        Log.Warning("stageClear: 场景名不是关卡名 \"" + name + "\"，按场景记录结算");
    }

    internal static int ParseInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -99999;

    /// <summary>"stage3-2_H" gives world 3 and stage 2; false for a name of another form.</summary>
    public static bool ParseStageName(string name, out int world, out int stage)
    {
        world = stage = 0;
        var parts = name.Split('-', '_');
        if (parts.Length < 2 || parts[0].Length <= 5) return false;
        return int.TryParse(parts[0].AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out world)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out stage);
    }
}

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

/// <summary>The end of an arcade stage: clear mode, the music fades, 5 s later a fade to black and the next scene.</summary>
public class arcClear : Behaviour
{
    public float j;
    public string nextStageName = "";
    [NonSerialized] public gameConfig? GameConfig;
    private MusicFade fade;

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        if (GameConfig != null) GameConfig.clearMode = true;
        StartCoroutine(Routine());
    }

    protected override void Update() { fade.Step(Time.DeltaTime); j = fade.j; }

    private IEnumerator Routine()
    {
        yield return new WaitForSeconds(5f);
        Camera.Main?.GameObject.SendMessage("fadeOut");
        yield return new WaitForSeconds(2f);
        if (nextStageName.Length > 0) StageFlowServices.LoadScene(nextStageName);
        else Log.Error("arcClear: 没有下一关的场景名");
    }
}

/// <summary>
/// The end of the last stage: the named enemies go, the credits and the clear object come in, the music fades and,
/// 5 s after silence, the credits music plays.
/// </summary>
public class STAFF : Behaviour
{
    public GameObject? enemy1, enemy2, enemy3;
    public GameObject? staff;
    public AudioClip? music;
    public GameObject? clear;
    public float j;
    private bool silent;

    protected override void Start()
    {
        foreach (var e in new[] { enemy1, enemy2, enemy3 }) if (e != null && !e.IsGone) GameObject.Destroy(e);
        var pool = ObjectPool.GetInstance();
        if (staff != null) pool.GetObj(staff);
        if (clear != null) pool.GetObj(clear, new System.Numerics.Vector3(0f, 112f, 0f));
    }

    protected override void Update()
    {
        var m = StageFlowServices.Music();
        if (m == null || silent) return;
        j += Time.DeltaTime;
        if (j >= 0.1f) { m.Volume -= 0.05f; j = 0f; }
        if (m.Volume <= 0f)
        {
            silent = true;
            Invoke(nameof(PlayCredits), 5f);
        }
    }

    public void PlayCredits()
    {
        var m = StageFlowServices.Music();
        if (m != null)
        {
            m.Volume = UserConfig.Music1;
            m.Clip = music;
            m.Play();
        }
        GameObject.Destroy(GameObject);
    }
}
