using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

/// <summary>
/// The stage HUD: HP bars with trailing bars, the gem score, the boss timer, and the pause, skill, plane-change and
/// speed buttons. It owns no fight rules; it reads and drives the class-wide fight state of `gameConfig`.
/// </summary>
public class stageUI : Behaviour
{
    public float maxHp;
    public float HpnorF = 1f;
    public float HpPenF = 1f;
    public Label? score;
    public RectTransform? HpNor, HpPen, HpNorA, HpPenA, Hp0Top, HP_0;
    public GameObject? pauseUI;
    public Label? bossTimeText;
    public Image? skillUI, pendakUI;
    public RectTransform? SkillObj, pendakSkillObj;
    public Label? speedSkill;
    public AudioClip? skillSound, pendakSound;
    [NonSerialized] public gameConfig? GameConfig;
    public float i;
    public float gameSpeed = 1f;

    /// <summary>The skill routine saw the cooldown end and played the ready sound.</summary>
    public bool SkillReadyPlayed { get; private set; }

    // Texts are rebuilt only when the shown value changes, so a steady frame allocates nothing.
    private int shownScore = int.MinValue;
    private int shownBossTenths = int.MinValue;
    private float shownSpeed = float.NaN;
    private static readonly string[] SpeedTexts = { "1.0", "1.5", "2.0", "3.0", "4.0" };

    protected override void Start()
    {
        maxHp = gameConfig.playerHp;
        if (maxHp <= 0f) maxHp = gameConfig.playerMaxHp; // a HUD made after the game over must not divide by 0
        HpnorF = HpPenF = 1f;
        GameConfig = gameConfig.Main;
        var size = new Vector2(gameConfig.playerMaxHp + 200f, 60f);
        if (size.X >= 800f) size = new Vector2(800f, 60f);
        if (Hp0Top != null) Hp0Top.SizeDelta = size;
        if (HP_0 != null) HP_0.SizeDelta = size;
        if (HpNor != null) HpNor.SizeDelta = size;
        if (HpNorA != null) HpNorA.SizeDelta = size;
        Log.Info("HP等级 = " + gameConfig.playerMaxHp.ToString(CultureInfo.InvariantCulture));
        ShowSpeed();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var nor = maxHp > 0f ? gameConfig.playerHp / maxHp : 0f;
        var pen = gameConfig.maxPenHp > 0f ? gameConfig.pendakHp / gameConfig.maxPenHp : 0f;
        SetScaleX(HpNor, nor);
        SetScaleX(HpPen, pen);

        if (HpNor != null && HpNorA != null)
        {
            var a = HpNorA.LocalScale.X;
            if (nor < a)
            {
                if (i >= 0.05f) { SetScaleX(HpNorA, HpnorF); i = 0f; HpnorF -= 0.02f; }
                i += dt;
            }
            else if (nor > a)
            {
                SetScaleX(HpNorA, HpnorF);
                HpnorF = nor;
            }
        }
        if (HpPen != null && HpPenA != null)
        {
            var a = HpPenA.LocalScale.X;
            if (pen < a)
            {
                if (i >= 0.05f) { SetScaleX(HpPenA, HpPenF); i = 0f; HpPenF -= 0.02f; }
                i += dt;
            }
            else if (pen > a) SetScaleX(HpPenA, pen);
        }

        if (gameConfig.bossTimeMode && bossTimeText != null)
        {
            if (!bossTimeText.GameObject.ActiveSelf) bossTimeText.GameObject.SetActive(true);
            var t = gameConfig.bossTimeTick;
            var tenths = t >= 0f ? (int)MathF.Floor(t * 10f) : -1;
            if (tenths != shownBossTenths)
            {
                shownBossTenths = tenths;
                bossTimeText.Text = tenths >= 0 ? (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) : "-";
            }
        }

        if (score != null && gameConfig.gemScore != shownScore)
        {
            shownScore = gameConfig.gemScore;
            score.Text = shownScore.ToString(CultureInfo.InvariantCulture);
        }

        if (gameConfig.gameoverMode)
        {
            // The game-over countdown runs on the fight's clock: it must run in real seconds.
            Time.TimeScale = 1f;
            gameSpeed = 1f;
            ShowSpeed();
        }
    }

    private static void SetScaleX(RectTransform? rt, float x)
    {
        if (rt == null) return;
        rt.LocalScale = new Vector3(x, 1f, 1f);
    }

    private void ShowSpeed()
    {
        if (speedSkill == null || shownSpeed == gameSpeed) return;
        shownSpeed = gameSpeed;
        speedSkill.Text = SpeedText(gameSpeed);
    }

    private static string SpeedText(float s) => s switch
    {
        1f => SpeedTexts[0], 1.5f => SpeedTexts[1], 2f => SpeedTexts[2], 3f => SpeedTexts[3], 4f => SpeedTexts[4],
        _ => s.ToString("f1", CultureInfo.InvariantCulture),
    };

    // ---- buttons ----

