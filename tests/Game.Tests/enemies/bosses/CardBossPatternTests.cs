/*
 * Builds single boss2AI parts in code and checks the timed moves, drops and group switches of each
 * role by difficulty. Part makes a switched-off object with its role and fields set; the test then
 * enables it, which starts the pattern, and steps the clock with RunTo or RunUntil. Expected times
 * count from t0, taken right after enabling. The kit must be created before the part, because it
 * clears class-wide state and sets the stage level the pattern depends on.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Game.Enemies;
using Game.Tests.Fight;

namespace Game.Tests.Enemies.Bosses;

/// <summary>
/// The tests read the active scene and static counters such as bulletMaxNow, so running them in
/// parallel with others that do so would mix their results.
/// </summary>
[Collection("Sequential")]
public class CardBossPatternTests
{
    /// <summary>
    /// Fields are filled by setup while the object is still off; the caller must switch it on, and
    /// anything set after that may come too late for the pattern's start.
    /// </summary>
    private static boss2AI Part(boss2AI.enemy_part role, Vector3 at, Action<boss2AI>? setup = null)
    {
        var go = BossTestKit.Inactive(role.ToString(), at);
        var b = go.AddComponent<boss2AI>();
        b.part = role;
        setup?.Invoke(b);
        return b;
    }

    /// <summary>Runs the clock to <paramref name="t"/> seconds after <paramref name="from"/> in one frame.</summary>
    private static void RunTo(BossTestKit kit, float from, float t)
    {
        // Short frames ending on the exact time: a long frame is cut to the engine's largest frame time.
        while (kit.Now < from + t - 1e-4f) kit.Host.RunFrame(Math.Min(0.01f, from + t - kit.Now));
    }

    // level, hand start x, seconds after enabling, expected position (the sequences of the sweeping hands)
    [Theory]
    [InlineData(1, -3f, 0.25f, -3f, 0f)]
    [InlineData(1, -3f, 0.75f, 4.1f, -7.7f)]
    [InlineData(1, -3f, 1.75f, -3f, 0f)]
    [InlineData(1, 3f, 1.25f, 3f, 0f)]
    [InlineData(1, 3f, 1.75f, -4.1f, -7.7f)]
    [InlineData(1, 3f, 2.75f, 3f, 0f)]
    [InlineData(1, 3f, 6f, 3f, 0f)]
    [InlineData(2, -3f, 2.75f, -1.3f, 2.5f)]
    [InlineData(2, -3f, 3.05f, -1.3f, -7.7f)]
    [InlineData(2, -3f, 4.05f, -3f, 0f)]
    [InlineData(2, 3f, 2.75f, 1.3f, 2.5f)]
    [InlineData(2, 3f, 3.05f, 1.3f, -7.7f)]
    [InlineData(2, 3f, 4.05f, 3f, 0f)]
    public void Sweeping_hands_follow_their_sequence(int lv, float startX, float t, float x, float y)
    {
        // At level 1 the right hand mirrors the left one second later: the left is at (4.1, -7.7)
        // at 0.75 seconds, the right at (-4.1, -7.7) at 1.75. At level 2 both move together,
        // rising to 2.5 before they strike.
        using var kit = new BossTestKit(lv);
        // The sign of the start X picks the role, so a row needs no separate column for the hand.
        var hand = Part(startX < 0 ? boss2AI.enemy_part.LH : boss2AI.enemy_part.RH, new Vector3(startX, 0, 0));
        hand.GameObject.SetActive(true);
        var t0 = kit.Now;
        RunTo(kit, t0, t);
        var p = hand.Transform.Position;
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Contains("mode1", kit.Fight.Lines);
    }

    // hand role, seconds after enabling, expected position (player at (1, -6); hands start at (∓3, 0))
    [Theory]
    [InlineData(boss2AI.enemy_part.LH, 0.5f, 1f, -6f)]
    [InlineData(boss2AI.enemy_part.LH, 1.5f, -3f, 0f)]
    [InlineData(boss2AI.enemy_part.LH, 3.5f, -1.3f, 2.5f)]
    [InlineData(boss2AI.enemy_part.LH, 3.8f, 0f, -6f)]
    [InlineData(boss2AI.enemy_part.RH, 2f, 1f, -6f)]
    [InlineData(boss2AI.enemy_part.RH, 3f, 3f, 0f)]
    [InlineData(boss2AI.enemy_part.RH, 3.5f, 1.3f, 2.5f)]
    [InlineData(boss2AI.enemy_part.RH, 3.8f, 2f, -6f)]
    public void Grabbing_hands_close_on_the_player_from_both_sides(boss2AI.enemy_part role, float t, float x, float y)
    {
        // With the player at X 1, the left hand strikes at 0.5 seconds and the right at 2. Both
        // then rise to 2.5 and close in at 3.8, stopping one unit to each side of the player, at X
        // 0 and 2.
        using var kit = new BossTestKit(3);
        WeaponKit.Target("Player", new Vector3(1, -6, 0), "plane");
        var hand = Part(role, new Vector3(role == boss2AI.enemy_part.LH ? -3 : 3, 0, 0));
        hand.GameObject.SetActive(true);
        var t0 = kit.Now;
        // The grab's second sequence is made in a callback and starts moving one frame later.
        RunTo(kit, t0, t);
        var p = hand.Transform.Position;
        // Rounded to whole units, which leaves room for the late start of the second sequence.
        Assert.Equal(x, p.X, 0);
        Assert.Equal(y, p.Y, 0);
    }

    [Fact]
    public void A_grab_with_no_player_skips_the_aimed_moves()
    {
        // No target is created, so the hand must be at its start after 2 seconds and again after
        // 7, and the search must answer null rather than throw.
        using var kit = new BossTestKit(4);
        var hand = Part(boss2AI.enemy_part.LH, new Vector3(-3, 0, 0));
        hand.GameObject.SetActive(true);
        kit.Host.RunSeconds(2f);
        Assert.Equal(-3f, hand.Transform.Position.X, 2);
        Assert.Equal(0f, hand.Transform.Position.Y, 2);
        Assert.Null(hand.FindClosestEnemy("Player"));
        kit.Host.RunSeconds(5f);
        Assert.Equal(-3f, hand.Transform.Position.X, 2);
    }

    // level, shots in the volley, seconds from enabling to "shoot", waits in the routine (each ends on a frame)
    [Theory]
    [InlineData(1, 2, 3f, 3)]
    [InlineData(2, 10, 3.5f, 11)]
    [InlineData(3, 20, 3.5f, 21)]
    [InlineData(4, 0, 1f, 1)]
    public void The_phase_3_head_fires_its_volley_by_difficulty(int lv, int shots, float shootAt, int waits)
    {
        using var kit = new BossTestKit(lv);
        // The template is switched off, so counting active objects of this name finds only the
        // fired copies.
        var shot = BossTestKit.Inactive("p3shot");
        var body = new GameObject("P3Body");
        body.Transform.Position = new Vector3(2, 14, 0);
        var head = Part(boss2AI.enemy_part.head_P3, new Vector3(0, 6, 0), b => { b.obj = shot; b.obj3 = body; });
        var ani = head.GameObject.AddComponent<Animator>();
        ani.Controller = BossTestKit.Controller(new[] { "shoot" });
        head.GameObject.SetActive(true);
        var t0 = kit.Now;
        var t = kit.RunUntil(() => ani.GetBool("shoot"));
        // Each wait can overrun to the next frame, so the upper limit grows by 0.02 seconds per
        // wait. At level 2, 11 waits allow 3.5 + 0.22 + 0.01 = 3.73 seconds.
        Assert.InRange(t - t0, shootAt - 0.01f, shootAt + 0.02f * waits + 0.01f);
        Assert.Equal(shots, EnemyKit.CountActiveNamed("p3shot"));
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(-3f, -3f)]
    public void The_phase_3_head_body_leaves_on_the_player_s_side(float playerX, float sideX)
    {
        // Follows the body through its visit: down from 14 to 9 within a second, over to X 3 or -3
        // on the player's side at about 4 seconds, then up to 20 and out of the field.
        using var kit = new BossTestKit(1);
        WeaponKit.Target("Player", new Vector3(playerX, -6, 0), "plane");
        var body = new GameObject("P3Body");
        body.Transform.Position = new Vector3(0, 14, 0);
        var head = Part(boss2AI.enemy_part.head_P3, new Vector3(0, 6, 0), b => { b.obj = BossTestKit.Inactive("p3shot"); b.obj3 = body; });
        head.GameObject.SetActive(true);
        var t0 = kit.Now;
        RunTo(kit, t0, 1f);
        Assert.Equal(9f, body.Transform.Position.Y, 2);
        kit.Host.RunFrame();
        RunTo(kit, t0, 4.02f);
        Assert.Equal(sideX, body.Transform.Position.X, 0);
        Assert.Equal(8f, body.Transform.Position.Y, 0);
        kit.Host.RunSeconds(1.6f);
        Assert.Equal(20f, body.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Looks only at active root objects, so switched-off templates of the same name are skipped,
    /// and so is a copy parented under something else.
    /// </summary>
    private static List<Vector3> Positions(string name)
    {
        var list = new List<Vector3>();
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.Name == name && root.ActiveSelf) list.Add(root.Transform.Position);
        return list;
    }

    // level, player present, drops, side shots, seconds until the piece switches off
    [Theory]
    [InlineData(1, false, 10, 0, 13f)]
    [InlineData(1, true, 10, 0, 13f)]
    [InlineData(2, true, 20, 0, 6.7f)]
    [InlineData(2, false, 0, 0, 6.7f)]
    [InlineData(3, true, 20, 20, 6.7f)]
    [InlineData(4, true, 20, 20, 6.7f)]
    public void The_second_centre_piece_drops_by_difficulty(int lv, bool player, int drops, int sides, float offAt)
    {
        // Level 1 drops its 10 pieces with or without a player. Level 2 without a player drops
        // none, yet the piece still takes its full 6.7 seconds to switch off.
        using var kit = new BossTestKit(lv);
        if (player) WeaponKit.Target("Player", new Vector3(2.5f, -6, 0), "plane");
        // Bare objects without components, so the copies stay where they were spawned and their
        // positions can be read once the piece has finished.
        var a = BossTestKit.Inactive("dropA");
        var b = BossTestKit.Inactive("dropB");
        var c = BossTestKit.Inactive("sideL");
        var d = BossTestKit.Inactive("sideR");
        var piece = Part(boss2AI.enemy_part.part2Center, new Vector3(0, 4, 0), p => { p.obj = a; p.obj2 = b; p.obj3 = c; p.obj4 = d; });
        piece.GameObject.SetActive(true);
        var t0 = kit.Now;
        var t = kit.RunUntil(() => !piece.GameObject.ActiveSelf);
        Assert.InRange(t - t0, offAt - 0.03f, offAt + 0.05f);
        // Drops may come from either template, so both names are added up before the count is
        // compared.
        var dropped = Positions("dropA");
        dropped.AddRange(Positions("dropB"));
        Assert.Equal(drops, dropped.Count);
        foreach (var p in dropped)
        {
            Assert.Equal(11.4f, p.Y, 3);
            // Easy never aims: the pairs stand symmetric at 1, 3, 5; the harder levels drop on the player.
            if (lv == 1) Assert.Contains(MathF.Abs(p.X), new[] { 1f, 3f, 5f });
            else Assert.Equal(2.5f, p.X, 3);
        }
        // The side shots split evenly: 20 in a row means 10 from the left and 10 from the right.
        Assert.Equal(sides / 2, Positions("sideL").Count);
        Assert.Equal(sides / 2, Positions("sideR").Count);
        foreach (var p in Positions("sideL")) Assert.Equal((-8.2f, -6f), (p.X, p.Y));
    }

    [Fact]
    public void Boss_shots_are_booked_into_the_shot_budget_and_count_off_once_on_return()
    {
        using var kit = new BossTestKit(2);
        var drop = WeaponKit.ShotTemplate("drop", "enemybullet", 0f);
        var piece = Part(boss2AI.enemy_part.head_P3, new Vector3(0, 4, 0), p => p.obj = drop);
        piece.GameObject.SetActive(true);
        // By 1.65 seconds the level 2 volley has fired three shots, few enough to check the
        // counter by hand.
        kit.Host.RunSeconds(1.65f);
        var live = new List<Game.Fight.bullet>();
        foreach (var root in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (root.Name == "drop" && root.ActiveSelf) live.Add(root.GetComponent<Game.Fight.bullet>()!);
        Assert.Equal(3, live.Count);
        Assert.Equal(3, Game.Fight.gameConfig.bulletMaxNow);
        foreach (var b in live) b.resrtPool();
        // Returning the same shots again must change nothing: the counter goes from 3 to 0 and
        // stays there, where a second subtraction would give -3.
        foreach (var b in live) b.resrtPool();
        Assert.Equal(0, Game.Fight.gameConfig.bulletMaxNow);
    }

    [Fact]
    public void The_first_centre_piece_swaps_its_groups_for_5_seconds()
    {
        using var kit = new BossTestKit(1);
        // The first two groups start off and the last two on, so both directions of the swap show
        // up.
        var o = new[] { BossTestKit.Inactive("a"), BossTestKit.Inactive("b"), new GameObject("c"), new GameObject("d") };
        var piece = Part(boss2AI.enemy_part.part1Center, Vector3.Zero, p => { p.obj = o[0]; p.obj2 = o[1]; p.obj3 = o[2]; p.obj4 = o[3]; });
        piece.GameObject.SetActive(true);
        // Checked without running a frame: the swap must happen while the piece is being enabled.
        Assert.Equal(new[] { true, true, false, false }, o.Select(x => x.ActiveSelf).ToArray());
        // 4.9 and then 5.1 seconds bracket the moment the groups swap back.
        kit.Host.RunSeconds(4.9f);
        Assert.True(o[0].ActiveSelf);
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { false, false, true, true }, o.Select(x => x.ActiveSelf).ToArray());
    }

    // level, obj2 shown, obj4 shown
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, false)]
    public void The_third_centre_piece_shows_its_extra_by_difficulty(int lv, bool extra2, bool extra4)
    {
        // The first object shows at every level, obj2 only at level 1 and obj4 only at level 3.
        // The animator on obj3 must be stopped at all four.
        using var kit = new BossTestKit(lv);
        var stopped = new GameObject("stopped");
        var anim = stopped.AddComponent<Animator>();
        var o = new[] { BossTestKit.Inactive("a"), BossTestKit.Inactive("b"), BossTestKit.Inactive("d") };
        // The animated object takes the obj3 slot, so o[2] belongs to obj4.
        var piece = Part(boss2AI.enemy_part.part3Center, Vector3.Zero, p => { p.obj = o[0]; p.obj2 = o[1]; p.obj3 = stopped; p.obj4 = o[2]; });
        piece.GameObject.SetActive(true);
        Assert.True(o[0].ActiveSelf);
        Assert.Equal(extra2, o[1].ActiveSelf);
        Assert.Equal(extra4, o[2].ActiveSelf);
        Assert.False(anim.Enabled);
    }

    // level, marker name, seconds the drop starts, its length
    [Theory]
    [InlineData(1, "mk1", 3f, 1.5f)]
    [InlineData(2, "mk2", 1f, 1.2f)]
    [InlineData(4, "mk2", 1f, 1.2f)]
    public void The_dropping_hand_marks_its_lane_then_falls(int lv, string marker, float start, float length)
    {
        // Level 1 shows its marker from obj and waits 3 seconds; levels 2 and 4 use obj2 and wait
        // 1. The hand then falls from 8 to -15, so at level 1 it lands at 4.5 seconds.
        using var kit = new BossTestKit(lv);
        var hand = Part(boss2AI.enemy_part.LH_Mode2, new Vector3(-2, 8, 0),
            p => { p.obj = BossTestKit.Inactive("mk1"); p.obj2 = BossTestKit.Inactive("mk2"); });
        hand.GameObject.SetActive(true);
        // The marker must stand as soon as the hand is enabled, in the hand's lane at height 0,
        // before any frame has run.
        var marks = Positions(marker);
        Assert.Single(marks);
        Assert.Equal((-2f, 0f), (marks[0].X, marks[0].Y));
        var t0 = kit.Now;
        RunTo(kit, t0, start);
        Assert.Equal(8f, hand.Transform.Position.Y, 2);
        RunTo(kit, t0, start + length);
        // Tuples compare exactly, so Y is rounded first; X is not, as the fall must leave it
        // untouched.
        Assert.Equal((-2f, -15f), (hand.Transform.Position.X, MathF.Round(hand.Transform.Position.Y, 2)));
    }

    [Theory]
    [InlineData(-4f, 10f)]
    [InlineData(0f, -10f)]
    public void The_sweeping_hand_crosses_the_field(float startX, float endX)
    {
        // A hand left of centre sweeps right to 10, and one at exactly 0 goes left to -10, so zero
        // counts as the right side.
        using var kit = new BossTestKit(2);
        var hand = Part(boss2AI.enemy_part.MH_Mode2, new Vector3(startX, -5, 0), p => p.obj2 = BossTestKit.Inactive("mk"));
        hand.GameObject.SetActive(true);
        // The marker sits at the centre of the field at the hand's height, not at the hand's own
        // X.
        Assert.Equal((0f, -5f), (Positions("mk")[0].X, Positions("mk")[0].Y));
        var t0 = kit.Now;
        RunTo(kit, t0, 2.2f);
        Assert.Equal(endX, hand.Transform.Position.X, 2);
    }

    [Fact]
    public void The_player_search_takes_the_nearest_with_a_body_and_forgets_a_plane_that_left()
    {
        // Distances from the seeker are 1 for the ghost, 3 for near and 8 for far, so each step
        // below has one clear nearest candidate.
        using var kit = new BossTestKit(1);
        var seeker = Part(boss2AI.enemy_part.idle_L, Vector3.Zero);
        seeker.GameObject.SetActive(true);
        Assert.Null(seeker.FindClosestEnemy("Player"));
        var far = WeaponKit.Target("Player", new Vector3(0, -8, 0), "far");
        var near = WeaponKit.Target("Player", new Vector3(0, 3, 0), "near");
        var bodiless = new GameObject("ghost") { Tag = "Player" };
        bodiless.Transform.Position = new Vector3(0, 1, 0);
        // The nearest is the one without a body: it is chosen and then refused.
        Assert.Null(seeker.FindClosestEnemy("Player"));
        // Switching the ghost off takes it out of the search, and the next nearest, at distance 3,
        // is found.
        bodiless.SetActive(false);
        Assert.Same(near, seeker.FindClosestEnemy("Player"));
        // The filter applies before the nearest is chosen: far wins at distance 8 although near is
        // closer.
        Assert.Same(far, seeker.FindClosestEnemy("Player", g => g.Name == "far"));
        far.SetActive(false);
        near.SetActive(false);
        // No tagged object is left: the remembered target is tested and refused, since it is off.
        Assert.Null(seeker.FindClosestEnemy("Player"));
    }
}
