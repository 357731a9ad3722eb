using Engine;
using Game.Enemies;
using Game.Data;

namespace Game.Stage;

/// <summary>
/// The course of a campaign stage after its placed waves: the boss warning at <see cref="bossAt"/> seconds (sooner
/// once every placed enemy has entered and none is left), the boss a few seconds later, and, once the boss's core
/// is down, the clear object. The boss, the warning and the clear object wait in the scene switched off; switching
/// them on is what brings them in.
/// </summary>
public class StageDirector : Behaviour
{
    public enum Phase { Waves = 0, Warning = 1, Boss = 2, Beaten = 3, Cleared = 4 }

    public GameObject? boss;
    public float bossAt = 140f;
    /// <summary>Path inside the boss of the object whose death ends the boss ("" = the boss itself).</summary>
    public string bossCore = "";
    /// <summary>Seconds after the start when the last placed enemy has come in.</summary>
    public float lastEntry;
    public GameObject? warning;
    public float warningLead = 4f;
    public GameObject? clear;
    public float clearDelay = 2f;

    [NonSerialized] public float clock;
    [NonSerialized] public Phase phase;
    [NonSerialized] public float bossSpawnedAt = -1f;
    [NonSerialized] public float bossBeatenAt = -1f;
    [NonSerialized] private float next;
    [NonSerialized] private float emptyCheck;
    [NonSerialized] private GameObject? core;
    [NonSerialized] private enemy? coreEnemy;
    [NonSerialized] private readonly List<GameObject> found = new();

    /// <summary>The director of the running stage, if any.</summary>
    public static StageDirector? Current => GameObject.Find("Stage")?.GetComponent<StageDirector>();

    protected override void Update()
    {
        clock += Time.DeltaTime;
        switch (phase)
        {
            case Phase.Waves:
                if (clock >= bossAt || (clock >= lastEntry + 2f && FieldEmpty())) CallWarning();
                break;
            case Phase.Warning:
                if (clock >= next) CallBoss();
                break;
            case Phase.Boss:
                if (CoreDown())
                {
                    phase = Phase.Beaten;
                    bossBeatenAt = clock;
                    next = clock + clearDelay;
                    Log.Info("关卡BOSS已击败：" + clock.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "s");
                }
                break;
            case Phase.Beaten:
                if (clock >= next) BringClear();
                break;
        }
    }

    /// <summary>True when no live enemy body is left in the scene (checked twice a second).</summary>
    private bool FieldEmpty()
    {
        emptyCheck -= Time.DeltaTime;
        if (emptyCheck > 0f) return false;
        emptyCheck = 0.5f;
        GameObject.FindGameObjectsWithTag(Tags.Enemy, found);
        for (var i = 0; i < found.Count; i++)
        {
            var e = found[i].GetComponent<enemy>();
            if (e != null && !e.dead && e.hp > 0f) return false;
        }
        return true;
    }

    private void CallWarning()
    {
        phase = Phase.Warning;
        if (warning != null && !warning.IsGone)
        {
            warning.SetActive(true);
            next = clock + warningLead;
        }
        else next = clock;
    }

    private void CallBoss()
    {
        phase = Phase.Boss;
        bossSpawnedAt = clock;
        if (boss == null || boss.IsGone)
        {
            Log.Error("StageDirector: 关卡没有BOSS，直接过关");
            return;
        }
        boss.SetActive(true);
        core = boss;
        if (bossCore.Length > 0)
        {
            var t = boss.Transform.Find(bossCore);
            if (t != null) core = t.GameObject;
            else Log.Error("StageDirector: BOSS里没有 \"" + bossCore + "\"，以BOSS本身为准");
        }
        coreEnemy = core.GetComponent<enemy>();
    }

    private bool CoreDown()
    {
        if (core == null || core.IsGone) return true;
        return coreEnemy != null && !coreEnemy.IsGone && coreEnemy.dead;
    }

    private void BringClear()
    {
        phase = Phase.Cleared;
        // What is left of the boss (anchors, launchers, hands) goes with it.
        if (boss != null && !boss.IsGone) GameObject.Destroy(boss);
        if (clear != null && !clear.IsGone) clear.SetActive(true);
        else Log.Error("StageDirector: 关卡没有过关物体");
    }
}
