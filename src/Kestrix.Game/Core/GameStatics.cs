namespace Kestrix.Game.Core;

using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.UI;
using Kestrix.Game.Weapons;

/// <summary>
/// The game's static state in one place. A scene reload keeps it (the game relies on that);
/// a fresh run, such as a new test, starts from here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        EventBus.instance = null;
        FsmMgr.instance = null;
        ObjPool.instance = null;
        PlayerBag.instance = null;
        GameCtrl.instance = null;
        CfgTo.curr = null;
        InitCtrl.bgIdx = -1;
        TimerCtrl.ShowAdTipesTime = 0f;
        NumberCtrl.lv = 0;
        NumberCtrl.energyTotal = 0;
        HostActivity.Current = null;
        LocalizationManager._instance = null;
        SceneDoor.tipesIdx = 0;
        SceneDoor.lastTipesUpdateTime = 0f;
        GameSettings.Reset();
        ShotClock.Reset();
        AdMgr.instance = null;
        AdMgr.ResetStatics();
        Fighter.FighterManager.instantiate = null;
        States.StatusWar.ResetStatics();
        Editor.FleetLoader.NextBattle = null;
        States.DigLabCtrl.ResetStatics();
        GamePause.Clear();
        PlayerSettings.Reset();
    }
}
