using Kestrix.Engine;

namespace Kestrix.Game;

/// <summary>
/// A rocket-rain missile's controller. It is never pooled: retired at a contact, it drops its
/// mover, hides and is destroyed 3 seconds later. A missile whose target died before the turn
/// would climb for ever, so one that is still flying when its lifetime ends is destroyed too.
/// </summary>
public class ZdCtrl_RocketRain : ZdCtrl
{
    public const float DestroyDelay = 3f;

    private bool dying;

    protected override void Update()
    {
        if (dying) return;
        if (isDead)
        {
            dying = true;
            if (mover is not null) Destroy(mover);
            if (model) model!.SetActive(false);
            Destroy(GameObject, DestroyDelay);
            return;
        }
        if (Time.GameTime > DeadTime)
        {
            dying = true;
            Destroy(GameObject);
        }
    }
}
