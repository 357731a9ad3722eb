/*
 * Runs the player's plane through whole frames and checks its entry flight, contacts, form
 * changes, death and controls. A test creates a Stage, which sets up the static game state, the
 * camera with gameConfig and a loader for plane templates. BasePlane then adds the starting plane,
 * which gives way to the main plane named by ScenceConfig. The main plane is reached through
 * Stage.Live, and most tests first run 2.5 seconds so that the entry flight is over before they
 * act.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Data;
using Game.Fight;
using Game.Flow;

namespace Game.Tests.Fight;

/// <summary>
/// The tests write static fields of gameConfig, ScenceConfig and Templates, so they must not
/// overlap with others that use them.
/// </summary>
[Collection("Sequential")]
public class PlaneTests
{
    /// <summary>A plane template: root named as the template, child 0 tagged "Player" with the plane's parts.</summary>
    internal static GameObject PlaneTemplate(string name, string pendak)
    {
        var root = new GameObject(name);
        // Switched off before the parts are added, so that they don't start working on the
        // template itself.
        root.SetActive(false);
        var body = new GameObject("plane") { Tag = "Player" };
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<CircleCollider>().Radius = 0.4f;
        body.AddComponent<Body>();
        var pc = body.AddComponent<playerConfig>();
        pc.tmpPendakString = pendak;
        body.AddComponent<playerControls>();
        body.AddComponent<Skill>();
        return root;
    }

    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the kit is in place before the
        /// stage creates its first object.
        /// </summary>
        public readonly FightTestKit Kit = new();
        public readonly gameConfig Controller;
        public readonly Dictionary<string, GameObject> Planes = new();

        public Stage()
        {
            ControllerIndex.ResetForTests();
            foreach (var n in new[] { "Red_1", "Gre_2", "Blu_3", "Yel_4", "Red_12" }) Planes["Prefabs/Character/" + n] = PlaneTemplate(n, n);
            // An unknown path answers null instead of throwing, which the missing-form test relies
            // on.
            Templates.Loader = p => Planes.TryGetValue(p, out var t) ? t : null;
            ScenceConfig.Plan1 = 1101;
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            new GameObject("gemSound").Transform.SetParent(cam.Transform);
            new GameObject("gemSound2").Transform.SetParent(cam.Transform);
            // Added last, when the camera's tag, its Camera and both sound children are already in
            // place.
            Controller = cam.AddComponent<gameConfig>();
        }

        /// <summary>
        /// Read afresh on each use, since a form change puts another plane here. A test that needs
        /// the old plane must keep it in a local first.
        /// </summary>
        public playerConfig Live => gameConfig.m_PlayerConfig!;

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Needs a Stage to exist already, because the plane looks to the state and templates set up
    /// there once frames run.
    /// </summary>
    private static GameObject BasePlane() => PlaneTestsScene.Instantiate(PlaneTemplate("normal_1", "normal_1"));

    [Fact]
    public void The_base_plane_turns_into_the_main_plane_on_its_first_frame_and_flies_in()
    {
        using var s = new Stage();
        var basePlane = BasePlane();
        s.Kit.Host.RunFrames(2);
        Assert.False(basePlane.ActiveSelf);
        Assert.Equal("Red_1", s.Live.tmpPendakString);
        Assert.True(s.Live.GameObject.ActiveInHierarchy);
        var controls = s.Live.GetComponent<playerControls>()!;
        Assert.True(controls.OffControl);
        // During the entry flight no input moves the plane.
        s.Kit.Host.KeyPress(Key.Right);
        s.Kit.Host.RunSeconds(0.5f);
        Assert.Equal(0f, s.Live.Transform.Position.X, 3);
        s.Kit.Host.KeyRelease(Key.Right);
        // About 1.7 seconds have passed in total by the end of this run, and the entry flight must
        // be over, with the plane near y = -5.
        s.Kit.Host.RunSeconds(1.2f);
        Assert.False(controls.OffControl);
        Assert.False(gameConfig.intoAni);
        Assert.InRange(s.Live.Transform.Position.Y, -5.1f, -4.9f);
    }

    /// <summary>
    /// The last three columns are the hit points lost, the change in the live shot count and the
    /// gems gained. The gem named gem_7 scores nothing yet is still taken away, and only one of the
    /// two shot tags costs hit points by contact.
    /// </summary>
    [Theory]
    [InlineData("enemy", "x", 1.96f, 0, 0)]
    [InlineData("enemyStone", "x", 1.96f, 0, 0)]
    [InlineData("NoHpEnemy", "x", 1.96f, 0, 0)]
    [InlineData("enemyBluet", "x", 1.96f, -1, 0)]
    [InlineData("enemybullet", "x", 0f, -1, 0)]
    [InlineData("gem_N", "gem_N", 0f, 0, 1)]
    [InlineData("gem_N", "gem_5", 0f, 0, 5)]
    [InlineData("gem_N", "gem_20", 0f, 0, 20)]
    [InlineData("gem_N", "gem_100", 0f, 0, 100)]
    [InlineData("gem_N", "gem_7", 0f, 0, 0)]
    [InlineData("bullet", "x", 0f, 0, 0)]
    [InlineData("Laser", "x", 0f, 0, 0)]
    public void Contacts_by_tag(string tag, string name, float hpLoss, int budget, int gems)
    {
        using var s = new Stage();
        BasePlane();
        s.Kit.Host.RunSeconds(2.5f);
        var plane = s.Live;
        s.Controller.pendakDefCft = 1;
        gameConfig._danmageLv = 1;
        var hp = gameConfig.playerHp;
        // Counts one live shot, so the expected total is 1 + budget: a shot that is returned
        // brings it to 0, any other contact leaves 1. The generation goes onto the shot below so
        // that its return is matched to this count.
        var generation = ShotBudget.CountShot();
        var other = new GameObject(name) { Tag = tag };
        if (tag is "enemybullet" or "enemyBluet")
        {
            var shot = other.AddComponent<bullet>();
            shot.budgetGeneration = generation;
            // A shot below the lowest damage tier: the plane's own share of the contact is all that shows.
            shot.attHurt = 0.5f;
        }
        other.AddComponent<CircleCollider>().Radius = 0.3f;
        other.Transform.Position = plane.Transform.Position;
        s.Kit.Host.RunFrames(2);
        Assert.Equal(hp - hpLoss, gameConfig.playerHp, 3);
        Assert.Equal(1 + budget, gameConfig.bulletMaxNow);
        Assert.Equal(gems, gameConfig.gemScore);
        // Shots and gems are switched off by the contact, whatever they score; the other objects
        // stay active.
        var returned = tag is "enemybullet" or "enemyBluet" or "gem_N";
        Assert.Equal(!returned, other.ActiveSelf);
    }

    [Fact]
    public void A_colour_pickup_changes_the_form_by_the_model_number_of_the_records_plane()
    {
        using var s = new Stage();
        // The two cases cover a two-digit and a one-digit model: 1112 gives Red_12, while 1303
        // gives Blu_3 without the leading zero.
        ScenceConfig.PlanR = 1112;
        Assert.Equal("Red_12", playerConfig.PickupForm("pendak_R"));
        ScenceConfig.PlanB = 1303;
        Assert.Equal("Blu_3", playerConfig.PickupForm("pendak_B"));
    }

    [Fact]
    public void A_form_change_puts_a_pooled_copy_where_the_plane_was_and_a_missing_form_changes_nothing()
    {
        using var s = new Stage();
        BasePlane();
        s.Kit.Host.RunSeconds(2.5f);
        var red = s.Live;
        var at = red.Transform.Position;
        red.pendakSYSTEM("Gre_2");
        Assert.Equal("Gre_2", s.Live.tmpPendakString);
        // The plane's parts sit on child 0, so it is the parent, the root, that goes inactive as a
        // whole.
        Assert.False(red.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(at, s.Live.Transform.Position);
        Assert.True(gameConfig.pendakMode);
        Assert.False(gameConfig.Skilling);

        var green = s.Live;
        // No template stands behind this name, so the loader answers null and the current plane
        // must stay live and active.
        green.pendakSYSTEM("Nope_9");
        Assert.Same(green, s.Live);
        Assert.True(green.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_plane_at_zero_hp_goes_to_the_pool()
    {
        using var s = new Stage();
        BasePlane();
        s.Kit.Host.RunSeconds(2.5f);
        var root = s.Live.Transform.Parent!.GameObject;
        gameConfig.playerHp = 0;
        s.Kit.Host.RunFrame();
        Assert.False(root.ActiveSelf);
        // The copy is listed under Red_1, the main plane's name, not under the normal_1 of the
        // plane the test started with.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("Red_1"));
    }

    [Fact]
    public void Staying_on_a_wall_hurts_every_fifth_of_a_second_under_the_half_second_guard()
    {
        using var s = new Stage();
        BasePlane();
        s.Kit.Host.RunSeconds(2.5f);
        s.Controller.pendakDefCft = 1;
        var hp = gameConfig.playerHp;
        var wall = new GameObject("Wall_W") { Tag = "wall" };
        wall.AddComponent<BoxCollider>().Size = new Vector2(20, 1);
        wall.Transform.Position = s.Live.Transform.Position;
        // Contact ticks fall at about 0.2, 0.4, 0.6, 0.8 and 1.0 s. The one at 0.2 hurts, 0.4 and
        // 0.6 fall within the guard, 0.8 hurts again and 1.0 is blocked: two hurts, about 3.92
        // points.
        s.Kit.Host.RunSeconds(1.05f);
        // Hurts at 0.2 s of contact and then each 0.2 s, but only every 0.5 s gets through: about two hurts.
        var hurts = (hp - gameConfig.playerHp) / 1.96f;
        Assert.InRange(hurts, 1.9f, 2.1f);
    }

    [Fact]
    public void Controls_clamp_to_the_field_and_a_drag_while_paused_does_not_move()
    {
        // x is cut from 9 to 5.8, y from -12 to -9.5, and z is set to 0 whatever comes in.
        Assert.Equal(new Vector3(5.8f, -9.5f, 0), playerControls.Clamp(new Vector3(9, -12, 3)));
        using var s = new Stage();
        BasePlane();
        s.Kit.Host.RunSeconds(2.5f);
        var t = s.Live.Transform;
        var before = t.Position;
        gameConfig.pauseMode = true;
        s.Kit.Host.PointerPress(new Vector2(270, 480));
        s.Kit.Host.RunFrame();
        s.Kit.Host.PointerMove(new Vector2(370, 480));
        s.Kit.Host.RunFrame();
        Assert.Equal(before.X, t.Position.X, 3);
        gameConfig.pauseMode = false;
        // The pointer is still down from the paused part, so this goes on with the same drag, and
        // 100 pixels more must now move the plane.
        s.Kit.Host.PointerMove(new Vector2(470, 480));
        s.Kit.Host.RunFrame();
        Assert.True(t.Position.X > before.X + 0.5f);
    }
}

internal static class PlaneTestsScene
{
    /// <summary>
    /// The template is inactive and so is its copy, which therefore has to be switched on before
    /// its parts run.
    /// </summary>
    public static GameObject Instantiate(GameObject template)
    {
        var copy = GameObject.Instantiate(template);
        copy.SetActive(true);
        return copy;
    }
}
