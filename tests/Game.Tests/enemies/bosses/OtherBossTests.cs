using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;

namespace Game.Tests.Enemies.Bosses;

[Collection("Sequential")]
public class AbyssBossTests
{
    private static deepBossAI Boss(Vector3 at, out GameObject[] children)
    {
        var go = BossTestKit.Inactive("DeepBoss", at);
        children = new GameObject[13];
        for (var n = 1; n <= 12; n++)
        {
            var c = new GameObject("deepAI_" + n);
            c.Transform.SetParent(go.Transform, false);
            c.SetActive(false);
            c.AddComponent<EnableClock>();
            children[n] = c;
        }
        var ai = go.AddComponent<deepBossAI>();
        go.SetActive(true);
        return ai;
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9.5f, true)]
    [InlineData(10.01f, false)]
    public void The_cycle_starts_only_once_the_boss_is_down_to_y_10(float y, bool starts)
    {
        using var kit = new BossTestKit(1);
        var ai = Boss(new Vector3(0, y, 0), out _);
        kit.Host.RunSeconds(1f);
        Assert.Equal(starts, ai.getCheck);
        Assert.Equal(starts ? 1 : 0, kit.LinesStartingWith("CheckID = "));
    }

    [Fact]
    public void Each_enabling_draws_three_numbers_from_1_to_12()
    {
        using var kit = new BossTestKit(1);
        var seen = new HashSet<int>();
        var ai = Boss(new Vector3(0, 50, 0), out _);
        for (var k = 0; k < 200; k++)
        {
            ai.GameObject.SetActive(false);
            ai.GameObject.SetActive(true);
            foreach (var n in ai.AIid) { Assert.InRange(n, 1, 12); seen.Add(n); }
        }
        Assert.Equal(12, seen.Count);
        Assert.Equal(3 * 201, kit.LinesStartingWith("BOSS选择的AI = "));
    }

    // the three draws, the child switched on at 0, 6, 12 and 18 s
    [Theory]
    [InlineData(new[] { 4, 9, 12 }, new[] { 4, 9, 12, 4 })]
    [InlineData(new[] { 7, 7, 7 }, new[] { 7, 7, 7, 7 })]
    [InlineData(new[] { 1, 2, 1 }, new[] { 1, 2, 1, 1 })]
    public void Drawn_attacks_come_on_every_6_seconds_in_a_cycle_of_three(int[] draws, int[] turns)
    {
        using var kit = new BossTestKit(1);
        var ai = Boss(new Vector3(0, 12, 0), out var children);
        draws.CopyTo(ai.AIid, 0);
        ai.Transform.Position = new Vector3(0, 9, 0);
        var t0 = kit.RunUntil(() => ai.getCheck);
        // Children switch off after their pattern so a later turn replays them.
        var seen = new List<(int n, float t)>();
        for (var f = 0; f < 1000 && seen.Count < turns.Length; f++)
        {
            kit.Host.RunFrame();
            for (var n = 1; n <= 12; n++)
                if (children[n].ActiveSelf)
                {
                    seen.Add((n, kit.Now - t0));
                    children[n].SetActive(false);
                }
        }
        Assert.Equal(turns, seen.Select(s => s.n).ToArray());
        for (var k = 0; k < turns.Length; k++) Assert.InRange(seen[k].t, 6f * k - 0.05f, 6f * k + 0.06f);
    }

    [Fact]
    public void A_missing_child_skips_its_turn_and_the_cycle_goes_on()
    {
        using var kit = new BossTestKit(1);
        var ai = Boss(new Vector3(0, 12, 0), out var children);
        new[] { 3, 5, 3 }.CopyTo(ai.AIid, 0);
        GameObject.Destroy(children[5]);
        kit.Host.RunFrame();
        ai.Transform.Position = new Vector3(0, 5, 0);
        kit.Host.RunSeconds(13f);
        Assert.True(children[3].ActiveSelf);
        Assert.Equal(3, kit.LinesStartingWith("CheckID = "));
        Assert.Equal(2, ai.checkID);
    }
}

[Collection("Sequential")]
public class OtherBossTests
{
    private static enemy Body(string name, float hp, Vector3 at)
    {
        var go = BossTestKit.Inactive(name, at);
        go.Tag = "enemy";
        go.AddComponent<Body>();
        go.AddComponent<CircleCollider>().Radius = 0.5f;
        var e = go.AddComponent<enemy>();
        e.hp = hp;
        e.AImode = enemy_AI_mode.boss1part;
        e.noDestroyEnemyDie = true;
        return e;
    }

