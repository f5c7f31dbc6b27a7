namespace Kestrix.Game.Weapons;

using Kestrix.Engine;

/// <summary>
/// A rocket-rain missile's controller. Retired at a contact, it stops its mover, hides and leaves
/// 3 seconds later. A volley is hundreds of missiles, so a missile made by the pool goes back to
/// it (its flight reset when it is lent again); a plain copy is destroyed, mover first. A missile
/// whose target died before the turn would climb for ever, so one still flying when its lifetime
/// ends leaves too. Thousands fly at once: each is woken by the shot clock at its next change
/// instead of being called every frame.
/// </summary>
public class ZdCtrl_RocketRain : ZdCtrl
{
    public const float DestroyDelay = 3f;

    private bool dying;
    private double leaveAt;

    protected override void Retire()
    {
        base.Retire();
        // hides and stops in the coming frame step, as a per-frame check would
        WakeAt(double.NegativeInfinity);
    }

    protected internal override void OnClock()
    {
        if (dying)
        {
            if (!mgrByPool) return;
            if (Time.GameTime >= leaveAt) Return2Pool();
            else WakeAt(leaveAt);
            return;
        }
        if (isDead)
        {
            dying = true;
            leaveAt = Time.GameTime + DestroyDelay;
            if (model) model!.SetActive(false);
            if (mgrByPool)
            {
                mover?.StopMove();
                if (mover is not null) mover.Enabled = false;
                WakeAt(leaveAt);
            }
            else
            {
                if (mover is not null) Destroy(mover);
                Destroy(GameObject, DestroyDelay);
            }
            return;
        }
        base.OnClock();
    }

    public override void ResetPoolObj()
    {
        base.ResetPoolObj();
        dying = false;
        switch (mover)
        {
            case ZdMover_RocketRain rain: rain.ResetFlight(); break;
            case ZdMover_Missile missile: missile.ResetFlight(); break;
        }
    }
}
