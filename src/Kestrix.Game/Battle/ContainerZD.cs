namespace Kestrix.Game.Battle;

using Kestrix.Engine;

/// <summary>
/// The one scene object all shots hang under. Thousands of shots come and go every second, and
/// taking one out of a list of thousands of siblings moves all that follow it; so shots are spread
/// over a few groups below the container, taken in turn.
/// </summary>
public sealed class ContainerZD : Component
{
    public const int Groups = 128;

    private static ContainerZD? current;
    private Transform[]? groups;
    private int next;

    /// <summary>The group the last shot was put in.</summary>
    public Transform? LastGroup { get; private set; }

    /// <summary>The shot put in last: a pooled copy keeps its group, so it is not always that group's last child.</summary>
    public Transform? LastShot { get; private set; }

    /// <summary>A ship has put a shot below the container.</summary>
    public void Placed(Transform shot)
    {
        LastShot = shot;
        LastGroup = shot.Parent;
    }

    /// <summary>Gives every group room for its share of this many shots in flight at once.</summary>
    public void Reserve(long shots)
    {
        EnsureGroups();
        int each = (int)Math.Min(shots / Groups + 8, 1_000_000);
        foreach (var g in groups!) g.ReserveChildren(each);
    }

    /// <summary>Where the next shot goes: the next group below the container, in turn.</summary>
    public Transform NextParent()
    {
        EnsureGroups();
        var t = groups![next];
        next = (next + 1) % Groups;
        LastGroup = t;
        return t;
    }

    private void EnsureGroups()
    {
        if (groups is null || groups[0].IsDestroyed)
        {
            groups = new Transform[Groups];
            for (int i = 0; i < Groups; i++)
            {
                var g = new GameObject("Shots" + i, GameObject.Scene);
                g.Transform.SetParent(Transform, false);
                groups[i] = g.Transform;
            }
        }
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>
    /// The container of the scene. Thousands of ships ask for it as they wake, so the last one that
    /// woke is remembered instead of searching the scene every time.
    /// </summary>
    public static ContainerZD? Find(Scene scene)
    {
        var c = current;
        if (c is not null && !c.IsDestroyed && ReferenceEquals(c.GameObject.Scene, scene)) return c;
        c = scene.FindObjectOfType<ContainerZD>(true);
        current = c;
        return c;
    }
}
