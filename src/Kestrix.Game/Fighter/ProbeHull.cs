namespace Kestrix.Game.Fighter;

using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The piloted probe's hull: like the summoned water drop it goes straight through ships, and every
/// live ship of another force it touches takes <see cref="damage"/>. Its hit volume is the capsule
/// that the probe widens with its speed level.
/// </summary>
public sealed class ProbeHull : Component
{
    public int damage = 999;

    protected override void OnTriggerEnter(Collider other) => Touch(other.GameObject);

    protected override void OnCollisionEnter(Collision collision) => Touch(collision.gameObject);

    private void Touch(GameObject? other)
    {
        var ship = other?.GetComponent<GunShipCtrl>();
        var own = GetComponent<GunShipCtrl>();
        if (ship is null || ship.IsDead() || (own is not null && ship.force == own.force)) return;
        ship.tryKill(damage, null);
    }
}
