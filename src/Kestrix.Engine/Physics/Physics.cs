using System.Numerics;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine;

/// <summary>
/// Queries and project-wide settings of the physics, on the active scene. The collision matrix and
/// the layer names are project settings: they survive scene reloads.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    // collides[a] has bit b set when layers a and b meet
    internal static readonly uint[] collides = new uint[32];

    static Physics()
    {
        ResetSettings();
        TestHost.StaticsReset += ResetSettings;
    }

    public static Vector3 Gravity { get; set; }

    /// <summary>Whether queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// When set, every query first picks up transforms changed since the last step. Off by default:
    /// queries see the poses of the last physics step (and colliders enabled since).
    /// </summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>A move longer than this within one step is taken as a teleport and not swept.</summary>
    public static float MaxSweepDistance { get; set; }

    internal static void ResetSettings()
    {
        Array.Fill(collides, uint.MaxValue);
        Gravity = new Vector3(0, -9.81f, 0);
        QueriesHitTriggers = true;
        AutoSyncTransforms = false;
        MaxSweepDistance = 1000f;
        LayerMask.ResetNames();
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            collides[layer1] &= ~(1u << layer2);
            collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            collides[layer1] |= 1u << layer2;
            collides[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that layer meets, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)collides[layer]);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
    }

    private static PhysicsWorld World => Scene.Active.Physics;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere, written into results (at most its length); returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>Allocating form for tools and set-up code.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[64];
        int n;
        while ((n = World.OverlapSphere(position, radius, buffer, layerMask, queryTriggerInteraction)) == buffer.Length)
            buffer = new Collider[buffer.Length * 4];
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Brings the query structures up to date with transforms changed since the last step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    internal static bool ResolveTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
}

/// <summary>A set of layers as bits, and the project's layer names.</summary>
public struct LayerMask
{
    private static readonly string[] names = new string[32];

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    internal static void ResetNames()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // one layer per force: force + 9
        names[9] = "G0";
        names[10] = "G1";
        names[11] = "G2";
        names[12] = "G3";
    }

    static LayerMask()
    {
        ResetNames();
        TestHost.StaticsReset += ResetNames;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>A mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a layer (the project's layer table).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        names[layer] = name ?? "";
    }
}
