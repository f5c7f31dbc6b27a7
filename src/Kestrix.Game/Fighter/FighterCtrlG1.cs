namespace Kestrix.Game.Fighter;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.UI;

/// <summary>The fighter of force 1: it crashes by ramming a ship of force 2, taking that ship with it.</summary>
public class FighterCtrlG1 : IFighterCtrlBase
{
    public override void ChangeSkin() => SetSkin(Prefs.GetString(UICtrl_R.FigtherG1Key, UICtrl_R.FigtherG1Default));

    // Its rockets drop away below it before they turn for their targets.
    protected override Vector3 RocketKick => -Transform.Up;

    public override void Skill_RocketShut(List<GunShipCtrl> targets) => base.Skill_RocketShut(targets);

    public override void HitShip(GameObject target) => RamOn(target, "G2");
}
