using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// A small seeded generator owned by one effect. Each emitter draws its seed once when it starts playing,
/// so its particles repeat exactly for a given seed and never disturb another system's sequence.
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

    /// <summary>Seeds for emitters that were given none. Replaced by the game's random source where one is set.</summary>
    internal static Func<ulong>? SeedSource;
    private static ulong _fallbackCounter = 0x5EED;

    internal static ulong NextSeed()
    {
        var src = SeedSource;
        if (src != null) return src();
        return unchecked(_fallbackCounter = _fallbackCounter * 6364136223846793005UL + 1442695040888963407UL);
    }
}
