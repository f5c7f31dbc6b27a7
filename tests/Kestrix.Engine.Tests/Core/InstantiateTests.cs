/*
 * Checks how EngineObject.Instantiate copies a tree of game objects: which fields travel, where
 * references point afterwards, and when the copy wakes. Gun and Stats supply a field for each
 * rule, and MakeTemplate fills them with values that differ from the defaults, so a copied field
 * can be told from one left alone. The tests create a host first, since the template is built in
 * the active scene, then compare the copy with its template.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Core;

/// <summary>
/// The Serializable mark lets a plain class be copied as part of the component that holds it: the
/// copy gets its own instance, with its own list.
/// </summary>
[Serializable]
public class Stats
{
    public int life = 1;
    public List<int> marks = new();
}

/// <summary>
/// Public fields and the private one marked SerializeField are carried over. The plain private
/// field, the readonly list, the dictionary and the NonSerialized counter are not, and keep what
/// the constructor gave them.
/// </summary>
public class Gun : Component
{
    public int damage;
    public float[] spread = Array.Empty<float>();
    public Transform? muzzle;          // inside the tree: must point at the copy's muzzle
    public GameObject? target;         // outside the tree: must stay
    public Stats stats = new();
    public List<Transform> points = new();
    [SerializeField] private int secret;
    private int hidden;
    public readonly List<string> madeByConstructor = new() { "fresh" };
    public Dictionary<int, int> runtimeState = new();
    /// <summary>
    /// Left out of the copy, so it counts the wakes of this instance alone: a copy reads 1 after
    /// waking even though its template has already woken.
    /// </summary>
    [NonSerialized] public int awakeCount;

    public int Secret { get => secret; set => secret = value; }
    public int Hidden { get => hidden; set => hidden = value; }

    protected internal override void Awake()
    {
        awakeCount++;
        // every field a designer set is already in place when the copy wakes
        Assert.NotNull(muzzle);
    }
}

public class InstantiateTests
{
    /// <summary>
    /// Builds a ship with a muzzle child 5 ahead of it, and an enemy outside the tree for the
    /// reference that must not be remapped.
    /// </summary>
    private static (GameObject root, Gun gun, GameObject outside) MakeTemplate()
    {
        var outside = new GameObject("enemy");
        var root = new GameObject("ship");
        var muzzle = new GameObject("muzzle");
        muzzle.Transform.SetParent(root.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 5);
        Gun gun;
        // Awake insists on a muzzle, and the ship is already active when the component is added.
        // The batch holds the waking back until the block ends, when the fields are filled.
        using (Scene.Active.Batch())
        {
            gun = root.AddComponent<Gun>();
            gun.damage = 7;
            gun.spread = new[] { 1f, 2f };
            gun.muzzle = muzzle.Transform;
            gun.target = outside;
            gun.stats.life = 40;
            gun.stats.marks.Add(3);
            gun.points.Add(muzzle.Transform);
            gun.Secret = 11;
            // This value, the "runtime" entry and the dictionary entry below are there to be lost:
            // finding one of them in a copy would mean too much was copied.
            gun.Hidden = 99;
            gun.madeByConstructor.Add("runtime");
            gun.runtimeState[1] = 2;
        }
        return (root, gun, outside);
    }

    [Fact]
    public void Copies_designer_fields_remaps_inside_references_and_keeps_outside_ones()
    {
        using var host = TestHost.Create();
        var (root, gun, outside) = MakeTemplate();
        var copy = EngineObject.Instantiate(root);
        var g = copy.GetComponent<Gun>()!;

        Assert.NotSame(gun, g);
        Assert.Equal(7, g.damage);
        Assert.Equal(new[] { 1f, 2f }, g.spread);
        Assert.NotSame(gun.spread, g.spread);
        Assert.Same(copy.Transform.Find("muzzle"), g.muzzle);
        Assert.NotSame(gun.muzzle, g.muzzle);
        Assert.Same(outside, g.target);
        Assert.Equal(40, g.stats.life);
        Assert.NotSame(gun.stats, g.stats);
        Assert.Equal(new[] { 3 }, g.stats.marks);
        // References inside a list are remapped like a plain field, so the entry is the copy's
        // muzzle and not the template's.
        Assert.Same(g.muzzle, g.points[0]);
        Assert.Equal(11, g.Secret);
        // not designer data: as the constructor leaves it
        Assert.Equal(0, g.Hidden);
        Assert.Equal(new[] { "fresh" }, g.madeByConstructor);
        Assert.Empty(g.runtimeState);
        Assert.Equal(1, g.awakeCount);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_copy_is_independent_of_the_original()
    {
        using var host = TestHost.Create();
        var (root, gun, _) = MakeTemplate();
        var copy = EngineObject.Instantiate(root);
        var g = copy.GetComponent<Gun>()!;
        // Changes a nested list, an array and a child's position in the copy; one shared reference
        // would let the change show up in the template.
        g.stats.marks.Add(9);
        g.spread[0] = 50;
        copy.Transform.Find("muzzle")!.LocalPosition = Vector3.Zero;
        Assert.Equal(new[] { 3 }, gun.stats.marks);
        Assert.Equal(1f, gun.spread[0]);
        Assert.Equal(new Vector3(0, 0, 5), root.Transform.Find("muzzle")!.LocalPosition);
    }

    [Fact]
    public void Placement_parent_and_active_state_of_the_copy()
    {
        using var host = TestHost.Create();
        var (root, _, _) = MakeTemplate();
        root.Transform.Position = new Vector3(1, 2, 3);
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(100, 0, 0);

        var placed = EngineObject.Instantiate(root, new Vector3(10, 0, 0), MathX.Euler(0, 90, 0));
        Assert.Equal(new Vector3(10, 0, 0), placed.Transform.Position);
        // A yaw of 90 degrees turns the muzzle's local offset (0, 0, 5) towards +x, so it ends at
        // 10 + 5 = 15.
        Assert.Equal(new Vector3(15, 0, 0).X, placed.Transform.Find("muzzle")!.Position.X, 3);

        var underHolder = EngineObject.Instantiate(root, holder.Transform);
        Assert.Same(holder.Transform, underHolder.Transform.Parent);
        // Under a parent the template's position is taken as local: (1, 2, 3) below a holder at x
        // = 100 gives (101, 2, 3) in the world.
        Assert.Equal(new Vector3(101, 2, 3), underHolder.Transform.Position);

        // A copy of an inactive template is inactive too, and its Awake waits for the first
        // activation.
        root.SetActive(false);
        var sleeping = EngineObject.Instantiate(root);
        Assert.False(sleeping.ActiveSelf);
        Assert.Equal(0, sleeping.GetComponent<Gun>()!.awakeCount);
        sleeping.SetActive(true);
        Assert.Equal(1, sleeping.GetComponent<Gun>()!.awakeCount);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        using var host = TestHost.Create();
        var (_, gun, _) = MakeTemplate();
        // The whole ship is copied, not just the component, so the returned gun sits on a new
        // object with a muzzle of its own.
        var g = EngineObject.Instantiate(gun);
        Assert.NotSame(gun, g);
        Assert.Equal("ship", g.GameObject.Name);
        Assert.Same(g.GameObject.Transform.Find("muzzle"), g.muzzle);
    }
}
