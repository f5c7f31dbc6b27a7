using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A small, fast, seedable generator (xoshiro128**). The same seed gives the same numbers on
/// every machine and .NET version, so tests and benchmark battles repeat exactly.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed) => SetSeed(seed);

    public void SetSeed(int seed)
    {
        // splitmix32 spreads any seed (0 included) over the whole state
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max], both ends included; the ends may come in either order.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float u = (NextUInt() >> 8) * (1f / 16777215f); // [0, 1] inclusive
        float r = minInclusive + (maxInclusive - minInclusive) * u;
        // rounding must not step past the ends
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>
    /// A random one of <paramref name="count"/> entries as the game picks them: the integer part of a
    /// draw from [0, count - margin], kept inside 0..count-1; -1 when there is nothing to pick.
    /// The margin is part of each caller's rule (it slightly favours the lower entries).
    /// </summary>
    public int Index(int count, float margin)
    {
        if (count <= 0) return -1;
        int i = (int)Range(0f, count - margin);
        return i < 0 ? 0 : i >= count ? count - 1 : i;
    }

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float l2 = v.LengthSquared();
                if (l2 <= 1f && l2 > 1e-6f) return v / MathF.Sqrt(l2);
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The one random source of the game. Seed it for a repeatable run.</summary>
public static class Rand
{
    public const int TestSeed = 12345;

    private static RandomSource source = new(Environment.TickCount);

    public static RandomSource Source => source;

    public static void Seed(int seed) => source.SetSeed(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => source.Value;

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);

    /// <summary>A random one of count entries: see <see cref="RandomSource.Index"/>.</summary>
    public static int Index(int count, float margin) => source.Index(count, margin);

    public static Vector3 InsideUnitSphere => source.InsideUnitSphere;
    public static Vector3 OnUnitSphere => source.OnUnitSphere;
    public static Vector2 InsideUnitCircle => source.InsideUnitCircle;
}
