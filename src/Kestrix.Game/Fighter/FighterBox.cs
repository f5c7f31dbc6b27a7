namespace Kestrix.Game.Fighter;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>Reports what the fighter's hit volume touches; the fighter decides what a touch means.</summary>
public sealed class FighterBox : Component
{
    protected override void OnCollisionEnter(Collision collision) => Report(collision.gameObject);

    protected override void OnTriggerEnter(Collider other) => Report(other.GameObject);

    private static void Report(GameObject? other)
    {
        if (other is not null) EventBus.instance?.Send(Evts.MsgStr_Hit_Ship, other);
    }
}
