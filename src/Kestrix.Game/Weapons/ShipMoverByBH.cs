namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>Added to a ship caught by a black hole: it spins slowly and drifts to the hole's centre, where it is destroyed.</summary>
public class ShipMoverByBH : Component
{
    /// <summary>Within this distance of the centre the ship is destroyed.</summary>
    public const float KillDistance = 5f;

    public Vector3 targetPos;
    public GameObject? pullSrc;
    public float speed = 50f;

    private Tween? spin;

    protected override void Start()
    {
        // a fly-in or a ramming flight stops
        foreach (var m in GetComponentsOnSelf())
            m.Enabled = false;
    }

    private Mover[] GetComponentsOnSelf() => GameObject.GetComponents<Mover>();

    public void StartMove(Vector3 targetPos, float speed)
    {
        this.targetPos = targetPos;
        this.speed = speed;
        spin = Tween.RotateBy(GameObject, TweenArgs.Hash(
            "x", Rand.Range(-180f, 180f), "y", Rand.Range(-180f, 180f), "z", Rand.Range(-180f, 180f),
            "time", 3000f, "easetype", "linear", "loop", "loop"));
    }

    /// <summary>Lets the ship go: its spin stops (the reset of a caught ship).</summary>
    public void Release()
    {
        if (spin is not null && !spin.IsDestroyed) DestroyImmediate(spin);
        spin = null;
    }

    protected override void Update()
    {
        if (pullSrc is not null && ReferenceEquals(GameObject, pullSrc)) return;
        var t = Transform;
        var p = t.Position;
        if (Vector3.Distance(p, targetPos) < KillDistance)
        {
            var k = GetComponent<Killable>();
            if (k is not null) k.forceDead(true);
            else GameObject.SetActive(false);
        }
        t.Position = p + VecUtil.Dir(p, targetPos) * (speed * Time.SmoothDeltaTime);
    }
}
