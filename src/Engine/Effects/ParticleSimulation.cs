using System.Numerics;
using Engine.Animation;

namespace Engine.Effects;

/// <summary>Where particles live once emitted: moving with the emitter, or left behind in the world.</summary>
public enum SimulationSpace { Local = 0, World = 1 }

/// <summary>The settings one step of a particle simulation reads. The emitter component fills it from its fields.</summary>
public struct ParticleSettings
{
    public float Duration;          // seconds of one emission cycle
    public bool Looping;
    public float StartDelay;        // seconds after Play before the first emission
    public float StartLifetime, StartLifetimeRandom;   // lifetime = StartLifetime + [0,1) × StartLifetimeRandom
    public float StartSpeed, StartSpeedRandom;
    public float StartSize, StartSizeRandom;
    public float StartRotation, StartRotationRandom;   // degrees
    public float AngularVelocity;                       // degrees per second
    public Color StartColor;
    public float EmissionRate;      // particles per second while emitting
    public int BurstCount;          // particles emitted at once, BurstTime seconds into each cycle
    public float BurstTime;
    public SimulationSpace Space;
    public Vector3 Direction;       // emission axis in the emitter's local space
    public float SpreadAngle;       // half-angle of the emission cone in degrees; 180 or more is every direction
    public float ShapeRadius;       // particles start inside a sphere of this radius around the emitter
    public Vector3 Gravity;         // world units per second², in world space
    public AnimationCurve? SizeOverLife; // multiplies the start size by age / lifetime (unset or keyless: 1)
    public ColorGradient? ColorOverLife; // multiplies the start colour by age / lifetime

    public static ParticleSettings Default => new()
    {
        Duration = 5f, Looping = true, StartLifetime = 1f, StartSpeed = 5f, StartSize = 1f,
        StartColor = FxColor.White, EmissionRate = 10f, Direction = new Vector3(0, 0, 1), SpreadAngle = 25f,
    };
}

/// <summary>
/// The particle simulation without any object around it: fixed arrays sized by the particle limit, dense
/// (a dying particle is replaced by the last one), no allocation while it runs. Time is what the caller
/// passes to <see cref="Step"/>.
/// </summary>
public sealed class ParticleSimulation
{
    private Vector3[] _pos = Array.Empty<Vector3>();
    private Vector3[] _vel = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private float[] _rot = Array.Empty<float>();
    private FxRandom _random;

    private bool _playing, _emitting, _burstDone;
    private float _time, _delayLeft, _emitAccumulator;

    public ParticleSimulation(int maxParticles = 1000, ulong seed = 0)
    {
        SetCapacity(maxParticles);
        _random = new FxRandom(seed != 0 ? seed : FxRandom.NextSeed());
    }

    /// <summary>Live particles; indices 0 .. Count-1 are valid.</summary>
    public int Count { get; private set; }
    public int Capacity => _pos.Length;

    /// <summary>From Play until Stop, or until a non-looping cycle has ended and its last particle has died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Playing, or particles are still alive after a stop.</summary>
    public bool IsAlive => _playing || Count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    /// <summary>Changes the particle limit. Live particles beyond the new limit are dropped. Allocates; not for every frame.</summary>
    public void SetCapacity(int maxParticles)
    {
        int n = Math.Max(0, maxParticles);
        if (n == _pos.Length) return;
        Array.Resize(ref _pos, n); Array.Resize(ref _vel, n); Array.Resize(ref _age, n);
        Array.Resize(ref _life, n); Array.Resize(ref _size, n); Array.Resize(ref _rot, n);
        if (Count > n) Count = n;
    }

    public void Reseed(ulong seed) => _random.Reseed(seed != 0 ? seed : FxRandom.NextSeed());

    /// <summary>Starts a cycle from its beginning. Playing while already emitting changes nothing.</summary>
    public void Play(ulong seed = 0)
    {
        if (_playing && _emitting) return;
        Reseed(seed);
        _playing = true; _emitting = true; _burstDone = false;
        _time = 0f; _emitAccumulator = 0f; _delayLeft = -1f; // the start delay is read at the first step
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false; _emitting = false;
        if (clear) Count = 0;
    }

    public void Clear() => Count = 0;

