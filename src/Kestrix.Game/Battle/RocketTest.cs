namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// A stand-alone homing body for trying the swarm's homing by hand: it accelerates toward its
/// target plus an offset that changes every 10 s, with no speed limit, and faces where it goes.
/// </summary>
public sealed class RocketTest : Component
{
    public const float OffsetSeconds = 10f;

    public GameObject? target;
    public Rigidbody? rocketRigidbody;
    public float forceValue = 2f;
    public Vector3 lastPoint;
    public Vector3 d;
    public float st;
    public Vector3 offset = Vector3.Zero;
    public int v = 20;

    protected override void Start()
    {
        rocketRigidbody = GetComponent<Rigidbody>();
        if (lastPoint == Vector3.Zero) lastPoint = Transform.Position;
    }

    protected override void Update()
    {
        float now = (float)Time.RealtimeSinceStartup;
        if (now - st > OffsetSeconds || st == 0f)
        {
            offset = new Vector3(Rand.Range(-v, v), Rand.Range(-v, v), Rand.Range(-v, v));
            st = now;
        }
    }

    // at every physics step: an acceleration lasts one step, so once a frame it depended on the
    // frame rate and the time speed
    protected override void FixedUpdate()
    {
        if (target is null || target.IsDestroyed || rocketRigidbody is null) return;
        var to = target.Transform.Position + offset - Transform.Position;
        if (to.LengthSquared() > 0f) rocketRigidbody.AddForce(Vector3.Normalize(to) * forceValue, ForceMode.Acceleration);
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        d = p - lastPoint;
        if (d.LengthSquared() > 1e-8f) Transform.LookAt(p + d);
        lastPoint = p;
    }
}
