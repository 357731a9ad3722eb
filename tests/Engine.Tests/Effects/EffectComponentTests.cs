/*
 * Checks particle emitters, trails, lines and their registration with the effects system by
 * running frames of 0.25 s and reading counts, positions and mesh corners. Mover gives objects a
 * steady motion, so expected places can be worked out from velocity and frame count.
 * ParticleEmitterTests covers playing, stopping, copying and cleaning up, and steps a bare
 * ParticleSimulation beside an emitter to compare them particle by particle. StripRendererTests
 * covers the points that trails and lines hold and the strips built from them. Inspecting a mesh
 * outside a frame needs a call to Rebuild first.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Effects;
using Engine.Tests.Core;

namespace Engine.Tests.Effects;

/// <summary>Moves its object by a fixed velocity in every per-frame hook.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>
    /// In units per second of game time: 4 moves the object 1 unit in a frame of 0.25 s.
    /// </summary>
    public Vector3 Velocity;
    protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

[Collection("Sequential")]
public sealed class ParticleEmitterTests : WorldTest
{
    /// <summary>
    /// A rate of 4 per second gives one particle a frame, and a lifetime of 1 s keeps at most four
    /// alive. The fixed seed makes runs repeatable; the bare simulation below relies on the same
    /// value 5.
    /// </summary>
    private static ParticleEmitter MakeEmitter(string name = "fx", bool active = true)
    {
        var go = new GameObject(name);
        // Must come before AddComponent: on an active object the emitter starts to play as soon as
        // it is added, before a test can change PlayOnAwake.
        if (!active) go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 4f; e.StartLifetime = 1f; e.RandomSeed = 5;
        return e;
    }

    /// <summary>
    /// 0.25 has an exact float value, so summed frame times meet lifetimes such as 1 s without
    /// rounding.
    /// </summary>
    public ParticleEmitterTests() { Host.FrameTime = 0.25f; }

    [Fact]
    public void Plays_on_enable_and_counts_follow_rate_and_lifetime_over_frames()
    {
        var e = MakeEmitter();
        Assert.True(e.IsPlaying);
        var counts = new List<int>();
        for (int f = 0; f < 6; f++) { Host.RunFrame(); counts.Add(e.ParticleCount); }
        // From the fifth frame on, one particle dies for each one born.
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, counts);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Deactivating_clears_and_stops_and_activating_plays_again_while_play_on_awake_is_off_waits_for_play()
    {
        var e = MakeEmitter();
        Host.RunFrames(3);
        e.GameObject.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
        e.GameObject.SetActive(true);
        Assert.True(e.IsPlaying);
        Host.RunFrame();
        // One and not four: playing starts over from nothing after the object was inactive.
        Assert.Equal(1, e.ParticleCount);

        var quiet = MakeEmitter("quiet", active: false);
        // Set while the object is still inactive, as it is enabling that starts the emitter.
        quiet.PlayOnAwake = false;
        quiet.GameObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(0, quiet.ParticleCount);
        quiet.Play();
        Host.RunFrames(2);
        Assert.Equal(2, quiet.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_emitters_below_unless_told_not_to()
    {
        var parent = MakeEmitter("parent");
        var child = MakeEmitter("child");
        child.Transform.SetParent(parent.Transform);
        // Both were playing since they were made, so this also shows that Stop reaches the child.
        parent.Stop(clear: true);
        Assert.False(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(child.IsPlaying);

        // This time the child is included, and two frames give it particles that can outlive the
        // stop.
        parent.Play();
        Host.RunFrames(2);
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.True(child.IsAlive); // stopped, not cleared: its particles play out
        // Four frames are 1 s, the full lifetime, so even the youngest particle is gone.
        Host.RunFrames(4);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void World_particles_are_left_behind_by_a_moving_emitter_and_local_ones_travel_with_it()
    {
        var world = MakeEmitter("world");
        var local = MakeEmitter("local");
        foreach (var e in new[] { world, local })
        {
            // The emitter is already playing, so it is stopped and emptied first; otherwise index
            // 0 might not be the particle emitted by hand.
            e.PlayOnAwake = false; e.Stop(clear: true);
            // No speed of its own and a life far longer than the test, so only the emitter's
            // motion can make a difference.
            e.StartSpeed = 0f; e.StartLifetime = 10f;
            e.SimulationSpace = e == world ? SimulationSpace.World : SimulationSpace.Local;
            // Placed before Emit, because a world particle keeps the place where it was born.
            e.Transform.Position = new Vector3(1, 2, 0);
            e.Emit(1);
            e.GameObject.AddComponent<Mover>().Velocity = new Vector3(4, 0, 0);
        }
        Host.RunFrames(2); // both move 2 units right
        Assert.Equal(new Vector3(1, 2, 0), world.Simulation.GetPosition(0));
        var localNow = world.Transform.Position.X; // same motion for both
        Assert.Equal(3f, localNow, 4);
        Assert.Equal(Vector3.Zero, local.Simulation.GetPosition(0)); // at the emitter, wherever it is
    }

    /// <summary>
    /// The columns are the simulation space, whether gravity acts, whether Stop cuts the cycle
    /// short at frame 1, and whether the emitter is played again at frame 12.
    /// </summary>
    public static TheoryData<SimulationSpace, bool, bool, bool> CycleEnds => new()
    {
        { SimulationSpace.World, false, false, false }, { SimulationSpace.World, true, false, false }, { SimulationSpace.Local, false, false, false },
        { SimulationSpace.Local, true, false, false }, { SimulationSpace.Local, true, true, false }, { SimulationSpace.World, true, true, false },
        { SimulationSpace.Local, true, false, true }, { SimulationSpace.World, false, true, true },
    };

    [Theory]
    [MemberData(nameof(CycleEnds))]
    public void Particles_play_out_after_the_cycle_ends_as_a_bare_simulation_of_the_moving_turning_emitter_gives(SimulationSpace space, bool gravity, bool stopped, bool playedAgain)
    {
        // A short cycle that ends (or is stopped) while the emitter moves and turns on a moving parent, its
        // particles living on: each frame against a bare simulation stepped with the emitter's world matrix and turn.
        // Played again while the old ones still live, it must emit from where the emitter has moved and turned since.
        var holder = new GameObject("holder");
        holder.AddComponent<Mover>().Velocity = new Vector3(-1, 0.5f, 0);
        var e = MakeEmitter();
        e.Transform.SetParent(holder.Transform, false);
        e.GameObject.AddComponent<Mover>().Velocity = new Vector3(2, 1, 0);
        // The cycle of 0.6 s is over within the third frame, while particles live 3 s, so nearly
        // the whole run is about particles that play out.
        e.Looping = false; e.Duration = 0.6f; e.EmissionRate = 20f; e.StartLifetime = 3f; e.StartSpeed = 1.5f;
        e.SpreadAngle = 40f; e.SimulationSpace = space; e.Direction = Vector3.UnitY;
        e.StartRotationRandom = 90f; e.AngularVelocity = 120f;
        if (gravity) e.Gravity = new Vector3(0.5f, -3f, 0);
        // Starts over once the settings are in place, so that emitter and bare simulation begin
        // the same cycle with the same seed.
        e.Stop(clear: true);
        e.Play();
        var bare = new ParticleSimulation(e.MaxParticles, 5);
        bare.Play(5);
        // Twelve frames are 3 s. Particles born after the start of the cycle are still alive then,
        // which the check before playing again and the one at the end depend on.
        for (int frame = 0; frame < (playedAgain ? 24 : 12); frame++)
        {
            // Turns are set before the frame and the Movers shift both objects during it, so the
            // emitter's world matrix changes every frame through its parent as well.
            e.Transform.LocalEulerAngles = new Vector3(0, 0, 25f * frame);
            holder.Transform.LocalEulerAngles = new Vector3(0, 0, -10f * frame);
            if (stopped && frame == 1) { e.Stop(); bare.Stop(); }
            if (frame == 12)
            {
                Assert.True(!e.IsEmitting && e.ParticleCount > 0, "the first cycle is over with its particles alive");
                e.Play();
                bare.Play(5);
            }
            Host.RunFrame();
            // Stepped after the frame, because only then does the transform hold the place the
            // Movers gave it, which is the one the emitter used.
            bare.Step(e.Settings(), Host.FrameTime, e.Transform.LocalToWorld, e.Transform.Rotation);
            Assert.Equal(bare.Count, e.ParticleCount);
            // The counts are equal by now, so an index is valid on both sides. Values are compared
            // exactly, without tolerance: both must do the same arithmetic and draw the same
            // random numbers.
            for (int i = 0; i < bare.Count; i++)
                Assert.True(bare.GetPosition(i) == e.Simulation.GetPosition(i) && bare.GetVelocity(i) == e.Simulation.GetVelocity(i)
                    && bare.GetRotation(i) == e.Simulation.GetRotation(i),
                    $"frame {frame}, particle {i}: {e.Simulation.GetPosition(i)} moving {e.Simulation.GetVelocity(i)} turned {e.Simulation.GetRotation(i)}, bare {bare.GetPosition(i)} moving {bare.GetVelocity(i)} turned {bare.GetRotation(i)}");
        }
        Assert.False(e.IsEmitting);
        Assert.True(e.ParticleCount > 0);
    }

    [Fact]
    public void An_effect_turned_minus_90_about_x_emits_up_the_play_field_by_default()
    {
        var e = MakeEmitter();
        e.Stop(clear: true);
        e.SpreadAngle = 0f; e.StartSpeed = 2f; e.SimulationSpace = SimulationSpace.World;
        // A turn of -90 degrees about x carries the axis (0, 0, 1) to (0, 1, 0), so a speed of 2
        // becomes the velocity (0, 2, 0). A small tolerance is needed as the sine and cosine are
        // rounded.
        e.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        e.Emit(1);
        var v = e.Simulation.GetVelocity(0);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), v) < 1e-4f, $"velocity {v}");

        // unturned, the default axis points into the screen; a flat effect sets its own
        e.Transform.LocalEulerAngles = Vector3.Zero;
        e.Direction = Vector3.UnitY;
        e.Emit(1);
        // No frame has run, so the first particle is still at index 0 and the new one is at index
        // 1.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), e.Simulation.GetVelocity(1)) < 1e-4f);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_unless_the_emitter_runs_on_real_time()
    {
        var scaled = MakeEmitter("scaled");
        var real = MakeEmitter("real");
        real.UseUnscaledTime = true;
        Host.RunFrames(2);
        Time.TimeScale = 0f;
        Host.RunFrames(3);
        Assert.Equal(2, scaled.ParticleCount);
        // Five frames of real time gave five particles, but the first has reached its lifetime of
        // 1 s. The scaled emitter keeps the two it had before the freeze.
        Assert.Equal(4, real.ParticleCount);
    }

    [Fact]
    public void A_copy_gets_the_settings_and_its_own_particles()
    {
        var e = MakeEmitter();
        e.EmissionRate = 8f;
        e.SizeOverLife = AnimationCurve.Linear(0f, 1, 1f, 0);
        Host.RunFrames(2);
        // Copied while the source holds four particles (8 per second for 0.5 s), so the zero below
        // shows that they are not shared or copied.
        var copy = GameObject.Instantiate(e.GameObject).GetComponent<ParticleEmitter>()!;
        Assert.Equal(8f, copy.EmissionRate);
        Assert.Equal(0.5f, copy.SizeOverLife!.Evaluate(0.5f), 3);
        Assert.Equal(0, copy.ParticleCount);
        Assert.True(copy.IsPlaying);
        Host.RunFrame();
        Assert.Equal(2, copy.ParticleCount);
        // Three frames at two a frame; none is 1 s old yet.
        Assert.Equal(6, e.ParticleCount);
    }

    [Fact]
    public void Nothing_stays_listed_after_objects_and_components_are_destroyed_or_deactivated()
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("fx" + i);
            go.AddComponent<ParticleEmitter>();
            go.AddComponent<TrailRenderer>();
            go.AddComponent<LineRenderer>();
            go.AddComponent<ScreenFade>();
            go.AddComponent<Engine.Cameras.CameraFollow>();
            objects.Add(go);
        }
        Host.RunFrame();
        // Ten objects with five effect components each. The exact number also needs a list with no
        // entries from other tests.
        Assert.Equal(50, EffectsSystem.ListedCount);
        for (int i = 0; i < 5; i++) GameObject.Destroy(objects[i]);
        for (int i = 5; i < 8; i++) objects[i].SetActive(false);
        GameObject.Destroy(objects[8].GetComponent<ParticleEmitter>());
        // Destroy takes effect at the end of a frame, so the count is read only after one has run.
        Host.RunFrame();
        // Objects 8 and 9 are left, and object 8 has lost its emitter: 4 + 5 = 9.
        Assert.Equal(2 * 5 - 1, EffectsSystem.ListedCount);
    }

    [Fact]
    public void A_destroyed_emitter_is_dropped_and_calls_on_it_are_harmless()
    {
        var e = MakeEmitter();
        Host.RunFrame();
        GameObject.Destroy(e.GameObject);
        Host.RunFrame();
        // The variable still refers to the component after its object is gone. Emit must add
        // nothing and none of the calls may log an error.
        e.Play(); e.Emit(3); e.Stop();
        Host.RunFrame();
        Assert.Equal(0, e.ParticleCount);
        Assert.Empty(Errors);
    }
}

[Collection("Sequential")]
public sealed class StripRendererTests : WorldTest
{
    public StripRendererTests() { Host.FrameTime = 0.25f; }

    [Fact]
    public void A_trail_lays_points_as_its_object_moves_and_drops_them_after_its_lifetime()
    {
        var go = new GameObject("shot");
        var trail = go.AddComponent<TrailRenderer>();
        // A frame moves the object 1 unit, more than the 0.5 needed for a new point, so a point is
        // laid every frame.
        trail.Lifetime = 1f; trail.MinVertexDistance = 0.5f;
        go.AddComponent<Mover>().Velocity = new Vector3(0, 4, 0); // 1 unit a frame
        var counts = new List<int>();
        for (int f = 0; f < 7; f++) { Host.RunFrame(); counts.Add(trail.PointCount); }
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4, 4 }, counts);
        // Index 0 is the oldest point. After frame 7 the point of frame 3 is exactly 1 s old and
        // has been dropped.
        Assert.Equal(4f, trail.GetPoint(0).Y, 4); // points laid at frames 4..7
        Assert.Equal(7f, trail.GetPoint(3).Y, 4);

        trail.Emitting = false;
        Host.RunFrames(2);
        // No new points are laid, so only those of frames 6 and 7 are younger than 1 s; two frames
        // later these are gone too.
        Assert.Equal(2, trail.PointCount);
        Host.RunFrames(2);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_trail_starts_empty_at_each_enable_so_a_pooled_shot_draws_no_streak()
    {
        var go = new GameObject("shot");
        var trail = go.AddComponent<TrailRenderer>();
        go.AddComponent<Mover>().Velocity = new Vector3(4, 0, 0);
        Host.RunFrames(3);
        Assert.Equal(3, trail.PointCount);
        go.SetActive(false);
        go.Transform.Position = new Vector3(-50, 0, 0);
        go.SetActive(true);
        // Empty right after enabling, before a frame runs. A point kept from the old place would
        // be joined to the new one by a long strip.
        Assert.Equal(0, trail.PointCount);
        Host.RunFrame();
        Assert.Equal(1, trail.PointCount);
        // The Mover has added 1 unit by then, so the point lies near -49.
        Assert.True(trail.GetPoint(0).X < -40f);
    }

    [Fact]
    public void The_width_multiplier_scales_the_trail_strip()
    {
        var go = new GameObject("shot");
        var trail = go.AddComponent<TrailRenderer>();
        trail.StartWidth = 1f; trail.EndWidth = 1f; trail.MinVertexDistance = 0f;
        go.AddComponent<Mover>().Velocity = new Vector3(0, 4, 0);
        Host.RunFrames(3);
        trail.WidthMultiplier = 0.25f;
        trail.Rebuild();
        var p = trail.Mesh.Positions;
        // The first two corners are the two sides of the strip at one point, so their distance is
        // the width: 1 times 0.25.
        Assert.Equal(0.25f, Vector2.Distance(p[0], p[1]), 4);
        trail.WidthMultiplier = 0f;
        trail.Rebuild();
        Assert.Equal(0f, Vector2.Distance(trail.Mesh.Positions[0], trail.Mesh.Positions[1]), 4);
    }

    [Fact]
    public void A_local_line_moves_with_its_object_and_a_world_line_stays()
    {
        var go = new GameObject("beam");
        var line = go.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.2f;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(0, 3, 0) });
        go.Transform.Position = new Vector3(2, 1, 0);

        line.Rebuild();
        // By default the points are world positions and the object's place (2, 1) is ignored. The
        // corner lies half the width, 0.1, beside the first point.
        Assert.Equal(new Vector2(-0.1f, 0f), line.Mesh.Positions[0]);

        line.UseWorldSpace = false;
        line.Rebuild();
        var p = line.Mesh.Positions;
        // Now the object's place is added: the first point is at (2, 1) and the second at (2, 4),
        // with corners 0.1 to either side. Corner 3 is on the far side of the second point.
        Assert.Equal(1.9f, p[0].X, 4); Assert.Equal(1f, p[0].Y, 4);
        Assert.Equal(2.1f, p[3].X, 4); Assert.Equal(4f, p[3].Y, 4);
    }

    [Fact]
    public void Positions_from_content_seed_the_line_and_a_bad_index_is_logged_not_thrown()
    {
        var go = new GameObject("beam");
        go.SetActive(false);
        var line = go.AddComponent<LineRenderer>();
        // Assigned while the object is inactive, as content loading would leave it; the line has
        // these points once it is enabled.
        line.Positions = new[] { new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        go.SetActive(true);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        // Only indices 0 and 1 exist. The call must log an error naming the index and return
        // without throwing.
        line.SetPosition(5, Vector3.One);
        Assert.Contains(Errors, m => m.Contains("SetPosition(5)"));
        // A line without points must rebuild to an empty mesh rather than keep its former corners.
        line.PositionCount = 0;
        line.Rebuild();
        Assert.Equal(0, line.Mesh.VertexCount);
    }
}
