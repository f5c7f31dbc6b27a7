using System.Numerics;

namespace Kestrix.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Where two colliders met. The normal points from the other collider toward this one.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Gap between the shapes at the contact (negative when they overlap).</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform? transform => collider?.Transform;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject? gameObject => collider?.GameObject;
}

/// <summary>
/// What a contact-enter callback receives: the other side of the contact. The physics reuses these
/// objects: keep what you need from one, not the object itself, past the next physics step.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> points = new(8);

    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>This side's collider.</summary>
    public Collider thisCollider = null!;
    /// <summary>Velocity of the other object relative to this one, at the contact.</summary>
    public Vector3 relativeVelocity;
    /// <summary>Impulse a solver would apply; this physics has no contact response, so it stays zero.</summary>
    public Vector3 impulse;

    public GameObject gameObject => collider.GameObject;
    public Transform transform => collider.Transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public IReadOnlyList<ContactPoint> contacts => points;
    public int contactCount => points.Count;
    public ContactPoint GetContact(int index) => points[index];

    /// <summary>Copies the contact points into the caller's array; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, points.Count);
        for (int i = 0; i < n; i++) into[i] = points[i];
        return n;
    }
}