    /// <summary>Toggles the pause. Refused while the game-over window is up (its countdown needs the clock).</summary>
    public void pause()
    {
        if (!gameConfig.pauseMode && gameConfig.gameoverMode)
        {
            Log.Info("游戏结束界面打开时不能暂停");
            return;
        }
        gameSpeed = 1f;
        ShowSpeed();
        var pool = ObjectPool.GetInstance();
        if (gameConfig.pauseMode)
        {
            gameConfig.pauseMode = false;
            Time.TimeScale = 1f;
            var win = GameObject.Find("PAUSEUI");
            if (win != null)
            {
                pool.RecycleObj(win);
                win.GetComponent<PauseuManager>()?.UpdateWin();
            }
            StageFlowServices.ResumeMusic();
        }
        else
        {
            gameConfig.pauseMode = true;
            if (pauseUI != null)
            {
                var win = pool.GetObj(pauseUI);
                win.GetComponent<PauseuManager>()?.UpdateWin();
            }
            StageFlowServices.Music()?.Pause();
            Time.TimeScale = 0f;
        }
    }

    /// <summary>Fires the skill when its cooldown is over and the fight is not paused.</summary>
    public void skill()
    {
        if (gameConfig.skillTime > 0f || gameConfig.pauseMode) return;
        var gc = GameConfig ?? gameConfig.Main;
        if (gc == null) { Log.Error("stageUI: 主摄像机上没有 gameConfig"); return; }
        gc.UseSkill();
        SkillReadyPlayed = false;
        StartCoroutine(skillCD());
    }

    private IEnumerator skillCD()
    {
        while (true)
        {
            if (gameConfig.skillTime > 0f)
            {
                if (skillUI != null) skillUI.FillAmount = gameConfig.skillMaxTime > 0f ? gameConfig.skillTime / gameConfig.skillMaxTime : 0f;
            }
            else
            {
                if (skillUI != null) skillUI.FillAmount = 0f;
                StageFlowServices.PlayEffect(skillSound);
                SkillReadyPlayed = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Steps the game speed: 1, 1.5, 2 (and 3, 4 in arcade mode), back to 1. Nothing once cleared.</summary>
    public void _speedSkill()
    {
        var gc = GameConfig ?? gameConfig.Main;
        if (gc != null && gc.clearMode) return;
        if (gameConfig.pauseMode || gameConfig.gameoverMode) return; // the pause holds 0 and the game over 1
        gameSpeed = NextSpeed(gameSpeed, gameConfig.arcMode);
        ShowSpeed();
        Time.TimeScale = gameSpeed;
    }

    /// <summary>The speed step rule; any other value is left as it is.</summary>
    public static float NextSpeed(float speed, bool arcade)
    {
        if (speed == 1f) return 1.5f;
        if (speed == 1.5f) return 2f;
        if (speed == 2f) return arcade ? 3f : 1f;
        if (arcade && speed == 3f) return 4f;
        if (arcade && speed == 4f) return 1f;
        return speed;
    }

    /// <summary>Swaps between the main and the spare plane when the change cooldown is over.</summary>
    public void pendakSkill()
    {
        gameConfig.pendakMode = true;
        var gc = GameConfig ?? gameConfig.Main;
        if (gameConfig.pendakTime > 0f || gameConfig.pauseMode || (gc != null && gc.clearMode)) return;
        var current = gameConfig.m_PlayerConfig?.tmpPendakString ?? "";
        Log.Info(current);
        var target = ChangeTarget(current);
        playerConfig? config = null;
        try { config = gameConfig.PlaneConfigOf(gameConfig.IdToPlanObj(target)); }
        catch (Exception e) { Log.Exception(e, "stageUI.pendakSkill"); }
        if (config == null)
        {
            // A missing plane template must not take the cooldown or leave the fight without a plane order.
            Log.Error("换机失败：没有飞机模板 " + target.ToString(CultureInfo.InvariantCulture));
            return;
        }
        gameConfig.m_PlayerConfig = config;
        StageFlowServices.PlayEffect(pendakSound);
        gameConfig.pendakTime = gameConfig.pendakMaxTime;
        StartCoroutine(pendakCD());
    }

    /// <summary>The spare plane when the live plane is the main one, otherwise the main plane.</summary>
    public static int ChangeTarget(string livePlaneName)
    {
        string main;
        try { main = AllConfig.IdToFileName(ScenceConfig.Plan1); }
        catch (Exception e) { Log.Exception(e, "stageUI.ChangeTarget"); main = ""; }
        return livePlaneName == main ? ScenceConfig.Plan2 : ScenceConfig.Plan1;
    }

    private IEnumerator pendakCD()
    {
        while (gameConfig.pendakTime > 0f)
        {
            gameConfig.pendakTime -= Time.DeltaTime;
            if (pendakUI != null) pendakUI.FillAmount = gameConfig.pendakMaxTime > 0f ? gameConfig.pendakTime / gameConfig.pendakMaxTime : 0f;
            yield return null;
        }
    }
}
