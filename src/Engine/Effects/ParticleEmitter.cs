using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A particle effect on an object: camera-facing quads (a sprite, or plain squares) emitted along a cone
/// around <see cref="Direction"/> in the object's local space. It is stepped once per frame after every
/// per-frame and late hook and after the frame's destroys, so it emits from where its object ended the
/// frame. Disabling it or deactivating its object stops it and clears its particles; enabling it again
/// plays it when <see cref="PlayOnAwake"/> is set. As a renderer it has a sorting layer and order, and
/// its "_color" tints every particle.
/// </summary>
public class ParticleEmitter : Renderer
{
    public bool PlayOnAwake = true;
    public float Duration = 5f;
    public bool Looping = true;
    public float StartDelay;
    public float StartLifetime = 1f, StartLifetimeRandom;
    public float StartSpeed = 5f, StartSpeedRandom;
    public float StartSize = 1f, StartSizeRandom;
    public float StartRotation, StartRotationRandom;
    public float AngularVelocity;
    public Color StartColor = Color.White;
    public float EmissionRate = 10f;
    public int BurstCount;
    public float BurstTime;
    public int MaxParticles = 1000;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    /// <summary>Emission axis in local space. Forward (+z) by default: effects are built facing forward and
    /// turned −90° about x to face up the play field. Set (0, 1, 0) for an effect that is not turned.</summary>
    public Vector3 Direction = new(0, 0, 1);
    public float SpreadAngle = 25f;
    public float ShapeRadius;
    public Vector3 Gravity;
    /// <summary>Multiplies the start size over age / lifetime (0..1); unset or keyless leaves it alone.</summary>
    public AnimationCurve? SizeOverLife;
    public ColorGradient? ColorOverLife;
    /// <summary>Name of the particle sprite; empty draws plain squares.</summary>
    public string Sprite = "";
    /// <summary>0: a fresh seed from the game's random source at each Play; otherwise every Play repeats exactly.</summary>
    public int RandomSeed;
    public bool UseUnscaledTime;

    /// <summary>A limit far above any effect, so a bad value in content cannot ask for gigabytes.</summary>
    public const int ParticleLimit = 100_000;

    private ParticleSimulation? _sim;
    private static readonly List<ParticleEmitter> Family = new();

    internal ParticleSimulation Simulation
    {
        get
        {
            if (_sim != null) return _sim;
            if (MaxParticles > ParticleLimit) Log.Warning($"{this}: MaxParticles {MaxParticles} is above {ParticleLimit}; {ParticleLimit} used");
            return _sim = new ParticleSimulation(Capacity, SeedFor());
        }
    }

    private int Capacity => Math.Clamp(MaxParticles, 0, ParticleLimit);

    public bool IsPlaying => _sim?.IsPlaying ?? false;
    public bool IsEmitting => _sim?.IsEmitting ?? false;
    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAlive => _sim?.IsAlive ?? false;
    public int ParticleCount => _sim?.Count ?? 0;

    /// <summary>Starts emitting from the start of a cycle, with the emitters below it unless told otherwise.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        ForFamily(static e => e.PlaySelf());
    }

    /// <summary>Stops emitting (with the emitters below it unless told otherwise); live particles play out unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren) { StopSelf(clear); return; }
        if (clear) ForFamily(static e => e.StopSelf(true));
        else ForFamily(static e => e.StopSelf(false));
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear() => _sim?.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not, from where the object is now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || IsGone) return;
        var sim = Simulation;
        SyncCapacity(sim);
        var s = Settings();
        var t = Transform;
        sim.Emit(s, count, t.LocalToWorld, t.Rotation);
    }

    private void PlaySelf()
    {
        if (IsGone) return;
        if (!IsActiveAndEnabled) { Log.Warning($"{this}: Play on an inactive particle emitter is ignored"); return; }
        var sim = Simulation;
        SyncCapacity(sim);
        sim.Play(SeedFor());
    }

    private void StopSelf(bool clear) => _sim?.Stop(clear);

    private ulong SeedFor() => RandomSeed != 0 ? (ulong)(uint)RandomSeed : FxRandom.NextSeed();

    private void ForFamily(Action<ParticleEmitter> act)
    {
        // Children are gathered first so an emitter switched off by the call cannot upset the walk.
        Family.Clear();
        GetComponentsInChildren(Family);
        if (!Family.Contains(this)) Family.Insert(0, this);
        var count = Family.Count;
        for (int i = 0; i < count && i < Family.Count; i++) act(Family[i]);
        Family.Clear();
    }

    private void SyncCapacity(ParticleSimulation sim)
    {
        int want = Capacity;
        if (sim.Capacity != want) sim.SetCapacity(want);
    }

    internal ParticleSettings Settings() => new()
    {
        Duration = Duration, Looping = Looping, StartDelay = StartDelay,
        StartLifetime = StartLifetime, StartLifetimeRandom = StartLifetimeRandom,
        StartSpeed = StartSpeed, StartSpeedRandom = StartSpeedRandom,
        StartSize = StartSize, StartSizeRandom = StartSizeRandom,
        StartRotation = StartRotation, StartRotationRandom = StartRotationRandom, AngularVelocity = AngularVelocity,
        StartColor = StartColor, EmissionRate = EmissionRate, BurstCount = BurstCount, BurstTime = BurstTime,
        Space = SimulationSpace, Direction = Direction, SpreadAngle = SpreadAngle, ShapeRadius = ShapeRadius,
        Gravity = Gravity, SizeOverLife = SizeOverLife, ColorOverLife = ColorOverLife,
    };

    /// <summary>One frame of simulation; the effects system calls it.</summary>
    internal void Advance()
    {
        var sim = _sim;
        if (sim == null || !sim.IsAlive) return;
        SyncCapacity(sim);
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        ParticleSettings s;
        if (!sim.IsEmitting)
        {
            // Playing out (a hit's sparks after their cycle): the step emits nothing and reads only the space, the
            // gravity and the turn rate, so only those are gathered. Where the emitter stands is read only for a local
            // space's gravity, so an emitter without it does not work out its world matrix and turn every frame.
            s = new ParticleSettings { Space = SimulationSpace, Gravity = Gravity, AngularVelocity = AngularVelocity };
            if (s.Space == SimulationSpace.World || s.Gravity == Vector3.Zero)
            {
                sim.Step(s, dt, Matrix4x4.Identity, Quaternion.Identity);
                return;
            }
        }
        else s = Settings();
        var t = Transform;
        sim.Step(s, dt, t.LocalToWorld, t.Rotation);
    }

    internal Color32 TintedColor(Color c) => Tinted(c);
    internal SpriteSlot SpriteCache;

    protected internal override void Draw(DrawList list, in WorldView view)
    {
        if (ParticleCount > 0) EffectsSystem.DrawParticles(list, view, this);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        EffectsSystem.Register(this);
        if (PlayOnAwake) PlaySelfOnEnable();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        _sim?.Stop(clear: true);
        EffectsSystem.Unregister(this);
    }

    private void PlaySelfOnEnable()
    {
        var sim = Simulation;
        SyncCapacity(sim);
        sim.Play(SeedFor());
    }

    // A destroyed component may skip its disable; it must not stay listed.
    internal override void EngineDestroy() { base.EngineDestroy(); EffectsSystem.Unregister(this); }
}