    /// <summary>
    /// Advances every live particle by <paramref name="dt"/>, removes those that reached their lifetime, then
    /// emits what the cycle asks for. New particles start at age 0 and move from the next step on.
    /// </summary>
    public void Step(in ParticleSettings s, float dt, in Matrix4x4 localToWorld, Quaternion worldRotation)
    {
        if (!(dt > 0f)) dt = 0f; // negative or NaN: nothing moves
        Vector3 gravity = s.Gravity;
        if (s.Space == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(worldRotation));
        Vector3 dv = gravity * dt;
        float spin = s.AngularVelocity * dt;

        int i = 0;
        while (i < Count)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                int last = --Count;
                _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last];
                _life[i] = _life[last]; _size[i] = _size[last]; _rot[i] = _rot[last];
                continue; // the moved particle is stepped at this same index
            }
            _age[i] = age;
            _vel[i] += dv;
            _pos[i] += _vel[i] * dt;
            _rot[i] += spin;
            i++;
        }

        if (_playing && _emitting) RunCycle(s, dt, localToWorld, worldRotation);
        if (_playing && !_emitting && Count == 0) _playing = false;
    }

    private void RunCycle(in ParticleSettings s, float dt, in Matrix4x4 m, Quaternion rot)
    {
        if (_delayLeft < 0f) _delayLeft = Math.Max(0f, s.StartDelay);
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft; // the part of this step after the delay runs the cycle
            _delayLeft = 0f;
        }

        float duration = s.Duration > 0f ? s.Duration : 0f;
        bool looping = s.Looping && duration > 0f; // a zero-length loop would burst every step
        float rate = s.EmissionRate > 0f && float.IsFinite(s.EmissionRate) ? s.EmissionRate : 0f;
        float remaining = dt;
        // A cycle boundary inside this step: emit up to it, then wrap or end. Bounded so a tiny duration
        // with a long step cannot spin.
        for (int guard = 0; guard < 64; guard++)
        {
            float toEnd = duration - _time;
            float part = Math.Min(remaining, Math.Max(0f, toEnd));
            _time += part;
            remaining -= part;

            if (s.BurstCount > 0 && !_burstDone && _time >= s.BurstTime && s.BurstTime <= duration)
            {
                _burstDone = true;
                Spawn(s, s.BurstCount, m, rot);
            }
            _emitAccumulator += rate * part;
            if (_emitAccumulator >= 1f)
            {
                float whole = MathF.Floor(_emitAccumulator);
                _emitAccumulator -= whole;
                // More than the limit cannot be kept anyway; this also keeps a huge rate from overflowing.
                Spawn(s, whole >= _pos.Length ? _pos.Length : (int)whole, m, rot);
            }

            if (_time < duration) return;
            if (!looping) { _emitting = false; return; }
            _time = 0f; _burstDone = false;
            if (remaining <= 0f) return;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as the limit allows.</summary>
    public void Emit(in ParticleSettings s, int count, in Matrix4x4 localToWorld, Quaternion worldRotation) =>
        Spawn(s, count, localToWorld, worldRotation);

    private void Spawn(in ParticleSettings s, int count, in Matrix4x4 m, Quaternion rot)
    {
        Vector3 axis = s.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Direction) : new Vector3(0, 0, 1);
        float cosSpread = s.SpreadAngle >= 180f ? -1f : MathF.Cos(Math.Max(0f, s.SpreadAngle) * (MathF.PI / 180f));
        Basis(axis, out var bx, out var by);
        for (int k = 0; k < count && Count < _pos.Length; k++)
        {
            // Uniform over the cap of the cone: cos θ uniform between cos(spread) and 1.
            float cz = 1f - _random.NextFloat() * (1f - cosSpread);
            float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
            float phi = _random.NextFloat() * MathF.Tau;
            Vector3 dir = axis * cz + bx * (sz * MathF.Cos(phi)) + by * (sz * MathF.Sin(phi));
            Vector3 offset = s.ShapeRadius > 0f ? _random.InsideUnitSphere() * s.ShapeRadius : Vector3.Zero;
            float speed = s.StartSpeed + _random.NextFloat() * s.StartSpeedRandom;
            if (!float.IsFinite(speed)) speed = 0f;

            int i = Count++;
            if (s.Space == SimulationSpace.World)
            {
                _pos[i] = Vector3.Transform(offset, m);
                _vel[i] = Vector3.Transform(dir, rot) * speed;
            }
            else
            {
                _pos[i] = offset;
                _vel[i] = dir * speed;
            }
            _age[i] = 0f;
            // Bad numbers from content (NaN, negative) must not make a particle immortal or invisible-but-alive forever.
            float life = s.StartLifetime + _random.NextFloat() * s.StartLifetimeRandom;
            _life[i] = life > 1e-4f ? (float.IsFinite(life) ? life : 1e6f) : 1e-4f;
            float size = s.StartSize + _random.NextFloat() * s.StartSizeRandom;
            _size[i] = size > 0f && float.IsFinite(size) ? size : 0f;
            float turn = s.StartRotation + _random.NextFloat() * s.StartRotationRandom;
            _rot[i] = float.IsFinite(turn) ? turn : 0f;
        }
    }

    private static void Basis(Vector3 axis, out Vector3 x, out Vector3 y)
    {
        Vector3 helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        x = Vector3.Normalize(Vector3.Cross(helper, axis));
        y = Vector3.Cross(axis, x);
    }

    /// <summary>Position in the simulation space (the emitter's local space, or the world).</summary>
    public Vector3 GetPosition(int i) => _pos[i];
    public Vector3 GetVelocity(int i) => _vel[i];
    public float GetAge(int i) => _age[i];
    public float GetLifetime(int i) => _life[i];
    /// <summary>Age over lifetime, 0 at birth and below 1 while alive.</summary>
    public float GetNormalizedAge(int i) => _age[i] / _life[i];
    public float GetRotation(int i) => _rot[i];
    /// <summary>The size the particle was born with, before any size over life.</summary>
    internal float GetStartSize(int i) => _size[i];
    public float GetSize(int i, in ParticleSettings s) =>
        _size[i] * (s.SizeOverLife is { Length: > 0 } c ? c.Evaluate(GetNormalizedAge(i)) : 1f);
    public Color GetColor(int i, in ParticleSettings s) =>
        s.ColorOverLife is { } g ? ColorAt(i, s.StartColor, g) : s.StartColor;
    /// <summary>The colour under a colour over life (the drawing reads the start colour and gradient from its emitter).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Color ColorAt(int i, Color start, ColorGradient overLife) => FxColor.Mul(start, overLife.Evaluate(GetNormalizedAge(i)));
}
