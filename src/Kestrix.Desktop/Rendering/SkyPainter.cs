using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrix.Engine;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Paints a sky material: the background and nebula colour for any direction, and the star list.
/// Pure code and deterministic for a seed, so the same material always gives the same sky.
/// Directions are engine space.
/// </summary>
public static class SkyPainter
{
    public struct Star
    {
        public Vector3 Direction;
        public float Size;      // degrees
        public Color Color;
    }

    /// <summary>Colour of the sky (without stars) looking along a unit direction.</summary>
    // painted once per sky, a million and a half times: compiled fully from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Background(SkyMaterial m, Vector3 dir)
    {
        float s = MathF.Max(0.2f, m.nebulaScale);
        var o = SeedOffset(m.starSeed);
        var p = dir * s + o;
        float cloud = Fbm(p, 5);
        float tint = Fbm(p * 0.7f + new Vector3(17.3f, -4.1f, 9.7f), 2);
        float dust = Fbm(p * 2.3f + new Vector3(-8.2f, 3.3f, 1.1f), 3);
        float band = Band(m, dir);
        // coverage moves the threshold where cloud turns into clear space
        float edge = 1f - Math.Clamp(m.nebulaCoverage, 0f, 1f);
        float density = SmoothStep(edge - 0.25f, edge + 0.3f, cloud * 0.85f + band * 0.35f);
        density *= 0.55f + 0.45f * SmoothStep(0.25f, 0.75f, dust); // dark lanes of dust
        NebulaColors(m, out var colA, out var colB);
        var neb = Color.Lerp(colA, colB, SmoothStep(0.3f, 0.7f, tint));
        float glow = density * m.nebulaIntensity + band * 0.08f * m.nebulaIntensity;
        var c = Color.Lerp(m.bottom, m.top, dir.Y * 0.5f + 0.5f) + neb * glow;
        // a faint brighter core where clouds are densest
        float core = SmoothStep(0.7f, 1f, density) * 0.25f * m.nebulaIntensity;
        c += new Color(core, core * 0.9f, core * 0.8f, 0);
        c.a = 1;
        return c;
    }

    /// <summary>The cloud colours: the material's own, or two hues made from its top colour.</summary>
    public static void NebulaColors(SkyMaterial m, out Color a, out Color b)
    {
        a = m.nebulaColorA;
        b = m.nebulaColorB;
        if (a.a > 0 && b.a > 0) return;
        var t = m.top;
        float max = MathF.Max(t.r, MathF.Max(t.g, t.b));
        var baseColor = max < 1e-4f ? new Color(0.3f, 0.1f, 0.4f) : new Color(t.r / max * 0.42f, t.g / max * 0.42f, t.b / max * 0.42f);
        if (a.a <= 0) a = baseColor;
        // the second hue: channels turned round, so clouds have two tones of the sky's colour
        if (b.a <= 0) b = new Color(baseColor.b * 0.55f + baseColor.g * 0.2f, baseColor.r * 0.45f + baseColor.b * 0.35f, baseColor.g * 0.4f + baseColor.r * 0.5f);
        a.a = 1; b.a = 1;
    }

    private static float Band(SkyMaterial m, Vector3 dir)
    {
        if (m.bandAxis.LengthSquared() < 1e-6f) return 0f;
        float d = Vector3.Dot(dir, Vector3.Normalize(m.bandAxis));
        return MathF.Exp(-d * d * 18f);
    }

    /// <summary>The star field: most stars dim and small, a few bright ones, more of them along the band.</summary>
    public static Star[] Stars(SkyMaterial m)
    {
        int n = Math.Max(0, m.StarCount);
        var stars = new Star[n];
        var rng = new Random(m.starSeed * 7919 + 13);
        var axis = m.bandAxis.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(m.bandAxis);
        for (int i = 0; i < n; i++)
        {
            Vector3 d = RandomDirection(rng);
            if (axis != Vector3.Zero && rng.NextDouble() < 0.35)
            {
                // squeeze towards the band's plane
                float h = Vector3.Dot(d, axis);
                d = Vector3.Normalize(d - axis * h * 0.85f);
            }
            float mag = MathF.Pow((float)rng.NextDouble(), 3.5f); // many faint, few bright
            float bright = (0.18f + 0.82f * mag) * m.starBrightness;
            float temp = (float)rng.NextDouble();
            var tint = temp < 0.15f ? new Color(1f, 0.75f, 0.55f) : temp < 0.35f ? new Color(0.7f, 0.8f, 1f) : temp < 0.45f ? new Color(1f, 0.95f, 0.75f) : new Color(1f, 1f, 1f);
            stars[i] = new Star
            {
                Direction = d,
                Size = m.starSize * (0.8f + 2.2f * mag),
                Color = new Color(tint.r * bright, tint.g * bright, tint.b * bright, 1f),
            };
        }
        return stars;
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = (float)rng.NextDouble() * 2 - 1;
        float a = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// The unit direction (library space) of a cube-map texel: face order +x, -x, +y, -y, +z, -z;
    /// s, t in 0..1 across the face, t growing down the rows.
    /// </summary>
    public static Vector3 CubeDirection(int face, float s, float t)
    {
        float sc = 2 * s - 1, tc = 2 * t - 1;
        var d = face switch
        {
            0 => new Vector3(1, -tc, -sc),
            1 => new Vector3(-1, -tc, sc),
            2 => new Vector3(sc, 1, tc),
            3 => new Vector3(sc, -1, -tc),
            4 => new Vector3(sc, -tc, 1),
            _ => new Vector3(-sc, -tc, -1),
        };
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// The sky dome: a cube's faces cut into n × n cells and pushed out onto the unit sphere
    /// (library space), each vertex coloured with <see cref="Background"/>. The cells are spaced by
    /// equal angles, so none is much larger than another.
    /// </summary>
    public static void Dome(SkyMaterial m, int n, out Vector3[] directions, out Color[] colours, out int[] indices)
    {
        int side = n + 1;
        directions = new Vector3[6 * side * side];
        colours = new Color[directions.Length];
        indices = new int[6 * n * n * 6];
        int ii = 0;
        for (int f = 0; f < 6; f++)
        {
            int b = f * side * side;
            for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                var d = CubeDirection(f, EqualAngle(x / (float)n), EqualAngle(y / (float)n));
                directions[b + y * side + x] = d;
                colours[b + y * side + x] = Background(m, new Vector3(d.X, d.Y, -d.Z));
            }
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i0 = b + y * side + x, i1 = i0 + 1, i2 = i0 + side, i3 = i2 + 1;
                indices[ii++] = i0; indices[ii++] = i2; indices[ii++] = i1;
                indices[ii++] = i1; indices[ii++] = i2; indices[ii++] = i3;
            }
        }
    }

