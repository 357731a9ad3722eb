using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Fight;
using Game.Fight.Fixtures;
using Game.Tests.Data;

namespace Game.Tests.Stage;

/// <summary>
/// The test stage from its scene file on the headless host (50 frames a second, one physics step a frame), with the
/// shipped records, a fresh pool and fight state, and the log lines written.
/// </summary>
internal sealed class TestStage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    private readonly LogCapture _log = new();
    public List<string> Lines => _log.Messages;
    public List<string> Errors => _log.Errors;

    public TestStage(Action? beforeLoad = null, bool loadFrame = true)
    {
        ClassWideState.ResetForTests();
        Data = new();
        PhysicsLayers.Reset();
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Data.LoadAll();
        Host = new HeadlessHost(0.02f);
        SceneManager.RegisterFolder(Path.Combine(StageContentTests.ContentRoot, "Scenes"));
        beforeLoad?.Invoke();
        SceneManager.LoadScene("TestStage");
        if (loadFrame) Host.RunFrame(); // the switch happens at the end of this frame
    }

    /// <summary>Stops collecting log lines (a listener makes each line a string), for frames that must not allocate.</summary>
    public void EndLogCapture() => _log.Dispose();

    public FixtureTurret Turret => GameObject.Find("Turret")!.GetComponent<FixtureTurret>()!;
    public playerConfig Live => gameConfig.m_PlayerConfig!;

    /// <summary>Enemy shots active on screen now.</summary>
    public static int EnemyShotsOnScreen()
    {
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("enemybullet", found);
        return found.Count;
    }

    public static int PlayerShotsOnScreen()
    {
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("bullet", found);
        return found.Count;
    }

    public void Dispose()
    {
        _log.Dispose();
        ClassWideState.ResetForTests();
        PhysicsLayers.Reset();
        SortingLayers.Define();
        Data.Dispose();
    }
}

/// <summary>Counts the activations of a shot template's copies (added to the template before the scene loads).</summary>
public class ShotCounter : Behaviour
{
    public static int Enables;
    protected override void OnEnable() => Enables++;
}

[Collection("Sequential")]
public class TestStageRunTests
{
    private const float HitLoss = 0.98f; // damage level 1, defence coefficient 1: 1 × 1 × (50 − 1) / 50

    [Fact]
    public void The_plane_flies_in_fires_for_ten_seconds_and_loses_hp_by_the_formula_for_each_turret_hit()
    {
        ShotCounter.Enables = 0;
        using var s = new TestStage(() => Prefabs.Load("Prefabs/Stage/Shots/PlaneShot_Red")!.AddComponent<ShotCounter>());

        // The base plane has turned into the main plane of the record (1101, "Red_1") and starts below the screen.
        s.Host.RunFrames(2);
        Assert.Equal("Red_1", s.Live.tmpPendakString);
        var root = s.Live.Transform.Parent!;
        Assert.Equal("Red_1", root.GameObject.Name);
        Assert.True(root.Position.Y < -9.5f, $"the plane starts below the field, at {root.Position.Y}");
        var controls = s.Live.GetComponent<playerControls>()!;
        Assert.True(controls.OffControl);

        // The entry flight: 10 units up in 1.3 s, then the plane is under control.
        s.Host.RunSeconds(1.5f);
        Assert.False(controls.OffControl);
        Assert.False(gameConfig.intoAni);
        Assert.InRange(s.Live.Transform.Position.Y, -5.05f, -4.95f);

        var hpBefore = gameConfig.playerHp;
        var hurtsBefore = Hurts(s);
        var firedBefore = ShotCounter.Enables;
        var maxPlayerShots = 0;
        var maxBudget = 0;
        for (var f = 0; f < 500; f++)
        {
            s.Host.RunFrame();
            maxPlayerShots = Math.Max(maxPlayerShots, TestStage.PlayerShotsOnScreen());
            maxBudget = Math.Max(maxBudget, gameConfig.bulletMaxNow);
            // The budget counts exactly the enemy shots on screen, frame by frame.
            Assert.Equal(TestStage.EnemyShotsOnScreen(), gameConfig.bulletMaxNow);
        }

        // Two muzzles, one shot every 6 physics steps each: 500 steps give 2 × 83 or 84 shots.
        var fired = ShotCounter.Enables - firedBefore;
        Assert.InRange(fired, 166, 168);
        Assert.True(maxPlayerShots >= 10, $"at most {maxPlayerShots} player shots on screen");

        // Every hurt is one turret shot that reached the plane, worth 0.98 HP; the rest of the hits fell in the
        // 0.5 s of invulnerability after a hurt.
        var hurts = Hurts(s) - hurtsBefore;
        Assert.True(hurts >= 5, $"only {hurts} hurts in ten seconds under the turret");
        Assert.All(s.Lines.Where(l => l.StartsWith("扣除血量：", StringComparison.Ordinal)),
            l => Assert.Equal(HitLoss, float.Parse(l["扣除血量：".Length..], CultureInfo.InvariantCulture), 4));
        Assert.Equal(hpBefore - hurts * HitLoss, gameConfig.playerHp, 3);
        Assert.True(s.Turret.Fired > 0 && s.Turret.Skipped == 0);
        Assert.InRange(maxBudget, 1, gameConfig.bulletMaxMax);
        Assert.Empty(s.Errors);
    }

