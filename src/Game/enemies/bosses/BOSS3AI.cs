using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Game.Data;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// One role of the ice boss, chosen by <see cref="ai_mode"/>: the body (teleport series, idling at its anchor,
/// the second phase at 60 % HP), the shake controller that starts each teleport, the two ice launchers, the trees
/// and the fruit.
/// </summary>
public class BOSS3AI : Behaviour
{
    public enum AI_mode { shake = 0, none = 1, P1Center = 2, iceShoot = 3, iceShoot2 = 4, boss = 5, tree = 6, fruit = 7 }

    public Animator? ani;
    public GameObject?[] boss = Array.Empty<GameObject?>();
    public bool idelAni;
    public AudioClip? changeAudio;
    public AI_mode ai_mode;
    public int shake_shootTime;
    [NonSerialized] public int shake_Times;
    [NonSerialized] public bool intoP2;
    [NonSerialized] public float maxHP;
    [NonSerialized] public gameConfig? GameConfig;

    public const float PhaseShare = 0.6f;
    public static readonly Vector3 ParkPoint = new(0f, 3.55f, 0f);

    private static readonly float[] RowX = { -4.2f, -2.2f, 0.2f, 2.2f, 4.2f, 2.2f, 0.2f, -2.2f, -4.2f };
    private static readonly float[] FanX = { -4.2f, -2.2f, 0.2f, 2.2f, 4.2f };
    private static readonly float[] FanAngle = { 220f, 200f, 180f, 160f, 140f };
    private const float IceY = 6.94f;

    [NonSerialized] private enemy? own;

    // The fan's five shots, with the use count each had when it was fired, and whether this launcher has
    // switched its logic off.
    [NonSerialized] private readonly bullet?[] fan = new bullet?[5];
    [NonSerialized] private readonly IceFanMark?[] fanMark = new IceFanMark?[5];
    [NonSerialized] private readonly int[] fanFlight = new int[5];
    [NonSerialized] private readonly bool[] fanFrozen = new bool[5];

    // ---- difficulty rows ----

    public static int TeleportsPerSeries(int stageLv) => stageLv switch { 1 => 3, 2 => 5, 3 => 7, _ => 10 };
    public static float ShotDelay(int stageLv) => stageLv switch { 1 => 1f, 2 => 0.6f, _ => 0.2f };
    public static float AgainDelay(int stageLv) => stageLv switch { 1 => 3f, 2 => 2f, _ => 0.6f };

    // ---- engine calls ----

    protected override void OnEnable()
    {
        switch (ai_mode)
        {
            case AI_mode.shake:
                Log.Info("闪现");
                var body = Entry(0);
                if (body != null) { var b = body.GetComponent<BOSS3AI>(); if (b != null) b.idelAni = false; }
                shakeMode_main();
                break;
            case AI_mode.iceShoot: StartCoroutine(iceMode()); break;
            case AI_mode.iceShoot2: StartCoroutine(iceMode2()); break;
            case AI_mode.fruit: Invoke(nameof(fruitAppear), 5f); break;
        }
    }

    protected override void Start()
    {
        if (ai_mode == AI_mode.boss)
        {
            var col = GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            Invoke(nameof(P1center), 5f);
        }
        shake_Times = TeleportsPerSeries(BossKit.Level);
        GameConfig = gameConfig.Main;
        own = GetComponent<enemy>();
        if (own != null) maxHP = own.hp;
    }

    protected override void Update()
    {
        if (ai_mode == AI_mode.tree)
        {
            if (GameConfig != null && !GameConfig.IsGone && GameConfig.clearMode) GameObject.Destroy(GameObject);
            return;
        }
        if (ai_mode == AI_mode.iceShoot2) { WatchFan(); return; }
        if (ai_mode != AI_mode.boss) return;
        var bodyObj = Entry(0);
        var anchor = Entry(3);
        // The body trails its anchor as a move restarted every frame would; done in place, no tween per frame.
        if (idelAni && bodyObj != null && anchor != null) BossKit.EaseToward(bodyObj.Transform, anchor.Transform.Position, 2f, Time.DeltaTime);
        if (own != null && !intoP2 && idelAni && shake_shootTime <= 0 && own.hp <= PhaseShare * maxHP)
        {
            StartCoroutine(P1Check());
            intoP2 = true;
        }
    }

    protected override void OnDisable()
    {
        // Routines stop here; a shot left without its logic would fly on for ever, so it gets it back.
        for (var k = 0; k < fan.Length; k++)
        {
            if (fanFrozen[k] && StillInFlight(k)) fan[k]!.Enabled = true;
            fanFrozen[k] = false;
            fan[k] = null;
            fanMark[k] = null;
        }
    }

    private GameObject? Entry(int k)
    {
        var go = boss.Length > k ? boss[k] : null;
        return go == null || go.IsGone ? null : go;
    }

    // ---- body ----

