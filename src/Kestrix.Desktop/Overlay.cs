using System.Numerics;
using Kestrix.Desktop.Rendering;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>The 2D layer over the scene: the game's canvases, and the frame read-out in development runs.</summary>
internal sealed class Overlay(FontSet fonts)
{
    private readonly char[] line = new char[96];
    private float smoothedMs;

    public bool ShowStats { get; set; } = true;

    public void Draw(SceneRenderer scene)
    {
        fonts.Draw("Kestrix  星际舰队", new Vector2(24, 18), 40, new Raylib_cs.Color(235, 240, 255, 255));
        if (!ShowStats) return;
        float ms = Raylib.GetFrameTime() * 1000f;
        smoothedMs = smoothedMs <= 0 ? ms : smoothedMs + (ms - smoothedMs) * 0.05f;
        var span = line.AsSpan();
        int n = 0;
        Append(span, ref n, "帧 ");
        Append(span, ref n, smoothedMs, 1);
        Append(span, ref n, " ms  舰船 ");
        Append(span, ref n, scene.LastInstances, 0);
        Append(span, ref n, "  调用 ");
        Append(span, ref n, scene.LastDrawCalls, 0);
        fonts.Draw(span[..n], new Vector2(24, 66), 20, new Raylib_cs.Color(180, 200, 230, 255));
    }

    private static void Append(Span<char> s, ref int n, string text)
    {
        text.AsSpan().CopyTo(s[n..]);
        n += text.Length;
    }

    private static void Append(Span<char> s, ref int n, float value, int decimals)
    {
        value.TryFormat(s[n..], out int w, decimals == 0 ? "0" : "0.0", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
    }
}