    private static int Hurts(TestStage s) => s.Lines.Count(l => l.StartsWith("扣除血量：", StringComparison.Ordinal));

    [Fact]
    public void A_flooding_turret_is_held_at_the_budget_and_the_count_ends_with_the_shots_on_screen()
    {
        using var s = new TestStage();
        var t = s.Turret;
        t.m_ShotInv = 0.02f; // a volley of 3 every physics step
        t.m_Speed = 1.5f;    // slow shots stay on screen
        t.m_Aim = false;
        s.Host.RunSeconds(4f);
        Assert.True(t.Skipped > 0, "the turret never met the budget");
        // A volley starts only while the count is at most 120, so the count never passes 120 + one volley.
        Assert.InRange(gameConfig.bulletMaxNow, gameConfig.bulletMaxMax, gameConfig.bulletMaxMax + t.m_Count);
        Assert.Equal(TestStage.EnemyShotsOnScreen(), gameConfig.bulletMaxNow);

        // A clear-shots request empties the screen and the count with it; the turret refills it from 0.
        gameConfig.Main!.destroyEnemyBulletMode = true;
        t.Enabled = false;
        s.Host.RunFrames(3);
        Assert.Equal(0, TestStage.EnemyShotsOnScreen());
        Assert.Equal(0, gameConfig.bulletMaxNow);
        t.Enabled = true;
        s.Host.RunSeconds(1f);
        Assert.Equal(TestStage.EnemyShotsOnScreen(), gameConfig.bulletMaxNow);
        Assert.True(gameConfig.bulletMaxNow > 0);
    }

    [Fact]
    public void The_plane_moves_with_the_movement_axes_and_the_drag_and_stays_in_the_field()
    {
        using var s = new TestStage();
        s.Host.RunSeconds(1.6f);
        var plane = s.Live.Transform;
        var x0 = plane.Position.X;

        s.Host.KeyPress(Key.Right);
        s.Host.RunSeconds(0.5f);
        Assert.True(plane.Position.X > x0 + 2f, $"the right arrow moved the plane to {plane.Position.X}");
        s.Host.RunSeconds(3f);
        s.Host.KeyRelease(Key.Right);
        s.Host.RunFrame();
        Assert.Equal(playerControls.FieldX, plane.Position.X, 3);

        // One finger dragging 100 pixels left moves the plane by that much in world units.
        var cam = Camera.Main!;
        var start = new Vector2(270, 300);
        s.Host.PointerPress(start);
        s.Host.RunFrame();
        var before = plane.Position;
        var expect = cam.ScreenToWorld(start + new Vector2(-100, 0)) - cam.ScreenToWorld(start);
        s.Host.PointerMove(start + new Vector2(-100, 0));
        s.Host.RunFrame();
        s.Host.PointerRelease();
        s.Host.RunFrame();
        Assert.Equal(before.X + expect.X, plane.Position.X, 2);
    }
}
