namespace Kestrix.Engine;

/// <summary>
/// The physics of one scene. Placeholder: colliders and bodies register here; queries, contacts and
/// integration arrive with the physics work.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public Scene Scene => scene;
    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;

    internal void Add(Collider c) => colliders.Add(c);
    internal void Remove(Collider c) => colliders.Remove(c);
    internal void Add(Rigidbody b) => bodies.Add(b);
    internal void Remove(Rigidbody b) => bodies.Remove(b);
    internal void OnLayerChanged(GameObject go) { }
    internal void Step(float dt) { }
}

/// <summary>Base of all collision shapes.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A moving body integrated in the fixed step.</summary>
public sealed class Rigidbody : Component
{
}

/// <summary>What a contact-enter callback receives.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider?.GameObject;
}