    // boss, hit points, second phase on
    [Theory]
    [InlineData("boss7", 8000.5f, false)]
    [InlineData("boss7", 8000f, true)]
    [InlineData("boss7", 12f, true)]
    [InlineData("boss8", 3500.01f, false)]
    [InlineData("boss8", 3500f, true)]
    public void Phases_switch_at_their_hit_points(string which, float hp, bool phase2)
    {
        using var kit = new BossTestKit(1);
        var e = Body(which, 20000f, new Vector3(0, 5, 0));
        var p1 = new GameObject("p1");
        var p2 = BossTestKit.Inactive("p2");
        Animator? ani = null;
        if (which == "boss7")
        {
            var b = e.GameObject.AddComponent<boss7AI>();
            b.ai_option = boss7AI.AI_Option.main;
            b.step1 = p1;
            b.step2 = p2;
        }
        else
        {
            ani = e.GameObject.AddComponent<Animator>();
            ani.Controller = BossTestKit.Controller(new[] { "CheckP2" });
            var b = e.GameObject.AddComponent<BOSS8_R1>();
            b.AIP1 = p1;
            b.AIP2 = p2;
        }
        e.GameObject.SetActive(true);
        kit.Host.RunFrame();
        Assert.True(p1.ActiveSelf);
        e.hp = hp;
        kit.Host.RunFrame();
        Assert.Equal(phase2, p2.ActiveSelf);
        Assert.Equal(!phase2, p1.ActiveSelf);
        if (ani != null) Assert.Equal(phase2, ani.GetBool("CheckP2"));
    }

    [Theory]
    [InlineData(boss7AI.AI_Option.AI1, "round")]
    [InlineData(boss7AI.AI_Option.AI8, "roundS")]
    public void Boss7_spin_cues_clear_after_2_seconds(boss7AI.AI_Option option, string flag)
    {
        using var kit = new BossTestKit(1);
        var ctl = new GameObject("ctl");
        var ani = ctl.AddComponent<Animator>();
        ani.Controller = BossTestKit.Controller(new[] { "round", "roundS" });
        var cue = BossTestKit.Inactive("cue").AddComponent<boss7AI>();
        cue.ai_option = option;
        cue.controller = ctl;
        cue.GameObject.SetActive(true);
        Assert.True(ani.GetBool(flag));
        kit.Host.RunSeconds(1.9f);
        Assert.True(ani.GetBool(flag));
        kit.Host.RunSeconds(0.2f);
        Assert.False(ani.GetBool("round") || ani.GetBool("roundS"));
    }

    [Fact]
    public void Boss7_second_music_plays_on_the_camera()
    {
        using var kit = new BossTestKit(1);
        var music = Camera.Main!.GameObject.AddComponent<AudioSource>();
        var clip = new AudioClip("bgm2", Array.Empty<float>(), 44100);
        var cue = BossTestKit.Inactive("tips").AddComponent<boss7AI>();
        cue.ai_option = boss7AI.AI_Option.tips2;
        cue.bgm2 = clip;
        cue.GameObject.SetActive(true);
        Assert.Same(clip, music.Clip);
    }

    private static (BOSS5AI head, GameObject root, List<enemy> segments) Boss5(int segments)
    {
        var root = BossTestKit.Inactive("Boss5");
        var headEnemy = Body("head", 50f, new Vector3(0, 5, 0));
        headEnemy.GameObject.Transform.SetParent(root.Transform, false);
        headEnemy.GameObject.SetActive(true);
        var head = headEnemy.GameObject.AddComponent<BOSS5AI>();
        head.ai_mode = BOSS5AI.AI_mode.head;
        head.items = new GameObject?[] { BossTestKit.Inactive("spark"), BossTestKit.Inactive("endA"), BossTestKit.Inactive("endB") };
        var list = new List<enemy>();
        for (var k = 0; k < segments; k++)
        {
            var s = Body("seg" + k, 10f, new Vector3(0, 4 - k, 0));
            s.GameObject.Transform.SetParent(root.Transform, false);
            s.GameObject.AddComponent<BOSS5AI>().ai_mode = BOSS5AI.AI_mode.body;
            s.GameObject.SetActive(true);
            list.Add(s);
        }
        root.SetActive(true);
        return (head, root, list);
    }

