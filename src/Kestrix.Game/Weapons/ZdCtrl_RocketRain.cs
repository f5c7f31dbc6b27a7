namespace Kestrix.Game.Weapons;

using Kestrix.Engine;

/// <summary>
/// A rocket-rain missile's controller. Retired at a contact, it stops its mover, hides and leaves
/// 3 seconds later. A volley is hundreds of missiles, so a missile made by the pool goes back to
/// it (its flight reset when it is lent again); a plain copy is destroyed, mover first. It has no
/// lifetime: one that missed, or whose target died before the turn, flies on until its mover finds
/// it has left the battle space, and then leaves at once. Thousands fly at once: each is woken by
/// the shot clock at its next change instead of being called every frame.
/// </summary>
public class ZdCtrl_RocketRain : ZdCtrl
{
    public const float DestroyDelay = 3f;

    private bool dying;
    private bool left;
    private double leaveAt;

    /// <summary>Out of the battle space: nothing is left to hit, so it goes in the coming frame.</summary>
    public void LeftBattleSpace()
    {
        if (left || isDead) return;
        left = true;
        WakeAt(double.NegativeInfinity);
    }

    /// <summary>
    /// Cleared from the field (the ship editor opening): a rain missile has no lifetime to run
    /// out, so it takes its own way out, as one that left the battle space, in the coming frame.
    /// </summary>
    public override void forceDead()
    {
        if (isDead) return; // retired: already hidden, harmless and on its way out
        left = true;
        WakeAt(double.NegativeInfinity);
    }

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
        if (left) Expire();
    }

    public override void ResetPoolObj()
    {
        base.ResetPoolObj();
        dying = false;
        left = false;
        switch (mover)
        {
            case ZdMover_RocketRain rain: rain.ResetFlight(); break;
            case ZdMover_Missile missile: missile.ResetFlight(); break;
        }
    }
}
