namespace Kestrix.Game.Fighter;

using Kestrix.Engine;
using Kestrix.Game.UI;

/// <summary>The fighter of force 2, the mirror of the first against force 1.</summary>
public class FighterCtrlG2 : IFighterCtrlBase
{
    public override void ChangeSkin() => SetSkin(Prefs.GetString(UICtrl_R.FigtherG2Key, UICtrl_R.FigtherG2Default));

    public override void HitShip(GameObject target) => RamOn(target, "G1");
}
