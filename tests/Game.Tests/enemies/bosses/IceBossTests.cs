using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Game.Data;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies.Bosses;

/// <summary>Remembers the clock each time its object is switched on.</summary>
public class EnableClock : Behaviour
{
    public List<float> Times { get; } = new();
    protected override void OnEnable() => Times.Add(Time.Now);
}

/// <summary>The ice boss body with its "dis" animation, a shake controller, a shot group and the phase objects.</summary>
internal sealed class IceBoss
{
    public const float DisLength = 0.5f;
    public readonly BOSS3AI Body;
    public readonly enemy Enemy;
    public readonly Animator Ani;
    public readonly BOSS3AI Shake;
    public readonly EnableClock ShakeClock, ShotClock;
    public readonly GameObject Anchor, Shots, Show4, Show5, Show6, Drop7;
    public readonly List<Vector3> Landings = new();

    public static AnimatorController DisController()
    {
        var c = BossTestKit.Controller(new[] { "dis" });
        var dis = new AnimationClip { Name = "dis", Length = DisLength };
        dis.Events.Add(new Engine.Animation.AnimationEvent { Time = DisLength, Function = "shakeMode_disappearOver" });
        c.States.Add(new AnimatorState { Name = "Dis", Clip = dis });
        c.States[0].Transitions.Add(new AnimatorTransition { To = "Dis", Conditions = { new AnimatorCondition { Parameter = "dis", Mode = ConditionMode.If } } });
        c.States[1].Transitions.Add(new AnimatorTransition { To = "Idle", Conditions = { new AnimatorCondition { Parameter = "dis", Mode = ConditionMode.IfNot } } });
        return c;
    }

    public IceBoss(Vector3 at, float hp = 100f)
    {
        Anchor = new GameObject("anchor");
        Anchor.Transform.Position = new Vector3(0, 3.55f, 0);
        Shots = BossTestKit.Inactive("shots");
        ShotClock = Shots.AddComponent<EnableClock>();
        Shots.AddComponent<BossAutoOff>().after = 0.1f;
        Show4 = BossTestKit.Inactive("p1group");
        Show5 = BossTestKit.Inactive("p2group");
        Show6 = BossTestKit.Inactive("p2late");
        Drop7 = BossTestKit.Inactive("p2burst");

        var body = BossTestKit.Inactive("IceBody", at);
        body.Tag = "enemy";
        body.AddComponent<Body>();
        body.AddComponent<CircleCollider>().Radius = 1f;
        Enemy = body.AddComponent<enemy>();
        Enemy.hp = hp;
        Enemy.AImode = enemy_AI_mode.boss1part;
        Ani = body.AddComponent<Animator>();
        Ani.Controller = DisController();
        Body = body.AddComponent<BOSS3AI>();
        Body.ai_mode = BOSS3AI.AI_mode.boss;
        Body.ani = Ani;
        body.AddComponent<LandingProbe>().Boss = this;

        var shake = BossTestKit.Inactive("shake");
        ShakeClock = shake.AddComponent<EnableClock>();
        shake.AddComponent<BossAutoOff>().after = 0.1f;
        Shake = shake.AddComponent<BOSS3AI>();
        Shake.ai_mode = BOSS3AI.AI_mode.shake;
        Shake.ani = Ani;
        Shake.boss = new GameObject?[] { body };

        Body.boss = new GameObject?[] { body, Shots, shake, Anchor, Show4, Show5, Show6, Drop7 };
        body.SetActive(true);
    }
}

/// <summary>Records where the body stands after each end of "dis" (the event reaches every component with the handler).</summary>
public class LandingProbe : Behaviour
{
    internal IceBoss? Boss;
    public void shakeMode_disappearOver() => Boss?.Landings.Add(Transform.Position);
}

