using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class BeamContentTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// GetFiles looks only at the top level of the two folders and throws if one is missing. The
    /// sequence is lazy, so the caller lists it once with ToList.
    /// </summary>
    private static IEnumerable<string> OwnPrefabFiles() =>
        new[] { "Laser", "Effect" }.SelectMany(f => Directory.GetFiles(Path.Combine(ContentDir, "Prefabs", f), "*.json"));

    [Fact]
    public void Beam_and_effect_prefabs_load_without_a_problem_and_use_only_drawn_sprites()
    {
        using var kit = new BeamTestKit();
        var files = OwnPrefabFiles().ToList();
        // Without these two names, empty folders would let the sprite loop below pass without
        // checking a file.
        Assert.Contains(files, f => f.EndsWith("spawncast.json"));
        Assert.Contains(files, f => f.EndsWith("DeathEffect.json"));

        // The checker goes over the whole content root; the filter keeps these two folders, so a
        // problem in another prefab does not fail this test.
        var problems = ContentChecker.CheckContentRoot(ContentDir)
            .Where(p => p.StartsWith("Prefabs/Laser/") || p.StartsWith("Prefabs/Effect/")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // Emptied first so that Contains answers for beams.json alone: a prefab that borrows a
        // sprite from another recipe file must fail here.
        Sprites.Reset();
        using var log = new LogCapture();
        var drawn = Sprites.LoadRecipes(File.ReadAllText(Path.Combine(ContentDir, "Art", "beams.json")), "Art/beams.json");
        Assert.Equal(0, log.Count(LogLevel.Error));
        // This number has to follow when a recipe is added to beams.json or removed from it.
        Assert.Equal(8, drawn);
        // The pattern reads the raw JSON, so both key spellings are found at any depth, and group
        // 1 is the sprite name. An empty name does not match and is passed over.
        foreach (var file in files)
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"(?:Sprite|SpriteName)\"\\s*:\\s*\"([^\"]+)\""))
                Assert.True(Sprites.Contains(m.Groups[1].Value), $"{Path.GetFileName(file)} uses the undrawn sprite {m.Groups[1].Value}");
        Sprites.Reset();
    }

    [Fact]
    public void Spawncast_prefab_under_a_plane_cuts_at_an_enemy_and_ticks_it_each_step()
    {
        using var kit = new BeamTestKit();
        Prefabs.ContentRoot = ContentDir;
        var template = Prefabs.Load("Prefabs/Laser/spawncast");
        Assert.NotNull(template);
        var plane = new GameObject("Plane");
        // The cast hangs from the plane at x 0, straight below the enemy box, which spans y 3 to 4
        // around its centre at 3.5.
        plane.Transform.Position = new Vector3(0, -8, 0);
        var cast = GameObject.Instantiate(template!, plane.Transform);
        Assert.Equal("spawncast", cast.Name);
        var enemy = kit.Target("enemy", new Vector2(0, 3.5f), Vector2.One);
        kit.Frames(12);
        var beam = cast.GetComponent<LaserTest>()!;
        // The prefab's collider is 0.1 thick: it first meets the box bottom (y 3) at 2.9.
        Assert.Equal(3.1f, beam.TopY, 3);
        // Hits holds the calls that carry an index. One in each of the 12 frames would give 12;
        // the range leaves one or two frames before first contact.
        Assert.InRange(enemy.Hits.Count, 10, 11);
        Assert.NotNull(beam.endeffect);
        Assert.True(beam.endeffect!.ActiveSelf);
        Assert.NotNull(cast.GetComponentInChildren<ParticleEmitter>()); // the start effect, from the pool
        Assert.True(kit.Fight.Errors.Count == 0, string.Join("\n", kit.Fight.Errors));
    }

    [Fact]
    public void Reflecting_pair_prefab_switches_on_and_off_and_its_hit_effect_goes_back_to_the_pool()
    {
        using var kit = new BeamTestKit();
        Prefabs.ContentRoot = ContentDir;
        var lasers = GameObject.Instantiate(Prefabs.Load("Prefabs/Laser/LinearLaser")!);
        lasers.Transform.Position = new Vector3(0, -6, 0);
        kit.Frames(2);
        var ctrl = lasers.GetComponent<LaserCtrl>()!;
        Assert.Equal(2, ctrl.m_LinearLasers.Count);
        ctrl.LasersOff();
        // No frame runs between LasersOff and this check, so the switches must flip at once.
        Assert.All(ctrl.m_LinearLasers, b => Assert.False(b.GetSwitch()));
        ctrl.LasersOn();
        kit.Frames(2);
        Assert.All(ctrl.m_LinearLasers, b => Assert.Equal(5, b.Point.Count));

        var hit = Prefabs.Load("Prefabs/Effect/HitEffect")!;
        var fx = ObjectPool.GetInstance().GetObj(hit, new Vector3(1, 1, 0));
        kit.Frames(30); // 0.6 s: past its 0.5 s
        Assert.False(fx.ActiveSelf);
        // The free list is looked up by the template's name. One instance was taken out, so
        // exactly one must be back.
        Assert.Equal(1, ObjectPool.GetInstance().FreeCount("HitEffect"));
        Assert.True(kit.Fight.Errors.Count == 0, string.Join("\n", kit.Fight.Errors));
    }
}

