/*
 * Loads boss templates from the content root, runs them on a headless host and checks that their
 * object paths, animators, phases and deaths match what the boss code relies on. A test opens a
 * ContentKit, which sets up the stage, layers and sprites, then spawns a template and steps the
 * manual clock by frames, by seconds or until a condition holds. State such as boss2AI.cardN,
 * BOSS5AI.BOSS5HeadHP and the active scene is static, so tests must not overlap and each kit must
 * be disposed before the next is made. Objects are looked up by path, so renaming one in a
 * template breaks the test that names it.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Game.Enemies;
using Game.Fight;
using Game.Tests.Fight;
using Game.Tests.Stage;

namespace Game.Tests.Enemies.Bosses;

/// <summary>The boss templates as shipped, run on the manual clock.</summary>
[Collection("Sequential")]
public class BossContentTests
{
    /// <summary>
    /// Owns a BossTestKit and adds the global content setup that templates need; disposing it
    /// disposes the inner kit too.
    /// </summary>
    private sealed class ContentKit : IDisposable
    {
        public readonly BossTestKit Boss;

        /// <summary>
        /// Order matters: the inner kit resets class-wide state first, the layers are cleared
        /// before GameBoot.Configure, and the content root is set before sprites or prefabs are
        /// read from it.
        /// </summary>
        public ContentKit(int lv)
        {
            Boss = new BossTestKit(lv);
            PhysicsLayers.Reset();
            Resources.ContentRoot = StageContentTests.ContentRoot;
            GameBoot.Configure();
            Sprites.LoadContent();
        }

        /// <summary>
        /// Fails on a missing template here rather than later on a null. With a position the copy
        /// is placed there unrotated; without one, only the template is passed on.
        /// </summary>
        public GameObject Spawn(string path, Vector3? at = null)
        {
            var t = Prefabs.Load(path);
            Assert.NotNull(t);
            return at is { } p ? GameObject.Instantiate(t!, p, Quaternion.Identity) : GameObject.Instantiate(t!);
        }

        /// <summary>
        /// Puts the global layer tables back before the inner kit goes, because they outlive this
        /// object and the next test would inherit them.
        /// </summary>
        public void Dispose()
        {
            ClassWideState.ResetForTests();
            PhysicsLayers.Reset();
            SortingLayers.Define();
            Boss.Dispose();
        }
    }

    /// <summary>
    /// Resolves the path from the given root and asserts twice, so the failure message tells a
    /// missing object from an object that lacks the component.
    /// </summary>
    private static T Part<T>(GameObject root, string path) where T : Component
    {
        var t = root.Transform.Find(path);
        Assert.True(t != null, "no " + path);
        var c = t!.GameObject.GetComponent<T>();
        Assert.True(c != null, path + " has no " + typeof(T).Name);
        return c!;
    }

    // template, object path, parameters the code sets, handler a clip event calls (or "")
    [Theory]
    [InlineData("CardBoss", "Body/Head", "DrawCard,CardPoint,Disappear", "")]
    [InlineData("CardBoss", "Body/Attack3/P3", "shoot", "")]
    [InlineData("IceBoss", "Body", "dis", "shakeMode_disappearOver")]
    [InlineData("Boss1", "Opening", "bossAni", "")]
    [InlineData("Boss7", "Main/Wheel", "round,roundS", "")]
    [InlineData("Boss8", "Main", "CheckP2", "")]
    public void Template_animators_know_the_names_the_bosses_use(string boss, string path, string parameters, string handler)
    {
        using var ck = new ContentKit(1);
        // Reads the template itself and spawns nothing: only its data is checked, so no frame has
        // to run.
        var t = Prefabs.Load("Prefabs/Boss/" + boss)!;
        var ani = Part<Animator>(t, path);
        var c = ani.Controller!;
        // A row may list several names: "DrawCard,CardPoint,Disappear" is checked as three
        // parameters, and one missing name fails the row.
        foreach (var name in parameters.Split(','))
            Assert.Contains(c.Parameters, p => p.Name == name);
        if (handler == "") return;
        // The event sits at the clip's end and a component on the animator's object has the handler.
        var events = c.States.Where(s => s.Clip != null).SelectMany(s => s.Clip!.Events.Select(e => (s.Clip!, e))).ToList();
        // Events are gathered over all states with a clip, so a second event anywhere in the
        // controller fails here, as does a clip with an event that two states share.
        var (clip, ev) = Assert.Single(events);
        Assert.Equal(handler, ev.Function);
        Assert.Equal(clip.EffectiveLength, ev.Time, 3);
        // GetMethod with only a name finds public methods, so making the handler private would
        // fail this check even though its name is unchanged.
        Assert.NotNull(ani.GetComponent<BOSS3AI>()!.GetType().GetMethod(handler));
    }

    /// <summary>
    /// Follows one full round: draw, two cards hit, attack group on, group off, next draw. The
    /// arrangement fixes the attack, so 0, 2 and 4 lead to attacks 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Reveal0", "Attack1")]
    [InlineData(2, 2, "Away", "Attack2")]
    [InlineData(4, 3, "Away", "Attack3")]
    public void The_card_boss_template_draws_reveals_attacks_and_draws_again(int arrangement, int attack, string headState, string group)
    {
        using var ck = new ContentKit(2);
        var kit = ck.Boss;
        WeaponKit.Target("Player", new Vector3(0, -6, 0), "plane");
        var root = ck.Spawn("Prefabs/Boss/CardBoss");
        var head = Part<boss2AI>(root, "Body/Head");
        var ani = Part<Animator>(root, "Body/Head");
        var cardL = Part<boss2AI>(root, "Body/Head/CardL");
        Assert.Equal("Boss2Card", cardL.Tag);
        Assert.Equal(GameBoot.LayerCard, cardL.GameObject.Layer);
        // The log line marks the first draw; the extra frame after it lets the animator reach its
        // "Drawn" state.
        kit.RunUntil(() => kit.LinesStartingWith("renDomCN = ") == 1);
        kit.Host.RunFrame();
        Assert.Equal("Drawn", ani.CurrentStateName);
        Assert.Equal("boss/card_back", cardL.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        // Overwrites the arrangement after the draw has picked one, so the attack that follows is
        // known. Setting it before the draw would leave the result to the draw.
        boss2AI.cardN = arrangement;
        var shot = new GameObject("shot") { Tag = "bulletCross" };
        // Touching two of the three cards is enough to settle the attack; the left card stays
        // untouched so its sprite can be checked below.
        WeaponKit.Touch(Part<boss2AI>(root, "Body/Head/CardM").GameObject, shot);
        WeaponKit.Touch(Part<boss2AI>(root, "Body/Head/CardR").GameObject, shot);
        kit.Host.RunFrame();
        Assert.Equal(attack, boss2AI.bossAtkSys);
        kit.Host.RunSeconds(1.5f);
        Assert.Equal(headState, ani.CurrentStateName);
        if (attack == 1) Assert.Equal("boss/card_1", cardL.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // Together with the 1.5 seconds above, the group is checked about 4.1 seconds after the
        // cards were hit.
        kit.Host.RunSeconds(2.6f);
        var g = root.Transform.Find("Body/" + group)!.GameObject;
        Assert.True(g.ActiveSelf);
        if (group == "Attack2")
        {
            // The second centre piece drops cards from above the field onto the plane's lane; they fall in.
            kit.Host.RunSeconds(2f);
            var drops = 0;
            // Height below 11 leaves out drops still waiting above the field, and X near 0 keeps
            // those in the lane of the plane, which stands at X 0.
            foreach (var r in Engine.Scenes.SceneManager.ActiveScene.Roots)
                if (r.Name == "CardDrop" && r.ActiveSelf && r.Transform.Position.Y < 11f && Math.Abs(r.Transform.Position.X) < 0.01f) drops++;
            Assert.True(drops >= 3, "drops in the field: " + drops);
        }
        // Each attack group switches itself off, so the next pick of it replays its pattern.
        kit.RunUntil(() => !g.ActiveSelf);
        // Lines are counted from the start of the test, so 2 means one new draw since the first.
        // All three cards must then be back.
        kit.RunUntil(() => kit.LinesStartingWith("renDomCN = ") == 2);
        Assert.Equal(3, boss2AI.cardNum);
        Assert.True(cardL.GameObject.ActiveSelf);
        Assert.True(head.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Walks the ice boss from its entry through one series of four teleports, then through the
    /// half-health switch and the two timed steps of its second phase.
    /// </summary>
    [Fact]
    public void The_ice_boss_template_teleports_through_its_dis_clip_and_changes_phase()
    {
        using var ck = new ContentKit(1);
        var kit = ck.Boss;
        WeaponKit.Target("Player", new Vector3(0, -6, 0), "plane");
        var root = ck.Spawn("Prefabs/Boss/IceBoss");
        var body = Part<BOSS3AI>(root, "Body");
        var e = Part<enemy>(root, "Body");
        var phase1 = root.Transform.Find("Phase1")!.GameObject;
        kit.Host.RunSeconds(5.2f);
        Assert.True(body.GetComponent<Collider>()!.Enabled);
        Assert.True(phase1.ActiveSelf);
        Assert.InRange(body.Transform.Position.Y, 3.4f, 5.5f);

        // The director starts a series while the body idles; the "dis" clip's end event teleports it.
        kit.RunUntil(() => body.shake_shootTime == 1);
        var x = body.Transform.Position.X;
        // The first teleport must land off centre on either side; the sign of X is left open
        // because the side may vary.
        Assert.InRange(Math.Abs(x), 0.2f, 3.2f);
        Assert.False(body.idelAni);
        // shake_shootTime counts the steps of a series: 1 is the first jump, 4 puts the body back
        // at its anchor (0, 3.55), and 0 means the series is over and idling has resumed.
        kit.RunUntil(() => body.shake_shootTime == 4);
        Assert.Equal((0f, 3.55f), (body.Transform.Position.X, body.Transform.Position.Y));
        kit.RunUntil(() => body.shake_shootTime == 0);
        Assert.True(body.idelAni);
        Assert.Equal(4, kit.LinesStartingWith("闪现"));

        // Exactly half of maxHP must already trigger the second phase, so the boundary itself is
        // tested.
        e.hp = 0.5f * body.maxHP;
        kit.Host.RunFrames(2);
        Assert.True(body.intoP2);
        Assert.False(phase1.ActiveSelf);
        Assert.True(root.Transform.Find("Phase2")!.GameObject.ActiveSelf);
        // Two waits of 5.1 seconds each pass a 5 second step: the late group comes on after the
        // first, the fruit after the second.
        kit.Host.RunSeconds(5.1f);
        Assert.True(root.Transform.Find("Phase2Late")!.GameObject.ActiveSelf);
        kit.Host.RunSeconds(5.1f);
        Assert.Contains("果实出现", kit.Fight.Lines);
        Assert.True(root.Transform.Find("Phase2Late/FruitL")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Times are measured from t0, the moment getCheck turns true. The first group runs for about 5
    /// seconds and the second starts at about 6, which leaves a gap of one second.
    /// </summary>
    [Fact]
    public void An_abyss_boss_template_runs_its_drawn_attack_groups_every_6_seconds()
    {
        using var ck = new ContentKit(3);
        var kit = ck.Boss;
        var boss = ck.Spawn("Prefabs/Boss/DeepBoss_1", new Vector3(0, 11, 0));
        var ai = boss.GetComponent<deepBossAI>()!;
        // AIid holds numbers that are turned into child names, so a template lacking one of the
        // twelve would fail only when that number is drawn.
        for (var n = 1; n <= 12; n++) Assert.NotNull(boss.Transform.Find("deepAI_" + n));
        var t0 = kit.RunUntil(() => ai.getCheck);
        kit.Host.RunFrame();
        var first = boss.Transform.Find("deepAI_" + ai.AIid[0])!.GameObject;
        Assert.True(first.ActiveSelf);
        kit.RunUntil(() => !first.ActiveSelf);
        Assert.InRange(kit.Now - t0, 4.9f, 5.1f);
        kit.RunUntil(() => ai.checkID == 1);
        Assert.InRange(kit.Now - t0, 5.9f, 6.1f);
        Assert.True(boss.Transform.Find("deepAI_" + ai.AIid[1])!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Brackets the hand-over: at 11.8 seconds the main body is still off, and at 12.3 it is on and
    /// the opening has been destroyed, not just switched off.
    /// </summary>
    [Fact]
    public void The_first_boss_template_hands_over_to_its_main_body_after_12_seconds()
    {
        using var ck = new ContentKit(1);
        var kit = ck.Boss;
        var root = ck.Spawn("Prefabs/Boss/Boss1");
        var main = root.Transform.Find("Main")!.GameObject;
        var opening = root.Transform.Find("Opening")!.GameObject;
        kit.Host.RunSeconds(11.8f);
        Assert.False(main.ActiveSelf);
        Assert.True(root.Transform.Find("FireBall")!.GameObject.ActiveSelf);
        kit.Host.RunSeconds(0.5f);
        Assert.True(main.ActiveSelf);
        Assert.True(opening.IsGone);
        Assert.InRange(main.Transform.Position.Y, 5f, 6.5f);
    }

    /// <summary>
    /// Kills the segments one by one, with two frames between them so each death is processed
    /// before the next. The static head counter must then read 0, and the root goes within two more
    /// frames.
    /// </summary>
    [Fact]
    public void The_fifth_boss_template_ends_when_its_six_segments_fall()
    {
        using var ck = new ContentKit(1);
        var kit = ck.Boss;
        var root = ck.Spawn("Prefabs/Boss/Boss5");
        kit.Host.RunFrame();
        for (var k = 1; k <= 6; k++)
        {
            Part<enemy>(root, "Seg" + k).hp = 0f;
            kit.Host.RunFrames(2);
        }
        Assert.Equal(0, BOSS5AI.BOSS5HeadHP);
        kit.Host.RunFrames(2);
        Assert.True(root.IsGone);
    }

    // boss, hit points at the switch, path of the second phase group
    [Theory]
    [InlineData("Boss7", 8000f, "Step2", "Step1")]
    [InlineData("Boss8", 3500f, "Main/P2", "Main/P1")]
    public void Hit_point_phases_of_the_templates_switch_their_groups(string boss, float hp, string second, string first)
    {
        // In the rows the second group's path comes before the first's, matching the parameter
        // order.
        using var ck = new ContentKit(1);
        var kit = ck.Boss;
        var root = ck.Spawn("Prefabs/Boss/" + boss);
        var e = Part<enemy>(root, "Main");
        kit.Host.RunSeconds(3f);
        Assert.False(root.Transform.Find(second)!.GameObject.ActiveSelf);
        // Tests both sides of the threshold: for Boss7, 8001 hit points keep the first group and
        // exactly 8000 switch to the second.
        e.hp = hp + 1f;
        kit.Host.RunFrame();
        Assert.False(root.Transform.Find(second)!.GameObject.ActiveSelf);
        e.hp = hp;
        kit.Host.RunFrames(2);
        Assert.True(root.Transform.Find(second)!.GameObject.ActiveSelf);
        Assert.False(root.Transform.Find(first)!.GameObject.ActiveSelf);
        if (boss == "Boss8") Assert.Equal("P2", Part<Animator>(root, "Main").CurrentStateName);
    }

    /// <summary>
    /// Puts the bosses into waiting states side by side, lets them settle, then measures 100
    /// frames. Any boss still in an active step would add its own work to the figure.
    /// </summary>
    [Fact]
    public void Bosses_waiting_between_their_steps_allocate_nothing_per_frame()
    {
        using var ck = new ContentKit(2);
        var kit = ck.Boss;
        WeaponKit.Target("Player", new Vector3(0, -6, 0), "plane");
        ck.Spawn("Prefabs/Boss/CardBoss");
        var ice = ck.Spawn("Prefabs/Boss/IceBoss");
        // The ice boss idles at its anchor: no director, no launchers.
        ice.Transform.Find("Series")!.GameObject.SetActive(false);
        ice.Transform.Find("Phase1")!.GetComponent<BossCycle>()!.Enabled = false;
        ck.Spawn("Prefabs/Boss/DeepBoss_0", new Vector3(0, 40, 0));
        var b5 = new GameObject("Boss5");
        for (var k = 0; k < 4; k++)
        {
            var seg = new GameObject("seg" + k);
            seg.Transform.SetParent(b5.Transform, false);
            // Off while components are added, so hp and ai_mode are set before the segment goes
            // live; the first of the four becomes the head.
            seg.SetActive(false);
            seg.AddComponent<enemy>().hp = 50f;
            seg.AddComponent<BOSS5AI>().ai_mode = k == 0 ? BOSS5AI.AI_mode.head : BOSS5AI.AI_mode.body;
            seg.SetActive(true);
        }
        var b7 = new GameObject("Boss7");
        b7.SetActive(false);
        b7.AddComponent<enemy>().hp = 9000f;
        b7.AddComponent<boss7AI>().ai_option = boss7AI.AI_Option.main;
        b7.AddComponent<BOSS8_R1>();
        b7.SetActive(true);
        var b4 = new GameObject("Boss4");
        b4.Transform.Position = new Vector3(0, 5, 0);
        var a4 = b4.AddComponent<BOSS4AI>();
        a4.idelAni = true;
        a4.boss = new GameObject?[] { new GameObject("front") };
        // Past the first draw: the cards stand, waiting for the player.
        kit.Host.RunSeconds(6f);
        Assert.Equal(3, boss2AI.cardNum);
        // Fifty unmeasured frames let work that happens once finish before the measurement starts.
        kit.Host.RunFrames(50);
        var allocated = AllocationMeter.Quietest(() =>
        {
            kit.Host.RunFrames(100);
        });
        Assert.Equal(0, allocated);
    }

    // template, the body whose death ends it or a part of it → gems its death drops
    [Theory]
    [InlineData("Boss1", "Main", 3)]
    [InlineData("CardBoss", "Body", 3)]
    [InlineData("IceBoss", "Body", 3)]
    [InlineData("Boss4", "Body", 3)]
    [InlineData("Boss5", "Seg1", 2)]
    [InlineData("Boss6", "Main", 3)]
    [InlineData("Boss7", "Main", 3)]
    [InlineData("Boss8", "Main", 3)]
    public void A_boss_bodys_death_shows_its_explosion_and_drops_its_gems(string boss, string body, int gems)
    {
        using var ck = new ContentKit(1);
        var root = ck.Spawn("Prefabs/Boss/" + boss);
        ck.Boss.Host.RunFrames(2);
        var part = root.Transform.Find(body)!.GameObject;
        // Some bodies start switched off, as Boss1's Main does until its hand-over, so the part is
        // forced on before it is killed.
        part.SetActive(true);
        var e = part.GetComponent<enemy>()!;
        // Read before the death, since the part is gone by the time the explosion's place is
        // compared.
        var at = part.Transform.Position;
        e.hp = 0f;
        // Called directly, so the test does not depend on when the boss notices that its hit
        // points reached 0.
        e.enemyDie();
        ck.Boss.Host.RunFrame();
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("gem_N", found);
        Assert.Equal(gems, found.Count);
        var boom = GameObject.Find("DeathEffect");
        Assert.True(boom != null && boom.ActiveInHierarchy, "no explosion at the body's death");
        Assert.Equal(at.X, boom!.Transform.Position.X, 3);
        Assert.True(part.IsGone);
    }
}
