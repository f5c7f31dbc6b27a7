namespace Kestrix.Game.Weapons;

using System.Collections;
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The black hole: summoned at the tapped object, it grows for a second and, for its lifetime,
/// catches every ship within <see cref="ZdCtrl_NBomb.targetSize"/> one per frame and drags it to its centre.
/// </summary>
public class ZdCtrl_BH : ZdCtrl_NBomb
{
    /// <summary>Speed at which caught ships drift to the centre.</summary>
    public float pullSpeed = 5f;

    public Vector3 Scale2Size = new(200f, 200f, 200f);
    private GunShipCtrl[] gunShipCtrl = Array.Empty<GunShipCtrl>();

    protected override void Start()
    {
        base.Start();
        AniBigger();
        gunShipCtrl = GameObject.Scene.FindObjectsOfType<GunShipCtrl>();
    }

    public void AniBigger()
    {
        if (!model) return;
        Tween.ScaleTo(model!, TweenArgs.Hash("scale", Scale2Size, "time", 1f, "easeType", "easeInOutExpo", "loopType", "none"));
    }

    public override void OnBeKilled() { }
    public override void OnBombed() { }
    public override void OnHitFx(IReadOnlyList<ContactPoint> contacts, int i) { }
    public override void ShowModel() { }
    public override void OnBombingColl(Collision collision) => bombStatus = NBombStatus.Bombed;

    /// <summary>A hole hurts nothing by touch.</summary>
    protected override void OnStruck(Collision collision) { }

    public override IEnumerator Bombing()
    {
        yield return null;
    }

    protected override void FixedUpdate() => StartCoroutine(OnBombedEnumerator());

    /// <summary>One walk over the ships present at the start; each caught ship costs a frame.</summary>
    public IEnumerator OnBombedEnumerator()
    {
        if (sphereCollider is not null) sphereCollider.Enabled = false;
        var ships = gunShipCtrl;
        for (int i = 0; i < ships.Length; i++)
        {
            var s = ships[i];
            if (s.IsDead() || ReferenceEquals(s.GameObject, GameObject)) continue;
            if (Vector3.Distance(s.Transform.Position, Transform.Position) >= targetSize) continue;
            s.outOfControl = true;
            Pull(s.GameObject, pullSpeed);
            yield return null;
        }
    }

    public void Pull(GameObject target, float speed)
    {
        if (target.GetComponent<ShipMoverByBH>() is not null) return;
        var m = target.AddComponent<ShipMoverByBH>();
        m.pullSrc = GameObject;
        m.StartMove(Transform.Position, speed);
    }
}
