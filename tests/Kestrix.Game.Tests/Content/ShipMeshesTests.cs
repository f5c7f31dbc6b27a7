namespace Kestrix.Game.Tests.Content;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Content;

/// <summary>The hulls' far stand-ins and the probes' drops: shapes the renderer swaps in or mirrors the sky on.</summary>
public class ShipMeshesTests
{
    public static TheoryData<string> Hulls => new() { "FS", "B", "M", "S", "Fighter" };

    private static Mesh Hull(string kind) => kind switch
    {
        "FS" => ShipMeshes.FS,
        "B" => ShipMeshes.B,
        "M" => ShipMeshes.M,
        "S" => ShipMeshes.S,
        _ => ShipMeshes.Fighter,
    };

    /// <summary>Every triangle winds clockwise seen from outside: its cross product points away from <paramref name="inside"/>.</summary>
    private static void AssertFacesOut(Mesh m, Func<Vector3, Vector3> inside)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var n = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            var mid = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, mid - inside(mid)) > 0f, $"{m.Name}: triangle {i / 3} faces in");
        }
    }

    private static (Vector3 min, Vector3 max) Box(Mesh m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    [Theory]
    [MemberData(nameof(Hulls))]
    public void Every_hull_has_a_far_stand_in_of_its_size_pointing_its_way(string kind)
    {
        var hull = Hull(kind);
        var far = hull.Distant;
        Assert.NotNull(far);
        Assert.True(hull.MinScreenRadius > 0f, "a hull keeps a size on screen");
        // the point of it: far fewer vertices than the hull
        Assert.True(far!.VertexCount * 4 <= hull.VertexCount, $"{far.VertexCount} vertices against the hull's {hull.VertexCount}");
        AssertFacesOut(far, _ => (Box(far).min + Box(far).max) / 2f);
        // same nose, same length and span, so nothing jumps at the switch
        var (hMin, hMax) = Box(hull);
        var (fMin, fMax) = Box(far);
        Assert.Equal(hMax.Z, fMax.Z, 3);
        Assert.Equal(hMin.Z, fMin.Z, 3);
        Assert.Equal(MathF.Max(-hMin.X, hMax.X), fMax.X, 3);
        Assert.InRange(far.BoundsRadius / hull.BoundsRadius, 0.85f, 1.05f);
        // its nose is a point at the front, not a flat end
        Assert.Single(far.Vertices, p => MathF.Abs(p.Z - fMax.Z) < 1e-4f);
    }

    public static TheoryData<string> Drops => new() { "Probe", "PilotProbe" };

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_probes_are_smooth_closed_drops_round_in_front(string which)
    {
        var m = which == "Probe" ? ShipMeshes.Probe : ShipMeshes.PilotProbe;
        AssertFacesOut(m, p => new Vector3(0f, 0f, p.Z));
        // closed: every edge is shared by exactly two triangles
        var edges = new Dictionary<(int, int), int>();
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                var e = a < b ? (a, b) : (b, a);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        // smooth: vertices are shared, so normals are averaged round them (a mirror needs that)
        Assert.True(m.VertexCount * 3 < t.Length, "vertices shared between triangles");
        // round in front, drawn to a point behind: the widest ring is in the front half
        var (min, max) = Box(m);
        float widestZ = m.Vertices.MaxBy(p => p.X * p.X + p.Y * p.Y).Z;
        Assert.True(widestZ > (min.Z + max.Z) / 2f, $"widest at {widestZ}, between {min.Z} and {max.Z}");
    }

    [Fact]
    public void The_pilot_probes_drop_keeps_to_its_hit_capsule()
    {
        // the body sits 0.9 back in the fighter, whose capsule is 4.2 long round its centre
        var (min, max) = Box(ShipMeshes.PilotProbe);
        Assert.Equal(-1.2f, min.Z, 3);
        Assert.Equal(3f, max.Z, 3);
    }
}
