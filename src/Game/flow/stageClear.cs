using System.Collections;
using System.Globalization;
using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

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