    private static float EqualAngle(float s) => 0.5f + 0.5f * MathF.Tan((2f * s - 1f) * MathF.PI / 4f);

    /// <summary>
    /// The share of a glow's light a sky direction gets: where the direction meets the glow's
    /// camera-facing quad, in its radii, through the glow's curve. <paramref name="towards"/> is the
    /// unit direction to the glow's centre; <paramref name="distanceOverRadius2"/> the square of its
    /// distance over its radius. The sky's shader works out the same.
    /// </summary>
    public static float GlowOnSky(Vector3 direction, Vector3 towards, float distanceOverRadius2)
    {
        float k = Vector3.Dot(direction, towards);
        if (k <= 0f) return 0f;
        return EffectPass.GlowAlpha(distanceOverRadius2 * (1f - k * k) / (k * k));
    }

    // ---- noise ----

    private static Vector3 SeedOffset(int seed)
    {
        uint h = Hash((uint)seed, 0x51ed27u, 0x9e37u);
        return new Vector3((h & 1023) * 0.37f, ((h >> 10) & 1023) * 0.29f, ((h >> 20) & 1023) * 0.31f);
    }

    // painted once per sky, a million and a half times: compiled fully from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Fbm(Vector3 p, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * ValueNoise(p);
            norm += amp;
            p = p * 2.03f + new Vector3(1.7f, 9.2f, -3.1f);
            amp *= 0.5f;
        }
        return sum / norm;
    }

    // painted once per sky, a million and a half times: compiled fully from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float ValueNoise(Vector3 p)
    {
        float fx0 = MathF.Floor(p.X), fy0 = MathF.Floor(p.Y), fz0 = MathF.Floor(p.Z);
        uint x0 = (uint)(int)fx0, y0 = (uint)(int)fy0, z0 = (uint)(int)fz0;
        float fx = p.X - fx0, fy = p.Y - fy0, fz = p.Z - fz0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        // the corner hashes share their x and y terms
        uint hx0 = x0 * 0x8da6b343u, hx1 = (x0 + 1) * 0x8da6b343u;
        uint hy0 = y0 * 0xd8163841u, hy1 = (y0 + 1) * 0xd8163841u;
        uint hz0 = z0 * 0xcb1ab31fu, hz1 = (z0 + 1) * 0xcb1ab31fu;
        float c000 = Mix(hx0 ^ hy0 ^ hz0), c100 = Mix(hx1 ^ hy0 ^ hz0), c010 = Mix(hx0 ^ hy1 ^ hz0), c110 = Mix(hx1 ^ hy1 ^ hz0);
        float c001 = Mix(hx0 ^ hy0 ^ hz1), c101 = Mix(hx1 ^ hy0 ^ hz1), c011 = Mix(hx0 ^ hy1 ^ hz1), c111 = Mix(hx1 ^ hy1 ^ hz1);
        float x00 = c000 + (c100 - c000) * fx, x10 = c010 + (c110 - c010) * fx;
        float x01 = c001 + (c101 - c001) * fx, x11 = c011 + (c111 - c011) * fx;
        float y0v = x00 + (x10 - x00) * fy, y1v = x01 + (x11 - x01) * fy;
        return y0v + (y1v - y0v) * fz;
    }

    // painted once per sky, a million and a half times: compiled fully from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Mix(uint h)
    {
        h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
        return (h & 0xffff) * (1f / 65535f);
    }

    private static uint Hash(uint x, uint y, uint z)
    {
        uint h = x * 0x8da6b343u ^ y * 0xd8163841u ^ z * 0xcb1ab31fu;
        h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
        return h;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
