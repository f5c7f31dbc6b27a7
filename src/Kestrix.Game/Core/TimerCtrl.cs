namespace Kestrix.Game.Core;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The rewarded-ad cool-down. Once a second of real time it tells the skill panel either how many
/// seconds are left, or that an unlock is on offer, or that nothing is left to unlock.
/// </summary>
public sealed class TimerCtrl : Component, IEvtHandle
{
    /// <summary>Real seconds since start-up at the last restart; 0 means never. Survives reloads.</summary>
    public static float ShowAdTipesTime;

    public int ShowAdTipesCD = 120;

    private static readonly WaitForSecondsRealtime oneSecond = new(1f);

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_SceneInited:
                if (msg.dataObj is CfgTo cfg) Init(cfg);
                break;
            case Evts.MsgStr_UI_RewardADCDReset:
                ShowAdTipesTime = (float)Time.RealtimeSinceStartup;
                break;
        }
    }

    public bool Enable() => Enabled;

    public GameObject GetObj() => GameObject;

    public void Init(CfgTo cfg)
    {
        ShowAdTipesCD = cfg.timerCtr_ReAdCD;
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(ShowAdTipes());
    }

    private IEnumerator ShowAdTipes()
    {
        while (true)
        {
            yield return oneSecond;
            Tick();
        }
    }

    internal void Tick()
    {
        var bus = EventBus.instance;
        if (bus is null) return;
        float now = (float)Time.RealtimeSinceStartup;
        if (ShowAdTipesTime == 0f || now - ShowAdTipesTime > ShowAdTipesCD)
        {
            var bag = PlayerBag.instance;
            bool nothingLeft = bag is not null && bag.HasAll();
            // once a second for as long as the game runs: lent messages, not new ones
            bus.Send(nothingLeft ? Evts.MsgStr_UI_NoAdTipes : Evts.MsgStr_UI_ShowRewardAdTipes, "");
        }
        else
        {
            int left = (int)(ShowAdTipesTime - now + ShowAdTipesCD);
            bus.Send(Evts.MsgStr_UI_AdTipes_CD, left, 0, 0);
        }
    }
}
