namespace Kestrix.Game.Content;

using Kestrix.Engine;

/// <summary>
/// White pictures of the aiming marks, tinted by their images. Made once per run: the window keeps
/// one texture per picture, so a reload hands it the same ones.
/// </summary>
public static class MarkSprites
{
    private const int Size = 64;

    private static Sprite? lockOn, touch;

    /// <summary>
    /// A ring with four ticks pointing in, as a gun sight, edged in a dark line so it reads over
    /// bright lasers, explosions and nebulae as well as over black.
    /// </summary>
    public static Sprite LockOn => lockOn ??= DrawEdged("LockOn", (x, y, grow) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float ring = Band(d, 27f, 2.2f + grow);
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // ticks from the ring inward along both axes
        float tick = MathF.Max(Bar(ax, ay, 2f + grow), Bar(ay, ax, 2f + grow)) * Cover(MathF.Max(ax, ay), 16f - grow, 30f + grow);
        return MathF.Max(ring, tick);
    });

    /// <summary>Dark edge width in pixels round an edged picture's shapes, and its opacity.</summary>
    private const float Edge = 1.6f, EdgeAlpha = 0.75f;

    /// <summary>
    /// A white shape (the image's tint colours it) over the same shape grown by <see cref="Edge"/>
    /// in black (which the tint leaves black).
    /// </summary>
    private static Sprite DrawEdged(string name, Func<float, float, float, float> shape)
    {
        var tex = Texture2D.Create(name, Size, Size);
        float c = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float px = x + 0.5f - c, py = y + 0.5f - c;
                float fill = Math.Clamp(shape(px, py, 0f), 0f, 1f);
                float edge = Math.Clamp(shape(px, py, Edge), 0f, 1f) * EdgeAlpha;
                // white over black, composited
                float a = fill + edge * (1f - fill);
                float v = a > 0f ? fill / a : 0f;
                tex.SetPixel(x, y, new Color(v, v, v, a));
            }
        tex.Apply();
        return Sprite.Create(tex, name);
    }

    /// <summary>A thin ring round a soft dot.</summary>
    public static Sprite Touch => touch ??= Draw("Touch", (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float dot = Math.Clamp(9f - d, 0f, 1f) * 0.85f;
        return MathF.Max(Band(d, 24f, 1.6f), dot);
    });

    private static Sprite Draw(string name, Func<float, float, float> alpha)
    {
        var tex = Texture2D.Create(name, Size, Size);
        float c = Size * 0.5f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(alpha(x + 0.5f - c, y + 0.5f - c), 0f, 1f)));
        tex.Apply();
        return Sprite.Create(tex, name);
    }

    /// <summary>1 within half a width of the radius, fading over one pixel.</summary>
    private static float Band(float d, float radius, float halfWidth) => Math.Clamp(halfWidth + 0.5f - MathF.Abs(d - radius), 0f, 1f);

    /// <summary>1 on a bar of the given half width along the first axis.</summary>
    private static float Bar(float along, float across, float halfWidth) => Math.Clamp(halfWidth + 0.5f - across, 0f, 1f) * (along > across ? 1f : 0f);

    private static float Cover(float v, float from, float to) => v >= from && v <= to ? 1f : 0f;
}
