namespace Kestrix.Game.Battle;

using System.Numerics;
using Kestrix.Engine;

/// <summary>A ship's fly-in: it waits invisible far behind its place, then glides in and removes itself.</summary>
public sealed class FastMoveFrom : Mover
{
    /// <summary>Closer than this to its place, the fly-in is over.</summary>
    public const float ArriveDistance = 3f;

    public Vector3 from;
    public Vector3 to;
    public TrailRenderer? trailRenderer;
    public float speed = 1f;
    public Vector3 srcScale;
    private float st;

    // The fly-ins under way. Whether any ship is still flying in is asked a few times a second
    // until none is; a search of the whole scene for it took about 10 ms at 3000 ships a side.
    private static readonly HashSet<FastMoveFrom> underWay = new(ReferenceEqualityComparer.Instance);

    protected override void OnEnable() => underWay.Add(this);

    protected override void OnDisable() => underWay.Remove(this);

    /// <summary>Whether a ship of the scene is flying in (an enabled fly-in on an active ship).</summary>
    public static bool AnyUnderWay(Kestrix.Engine.Scene scene)
    {
        bool gone = false;
        foreach (var f in underWay)
        {
            if (f.IsDestroyed) { gone = true; continue; }
            if (f.Enabled && f.GameObject.ActiveInHierarchy && ReferenceEquals(f.GameObject.Scene, scene)) return true;
        }
        // fly-ins of a scene unloaded without being switched off
        if (gone) underWay.RemoveWhere(static f => f.IsDestroyed);
        return false;
    }

    /// <summary>Moves the ship <paramref name="distance"/> back along its own -z and glides it home from real time <paramref name="st"/>.</summary>
    public void PlayAt(float st, float distance)
    {
        var t = Transform;
        to = t.LocalPosition;
        from = to + Vector3.Transform(new Vector3(0f, 0f, -distance), t.LocalRotation);
        t.LocalPosition = from;
        Enabled = true;
        srcScale = t.LocalScale;
        t.LocalScale = Vector3.Zero;
        this.st = st;
    }

    /// <summary>Shows the ship at its own size again if the fly-in has not yet done so.</summary>
    public void RestoreScale()
    {
        var t = Transform;
        if (t.LocalScale.X == 0f) t.LocalScale = srcScale;
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < st) return;
        RestoreScale();
        var t = Transform;
        var p = t.LocalPosition;
        float k = Math.Clamp(Time.SmoothDeltaTime * speed, 0f, 1f);
        p += (to - p) * k;
        t.LocalPosition = p;
        if (Vector3.Distance(p, to) < ArriveDistance)
        {
            Enabled = false;
            Destroy(this);
            if (trailRenderer) Destroy(trailRenderer!.GameObject);
        }
    }
}
