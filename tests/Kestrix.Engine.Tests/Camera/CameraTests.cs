/*
 * Checks the camera's conversions between world, camera, viewport and screen space, the rays and
 * matrices built on them, and the choice of main camera. A test takes a host with a known window
 * size, places a camera with MakeCamera, and compares a conversion with a value worked out by hand
 * or with its own inverse. The screen size is shared static state, so Host has to run before pixel
 * results are read. Viewport coordinates run from 0 to 1 across the camera's rectangle, and z
 * carries the distance in front of the camera.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together. It is
    /// in the unit of the points compared: pixels for x and y of screen points, fractions for
    /// viewport points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>A fresh host with a known window size (the size is a static of the input model).</summary>
    private static TestHost Host(int width = 1280, int height = 720)
    {
        var h = TestHost.Create();
        Input.ScreenSize = new Vector2(width, height);
        return h;
    }

    /// <summary>
    /// Angles are in degrees as pitch, yaw and roll. The default tag is the one Camera.main looks
    /// for, so a test that wants other cameras beside the main one has to pass a different tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 20000f;
        return cam;
    }

    /// <summary>
    /// The rows cover the full window, the right half of it, a rectangle pushed slightly off the
    /// screen, and an orthographic camera in a small part of the window.
    /// </summary>
    public static IEnumerable<object[]> Setups()
    {
        // fov, rect x, y, w, h, orthographic, screen w, h
        yield return new object[] { 60f, 0f, 0f, 1f, 1f, false, 1280, 720 };
        yield return new object[] { 35f, 0.5f, 0f, 0.5f, 1f, false, 1920, 1080 };
        yield return new object[] { 90f, -0.005f, 0.01f, 1f, 1f, false, 800, 600 };
        yield return new object[] { 60f, 0.1f, 0.2f, 0.3f, 0.6f, true, 1280, 720 };
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void World_to_viewport_and_back_round_trips(float fov, float rx, float ry, float rw, float rh, bool ortho, int sw, int sh)
    {
        using var host = Host(sw, sh);
        var cam = MakeCamera(new Vector3(10, 20, -30), new Vector3(20, 35, 5), fov);
        cam.rect = new Rect(rx, ry, rw, rh);
        cam.orthographic = ortho;
        // The fixed seed gives the same sequence of points on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // Depth runs from 1 to 501, which keeps the points in front of the camera. Sideways
            // they reach up to 100 either way, so near ones fall outside the view: the conversions
            // must carry on past 0 and 1 without clamping.
            var local = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 200 - 100, rng.NextSingle() * 500 + 1);
            var world = cam.CameraToWorldPoint(local);
            var vp = cam.WorldToViewportPoint(world);
            // The viewport's z is the plain distance along the camera's forward axis. The way back
            // needs it, since x and y alone describe a whole ray.
            Assert.InRange(vp.Z, local.Z - 1e-3f, local.Z + 1e-3f);
            // The tolerance grows with depth because, in perspective, the same small error in
            // viewport x or y spans more of the world farther away.
            Near(world, cam.ViewportToWorldPoint(vp), 2e-3f * local.Z);
            var sp = cam.WorldToScreenPoint(world);
            Near(vp, cam.ScreenToViewportPoint(sp), 1e-4f);
            Near(world, cam.ScreenToWorldPoint(sp), 2e-3f * local.Z);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(30f, 200f)]
    [InlineData(90f, 0f)]  // looking straight down
    public void A_point_to_the_cameras_right_is_right_of_centre_and_one_above_is_above(float pitch, float yaw)
    {
        using var host = Host();
        var cam = MakeCamera(new Vector3(5, 6, 7), new Vector3(pitch, yaw, 0));
        var t = cam.Transform;
        // The offsets follow the camera's own axes, so the same expectations hold for each pitch
        // and yaw. Looking straight down, "up" on the picture is a horizontal direction in the
        // world.
        var ahead = t.Position + t.Forward * 50f;
        var centre = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        var right = cam.WorldToViewportPoint(ahead + t.Right * 5f);
        var up = cam.WorldToViewportPoint(ahead + t.Up * 5f);
        Assert.True(right.X > 0.5f, $"right x {right.X}");
        Assert.Equal(0.5f, right.Y, 4);
        Assert.True(up.Y > 0.5f, $"up y {up.Y}");
        Assert.True(cam.WorldToScreenPoint(ahead + t.Right * 5f).X > Input.ScreenSize.X / 2);
    }

    [Fact]
    public void The_engine_is_left_handed_a_camera_looking_along_z_sees_plus_x_on_the_right()
    {
        using var host = Host();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.True(cam.WorldToViewportPoint(new Vector3(1, 0, 10)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, 10)).Y > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -10)).Z < 0f); // behind
    }

    [Fact]
    public void The_field_of_view_is_vertical_and_the_aspect_widens_the_horizontal_view()
    {
        using var host = Host(1600, 800);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 60f);
        // Half the view's height at distance 40 is tan(30°) * 40, about 23.1, so a point that high
        // lies on the top edge, y = 1. A 1600 by 800 window has aspect 2, so the right edge, x =
        // 1, is twice as far out, about 46.2.
        float d = 40f, half = MathF.Tan(30f * MathX.Deg2Rad) * d;
        Near(new Vector3(0.5f, 1f, d), cam.WorldToViewportPoint(new Vector3(0, half, d)), 1e-4f);
        Near(new Vector3(1f, 0.5f, d), cam.WorldToViewportPoint(new Vector3(half * 2f, 0, d)), 1e-4f);
        Assert.Equal(2f, cam.aspect, 5);
    }

    [Fact]
    public void A_screen_point_ray_passes_through_the_world_point_seen_there()
    {
        using var host = Host();
        var cam = MakeCamera(new Vector3(0, 300, -1200), new Vector3(15, 10, 0));
        var target = new Vector3(120, -40, 300);
        var sp = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        // the origin is on the near plane and the ray reaches the target at its distance
        Assert.Equal(cam.nearClipPlane, cam.WorldToCameraPoint(ray.Origin).Z, 3);
        // The dot product is the target's distance along the ray, which holds because the
        // direction has length 1, as asserted below. GetPoint at that distance must then land on
        // the target.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Near(target, ray.GetPoint(along), 0.05f);
        Assert.Equal(1f, ray.Direction.Length(), 4);

        // Pixel (640, 360) is the middle of the default 1280 by 720 window, so its ray runs along
        // the camera's forward.
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Near(cam.Transform.Forward, centre.Direction, 1e-4f);
    }

    [Fact]
    public void A_viewport_point_ray_of_an_orthographic_camera_runs_along_its_forward()
    {
        using var host = Host();
        // A yaw of 90 degrees turns forward from +z to +x. The orthographic size is half the
        // view's height, so the ray through the top edge, y = 1, starts 10 above the camera and
        // still runs parallel to forward.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 1f, 0));
        Near(new Vector3(1, 0, 0), ray.Direction, 1e-5f);
        Assert.Equal(10f, ray.Origin.Y, 3);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(900, 10, 0)).Y, 4); // depth does not shrink it
    }

    [Fact]
    public void The_viewport_rectangle_moves_and_narrows_the_screen_mapping()
    {
        using var host = Host(1000, 500);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var ahead = new Vector3(0, 0, 10);
        Near(new Vector3(500, 250, 10), cam.WorldToScreenPoint(ahead));

        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The rectangle begins at pixel 500 and is 500 wide, so its centre is 500 + 250 = 750.
        // With the height also 500, the aspect falls from 2 to 1.
        Near(new Vector3(750, 250, 10), cam.WorldToScreenPoint(ahead));
        Assert.Equal(500, cam.pixelWidth);
        Assert.Equal(500, cam.pixelHeight);
        Assert.Equal(1f, cam.aspect, 5);
        // the left screen half is left of this camera's viewport
        Assert.True(cam.ScreenToViewportPoint(new Vector3(400, 250, 0)).X < 0f);

        // a shake offset shifts the picture by the same fraction of the screen
        cam.rect = new Rect(-0.005f, 0.01f, 1f, 1f);
        // The offset is a fraction of the window: -0.005 * 1000 moves the point 5 pixels left and
        // 0.01 * 500 moves it 5 up, from (500, 250) to (495, 255).
        Near(new Vector3(495, 255, 10), cam.WorldToScreenPoint(ahead));
        cam.rect = new Rect(0, 0, 1, 1);
        Near(new Vector3(500, 250, 10), cam.WorldToScreenPoint(ahead));
    }

    [Fact]
    public void The_viewport_corner_is_exactly_reachable_for_a_visibility_test()
    {
        using var host = Host();
        var cam = MakeCamera(new Vector3(3, 2, 1), new Vector3(10, 20, 0));
        // Takes the corner out to the world and back, where rounding must not push it noticeably
        // past 1. Code that tests visibility against 0 and 1 needs a small slack of this order.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 80));
        Near(new Vector3(1, 1, 80), cam.WorldToViewportPoint(corner), 1e-4f);
    }

    [Fact]
    public void The_matrices_project_like_the_point_conversions()
    {
        using var host = Host();
        var cam = MakeCamera(new Vector3(-4, 9, 2), new Vector3(25, -60, 10), fov: 50f);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 900f;
        // System.Numerics treats vectors as rows, so the left matrix applies first: world to
        // camera, then projection. Swapping the two would give a different transform.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        // One point at the near plane, one between and one at the far plane.
        foreach (var local in new[] { new Vector3(3, -2, 0.5f), new Vector3(-40, 25, 100), new Vector3(100, 100, 900) })
        {
            var world = cam.CameraToWorldPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            // The projection puts the camera depth in W, so dividing by W gives the perspective.
            // The result runs from -1 to 1, and (x + 1) / 2 brings it to the viewport's 0 to 1.
            Assert.InRange(clip.W, local.Z - 1e-3f, local.Z + 1e-3f);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var v = cam.WorldToViewportPoint(world);
            Assert.Equal(v.X, (ndc.X + 1) / 2, 4);
            Assert.Equal(v.Y, (ndc.Y + 1) / 2, 4);
        }
        // Normalised depth of a point straight ahead at distance z. The near plane must give -1
        // and the far plane 1, so the depth range is -1 to 1 and not 0 to 1.
        float NdcZ(float z)
        {
            var c = Vector4.Transform(new Vector4(cam.CameraToWorldPoint(new Vector3(0, 0, z)), 1), vp);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, NdcZ(0.5f), 3);
        Assert.Equal(1f, NdcZ(900f), 3);
        var back = Vector3.Transform(Vector3.Transform(new Vector3(1, 2, 3), cam.worldToCameraMatrix), cam.cameraToWorldMatrix);
        Near(new Vector3(1, 2, 3), back, 1e-4f);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera_and_all_cameras_come_in_depth_order()
    {
        using var host = Host();
        var chase = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        chase.depth = 5;
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        main.depth = -1;
        var ui = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        ui.depth = 0;
        Assert.Same(main, Camera.main);
        // The cameras were made in the order chase, main, ui, so the expected order can come from
        // their depths -1, 0 and 5 and not from creation.
        Assert.Equal(new[] { main, ui, chase }, Camera.allCameras);

        main.Enabled = false;
        // The other two cameras are still enabled but untagged, and they do not stand in for the
        // main one. Disabling the component and deactivating its object have the same effect here.
        Assert.Null(Camera.main);
        Assert.Equal(new[] { ui, chase }, Camera.allCameras);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Null(Camera.main);
        main.GameObject.SetActive(true);
        Assert.Same(main, Camera.main);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_clip_distances_are_refused_and_the_projection_stays_finite(float bad)
    {
        using var host = Host();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The same bad value goes to the three settings in turn. The checks leave open which
        // usable value remains and ask for positive planes, a field of view within 0.01 to 179,
        // and a finite projection.
        cam.nearClipPlane = bad;
        cam.farClipPlane = bad;
        cam.fieldOfView = bad;
        Assert.True(cam.nearClipPlane > 0);
        Assert.True(float.IsFinite(cam.farClipPlane) && cam.farClipPlane > 0);
        Assert.InRange(cam.fieldOfView, 0.01f, 179f);
        var v = cam.WorldToViewportPoint(new Vector3(1, 1, 1));
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
        var p = cam.projectionMatrix;
        Assert.True(float.IsFinite(p.M11) && float.IsFinite(p.M33) && float.IsFinite(p.M43));
    }

    [Fact]
    public void A_tap_on_a_ships_screen_point_casts_a_ray_that_hits_that_ship_and_not_its_neighbour()
    {
        using var host = Host();
        var cam = MakeCamera(new Vector3(0, 400, -1200), new Vector3(18, 0, 0));
        // Makes a sphere of radius 6 at the given place. The two ships stand 60 apart, so their
        // colliders leave a wide gap and a ray aimed at one centre cannot graze the other.
        GameObject Ship(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().radius = 6f;
            return go;
        }
        var a = Ship("a", new Vector3(-30, 0, 100));
        Ship("b", new Vector3(30, 0, 100));
        host.Step();
        var sp = cam.WorldToScreenPoint(a.Transform.Position);
        Assert.True(Kestrix.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(sp.X, sp.Y)), out var hit, 20000f));
        Assert.Same(a, hit.gameObject);
        // The hit lies on the sphere's surface, 6 from its centre; the extra 0.01 allows for
        // rounding.
        Assert.True(Vector3.Distance(a.Transform.Position, hit.point) <= 6.01f);
    }
}