    private void P1center()
    {
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = true;
        BossKit.Switch(Entry(4), true);
    }

    private IEnumerator P1Check()
    {
        InvokeRepeating(nameof(muteMusic), 0f, 0.1f);
        BossKit.Switch(Entry(4), false);
        BossKit.Switch(Entry(5), true);
        var body = Entry(0) ?? GameObject;
        BossKit.Spawn(Entry(7), body.Transform.Position);
        yield return new WaitForSeconds(5f);
        BossKit.Switch(Entry(6), true);
        var music = BossKit.Music;
        if (music != null)
        {
            music.Clip = changeAudio;
            music.Volume = UserConfig.Music1;
            music.Play();
        }
    }

    private void muteMusic()
    {
        var music = BossKit.Music;
        if (music == null) { CancelInvoke(nameof(muteMusic)); return; }
        music.Volume -= 0.1f;
        if (music.Volume <= 0f) CancelInvoke();
    }

    // ---- teleport series ----

    private void shakeMode_main() => ani?.SetBool("dis", true);

    /// <summary>End of the "dis" animation: teleport to the other side, or park once the series is done.</summary>
    public void shakeMode_disappearOver()
    {
        var lv = BossKit.Level;
        var body = Entry(0);
        if (body != null)
        {
            var p = body.Transform.Position;
            if (shake_shootTime < shake_Times)
            {
                var x = p.X < 0f ? GameRandom.Range(0.2f, 3.2f) : -GameRandom.Range(0.2f, 3.2f);
                var y = lv == 4 ? GameRandom.Range(-7f, 7.3f) : GameRandom.Range(3f, 7.3f);
                body.Transform.Position = new Vector3(x, y, p.Z);
            }
            else
            {
                body.Transform.Position = new Vector3(ParkPoint.X, ParkPoint.Y, p.Z);
                var b = body.GetComponent<BOSS3AI>();
                if (b != null) b.idelAni = true;
            }
        }
        ani?.SetBool("dis", false);
        shake_shootTime++;
        Invoke(nameof(shakeMode_shoot), ShotDelay(lv));
        if (shake_shootTime <= shake_Times) Invoke(nameof(shakeMode_shakeAgain), AgainDelay(lv));
    }

    private void shakeMode_shoot()
    {
        if (shake_shootTime <= shake_Times) BossKit.Switch(Entry(1), true);
        else shake_shootTime = 0;
    }

    private void shakeMode_shakeAgain() => BossKit.Switch(Entry(2), true);

    // ---- launchers, fruit ----

    private IEnumerator iceMode()
    {
        for (var k = 0; k < RowX.Length; k++)
        {
            BossKit.Spawn(Entry(0), new Vector3(RowX[k], IceY, 0f));
            yield return new WaitForSeconds(k < RowX.Length - 1 ? 0.3f : 0.2f);
        }
    }

    private IEnumerator iceMode2()
    {
        var template = Entry(0);
        for (var k = 0; k < FanX.Length; k++)
        {
            var go = BossKit.Spawn(template, new Vector3(FanX[k], IceY, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FanAngle[k] * MathF.PI / 180f));
            fan[k] = go?.GetComponent<bullet>();
            fanFrozen[k] = false;
            if (go != null)
            {
                var mark = go.GetComponent<IceFanMark>() ?? go.AddComponent<IceFanMark>();
                fanMark[k] = mark;
                fanFlight[k] = mark.Flights;
            }
            if (k < FanX.Length - 1) yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.3f);
        // Only shots still on the flight they were fired for: one culled and reused elsewhere is not ours.
        for (var k = 0; k < fan.Length; k++)
            if (StillInFlight(k)) fan[k]!.Enabled = true;
        yield return new WaitForSeconds(1.2f);
        for (var k = 0; k < fan.Length; k++)
        {
            if (!StillInFlight(k)) continue;
            fan[k]!.Enabled = false;
            fanFrozen[k] = true;
        }
    }

    private bool StillInFlight(int k)
    {
        var b = fan[k];
        var mark = fanMark[k];
        return b != null && !b.IsGone && mark != null && b.GameObject.ActiveInHierarchy && mark.Flights == fanFlight[k];
    }

    /// <summary>
    /// A fan shot whose logic was switched off cannot cull itself; once it leaves the field it gets its logic
    /// back, and its own edge rule returns it to the pool (and off the shot budget).
    /// </summary>
    private void WatchFan()
    {
        for (var k = 0; k < fan.Length; k++)
        {
            if (!fanFrozen[k]) continue;
            if (!StillInFlight(k)) { fanFrozen[k] = false; continue; }
            if (bullet.InField(fan[k]!.Transform.Position)) continue;
            fan[k]!.Enabled = true;
            fanFrozen[k] = false;
        }
    }

    private void fruitAppear()
    {
        Log.Info("果实出现");
        for (var k = 0; k < boss.Length; k++) BossKit.Switch(boss[k], true);
    }
}
