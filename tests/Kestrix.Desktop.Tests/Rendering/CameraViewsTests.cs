/*
 * Checks how CameraViews.Collect turns the scene's cameras into a sorted list of RenderView
 * values. One scene with three cameras is built inside a test host, collected, then changed and
 * collected again, so the later assertions depend on the earlier state.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Desktop.Tests.Rendering;

public sealed class CameraViewsTests
{
    [Fact]
    public void Cameras_become_views_in_depth_order_with_their_lens_viewport_and_sky()
    {
        using var host = TestHost.Create();
        var shared = new SkyMaterial("default", 1);
        var own = new SkyMaterial("own", 2);
        // This setting is static and would leak into other tests, hence the Reset in the finally
        // block.
        RenderSettings.skybox = shared;
        try
        {
            var overlay = new GameObject("overlay").AddComponent<Camera>();
            // Cameras are created as overlay, main, plain with depths 5, -1 and the default, so
            // creation order cannot pass for the expected order main, plain, overlay.
            overlay.depth = 5;
            overlay.clearFlags = CameraClearFlags.Depth;
            overlay.rect = new Rect(0.7f, 0.7f, 0.3f, 0.3f);
            var main = new GameObject("main").AddComponent<Camera>();
            main.depth = -1;
            main.fieldOfView = 45;
            main.farClipPlane = 20000;
            main.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(10, 20, 0));
            main.GameObject.AddComponent<SkyRenderer>().material = own;
            var plain = new GameObject("plain").AddComponent<Camera>();
            plain.clearFlags = CameraClearFlags.SolidColor;
            plain.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 0f);

            var views = new List<RenderView>();
            new CameraViews().Collect(views);
            Assert.Equal(3, views.Count);
            var (m, p, o) = (views[0], views[1], views[2]);
            Assert.Equal(new Vector3(1, 2, 3), m.Position);
            Assert.Equal(45, m.FieldOfView);
            Assert.Equal(20000, m.Far);
            Assert.Same(own, m.Sky);                 // the camera's own sky wins over the scene's
            Assert.True(m.ClearColor);
            Assert.Null(p.Sky);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), p.Background); // cleared opaque whatever its alpha
            Assert.False(o.ClearColor);
            Assert.True(o.ClearDepth);
            Assert.Equal((0.7f, 0.7f, 0.3f, 0.3f), (o.X, o.Y, o.Width, o.Height));

            // A SkyRenderer without a material counts as no sky of its own, so the view falls back
            // to the scene's skybox.
            main.GameObject.GetComponent<SkyRenderer>()!.material = null;
            views.Clear();
            new CameraViews().Collect(views);
            Assert.Same(shared, views[0].Sky);
            // A disabled camera yields no view, which takes the count from three to two.
            main.Enabled = false;
            views.Clear();
            new CameraViews().Collect(views);
            Assert.Equal(2, views.Count);
        }
        finally
        {
            RenderSettings.Reset();
        }
    }
}
