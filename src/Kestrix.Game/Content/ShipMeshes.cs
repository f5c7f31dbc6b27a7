namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// The ship kinds' low-poly hulls, about 30 flat-shaded triangles each, nose along +z. Sizes are
/// in scene units, so a ship's object keeps scale 1. Colours are light greys; the fleet colour
/// comes from the material's per-force tint. Each mesh is made once and shared by every ship.
/// </summary>
public static class ShipMeshes
{
    private static readonly Color Hull = new(0.82f, 0.84f, 0.88f);
    private static readonly Color Dark = new(0.38f, 0.4f, 0.45f);
    private static readonly Color Glow = new(1f, 0.86f, 0.55f);
    private static readonly Color Trim = new(0.62f, 0.66f, 0.72f);

    private static Mesh? fs, b, m, s, fighter, dome, star, hole, bomb, rocket, probe;

    /// <summary>Flagship, about 60 long: a long hull, a bridge block and two engine pods (36 triangles).</summary>
    public static Mesh FS => fs ??= new MeshBuilder()
        .Spindle(-30f, 30f, 9f, 6f, 6, Hull, Glow)
        .Box(new Vector3(-3f, 5f, -18f), new Vector3(3f, 10f, -6f), Trim)
        .Spindle(-28f, -14f, 2.5f, 2.5f, 3, Dark, Glow, new Vector3(-10f, -2f, 0f))
        .Spindle(-28f, -14f, 2.5f, 2.5f, 3, Dark, Glow, new Vector3(10f, -2f, 0f))
        .ToMesh("FS").WithStandIn();

    /// <summary>Battleship, about 35 long: a hull, a tower and two fins (28 triangles).</summary>
    public static Mesh B => b ??= Fins(new MeshBuilder()
            .Spindle(-17f, 18f, 6f, 4f, 6, Hull, Glow)
            .Box(new Vector3(-2f, 3f, -10f), new Vector3(2f, 7f, -2f), Trim),
            -14f, -4f, 12f)
        .ToMesh("B").WithStandIn();

    /// <summary>Main ship, about 12 long: a hull, a dorsal block and swept wings (28 triangles).</summary>
    public static Mesh M => m ??= Fins(new MeshBuilder()
            .Spindle(-6f, 6f, 2.2f, 1.4f, 6, Hull, Glow)
            .Box(new Vector3(-0.8f, 1f, -4f), new Vector3(0.8f, 2f, -1f), Trim),
            -5f, 1f, 4.5f)
        .ToMesh("M").WithStandIn();

    /// <summary>Escort, about 5 long: a slim hull with two wings (14 triangles).</summary>
    public static Mesh S => s ??= Fins(new MeshBuilder()
            .Spindle(-2.5f, 2.5f, 0.8f, 0.6f, 5, Hull, Glow),
            -2.2f, 0.5f, 2.2f)
        .ToMesh("S").WithStandIn();

    /// <summary>Fighter, about 2 long (12 triangles).</summary>
    public static Mesh Fighter => fighter ??= Fins(new MeshBuilder()
            .Spindle(-1f, 1f, 0.3f, 0.25f, 4, Hull, Glow),
            -0.9f, 0.2f, 1.1f)
        .ToMesh("Fighter").WithStandIn();

    /// <summary>Radius in pixels a hull keeps on screen however far it is: a fleet stays a fleet of dots, not nothing.</summary>
    public const float MinScreenRadius = 1.6f;

    /// <summary>
    /// Gives a hull its stand-in for a few pixels across: an arrowhead of the hull's length, span
    /// and height (five vertices, six triangles), pointing the same way, and its minimum size.
    /// </summary>
    private static Mesh WithStandIn(this Mesh hull)
    {
        var v = hull.Vertices;
        var min = v[0];
        var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float h = (max.Y - min.Y) * 0.5f, midY = (max.Y + min.Y) * 0.5f;
        float span = MathF.Max(-min.X, max.X);
        // the wing tips a little ahead of the tail, as the hulls' swept wings are
        float wings = min.Z + (max.Z - min.Z) * 0.2f;
        hull.Distant = Dart(hull.Name + ".far", max.Z, wings, min.Z, span, midY, h);
        hull.MinScreenRadius = MinScreenRadius;
        return hull;
    }

