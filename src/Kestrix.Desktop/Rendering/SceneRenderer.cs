using System.Numerics;
using Kestrix.Engine;
using Raylib_cs;
using EngineColor = Kestrix.Engine.Color;

namespace Kestrix.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene into the window: for every view in order its viewport, background,
/// sky, meshes (opaque, transparent, additive) and effects; the 2D layer comes after.
/// </summary>
/// <remarks>
/// Each view hands its meshes, then its effects, to the driver as soon as they are sent (glFlush).
/// Mesa's software renderer otherwise bins the whole frame and rasterizes it only when the frame
/// is shown: at 3000 ships a side that held hundreds of thousands of binned triangles, cold in the
/// cache by the time they were drawn, and on several cores the rasterizer threads stood idle while
/// the effects and the HUD were built. Measured under Xvfb at 3000 a side (frame mean / p95, ms),
/// one core 24.95 / 34.31 and 23.12 / 30.03 without the flushes, 20.08 / 25.90 and 20.06 / 27.30
/// with them; four cores 19.03 / 23.97 and 18.90 / 24.16 without, 17.18 / 20.10 and 17.96 / 21.89
/// with. The frame report waits at the same points (glFinish), so there it changes nothing.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshPass meshes = new();
    private readonly EffectPass effects = new();
    private readonly SkyPass sky = new();
    private readonly List<RenderView> views = new(4);

    /// <summary>Fills the views to draw this frame, in order (the cameras of the scene).</summary>
    public Action<List<RenderView>>? ViewSource { get; set; }

    public int LastInstances { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastEffectQuads { get; private set; }
    /// <summary>The frame report's runs: the effects wait for the GPU on both sides, so their time includes their drawing.</summary>
    public bool WaitForGpu { get; set; }
    /// <summary>Stopwatch ticks the effects took in the last frame, for the frame report.</summary>
    public long LastEffectTicks { get; private set; }

    public void PrepareSky(SkyMaterial m) => sky.Prepare(m);

    public void Draw3D()
    {
        views.Clear();
        ViewSource?.Invoke(views);
        // the window's size now: rlgl's own framebuffer size is only set when the window opens,
        // so after a resize it would keep drawing the old picture, cropped
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        // what no camera covers (or a camera that keeps the last picture) starts black
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        LastInstances = 0; LastDrawCalls = 0; LastEffectQuads = 0; LastEffectTicks = 0;
        if (views.Count == 0) return;
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        for (int i = 0; i < views.Count; i++) DrawView(views[i], fbW, fbH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbW, fbH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
    }

    private void DrawView(in RenderView v, int fbW, int fbH)
    {
        // the viewport keeps the camera's whole rectangle, even where a shake pushes it past the
        // window's edge (the picture moves, it is not squeezed); only the scissor is held inside
        int x = (int)MathF.Round(v.X * fbW);
        int y = (int)MathF.Round(v.Y * fbH);
        int w = (int)MathF.Round((v.X + v.Width) * fbW) - x;
        int h = (int)MathF.Round((v.Y + v.Height) * fbH) - y;
        if (w <= 0 || h <= 0) return;
        int sx = Math.Clamp(x, 0, fbW), sy = Math.Clamp(y, 0, fbH);
        int sw = Math.Clamp(x + w, 0, fbW) - sx, sh = Math.Clamp(y + h, 0, fbH) - sy;
        if (sw <= 0 || sh <= 0) return;
        float aspect = w / (float)h;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, sw, sh);
        if (v.ClearColor)
        {
            var b = v.Background;
            Rlgl.ClearColor(GpuMesh.Byte(b.r), GpuMesh.Byte(b.g), GpuMesh.Byte(b.b), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (v.ClearDepth)
        {
            ClearDepthOnly();
        }
        if (v.Sky is not null) sky.Draw(v.Sky, v, aspect);

        Rlgl.SetMatrixProjection(v.Orthographic
            ? RaylibSpace.Orthographic(v.OrthographicSize, aspect, v.Near, v.Far)
            : RaylibSpace.Perspective(v.FieldOfView, aspect, v.Near, v.Far));
        Rlgl.SetMatrixModelView(RaylibSpace.View(v.Position, v.Rotation));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var sun = Light.Sun;
        var sunDir = sun is not null ? sun.Transform.Forward : RenderSettings.defaultSunDirection;
        var sunColor = sun is not null ? sun.color * sun.intensity : RenderSettings.defaultSunColor;
        meshes.SetLight(sunDir, sunColor, RenderSettings.ambientLight, v.Position);
        meshes.Collect(v, aspect, h);
        meshes.Draw(0);
        meshes.Draw(1);
        meshes.Draw(2);
        LastInstances += meshes.DrawnInstances;
        LastDrawCalls += meshes.DrawCalls;
        HandOver();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        effects.Draw(v, aspect, h);
        // a far beam's line counts as its quad would; the effects' instanced calls count as calls
        LastEffectQuads += effects.Quads + effects.Lines;
        LastDrawCalls += effects.DrawCalls;
        HandOver();
        LastEffectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        Rlgl.DisableScissorTest();
    }

    /// <summary>Sends what is queued and starts the driver on it; the frame report's runs wait for it too.</summary>
    private void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        if (WaitForGpu) GpuFinish.Wait();
        else GpuFinish.Flush();
    }

    private static void ClearDepthOnly()
    {
        // the library clears colour and depth together; keep the colour by masking it off
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        meshes.Dispose();
        effects.Dispose();
        sky.Dispose();
    }

    public static RenderView DefaultView(Vector3 position, Quaternion rotation, SkyMaterial? sky, EngineColor background)
    {
        var v = RenderView.Default;
        v.Position = position;
        v.Rotation = rotation;
        v.Sky = sky;
        v.Background = background;
        return v;
    }
}
