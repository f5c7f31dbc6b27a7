namespace Kestrix.Game.Battle;

/// <summary>A shield dome is a ship of its fleet; it wakes its own object so the group can find and reset it.</summary>
public class ShieldCtrl : GunShipCtrl
{
    protected override void Awake()
    {
        base.Awake();
        GameObject.SetActive(true);
    }
}
