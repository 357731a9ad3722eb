using System.Numerics;

namespace Engine;

/// <summary>
/// A small, fast, seedable generator (xoshiro128**, seeded through splitmix64). Its sequence depends on
/// the seed alone, never on the runtime's own generator, so a seeded fight replays the same everywhere.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the all-zero state never leaves zero
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An int from <paramref name="min"/> up to but not including <paramref name="max"/>; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift with rejection: unbiased for every span.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included (order does not matter).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A point inside (or on) the unit circle, uniform over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Range(-1f, 1f), y = Range(-1f, 1f);
                if (x * x + y * y <= 1f) return new Vector2(x, y);
            }
        }
    }

    /// <summary>A point inside (or on) the unit sphere, uniform over its volume.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                float x = Range(-1f, 1f), y = Range(-1f, 1f), z = Range(-1f, 1f);
                if (x * x + y * y + z * z <= 1f) return new Vector3(x, y, z);
            }
        }
    }

    /// <summary>A point on the unit circle.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}

/// <summary>
/// The one random source of the whole game. Seed it to replay a fight; tests seed it or swap
/// <see cref="Source"/>. Not for use from other threads.
/// </summary>
public static class GameRandom
{
    /// <summary>The live generator; seeded from the clock at start.</summary>
    public static RandomSource Source { get; set; } = new(Environment.TickCount);

    public static void Seed(int seed) => Source.Seed(seed);

    /// <summary>An int from min up to but not including max (min when max ≤ min).</summary>
    public static int Range(int min, int max) => Source.Range(min, max);
    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);
    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => Source.Value;
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;
    public static Vector2 OnUnitCircle => Source.OnUnitCircle;
}
