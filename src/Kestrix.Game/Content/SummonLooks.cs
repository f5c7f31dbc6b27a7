namespace Kestrix.Game.Content;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Backdrop;

/// <summary>A glow round a body: a sphere of <c>Radius</c> times the body's, bright at the body's outline and gone <c>Reach</c> (a share of that sphere's radius) further out.</summary>
public sealed record GlowShellDef(string Name, float Radius, Color Color, float Reach);

/// <summary>A flat glowing disc from <c>Inner</c> to <c>Outer</c> body radii, tipped by <c>Tilt</c> degrees and turning at <c>Spin</c> degrees a second, white-hot inside and cooling to <c>Cool</c> at its edge.</summary>
public sealed record DiscDef(string Name, float Inner, float Outer, float Tilt, float Spin, Color Hot, Color Cool);

/// <summary>
/// The summoned bodies' looks laid on their models: the glow shells of a star's corona and of the
/// light bent round a black hole, the hole's accretion disc, the probe's mirror. Each adds children
/// to the model, so they grow, spin and hide with it.
/// </summary>
public static class SummonLooks
{
    /// <summary>An additive glow shell round the model's unit-radius body.</summary>
    public static MeshRenderer Shell(GameObject model, GlowShellDef def)
    {
        var go = Child(model, def.Name);
        go.Transform.LocalScale = new Vector3(def.Radius);
        go.AddComponent<MeshFilter>().mesh = HaloSphere;
        var r = go.AddComponent<MeshRenderer>();
        r.material = new Material(def.Name, def.Color)
        {
            additive = true,
            unlit = true,
            shading = Shading.Halo,
            haloInner = 1f / def.Radius,
            haloReach = def.Reach,
        };
        return r;
    }

    /// <summary>The accretion disc: a tipped, turning ring of light round the model's body.</summary>
    public static MeshRenderer Disc(GameObject model, DiscDef def)
    {
        var tip = Child(model, def.Name);
        tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, def.Tilt * MathF.PI / 180f);
        var go = Child(tip, def.Name + "Spin");
        var spin = go.AddComponent<SpinDrift>();
        spin.axis = Vector3.UnitY;
        spin.degreesPerSecond = def.Spin;
        go.AddComponent<MeshFilter>().mesh = DiscMesh(def);
        var r = go.AddComponent<MeshRenderer>();
        r.material = new Material(def.Name, Color.white) { additive = true, unlit = true, doubleSided = true };
        return r;
    }

    /// <summary>The probe's polished drop: the sky mirrored in it, a faint glow of its own.</summary>
    public static Material Mirror(string name, Color color, Color glow) =>
        new(name, color) { shading = Shading.Mirror, emission = glow };

    private static Mesh? haloSphere;

    /// <summary>A smooth unit sphere for glow shells (their glow is worked out from its normals).</summary>
    public static Mesh HaloSphere => haloSphere ??= BackdropMeshes.Sphere("HaloSphere", 3, _ => Color.white);

    private static readonly Dictionary<DiscDef, Mesh> discs = new();

    private static Mesh DiscMesh(DiscDef def)
    {
        if (discs.TryGetValue(def, out var m)) return m;
        // hot and bright at the inner edge, cooling and fading outward; soft at both edges
        return discs[def] = BackdropMeshes.Ring(def.Name, def.Inner, def.Outer, 8, 96, share =>
        {
            float heat = MathF.Pow(1f - share, 1.6f);
            float edge = MathF.Min(1f, share * 6f) * (1f - share * share);
            var c = Color.Lerp(def.Cool, def.Hot, heat);
            return new Color(c.r, c.g, c.b, c.a * edge);
        });
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