[Collection("Sequential")]
public class IceBossTests
{
    // level, teleports per series, shot delay, delay to the next teleport
    [Theory]
    [InlineData(1, 3, 1f, 3f)]
    [InlineData(2, 5, 0.6f, 2f)]
    [InlineData(3, 7, 0.2f, 0.6f)]
    [InlineData(4, 10, 0.2f, 0.6f)]
    public void A_teleport_series_runs_its_difficulty_row_and_parks(int lv, int teleports, float shotDelay, float again)
    {
        using var kit = new BossTestKit(lv);
        var boss = new IceBoss(new Vector3(0, 3.55f, 0));
        kit.Host.RunFrame();
        Assert.Equal(teleports, boss.Body.shake_Times);
        boss.Shake.GameObject.SetActive(true);
        Assert.False(boss.Body.idelAni);
        Assert.Contains("闪现", kit.Fight.Lines);
        kit.RunUntil(() => boss.Landings.Count == teleports + 1);
        kit.Host.RunSeconds(Math.Max(shotDelay, again) + 1f);

        // Every teleport changes sides; the last end of "dis" parks the body.
        for (var k = 0; k < teleports; k++)
        {
            var p = boss.Landings[k];
            var before = k == 0 ? 0f : boss.Landings[k - 1].X;
            Assert.True(before < 0f ? p.X >= 0.2f && p.X <= 3.2f : p.X <= -0.2f && p.X >= -3.2f, $"teleport {k} to {p.X}");
            Assert.InRange(p.Y, lv == 4 ? -7f : 3f, 7.3f);
        }
        var park = boss.Landings[teleports];
        Assert.Equal((0f, 3.55f), (park.X, park.Y));
        Assert.True(boss.Body.idelAni);
        Assert.Equal(0, boss.Body.shake_shootTime);

        // One shot group per teleport, none after the parking; the controller came back once per teleport.
        Assert.Equal(teleports, boss.ShotClock.Times.Count);
        Assert.Equal(teleports + 1, boss.ShakeClock.Times.Count);
        var frame = 0.021f;
        for (var k = 0; k < teleports; k++)
        {
            var landed = boss.ShakeClock.Times[k] + IceBoss.DisLength;
            Assert.InRange(boss.ShotClock.Times[k] - landed, shotDelay - frame, shotDelay + 2 * frame);
            Assert.InRange(boss.ShakeClock.Times[k + 1] - landed, again - frame, again + 2 * frame);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(-0.01f, true)]
    [InlineData(-3f, true)]
    public void A_teleport_goes_to_the_other_side_and_x_0_counts_as_right(float x, bool toRight)
    {
        using var kit = new BossTestKit(1);
        var boss = new IceBoss(new Vector3(x, 5, 0));
        kit.Host.RunFrame();
        boss.Body.shakeMode_disappearOver();
        var nx = boss.Body.Transform.Position.X;
        if (toRight) Assert.InRange(nx, 0.2f, 3.2f);
        else Assert.InRange(nx, -3.2f, -0.2f);
    }

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(3, 3f)]
    [InlineData(4, -7f)]
    public void Teleport_heights_stay_in_the_difficulty_range(int lv, float low)
    {
        using var kit = new BossTestKit(lv);
        var boss = new IceBoss(new Vector3(1, 5, 0));
        kit.Host.RunFrame();
        var min = float.MaxValue;
        for (var k = 0; k < 200; k++)
        {
            boss.Body.shake_shootTime = 0;
            boss.Body.shakeMode_disappearOver();
            var y = boss.Body.Transform.Position.Y;
            Assert.InRange(y, low, 7.3f);
            min = Math.Min(min, y);
        }
        Assert.True(lv == 4 ? min < 3f : min >= 3f);
    }

    [Fact]
    public void The_body_cannot_be_hit_for_5_seconds_then_shows_its_first_group()
    {
        using var kit = new BossTestKit(1);
        var boss = new IceBoss(new Vector3(0, 3.55f, 0));
        kit.Host.RunFrame();
        var col = boss.Body.GetComponent<Collider>()!;
        Assert.False(col.Enabled);
        kit.Host.RunSeconds(4.9f);
        Assert.False(col.Enabled);
        kit.Host.RunSeconds(0.2f);
        Assert.True(col.Enabled);
        Assert.True(boss.Show4.ActiveSelf);
    }

