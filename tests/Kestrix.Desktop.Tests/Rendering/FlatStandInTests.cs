using System.Numerics;
using Kestrix.Desktop.Rendering;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Rendering;

/// <summary>
/// The flat stand-ins of the smallest ships: the triangle picked of a stand-in's corners is the
/// largest on screen and faces the camera as the library culls, from any view.
/// </summary>
public sealed class FlatStandInTests
{
    [Theory]
    // a square and its centre: three corners, never the centre
    [InlineData(new float[] { 0, 0, 4, 0, 4, 4, 0, 4, 2, 2 }, 16f)]
    // the same points given clockwise
    [InlineData(new float[] { 0, 4, 4, 4, 4, 0, 0, 0, 2, 2 }, 16f)]
    // an arrowhead from above: nose, wing tips, tail notch
    [InlineData(new float[] { 0, 10, -3, -6, 3, -6, 0, -8, 0, -7 }, 96f)]
    // points on one line: no area to find, but still three distinct corners
    [InlineData(new float[] { 0, 0, 1, 1, 2, 2, 3, 3 }, 0f)]
    public void The_largest_triangle_is_picked_counter_clockwise(float[] xy, float twiceArea)
    {
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        var pick = new int[3];
        MergedMesh.LargestTriangle(points, pick);

        Assert.Equal(3, pick.Distinct().Count());
        Assert.Equal(twiceArea, Twice(points[pick[0]], points[pick[1]], points[pick[2]]), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35f, 120f, 10f)]
    [InlineData(-60f, 250f, -30f)]
    [InlineData(80f, 10f, 0f)]
    [InlineData(5f, 180f, 90f)]
    public void From_any_view_the_picked_triangle_is_the_largest_the_library_draws_and_faces_the_camera(float pitch, float yaw, float roll)
    {
        var v = RenderView.Default;
        v.Position = new Vector3(30f, -12f, 8f);
        v.Rotation = MathX.Euler(pitch, yaw, roll);
        var forward = Vector3.Transform(Vector3.UnitZ, v.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, v.Rotation);
        var view = new FlatView(v);
        var proj = RaylibSpace.Perspective(v.FieldOfView, 16f / 9f, v.Near, v.Far);
        var look = RaylibSpace.View(v.Position, v.Rotation);
        Vector2 Drawn(Vector3 lib)
        {
            var c = RaylibSpace.Apply(proj, RaylibSpace.Apply(look, new Vector4(lib, 1f)));
            return new Vector2(c.X / c.W * 16f / 9f, c.Y / c.W);
        }

        var rng = new Random(5);
        for (int n = 0; n < 40; n++)
        {
            // an arrowhead turned every way, off the view's centre, in the library's space as the merged mesh holds it
            var turn = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var centre = v.Position + forward * 400f + right * (float)(rng.NextDouble() - 0.5) * 300f;
            Vector3[] dart = { new(0f, 0f, 3f), new(-2f, 0f, -2f), new(2f, 0f, -2f), new(0f, 0.8f, -3f), new(0f, -0.8f, -3f) };
            var lib = dart.Select(p => RaylibSpace.Point(centre + Vector3.Transform(p, turn))).ToArray();
            var pick = new int[3];
            MergedMesh.LargestTriangle(lib.Select(view.Project).ToArray(), pick);

            var screen = lib.Select(Drawn).ToArray();
            float picked = Twice(screen[pick[0]], screen[pick[1]], screen[pick[2]]);
            float largest = 0f;
            for (int i = 0; i < 5; i++)
                for (int j = i + 1; j < 5; j++)
                    for (int k = j + 1; k < 5; k++)
                        largest = MathF.Max(largest, MathF.Abs(Twice(screen[i], screen[j], screen[k])));
            Assert.True(picked > 0f, "the triangle faces away from the camera and is culled");
            Assert.Equal(largest, picked, largest * 0.02f);
        }
    }

    private static float Twice(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
}
