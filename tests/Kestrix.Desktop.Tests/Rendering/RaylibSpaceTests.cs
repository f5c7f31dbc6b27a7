/*
 * Checks the projection, view and model matrices of RaylibSpace, and the Frustum test, against
 * geometry worked out by hand. Most camera tests go through Ndc, which runs a point through the
 * whole chain, so a sign error in any one step shows up as a wrong screen position. The frustum
 * test works on engine coordinates directly and needs no mirrored points.
 */
using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>
/// The crossing from the engine's left-handed space into the library's OpenGL space, checked the
/// way the GPU applies the matrices: clip = projection · view · model · vertex, column vectors.
/// </summary>
public sealed class RaylibSpaceTests
{
    /// <summary>
    /// Takes an engine-space point to normalised device coordinates, where the visible range is -1
    /// to 1 on each axis. The point is mirrored before the view matrix is applied, and the division
    /// by W comes last. W must be positive: dividing by a negative W flips the signs and could put
    /// a point behind the camera on screen.
    /// </summary>
    private static Vector3 Ndc(Vector3 enginePoint, Vector3 camPos, Quaternion camRot, float fov = 60, float aspect = 16f / 9f)
    {
        var proj = RaylibSpace.Perspective(fov, aspect, 0.3f, 1000f);
        var view = RaylibSpace.View(camPos, camRot);
        var clip = RaylibSpace.Apply(proj, RaylibSpace.Apply(view, new Vector4(RaylibSpace.Point(enginePoint), 1)));
        Assert.True(clip.W > 0, "the point should be in front of the camera");
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Pitch, yaw and roll in degrees; the set includes a nearly vertical pitch of 89 and one pose
    /// with roll.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0, 0, 0 }, { 0, 90, 0 }, { 0, 180, 0 }, { 0, -135, 0 }, { 30, 45, 0 }, { -60, 200, 0 }, { 89, 10, 0 }, { 20, 70, 25 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_to_the_cameras_right_is_drawn_right_and_one_above_is_drawn_above(float pitch, float yaw, float roll)
    {
        // A position away from the origin makes the view's translation count as well as its
        // rotation.
        var pos = new Vector3(12, -5, 40);
        var rot = MathX.Euler(pitch, yaw, roll);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var ahead = pos + fwd * 50;

        var centre = Ndc(ahead, pos, rot);
        Assert.Equal(0, centre.X, 3);
        Assert.Equal(0, centre.Y, 3);
        Assert.InRange(centre.Z, -1, 1);
        // 10 units aside at depth 50 gives 0.2 / tan(30°) = 0.35 vertically, and 0.35 / (16/9) =
        // 0.19 horizontally, so both clear the 0.1 limit.
        Assert.True(Ndc(ahead + right * 10, pos, rot).X > 0.1f);
        Assert.True(Ndc(ahead - right * 10, pos, rot).X < -0.1f);
        Assert.True(Ndc(ahead + up * 10, pos, rot).Y > 0.1f);
        Assert.Equal(0, Ndc(ahead + up * 10, pos, rot).X, 3);
    }

    [Fact]
    public void Depth_grows_from_the_near_to_the_far_plane_and_a_point_behind_is_clipped()
    {
        var rot = Quaternion.Identity;
        Assert.Equal(-1, Ndc(new Vector3(0, 0, 0.3f), Vector3.Zero, rot).Z, 3);
        Assert.Equal(1, Ndc(new Vector3(0, 0, 1000f), Vector3.Zero, rot).Z, 3);
        Assert.True(Ndc(new Vector3(0, 0, 10), Vector3.Zero, rot).Z < Ndc(new Vector3(0, 0, 100), Vector3.Zero, rot).Z);
        var proj = RaylibSpace.Perspective(60, 1, 0.3f, 1000);
        // Spelled out by hand because Ndc asserts that W is positive, and here it must be
        // negative.
        var behind = RaylibSpace.Apply(proj, RaylibSpace.Apply(RaylibSpace.View(Vector3.Zero, rot), new Vector4(RaylibSpace.Point(new Vector3(0, 0, -10)), 1)));
        Assert.True(behind.W < 0);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        // at 60 degrees, a point 30 degrees above the view axis sits on the top edge
        float d = 100;
        // The height is 100 * tan(30°) = 57.7, half of what a 60 degree view covers at depth 100.
        var edge = new Vector3(0, d * MathF.Tan(30 * MathX.Deg2Rad), d);
        Assert.Equal(1, Ndc(edge, Vector3.Zero, Quaternion.Identity).Y, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(30, 60, 10, 2)]
    [InlineData(-80, 135, -45, 0.5f)]
    public void A_model_matrix_places_a_mirrored_vertex_where_the_engine_transform_puts_it(float x, float y, float z, float scale)
    {
        // the mesh is uploaded with z negated; the model matrix must bring it to the mirrored world point
        var world = Matrix4x4.CreateScale(scale, scale * 2, scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(x, y, z)) * Matrix4x4.CreateTranslation(5, -7, 30);
        // System.Numerics multiplies row vectors, so the world matrix above scales first, then
        // rotates, then translates. The doubled y scale exposes swapped axes.
        var model = RaylibSpace.Model(world);
        foreach (var local in new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 3), new Vector3(-1, 4, -2) })
        {
            var expected = RaylibSpace.Point(Vector3.Transform(local, world));
            // The expected point is transformed and then mirrored; this one is mirrored and then
            // transformed. They agree only if the model matrix undoes the mirroring of the vertex
            // first.
            var got = RaylibSpace.Apply(model, new Vector4(RaylibSpace.Point(local), 1));
            Assert.Equal(expected.X, got.X, 3);
            Assert.Equal(expected.Y, got.Y, 3);
            Assert.Equal(expected.Z, got.Z, 3);
            Assert.Equal(1, got.W, 5);
        }
        // Mirroring before and after cancels in the determinant, leaving the product of the
        // scales: for scale 2 that is 2 * 4 * 2 = 16.
        Assert.True(RaylibSpace.Model(world).GetDeterminant() > 0, "a mirrored world must turn back into a proper rotation, or faces flip");
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_beside()
    {
        var v = RenderView.Default;
        v.Position = Vector3.Zero;
        v.Rotation = Quaternion.Identity;
        v.Near = 1; v.Far = 500;
        var f = new Frustum(v, 16f / 9f);
        Assert.True(f.Sees(new Vector3(0, 0, 100), 1));
        Assert.False(f.Sees(new Vector3(0, 0, -100), 1));
        Assert.False(f.Sees(new Vector3(0, 0, 600), 1));
        // The sphere's near side lies at 600 - 150 = 450, inside the far plane at 500.
        Assert.True(f.Sees(new Vector3(0, 0, 600), 150));            // big enough to reach in
        // 60 degrees high at 16:9 is about 91.5 degrees wide: at depth 100 the edge is 102 off the axis
        Assert.True(f.Sees(new Vector3(95, 0, 100), 0.5f));
        Assert.False(f.Sees(new Vector3(110, 0, 100), 0.5f));
        Assert.False(f.Sees(new Vector3(0, 62, 100), 0.5f));        // vertical edge at 57.7
        Assert.True(f.Sees(new Vector3(0, 55, 100), 0.5f));
    }
}
