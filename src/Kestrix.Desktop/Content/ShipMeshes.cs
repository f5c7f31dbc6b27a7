using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Content;

/// <summary>Low-poly ship hulls (one merged mesh per kind, nose along +z), for the demo scene and the render benchmark.</summary>
public static class ShipMeshes
{
    private static readonly Color Hull = new(0.82f, 0.84f, 0.88f);
    private static readonly Color Dark = new(0.35f, 0.37f, 0.42f);
    private static readonly Color Accent = new(0.95f, 0.95f, 1f);
    private static readonly Color Engine = new(0.25f, 0.6f, 1f);

    /// <summary>Main ship, about 12 units long: a six-sided hull, swept wings, a fin and an engine block.</summary>
    public static Mesh MainShip()
    {
        var b = new MeshBuilder();
        b.Spindle(-5f, 7f, 1.6f, 1.1f, 6, Hull, Engine);
        Wing(b, 1f, -4f, 1.4f, 3.2f);
        Wing(b, -1f, -4f, 1.4f, 3.2f);
        b.Triangle(new(0, 0.9f, -4.5f), new(0, 2.6f, -5f), new(0, 0.9f, 0.5f), Dark);
        b.Triangle(new(0, 0.9f, 0.5f), new(0, 2.6f, -5f), new(0, 0.9f, -4.5f), Dark);
        return b.ToMesh("ship_M");
    }

    /// <summary>Escort, about 5 units long: a slim five-sided dart with small wings.</summary>
    public static Mesh Escort()
    {
        var b = new MeshBuilder();
        b.Spindle(-2f, 3f, 0.6f, 0.45f, 5, Accent, Engine);
        Wing(b, 1f, -1.8f, 0.7f, 1.6f);
        Wing(b, -1f, -1.8f, 0.7f, 1.6f);
        return b.ToMesh("ship_S");
    }

    /// <summary>Battleship, about 35 units long: an eight-sided hull, a bridge block and two side pods.</summary>
    public static Mesh Battleship()
    {
        var b = new MeshBuilder();
        b.Spindle(-15f, 20f, 4.5f, 3f, 8, Hull, Engine);
        b.Box(new(-1.6f, 2.2f, -9f), new(1.6f, 4.6f, -3f), Dark);
        b.Spindle(-12f, 4f, 1.2f, 1.2f, 4, Dark, Engine, new Vector3(5.5f, -0.5f, 0));
        b.Spindle(-12f, 4f, 1.2f, 1.2f, 4, Dark, Engine, new Vector3(-5.5f, -0.5f, 0));
        return b.ToMesh("ship_B");
    }

    private static void Wing(MeshBuilder b, float side, float back, float root, float span)
    {
        var r0 = new Vector3(side * root * 0.6f, 0, back + 4f);
        var r1 = new Vector3(side * root * 0.6f, 0, back);
        var tip = new Vector3(side * (root + span), -0.2f, back - 0.8f);
        // both faces, so the thin plate shows from above and below
        if (side > 0)
        {
            b.Triangle(r0, tip, r1, Hull);
            b.Triangle(r0, r1, tip, Dark);
        }
        else
        {
            b.Triangle(r0, r1, tip, Hull);
            b.Triangle(r0, tip, r1, Dark);
        }
    }
}
