namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>The energy counter: every death adds to a total that lasts for the life of the app.</summary>
public sealed class NumberCtrl : Component, IEvtHandle
{
    public int energyPerShip = 1;
    public int energyMaxLv1 = 200;
    public int energyMaxLv2 = 400;
    public static int lv;
    public static int energyTotal;

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_Dead) energyTotal += energyPerShip;
    }

    public bool Enable() => IsActiveAndEnabled;

    public GameObject GetObj() => GameObject;
}