    [Fact]
    public void Boss5_each_segment_counts_once_and_the_head_ends_the_boss_at_zero()
    {
        using var kit = new BossTestKit(1);
        var (head, root, segs) = Boss5(6);
        kit.Host.RunFrame();
        for (var k = 0; k < 5; k++)
        {
            segs[k].hp = 0f;
            kit.Host.RunFrames(3);
        }
        Assert.Equal(1, BOSS5AI.BOSS5HeadHP);
        Assert.False(root.IsGone);
        Assert.Equal(5, kit.LinesStartingWith("BOSS的HP还有"));
        segs[5].hp = -3f;
        kit.Host.RunFrames(2);
        Assert.Equal(0, BOSS5AI.BOSS5HeadHP);
        Assert.True(root.IsGone);
        Assert.Equal(1, EnemyKit.CountActiveNamed("endA"));
        Assert.Equal(1, EnemyKit.CountActiveNamed("endB"));
    }

    [Fact]
    public void Boss5_a_segment_shown_late_does_not_reset_the_count()
    {
        using var kit = new BossTestKit(1);
        var (_, root, segs) = Boss5(5);
        kit.Host.RunFrame();
        segs[0].hp = 0f;
        kit.Host.RunFrame();
        Assert.Equal(5, BOSS5AI.BOSS5HeadHP);
        var late = Body("late", 10f, new Vector3(2, 2, 0));
        late.GameObject.Transform.SetParent(root.Transform, false);
        late.GameObject.AddComponent<BOSS5AI>().ai_mode = BOSS5AI.AI_mode.body;
        late.GameObject.SetActive(true);
        kit.Host.RunFrames(2);
        Assert.Equal(5, BOSS5AI.BOSS5HeadHP);
    }

    [Fact]
    public void Boss5_a_segment_destroyed_in_the_frame_it_fell_still_counts()
    {
        using var kit = new BossTestKit(1);
        var (_, _, segs) = Boss5(6);
        kit.Host.RunFrame();
        // Killed after this frame's checks and destroyed at the end of the frame, as a late beam tick would.
        segs[2].hp = 0f;
        GameObject.Destroy(segs[2].GameObject);
        kit.Host.RunFrame();
        Assert.Equal(5, BOSS5AI.BOSS5HeadHP);
    }

    [Fact]
    public void Boss5_head_sparks_when_a_wall_contact_begins_and_ends()
    {
        using var kit = new BossTestKit(1);
        var (head, _, _) = Boss5(1);
        kit.Host.RunFrame();
        var wall = new GameObject("W") { Tag = "wall" };
        Contact.Dispatch(head.GameObject, ContactPhase.Begin, new Contact { Other = wall });
        Contact.Dispatch(head.GameObject, ContactPhase.End, new Contact { Other = wall });
        Contact.Dispatch(head.GameObject, ContactPhase.Begin, new Contact { Other = new GameObject("B") { Tag = "bullet" } });
        Assert.Equal(2, ObjectPoolCount("spark"));
    }

    private static int ObjectPoolCount(string name) => EnemyKit.CountActiveNamed(name);

    // level, seconds after the first frame, front anchor in use, settled at that anchor (the approach is eased)
    [Theory]
    [InlineData(2, 29f, true, true)]
    [InlineData(2, 31f, false, false)]
    [InlineData(2, 39.5f, false, true)]
    [InlineData(2, 40.5f, true, false)]
    [InlineData(2, 71f, false, false)]
    [InlineData(1, 31f, true, true)]
    [InlineData(3, 31f, true, true)]
    [InlineData(4, 71f, true, true)]
    public void Boss4_uses_its_back_anchor_only_at_hard(int lv, float t, bool front, bool settled)
    {
        using var kit = new BossTestKit(lv);
        var go = BossTestKit.Inactive("Boss4", new Vector3(0, 5, 0));
        go.AddComponent<Body>();
        var b = go.AddComponent<BOSS4AI>();
        b.idelAni = true;
        var fa = new GameObject("front"); fa.Transform.Position = new Vector3(0, 6, 0);
        var ba = new GameObject("back"); ba.Transform.Position = new Vector3(0, 8, 0);
        b.boss = new GameObject?[] { fa, ba };
        go.SetActive(true);
        kit.Host.RunSeconds(t);
        Assert.Equal(front, b.front);
        if (settled) Assert.Equal(front ? 6f : 8f, go.Transform.Position.Y, 1);
    }