/// <summary>Counts ticks without growing anything, for the allocation check.</summary>
public class CountingTarget : Behaviour, ILaserTarget
{
    /// <summary>
    /// Both overloads add to this one number, so the test need not know which of them a beam calls.
    /// </summary>
    public int Ticks;
    public void laserHit(float _index) => Ticks++;
    public void laserHit() => Ticks++;
}

[Collection("Sequential")]
public class BeamAllocationTests
{
    [Fact]
    public void Steady_frames_of_all_three_beams_touching_enemies_allocate_nothing()
    {
        using var kit = new BeamTestKit();
        // Reflecting beam, straight up into an enemy.
        var emitter = new GameObject("Reflect");
        emitter.Transform.Position = new Vector3(-3, -8, 0);
        emitter.AddComponent<EdgeCollider>();
        var reflect = emitter.AddComponent<LinearLaser>();
        // The emitter has no parent, so the fallback puts the three segments under the emitter
        // itself.
        for (var i = 0; i < 3; i++) reflect.m_Lasers.Add(BeamTestKit.Line("Seg" + i, emitter.Transform.Parent ?? emitter.Transform));
        reflect.MidEffect = BeamTestKit.EffectTemplate("Mid");

        // Contact-cut beam.
        var cast = new GameObject("spawncast");
        cast.Transform.Position = new Vector3(0, -8, 0);
        cast.AddComponent<LineRenderer>();
        cast.AddComponent<EdgeCollider>();
        cast.AddComponent<LaserTest>().EndEffect = BeamTestKit.EffectTemplate("Tip");

        // Trailing beam.
        var trail = new GameObject("Trail");
        trail.Transform.Position = new Vector3(3, -8, 0);
        trail.AddComponent<LineRenderer>();
        trail.AddComponent<EdgeCollider>();
        var nb = trail.AddComponent<NewlaserBullet>();
        nb.LaserPos = new GameObject("LaserPos").Transform;
        nb.bluetEffect = BeamTestKit.EffectTemplate("Hit");

        var targets = new List<CountingTarget>();
        // One target stands above each emitter at the same x, so each beam has to earn its own
        // ticks.
        foreach (var x in new[] { -3f, 0f, 3f })
        {
            var go = new GameObject("enemy" + x) { Tag = "enemy", Layer = BeamTestKit.EnemyLayer };
            go.Transform.Position = new Vector3(x, 3.5f, 0);
            go.AddComponent<BoxCollider>();
            targets.Add(go.AddComponent<CountingTarget>());
        }

        kit.Frames(60); // warm: lists, pools and buffers reach their size
        // Only the stepping is measured; the scene is built before the lambda runs.
        var allocated = AllocationMeter.Quietest(() =>
        {
            kit.Frames(100);
        });
        // Beams that missed could allocate nothing too, so ticks and cut height must prove the
        // contact before the zero means anything.
        Assert.All(targets, t => Assert.True(t.Ticks > 100));
        Assert.Equal(3.2f, cast.GetComponent<LaserTest>()!.TopY, 3);
        Assert.Equal(0, allocated);
    }
}