    [Fact]
    public void The_second_phase_waits_for_the_idle_between_series_then_changes_the_music()
    {
        using var kit = new BossTestKit(1);
        var cam = Camera.Main!;
        var music = cam.GameObject.AddComponent<AudioSource>();
        music.Volume = 0.75f;
        var clip2 = new AudioClip("ice2", Array.Empty<float>(), 44100);
        var boss = new IceBoss(new Vector3(0, 3.55f, 0));
        boss.Body.changeAudio = clip2;
        boss.Body.idelAni = true;
        kit.Host.RunSeconds(5.1f);
        Assert.Equal(100f, boss.Body.maxHP);

        // Below 60 % during a series: nothing yet.
        boss.Shake.GameObject.SetActive(true);
        kit.Host.RunFrame();
        boss.Enemy.hp = 60f;
        kit.Host.RunSeconds(2f);
        Assert.False(boss.Body.intoP2);
        Assert.True(boss.Show4.ActiveSelf);

        // The series ends parked and idle: the phase starts on that frame.
        var parked = kit.RunUntil(() => boss.Body.idelAni && boss.Body.shake_shootTime == 0);
        kit.Host.RunFrame();
        Assert.True(boss.Body.intoP2);
        Assert.False(boss.Show4.ActiveSelf);
        Assert.True(boss.Show5.ActiveSelf);
        Assert.Equal(1, EnemyKit.CountActiveNamed("p2burst"));
        Assert.False(boss.Show6.ActiveSelf);

        // The fade: 0.1 every 0.1 s from 0.75, stopping at the first step at or below 0.
        var volumes = new List<float>();
        for (var k = 0; k < 60; k++)
        {
            kit.Host.RunFrame();
            if (volumes.Count == 0 || volumes[^1] != music.Volume) volumes.Add(music.Volume);
        }
        Assert.Equal(0f, music.Volume);
        Assert.InRange(volumes.Count, 7, 9);
        Assert.False(boss.Body.IsInvoking("muteMusic"));

        var t = kit.RunUntil(() => boss.Show6.ActiveSelf);
        Assert.InRange(t - parked, 4.9f, 5.2f);
        Assert.Same(clip2, music.Clip);
        Assert.Equal(Math.Clamp(UserConfig.Music1, 0f, 1f), music.Volume, 3);
    }

    // hit points left of 100, body idle between series, teleports done in the series, second phase starts
    [Theory]
    [InlineData(60.01f, true, 0, false)]
    [InlineData(60f, true, 0, true)]
    [InlineData(10f, true, 0, true)]
    [InlineData(10f, false, 0, false)]
    [InlineData(10f, true, 4, false)]
    [InlineData(60f, false, 2, false)]
    public void The_second_phase_needs_60_percent_and_an_idle_body(float hp, bool idle, int shootTime, bool phase2)
    {
        using var kit = new BossTestKit(1);
        var boss = new IceBoss(new Vector3(0, 3.55f, 0));
        kit.Host.RunFrame();
        boss.Body.idelAni = idle;
        boss.Body.shake_shootTime = shootTime;
        boss.Enemy.hp = hp;
        kit.Host.RunFrames(2);
        Assert.Equal(phase2, boss.Body.intoP2);
        Assert.Equal(phase2, boss.Show5.ActiveSelf);
    }