    [Fact]
    public void Boss4_flies_down_above_y_14_and_a_light_sticks_to_its_object()
    {
        using var kit = new BossTestKit(1);
        var go = BossTestKit.Inactive("Boss4", new Vector3(0, 16, 0));
        var body = go.AddComponent<Body>();
        go.AddComponent<BOSS4AI>().boss = new GameObject?[] { new GameObject("a"), new GameObject("b") };
        go.SetActive(true);
        var light = BossTestKit.Inactive("light");
        var l = light.AddComponent<BOSS4AI>();
        l.ai_mode = BOSS4AI.AI_mode.light;
        l.boss = new GameObject?[] { go };
        light.SetActive(true);
        kit.Host.RunSeconds(1f);
        Assert.Equal(-1f, body.Velocity.Y, 3);
        Assert.InRange(go.Transform.Position.Y, 14.9f, 15.1f);
        Assert.Equal(go.Transform.Position.Y, light.Transform.Position.Y, 1);
    }

    [Fact]
    public void Boss6_sends_the_main_body_to_the_other_anchor_for_4_8_seconds()
    {
        using var kit = new BossTestKit(1);
        var main = Body("main", 100f, new Vector3(0, 5, 0));
        var a1 = new GameObject("a1");
        var a2 = new GameObject("a2");
        main.AnistartPoint = a1;
        main.GameObject.SetActive(true);
        var ai = BossTestKit.Inactive("ai1").AddComponent<BOSS6AI>();
        ai.ai_option = BOSS6AI.AI_Option.AI1;
        ai.AnistartPoint = a1;
        ai.AnistartPoint_2 = a2;
        ai.BOSS_Main = main.GameObject;
        ai.GameObject.SetActive(true);
        Assert.Same(a2, main.AnistartPoint);
        kit.Host.RunSeconds(4.7f);
        Assert.Same(a2, main.AnistartPoint);
        kit.Host.RunSeconds(0.2f);
        Assert.Same(a1, main.AnistartPoint);
    }

    [Fact]
    public void Boss1_opening_speeds_part_2_away_and_hands_over_at_12_seconds()
    {
        using var kit = new BossTestKit(1);
        var go = BossTestKit.Inactive("Boss1", new Vector3(0, 12, 0));
        var ani = go.AddComponent<Animator>();
        ani.Controller = BossTestKit.Controller(new[] { "bossAni" });
        var b = go.AddComponent<boss1Part1>();
        var fire = BossTestKit.Inactive("fire");
        var part2 = new GameObject("part2");
        part2.Transform.Position = new Vector3(0, 0, 0);
        var part3 = BossTestKit.Inactive("part3");
        b.fireBall = fire;
        b.part2 = part2;
        b.part3 = part3;
        go.SetActive(true);
        kit.Host.RunFrame();
        var t0 = kit.Now;
        var speeds = new List<(float t, float speed)>();
        while (kit.Now - t0 < 11.9f)
        {
            kit.Host.RunFrame();
            if (speeds.Count == 0 || speeds[^1].speed != b.speed) speeds.Add((kit.Now - t0, b.speed));
            if (kit.Now - t0 > 6.9f && kit.Now - t0 < 6.95f) Assert.False(fire.ActiveSelf);
        }
        // Steps at 5 s, then 0.8, 0.6, 0.4, 0.2 s apart, then every frame.
        var steps = speeds.Where(s => s.speed > 0).Take(6).Select(s => s.t).ToArray();
        Assert.InRange(steps[0], 4.98f, 5.06f);
        var gaps = new[] { 0.8f, 0.6f, 0.4f, 0.2f };
        for (var k = 0; k < 4; k++) Assert.InRange(steps[k + 1] - steps[k], gaps[k] - 0.03f, gaps[k] + 0.03f);
        Assert.InRange(steps[5] - steps[4], 0.015f, 0.045f);
        Assert.Equal(0f, go.Transform.Position.X, 2);
        Assert.Equal(6f, go.Transform.Position.Y, 2);
        Assert.True(fire.ActiveSelf);
        Assert.True(ani.GetBool("bossAni"));
        // part2 ran down to -50; each step there sets the speed back to 0, so it only creeps on by one frame's step.
        Assert.InRange(part2.Transform.Position.Y, -55f, -50f);
        Assert.InRange(b.speed, 0f, 1f);
        Assert.False(part3.ActiveSelf);
        kit.Host.RunSeconds(0.3f);
        Assert.True(part3.ActiveSelf);
        Assert.Equal(6f, part3.Transform.Position.Y, 2);
        Assert.True(go.IsGone);
    }
}
