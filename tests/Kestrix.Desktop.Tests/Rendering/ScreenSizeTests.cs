using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>
/// The mesh pass's sizes on screen and its merged stand-ins: a ship's radius in pixels as the
/// projection draws it, the enlargement that keeps far ships visible, and the vertices it moves
/// into place itself landing where the instanced shader would have put them.
/// </summary>
public sealed class ScreenSizeTests
{
    private const int Height = 720;

    private static RenderView View(Vector3 at, Quaternion rot, float fov = 60f)
    {
        var v = RenderView.Default;
        v.Position = at;
        v.Rotation = rot;
        v.FieldOfView = fov;
        return v;
    }

    /// <summary>Pixels between two points' images, measured through the library's own projection and view.</summary>
    private static float ProjectedPixels(in RenderView v, Vector3 a, Vector3 b)
    {
        var proj = RaylibSpace.Perspective(v.FieldOfView, 16f / 9f, v.Near, v.Far);
        var view = RaylibSpace.View(v.Position, v.Rotation);
        Vector2 Screen(Vector3 p)
        {
            var c = RaylibSpace.Apply(proj, RaylibSpace.Apply(view, new Vector4(RaylibSpace.Point(p), 1f)));
            return new Vector2(c.X / c.W * Height * 16f / 9f * 0.5f, c.Y / c.W * Height * 0.5f);
        }
        return Vector2.Distance(Screen(a), Screen(b));
    }

    [Theory]
    [InlineData(0f, 0f, 60f, 100f)]
    [InlineData(30f, 45f, 60f, 400f)]
    [InlineData(-20f, 200f, 40f, 1500f)]
    public void A_ships_radius_in_pixels_is_what_the_projection_draws(float pitch, float yaw, float fov, float depth)
    {
        var rot = MathX.Euler(pitch, yaw, 0f);
        var v = View(new Vector3(10f, -20f, 5f), rot, fov);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var centre = v.Position + forward * depth;
        var size = new MeshPass.ScreenSize(v, Height);

        float drawn = ProjectedPixels(v, centre, centre + up * 2f);
        Assert.Equal(drawn, size.Radius(centre, 2f), drawn * 0.01f);
        // twice as far is half as big
        Assert.Equal(size.Radius(centre, 2f) / 2f, size.Radius(v.Position + forward * depth * 2f, 2f), 1e-3f);
    }

    [Fact]
    public void In_an_orthographic_view_the_radius_does_not_change_with_depth()
    {
        var v = View(Vector3.Zero, Quaternion.Identity);
        v.Orthographic = true;
        v.OrthographicSize = 90f;
        var size = new MeshPass.ScreenSize(v, Height);
        Assert.Equal(8f, size.Radius(new Vector3(0, 0, 10), 2f), 1e-4f);
        Assert.Equal(8f, size.Radius(new Vector3(0, 0, 900), 2f), 1e-4f);
    }

    [Fact]
    public void A_ship_behind_the_near_plane_has_a_finite_size()
    {
        var v = View(Vector3.Zero, Quaternion.Identity);
        var size = new MeshPass.ScreenSize(v, Height);
        float r = size.Radius(new Vector3(0, 0, -5f), 2f);
        Assert.True(float.IsFinite(r) && r > 0f);
    }

    [Theory]
    [InlineData(0.5f, 1.6f, 3.2f)]   // far: grown to the minimum
    [InlineData(1.6f, 1.6f, 1f)]     // at the minimum: as it is
    [InlineData(40f, 1.6f, 1f)]      // near: never shrunk
    [InlineData(0.2f, 0f, 1f)]       // no minimum asked for
    public void Far_ships_are_grown_to_the_minimum_and_near_ones_left_alone(float pixels, float minimum, float expected)
    {
        float grow = MeshPass.Enlargement(pixels, minimum);
        Assert.Equal(expected, grow, 1e-4f);
        if (minimum > 0f) Assert.True(pixels * grow >= minimum - 1e-4f);
    }

    [Fact]
    public void A_ship_of_no_size_on_screen_is_grown_by_a_finite_amount()
    {
        float grow = MeshPass.Enlargement(0f, 1.6f);
        Assert.True(float.IsFinite(grow) && grow > 1f);
    }

    public static TheoryData<float, float, float, float> Poses => new()
    {
        { 0f, 0f, 0f, 1f }, { 30f, 45f, 10f, 2.5f }, { -70f, 200f, -35f, 0.4f }, { 89f, -120f, 60f, 12f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Merged_vertices_land_where_the_instanced_shader_puts_them(float pitch, float yaw, float roll, float scale)
    {
        var rot = MathX.Euler(pitch, yaw, roll);
        var w = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(120f, -40f, 975f);
        var t = RaylibSpace.Model(w);
        var shaderView = t; // the shader clears the corner before using the matrix
        t.M41 = 3.2f;       // the radius on screen the mesh pass puts in the corner
        foreach (var v in new[] { new Vector3(0f, 0f, 6f), new Vector3(-4.5f, 0f, -5f), new Vector3(1f, 2f, -3f) })
        {
            var expected = RaylibSpace.Point(Vector3.Transform(v, w));
            var gpu = RaylibSpace.Apply(shaderView, new Vector4(RaylibSpace.Point(v), 1f));
            var merged = MergedMesh.Place(t, RaylibSpace.Point(v));
            Assert.Equal(expected.X, merged.X, 3);
            Assert.Equal(expected.Y, merged.Y, 3);
            Assert.Equal(expected.Z, merged.Z, 3);
            Assert.Equal(gpu.X, merged.X, 3);
            Assert.Equal(gpu.Y, merged.Y, 3);
            Assert.Equal(gpu.Z, merged.Z, 3);
        }
        var n = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f));
        var turned = Vector3.Normalize(MergedMesh.Turn(t, RaylibSpace.Point(n)));
        var want = RaylibSpace.Point(Vector3.Normalize(Vector3.TransformNormal(n, w)));
        Assert.True(Vector3.Dot(turned, want) > 0.9999f, $"normal {turned} should be {want}");
    }
}
