namespace Kestrix.Game.Weapons;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>A rocket-rain missile: after its delay it climbs for <see cref="rainTime"/> seconds, turns once toward its target and flies straight on.</summary>
public class ZdMover_RocketRain : ZdMover
{
    public float rainTime = 3f;
    private float st;
    private Vector3 directCurr;
    public GunShipCtrl? ship;
    public bool rightDirect;
    public float delay;

    private DelayedSteps steps;
    // half-extents of the battle space, taken at launch, and whether it has an end at all
    private Vector3 space = BuildingKill.Unbounded;
    private bool bounded;
    // set once the missile has been turned to look straight up; it stays so while it climbs
    private bool facingUp;
    private Vector3 lookedAt = new(float.NaN);

    public override void StartMove()
    {
        started = true;
        directCurr = Vector3.UnitY;
        // the climb is the battle's time: at 4x it climbs as high as at 1x
        st = (float)Time.GameTime + delay;
        space = BuildingKill.BattleSpaceOf(GameObject.Scene);
        bounded = space != BuildingKill.Unbounded;
    }

    /// <summary>Back to a missile that has not flown (a reused one).</summary>
    public void ResetFlight()
    {
        started = false;
        rightDirect = false;
        facingUp = false;
        lookedAt = new Vector3(float.NaN);
        ship = null;
        directCurr = Vector3.UnitY;
        steps.Clear();
    }

    protected override void Update()
    {
        steps.Schedule();
        while (steps.TryTake(delay)) Step();
    }

    protected override void OnDisable() => steps.Clear();

    /// <summary>One delayed step of the flight.</summary>
    public void Move(float delay) => Step();

    private void Step()
    {
        if (ship is null && target) ship = target!.GetComponent<GunShipCtrl>();
        if (!started) return;
        var t = Transform;
        if (ship is not null && !ship.IsDead())
        {
            if ((float)Time.GameTime - st > rainTime && !rightDirect)
            {
                directCurr = VecUtil.Dir(WorldPosition(), target!.Transform.Position);
                rightDirect = true;
            }
            else if (!rightDirect && !facingUp)
            {
                // climbing: look straight up (once; nothing else turns it meanwhile)
                t.LookAt(t.Position + Vector3.UnitY, Vector3.UnitY);
                facingUp = true;
            }
            // once turned, the look at the target below decides where it faces
        }
        if (rightDirect && target)
        {
            // flying straight at a target that has not moved, the missile already faces it
            var at = target!.Transform.Position;
            if (at != lookedAt)
            {
                t.LookAt(at);
                lookedAt = at;
            }
        }
        MoveWorld(directCurr * (speed * Time.SmoothDeltaTime));
        speed += FrameGain(aSpeed);
        // what ends a miss is the place it has got to, never the time it has taken
        if (bounded && BuildingKill.Outside(WorldPosition(), space)) GetComponent<ZdCtrl_RocketRain>()?.LeftBattleSpace();
    }
}
