/*
 * Draws the game's canvases and then, when ShowStats is on, one line of frame figures over them
 * near the bottom left corner. The line is built in a reused char buffer: the Append overloads
 * write at n and move it on, so their call order is the text order.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>The 2D layer over the scene: the game's canvases, and a frame read-out in development runs.</summary>
internal sealed class Overlay(FontSet fonts) : IDisposable
{
    private readonly UiPass ui = new(fonts);
    private readonly char[] line = new char[128];
    private float smoothedMs;

    public bool ShowStats { get; set; }
    public int LastUiGraphics => ui.LastGraphics;

    public void Draw(SceneRenderer scene)
    {
        ui.Draw();
        if (!ShowStats) return;
        float ms = Raylib.GetFrameTime() * 1000f;
        // The first reading seeds the average; later frames move it 5% of the way, so 16 ms
        // followed by a 36 ms frame gives 17.
        smoothedMs = smoothedMs <= 0 ? ms : smoothedMs + (ms - smoothedMs) * 0.05f;
        var span = line.AsSpan();
        int n = 0;
        Append(span, ref n, smoothedMs, "0.0");
        Append(span, ref n, " ms  ");
        Append(span, ref n, scene.LastInstances, "0");
        Append(span, ref n, " meshes in ");
        Append(span, ref n, scene.LastDrawCalls, "0");
        Append(span, ref n, " calls  ");
        Append(span, ref n, scene.LastEffectQuads, "0");
        Append(span, ref n, " effect quads  ");
        Append(span, ref n, ui.LastGraphics, "0");
        Append(span, ref n, " UI");
        int y = Raylib.GetScreenHeight() - 26;
        fonts.Draw(span[..n], new Vector2(10, y), 16, new Raylib_cs.Color(170, 190, 220, 220));
    }

    private static void Append(Span<char> s, ref int n, string text)
    {
        // CopyTo throws if the text does not fit in what is left of the buffer.
        text.AsSpan().CopyTo(s[n..]);
        n += text.Length;
    }

    private static void Append(Span<char> s, ref int n, float value, string format)
    {
        // A number that does not fit leaves w at 0 and is skipped.
        value.TryFormat(s[n..], out int w, format, System.Globalization.CultureInfo.InvariantCulture);
        n += w;
    }

    public void Dispose() => ui.Dispose();
}
