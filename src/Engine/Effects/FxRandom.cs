using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// A small seeded generator owned by one effect. Each emitter draws its seed from the game's random source
/// once when it starts playing, so its particles repeat exactly for a given seed and per-particle draws never
/// shift the game's own sequence.
/// </summary>
public struct FxRandom
{
    private ulong _state;

    public FxRandom(ulong seed) { _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed; }

    public void Reseed(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>splitmix64: cheap, well spread, and any seed is a good one.</summary>
    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [min, max); answers min when max is not above it.</summary>
    public float Range(float min, float max) => max > min ? min + (max - min) * NextFloat() : min;

    public Vector3 InsideUnitSphere()
    {
        // Rejection keeps the distribution uniform; the loop ends with near certainty within a few draws.
        for (int i = 0; i < 32; i++)
        {
            var v = new Vector3(NextFloat() * 2 - 1, NextFloat() * 2 - 1, NextFloat() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    public Vector3 OnUnitSphere()
    {
        float z = NextFloat() * 2 - 1;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A seed for an emitter that was given none, drawn from the game's one random source so a
    /// seeded game replays its effects too.</summary>
    internal static ulong NextSeed()
    {
        var src = GameRandom.Source;
        return ((ulong)src.NextUInt() << 32) | src.NextUInt();
    }
}