    private static Mesh Dart(string name, float nose, float wings, float tail, float span, float midY, float h)
    {
        Vector3[] p =
        {
            new(0f, midY, nose), new(-span, midY, wings), new(span, midY, wings),
            new(0f, midY + h, tail), new(0f, midY - h, tail),
        };
        var tris = new List<int> { 0, 1, 3, 0, 3, 2, 0, 2, 4, 0, 4, 1, 1, 4, 2, 1, 2, 3 };
        var centre = (p[0] + p[1] + p[2] + p[3] + p[4]) / 5f;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = p[tris[i]];
            // clockwise from outside: the cross product of the edges points away from the middle
            var n = Vector3.Cross(p[tris[i + 1]] - a, p[tris[i + 2]] - a);
            if (Vector3.Dot(n, a - centre) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var colours = new Color[p.Length];
        Array.Fill(colours, Hull);
        var mesh = new Mesh(name);
        mesh.Set(p, tris.ToArray(), colours);
        return mesh;
    }

    /// <summary>Unit-radius low-poly sphere for shield domes (20 triangles).</summary>
    public static Mesh Dome => dome ??= Ico(new MeshBuilder(), Vector3.Zero, 1f, new Color(0.55f, 0.8f, 1f)).ToMesh("Dome");

    /// <summary>
    /// Unit-radius body of the summoned star: a smooth sphere (it passes close by the camera, where
    /// flat faces showed) with a boiling surface of hot cells between darker lanes.
    /// </summary>
    public static Mesh Star => star ??= BackdropMeshes.Sphere("Star", 3, StarSurface);

    private static Color StarSurface(Vector3 d)
    {
        float cells = BackdropMeshes.Fbm(d * 7f, 71, 4);
        float spots = BackdropMeshes.Fbm(d * 2.5f, 29, 2);
        float heat = Math.Clamp(0.25f + 1.1f * cells - 0.6f * MathF.Max(0f, 0.45f - spots), 0f, 1f);
        return new Color(1f, 0.5f + 0.45f * heat, 0.12f + 0.55f * heat * heat);
    }

    /// <summary>Unit-radius body of the black hole: smooth, so its outline is a circle for the light round it.</summary>
    public static Mesh Hole => hole ??= BackdropMeshes.Sphere("Hole", 2, _ => new Color(0.08f, 0.03f, 0.12f));

    /// <summary>The nuclear bomb, about 6 long (16 triangles).</summary>
    public static Mesh Bomb => bomb ??= new MeshBuilder()
        .Spindle(-1f, 3f, 1.5f, 1.5f, 4, new Color(0.95f, 0.9f, 0.3f), Dark)
        .Spindle(1f, -3f, 1.5f, 1.5f, 4, new Color(0.95f, 0.9f, 0.3f), Dark)
        .ToMesh("Bomb");

    /// <summary>Rocket body, about 2 long (8 triangles).</summary>
    public static Mesh Rocket => rocket ??= new MeshBuilder()
        .Spindle(-1f, 1f, 0.25f, 0.25f, 4, Hull, Glow)
        .ToMesh("Rocket");

    /// <summary>The water-drop probe: a smooth drop, round in front and drawn out to a point behind, about 4 long.</summary>
    public static Mesh Probe => probe ??= Drop("Probe", 1f, 3f, new Color(0.9f, 0.93f, 1f));

    /// <summary>
    /// A drop turned about the z axis: a round head of <paramref name="radius"/> whose front is at
    /// +radius, tapering smoothly to a point <paramref name="tail"/> behind its centre. Vertices are
    /// shared, so it shades (and mirrors) smoothly. The whole is moved <paramref name="shift"/> along z.
    /// </summary>
    internal static Mesh Drop(string name, float radius, float tail, Color color, float shift = 0f)
    {
        const int rings = 14, sectors = 20;
        var pos = new List<Vector3> { new(0f, 0f, radius) };
        for (int i = 1; i < rings; i++)
        {
            // the first half of the rings round the head, the rest along the taper
            float t = i / (float)rings;
            float z, r;
            if (t <= 0.45f)
            {
                float a = t / 0.45f * MathF.PI / 2f;
                z = radius * MathF.Cos(a);
                r = radius * MathF.Sin(a);
            }
            else
            {
                float u = (t - 0.45f) / 0.55f;
                z = -tail * u;
                r = radius * MathF.Pow(MathF.Cos(u * MathF.PI / 2f), 1.2f);
            }
            for (int k = 0; k < sectors; k++)
            {
                float ang = MathF.Tau * k / sectors;
                pos.Add(new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, z));
            }
        }
        pos.Add(new Vector3(0f, 0f, -tail));
        int last = pos.Count - 1;
        var tris = new List<int>();
        int Ring(int i, int k) => 1 + (i - 1) * sectors + (k % sectors);
        for (int k = 0; k < sectors; k++) tris.AddRange([0, Ring(1, k), Ring(1, k + 1)]);
        for (int i = 1; i < rings - 1; i++)
            for (int k = 0; k < sectors; k++)
                tris.AddRange([Ring(i, k), Ring(i + 1, k), Ring(i + 1, k + 1), Ring(i, k), Ring(i + 1, k + 1), Ring(i, k + 1)]);
        for (int k = 0; k < sectors; k++) tris.AddRange([Ring(rings - 1, k), last, Ring(rings - 1, k + 1)]);
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = pos[tris[i]];
            var b = pos[tris[i + 1]];
            var c = pos[tris[i + 2]];
            var mid = (a + b + c) / 3f;
            // clockwise from outside: the cross product points away from the axis
            var axis = new Vector3(0f, 0f, mid.Z);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), mid - axis) < 0f) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        }
        var colours = new Color[pos.Count];
        Array.Fill(colours, color);
        var mesh = new Mesh(name);
        for (int i = 0; i < pos.Count; i++) pos[i] += new Vector3(0f, 0f, shift);
        mesh.Set(pos.ToArray(), tris.ToArray(), colours);
        return mesh;
    }

    // ---- the piloted fighters: about 4 long, each skin a colour scheme and one part of its own ----

    /// <summary>The colours of a piloted fighter's skin: hull, wings, trim and engine glow.</summary>
    public readonly record struct SkinLook(Color Hull, Color Wing, Color Trim, Color Glow, SkinPart Part);

    /// <summary>What a skin adds to the base shape.</summary>
    public enum SkinPart { None, WingPods, NoseCannon, Canards }

    private static readonly Dictionary<string, Mesh> pilots = new();

    /// <summary>
    /// The blue fighter: a delta-wing arrow with one tall tail fin (nose along +z). The same skin
    /// gives the same mesh, made once.
    /// </summary>
    public static Mesh PilotG1(SkinLook look)
    {
        string key = "G1" + look.GetHashCode();
        if (pilots.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder().Spindle(-2f, 2.4f, 0.45f, 0.4f, 6, look.Hull, look.Glow);
        // the delta: wide at the back, one piece from the nose's root to the tail
        DoubleSided(mb, new Vector3(0f, 0f, 1.2f), new Vector3(-2f, 0f, -1.8f), new Vector3(2f, 0f, -1.8f), look.Wing, look.Trim);
        // the tail fin stands up from the back
        DoubleSided(mb, new Vector3(0f, 0.3f, -0.6f), new Vector3(0f, 1.5f, -2f), new Vector3(0f, 0.3f, -2f), look.Trim, look.Trim);
        mb.Box(new Vector3(-0.2f, 0.3f, 0.2f), new Vector3(0.2f, 0.55f, 1.1f), new Color(0.2f, 0.5f, 0.9f)); // canopy
        AddPart(mb, look, 2f, -1.2f);
        return pilots[key] = mb.ToMesh("PilotG1");
    }

    /// <summary>The red fighter: forward-swept wings between two booms, twin fins at their ends.</summary>
    public static Mesh PilotG2(SkinLook look)
    {
        string key = "G2" + look.GetHashCode();
        if (pilots.TryGetValue(key, out var m)) return m;
        var mb = new MeshBuilder().Spindle(-1.2f, 2.2f, 0.4f, 0.35f, 5, look.Hull, look.Glow);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            mb.Spindle(-2.2f, 1f, 0.25f, 0.25f, 4, look.Trim, look.Glow, new Vector3(side * 1.1f, 0f, 0f));
            // forward-swept: the tip is ahead of the root
            DoubleSided(mb, new Vector3(0f, 0f, -0.8f), new Vector3(0f, 0f, 0.4f), new Vector3(side * 2.3f, 0f, 0.9f), look.Wing, look.Trim);
            DoubleSided(mb, new Vector3(side * 1.1f, 0.2f, -1.2f), new Vector3(side * 1.1f, 1.1f, -2.2f), new Vector3(side * 1.1f, 0.2f, -2.2f), look.Trim, look.Trim);
        }
        mb.Box(new Vector3(-0.18f, 0.25f, 0.3f), new Vector3(0.18f, 0.5f, 1.2f), new Color(0.9f, 0.45f, 0.2f)); // canopy
        AddPart(mb, look, 2.3f, 0.9f);
        return pilots[key] = mb.ToMesh("PilotG2");
    }

    /// <summary>The probe fighter: the mirror-bright drop, round in front, from -1.2 to 3 along z (its body sits 0.9 back in the fighter).</summary>
    public static Mesh PilotProbe => pilots.TryGetValue("G3", out var m) ? m : pilots["G3"] = Drop("PilotProbe", 1.1f, 3.1f, new Color(0.92f, 0.95f, 1f), 1.9f);

    private static void AddPart(MeshBuilder mb, SkinLook look, float tipX, float tipZ)
    {
        switch (look.Part)
        {
            case SkinPart.WingPods:
                foreach (float side in stackalloc[] { -1f, 1f })
                    mb.Spindle(tipZ - 0.9f, tipZ + 0.7f, 0.18f, 0.18f, 4, look.Trim, look.Glow, new Vector3(side * tipX, -0.15f, 0f));
                break;
            case SkinPart.NoseCannon:
                mb.Spindle(1.5f, 3.6f, 0.12f, 0.12f, 4, look.Trim, look.Glow, new Vector3(0f, -0.3f, 0f));
                break;
            case SkinPart.Canards:
                foreach (float side in stackalloc[] { -1f, 1f })
                    DoubleSided(mb, new Vector3(0f, 0f, 1.9f), new Vector3(0f, 0f, 1.3f), new Vector3(side * 1f, 0.1f, 1.2f), look.Trim, look.Wing);
                break;
        }
    }

    private static void DoubleSided(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color front, Color back)
    {
        mb.Triangle(a, b, c, front);
        mb.Triangle(a, c, b, back);
    }

    /// <summary>A pair of flat swept wings, seen from both sides.</summary>
    private static MeshBuilder Fins(MeshBuilder mb, float rear, float front, float span)
    {
        var rootF = new Vector3(0f, 0f, front);
        var rootB = new Vector3(0f, 0f, rear);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            var tip = new Vector3(side * span, 0f, rear);
            mb.Triangle(rootB, rootF, tip, Trim);
            mb.Triangle(rootF, rootB, tip, Dark);
        }
        return mb;
    }

    /// <summary>An icosahedron of the given radius.</summary>
    private static MeshBuilder Ico(MeshBuilder mb, Vector3 c, float r, Color color)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = c + Vector3.Normalize(v[i]) * r;
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int i = 0; i < f.Length; i += 3)
        {
            var a = v[f[i]];
            var b = v[f[i + 1]];
            var d = v[f[i + 2]];
            // clockwise from outside: the cross product of the edges points out
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, a - c) > 0f) mb.Triangle(a, b, d, color);
            else mb.Triangle(a, d, b, color);
        }
        return mb;
    }
}
