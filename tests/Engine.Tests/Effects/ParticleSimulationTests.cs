/*
 * Checks ParticleSimulation by driving it with fixed time steps and comparing counts, ages,
 * positions and colours with values worked out by hand. Particles come from Play followed by Step,
 * which emits by rate and burst, or directly from Emit, which needs no Play. The settings are
 * passed to each call rather than held by the test's simulation, so a test can change them between
 * steps. Seeds are fixed throughout, which makes the random spread, speed and lifetime repeatable.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Effects;

namespace Engine.Tests.Effects;

public class ParticleSimulationTests
{
    private const float Dt = 0.25f; // exact in binary, so counts at boundaries are not float luck

    private static ParticleSettings Settings(float rate = 4f, float lifetime = 1f, bool looping = true, float duration = 5f)
    {
        var s = ParticleSettings.Default;
        s.EmissionRate = rate; s.StartLifetime = lifetime; s.Looping = looping; s.Duration = duration;
        return s;
    }

    /// <summary>
    /// Keeps the emitter at the origin without rotation, so local and world coordinates coincide;
    /// tests about the emitter's placement call Step themselves.
    /// </summary>
    private static void Run(ParticleSimulation sim, in ParticleSettings s, int frames)
    {
        for (int i = 0; i < frames; i++) sim.Step(s, Dt, Matrix4x4.Identity, Quaternion.Identity);
    }

    [Theory]
    // rate 4/s, lifetime 1 s, 0.25 s frames: one particle a frame, each living four frames
    [InlineData(true, new[] { 1, 2, 3, 4, 4, 4, 4, 4 })]
    // one cycle of 1 s: four particles, then they die one a frame and the system stops
    [InlineData(false, new[] { 1, 2, 3, 4, 3, 2, 1, 0 })]
    public void Counts_follow_rate_and_lifetime_frame_by_frame(bool looping, int[] expected)
    {
        var s = Settings(looping: looping, duration: 1f);
        var sim = new ParticleSimulation(100, seed: 7);
        sim.Play();
        for (int f = 0; f < expected.Length; f++)
        {
            Run(sim, s, 1);
            Assert.True(expected[f] == sim.Count, $"frame {f + 1}: expected {expected[f]}, got {sim.Count}");
        }
        // The system that does not loop stops playing by itself, and it is no longer alive because
        // its last particle died in frame 8.
        Assert.Equal(looping, sim.IsPlaying);
        Assert.Equal(looping, sim.IsAlive);
    }

    [Fact]
    public void Stop_lets_live_particles_play_out_and_stop_with_clear_empties_at_once()
    {
        var s = Settings();
        var sim = new ParticleSimulation(100, seed: 1);
        sim.Play();
        Run(sim, s, 3);
        // A plain Stop ends emission only: IsPlaying turns false at once, while IsAlive stays true
        // as long as particles remain.
        sim.Stop();
        Assert.False(sim.IsPlaying);
        Assert.True(sim.IsAlive);
        Run(sim, s, 1);
        Assert.Equal(3, sim.Count); // nothing new, none old enough yet
        Run(sim, s, 1);
        Assert.Equal(2, sim.Count); // the oldest died
        // Frames 6 and 7 take the particles born in frames 2 and 3, one each.
        Run(sim, s, 2);
        Assert.Equal(0, sim.Count);
        Assert.False(sim.IsAlive);

        sim.Play();
        Run(sim, s, 3);
        // No step follows, so the count must already be zero when Stop returns.
        sim.Stop(clear: true);
        Assert.Equal(0, sim.Count);
    }

    [Fact]
    public void The_particle_limit_caps_bursts_rate_and_emit()
    {
        var s = Settings(rate: 40f);
        s.BurstCount = 20;
        var sim = new ParticleSimulation(5, seed: 3);
        sim.Play();
        // This single frame asks for 30 particles, 20 from the burst and 40 × 0.25 = 10 from the
        // rate, but only 5 fit.
        Run(sim, s, 1);
        Assert.Equal(5, sim.Count);
        sim.Emit(s, 10, Matrix4x4.Identity, Quaternion.Identity);
        Assert.Equal(5, sim.Count);
        Assert.Equal(5, sim.Capacity);
    }

    [Fact]
    public void A_burst_fires_once_per_cycle_at_its_time_and_the_start_delay_holds_everything_back()
    {
        // With no rate and a lifetime of 10 s, longer than the 2.25 s simulated, the count changes
        // only when a burst fires.
        var s = Settings(rate: 0f, lifetime: 10f, duration: 1f);
        s.BurstCount = 3; s.BurstTime = 0.5f; s.StartDelay = 0.5f;
        var sim = new ParticleSimulation(100, seed: 3);
        sim.Play();
        var counts = new int[9];
        for (int f = 0; f < counts.Length; f++) { Run(sim, s, 1); counts[f] = sim.Count; }
        // two frames of delay, burst 0.5 s into the first cycle (frame 4) and the second (frame 8)
        Assert.Equal(new[] { 0, 0, 0, 3, 3, 3, 3, 6, 6 }, counts);
    }

    [Fact]
    public void Emit_works_while_stopped_and_the_particles_are_simulated()
    {
        var s = Settings();
        s.SpreadAngle = 0f; s.Direction = new Vector3(0, 1, 0); s.StartSpeed = 2f; s.Space = SimulationSpace.Local;
        var sim = new ParticleSimulation(10, seed: 5);
        sim.Emit(s, 1, Matrix4x4.Identity, Quaternion.Identity);
        Assert.False(sim.IsPlaying);
        // With no spread the direction is exactly +y, so two frames at speed 2 move the particle 2
        // × 0.5 = 1 unit.
        Run(sim, s, 2);
        Assert.Equal(1, sim.Count);
        AssertNear(new Vector3(0, 1, 0), sim.GetPosition(0));
    }

    [Theory]
    // life 2 s; size 2 × (1 → 0.5); colour (1,1,1,0.5) × (white → transparent red)
    [InlineData(0.5f, 1.75f, 0.75f, 0.375f)]
    [InlineData(1.0f, 1.5f, 0.5f, 0.25f)]
    [InlineData(1.5f, 1.25f, 0.25f, 0.125f)]
    public void Size_and_colour_over_life_at_chosen_ages(float age, float size, float green, float alpha)
    {
        var s = Settings(lifetime: 2f);
        s.StartSize = 2f;
        s.SizeOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
        s.StartColor = new Color(1f, 1f, 1f, 0.5f);
        s.ColorOverLife = ColorGradient.Linear(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0));
        var sim = new ParticleSimulation(10, seed: 5);
        sim.Emit(s, 1, Matrix4x4.Identity, Quaternion.Identity);
        // The ages are multiples of Dt, so the cast drops nothing: 0.5 / 0.25 is 2 frames. At that
        // age a quarter of the life has passed, giving size 2 × 0.875 = 1.75, green 0.75 and alpha
        // 0.5 × 0.75 = 0.375.
        Run(sim, s, (int)(age / Dt));
        Assert.Equal(age, sim.GetAge(0), 5);
        Assert.Equal(size, sim.GetSize(0, s), 4);
        var c = sim.GetColor(0, s);
        Assert.Equal(1f, c.R, 4);
        Assert.Equal(green, c.G, 4);
        Assert.Equal(alpha, c.A, 4);
    }

    [Fact]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_are_kept_relative_to_the_emitter()
    {
        // emitter at (3,0,0), turned 90° about z: its local +y points along world -x
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // System.Numerics transforms row vectors, so the left factor acts first: rotate, then
        // translate. The other order would swing the emitter's position around the origin.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(3, 0, 0);
        foreach (var space in new[] { SimulationSpace.World, SimulationSpace.Local })
        {
            var s = Settings();
            s.SpreadAngle = 0f; s.Direction = Vector3.UnitY; s.StartSpeed = 4f; s.Space = space;
            var sim = new ParticleSimulation(10, seed: 9);
            sim.Emit(s, 1, m, rot);
            // the emitter moves away; a world particle does not care
            var moved = Matrix4x4.CreateTranslation(100, 0, 0);
            sim.Step(s, 0.5f, moved, Quaternion.Identity);
            // Both travel 4 × 0.5 = 2 units. The world particle goes from (3,0,0) along -x to
            // (1,0,0); the local one reads (0,2,0), with neither emitter matrix in the result.
            if (space == SimulationSpace.World) AssertNear(new Vector3(1, 0, 0), sim.GetPosition(0));
            else AssertNear(new Vector3(0, 2, 0), sim.GetPosition(0));
        }
    }

    [Fact]
    public void Gravity_is_a_world_acceleration_even_for_local_particles()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var s = Settings(lifetime: 10f);
        s.StartSpeed = 0f; s.Gravity = new Vector3(0, -2, 0); s.Space = SimulationSpace.Local;
        var sim = new ParticleSimulation(10, seed: 9);
        sim.Emit(s, 1, m, rot);
        sim.Step(s, 1f, m, rot);
        // The stored position is local, so it goes back through the emitter's matrix: gravity has
        // to appear as (-2,0,0) in local axes to come out as (0,-2,0) here. The distance of 2
        // after one 1 s step also shows that velocity is updated before position; the exact fall
        // would be 1.
        var world = Vector3.Transform(sim.GetPosition(0), m);
        AssertNear(new Vector3(0, -2, 0), world);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Directions_stay_inside_the_cone_and_fill_it(float spread)
    {
        var s = Settings();
        s.Direction = new Vector3(0, 1, 0); s.SpreadAngle = spread; s.StartSpeed = 1f;
        var sim = new ParticleSimulation(500, seed: 11);
        sim.Emit(s, 500, Matrix4x4.Identity, Quaternion.Identity);
        float widest = 0f;
        for (int i = 0; i < sim.Count; i++)
        {
            var v = Vector3.Normalize(sim.GetVelocity(i));
            // The cone's axis is +y, so Y of the unit vector is the cosine of the angle. Rounding
            // can push it just past 1, where Acos gives NaN and the check below would fail, hence
            // the clamp.
            float angle = MathF.Acos(Math.Clamp(v.Y, -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= spread + 0.01f, $"{angle}° outside a {spread}° cone");
            widest = MathF.Max(widest, angle);
        }
        // The upper bound alone would pass if every particle flew along the axis. With 500 samples
        // at least one must come within a tenth of the edge, which is 81° or more for a 90° cone.
        Assert.True(widest >= spread * 0.9f, $"widest {widest}° of a {spread}° cone");
    }

    [Fact]
    public void A_fixed_seed_replays_the_same_particles()
    {
        var s = Settings();
        // Every random source is switched on, so a draw taken in a different order would show up
        // in the positions.
        s.SpreadAngle = 180f; s.StartSpeedRandom = 3f; s.StartLifetimeRandom = 1f; s.ShapeRadius = 1f;
        var a = new ParticleSimulation(100); var b = new ParticleSimulation(100);
        a.Play(seed: 42); b.Play(seed: 42);
        Run(a, s, 6); Run(b, s, 6);
        Assert.Equal(a.Count, b.Count);
        // Compared without tolerance, since a replay must give identical values.
        for (int i = 0; i < a.Count; i++) Assert.Equal(a.GetPosition(i), b.GetPosition(i));
        var c = new ParticleSimulation(100);
        c.Play(seed: 43);
        Run(c, s, 6);
        Assert.NotEqual(a.GetPosition(0), c.GetPosition(0));
    }

    [Fact]
    public void Running_at_the_limit_allocates_nothing()
    {
        var s = Settings(rate: 2000f, lifetime: 0.5f);
        s.SizeOverLife = AnimationCurve.Linear(0f, 1, 1f, 0);
        s.ColorOverLife = ColorGradient.Linear(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        var sim = new ParticleSimulation(1000, seed: 2);
        sim.Play();
        // Brings the simulation to its limit before measuring, so first-time costs stay out of the
        // result. Rate times lifetime, 2000 × 0.5, equals the capacity of 1000.
        Run(sim, s, 10);
        float sink = 0;
        var quietest = AllocationMeter.Quietest(() =>
        {
            for (int f = 0; f < 200; f++)
            {
                sim.Step(s, 1f / 60f, Matrix4x4.Identity, Quaternion.Identity);
                // Evaluates the curve and gradient for each live particle, so those reads are
                // covered by the zero-allocation check too.
                for (int i = 0; i < sim.Count; i++) sink += sim.GetSize(i, s) + sim.GetColor(i, s).A;
            }
        });
        Assert.Equal(1000, sim.Count);
        Assert.Equal(0, quietest);
        Assert.True(sink > 0);
    }

    [Theory]
    [InlineData("lifetime NaN", float.NaN, 4f, 1f)]
    [InlineData("negative lifetime", -3f, 4f, 1f)]
    [InlineData("rate NaN", 1f, float.NaN, 1f)]
    [InlineData("rate beyond any count", 1f, float.MaxValue, 1f)]
    [InlineData("speed infinite", 1f, 4f, float.PositiveInfinity)]
    public void Bad_numbers_neither_stall_the_limit_nor_poison_positions(string label, float lifetime, float rate, float speed)
    {
        var s = Settings(rate: rate, lifetime: lifetime);
        s.StartSpeed = speed;
        var sim = new ParticleSimulation(50, seed: 4);
        sim.Play();
        Run(sim, s, 40);
        Assert.True(sim.Count <= 50, label);
        for (int i = 0; i < sim.Count; i++)
            Assert.True(float.IsFinite(sim.GetPosition(i).X) && float.IsFinite(sim.GetPosition(i).Y), label);
        // whatever happened, emission goes on and dead particles make room
        s = Settings();
        // Eight frames are 2 s, enough for leftovers with a 1 s life to die and for the count to
        // settle at 4 × 1 = 4. A particle that never aged out would leave the count too high.
        Run(sim, s, 8);
        Assert.Equal(4, sim.Count);
    }

    /// <summary>
    /// A NaN distance makes the comparison false, so a poisoned position fails instead of slipping
    /// through.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