    private static List<Vector3> Active(string name)
    {
        var list = new List<Vector3>();
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.Name == name && root.ActiveSelf) list.Add(root.Transform.Position);
        return list;
    }

    [Fact]
    public void The_ice_row_fires_nine_shots_across_the_field_with_0_2_at_the_centre()
    {
        using var kit = new BossTestKit(1);
        var ice = BossTestKit.Inactive("iceRow");
        var launcher = BossTestKit.Inactive("row").AddComponent<BOSS3AI>();
        launcher.ai_mode = BOSS3AI.AI_mode.iceShoot;
        launcher.boss = new GameObject?[] { ice };
        launcher.GameObject.SetActive(true);
        Assert.Single(Active("iceRow"));
        kit.Host.RunSeconds(1.0f);
        Assert.Equal(4, Active("iceRow").Count);
        kit.Host.RunSeconds(2.0f);
        var xs = Active("iceRow").Select(p => p.X).ToArray();
        Assert.Equal(new[] { -4.2f, -2.2f, 0.2f, 2.2f, 4.2f, 2.2f, 0.2f, -2.2f, -4.2f }, xs);
        Assert.All(Active("iceRow"), p => Assert.Equal(6.94f, p.Y, 3));
    }

    [Fact]
    public void The_ice_fan_only_switches_its_own_shots_and_a_frozen_shot_still_leaves_the_field()
    {
        using var kit = new BossTestKit(1);
        var template = WeaponKit.ShotTemplate("iceFan", "enemybullet", 0f);
        template.GetComponent<bullet>()!.Enabled = false;
        var launcher = BossTestKit.Inactive("fan").AddComponent<BOSS3AI>();
        launcher.ai_mode = BOSS3AI.AI_mode.iceShoot2;
        launcher.boss = new GameObject?[] { template };
        launcher.GameObject.SetActive(true);
        kit.Host.RunSeconds(0.45f);
        var shots = new List<bullet>();
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.Name == "iceFan" && root.ActiveSelf) shots.Add(root.GetComponent<bullet>()!);
        Assert.Equal(5, shots.Count);
        Assert.Equal(new[] { 220f, 200f, 180f, 160f, 140f }, shots.Select(s => MathF.Round(s.Transform.EulerAngles.Z)).ToArray());
        Assert.Equal(5, gameConfig.bulletMaxNow);

        // One shot goes back to the pool and someone else takes it before the fan switches its logic.
        var lost = shots[2];
        ObjectPool.GetInstance().RecycleObj(lost.GameObject);
        var reused = ObjectPool.GetInstance().GetObj(template, new Vector3(0, -3, 0)).GetComponent<bullet>()!;
        Assert.Same(lost, reused);
        reused.Enabled = false;

        kit.Host.RunSeconds(0.3f);
        Assert.All(shots.Where(s => s != lost), s => Assert.True(s.Enabled));
        Assert.False(reused.Enabled);
        reused.Enabled = true;
        kit.Host.RunSeconds(1.3f);
        Assert.All(shots.Where(s => s != lost), s => Assert.False(s.Enabled));
        Assert.True(reused.Enabled);

        // A frozen shot that drifts out gets its logic back and culls itself.
        var frozen = shots[0];
        frozen.Transform.Position = new Vector3(0, 11f, 0);
        kit.Host.RunFrame();
        kit.Host.RunFrame();
        Assert.False(frozen.GameObject.ActiveSelf);
        Assert.Equal(0, Active("iceFan").Count(p => p.Y > 10.5f));
    }

    [Fact]
    public void Fruit_appears_after_5_seconds_and_trees_go_at_the_clear()
    {
        using var kit = new BossTestKit(1);
        var fruits = new GameObject?[] { BossTestKit.Inactive("f1"), BossTestKit.Inactive("f2") };
        var fruit = BossTestKit.Inactive("fruit").AddComponent<BOSS3AI>();
        fruit.ai_mode = BOSS3AI.AI_mode.fruit;
        fruit.boss = fruits;
        fruit.GameObject.SetActive(true);
        var tree = BossTestKit.Inactive("tree").AddComponent<BOSS3AI>();
        tree.ai_mode = BOSS3AI.AI_mode.tree;
        tree.GameObject.SetActive(true);
        kit.Host.RunSeconds(4.9f);
        Assert.False(fruits[0]!.ActiveSelf);
        kit.Host.RunSeconds(0.2f);
        Assert.True(fruits[0]!.ActiveSelf && fruits[1]!.ActiveSelf);
        Assert.Contains("果实出现", kit.Fight.Lines);
        Assert.False(tree.IsGone);
        kit.Config.clearMode = true;
        kit.Host.RunFrame();
        kit.Host.RunFrame();
        Assert.True(tree.IsGone);
    }
}
