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
                Restart();
                break;
        }
    }

    public bool Enable() => Enabled;

    /// <summary>Starts the cool-down now. The item dialog's OK calls it as well as sending its message, so no screen waits for the bus.</summary>
    public void Restart() => ShowAdTipesTime = (float)Time.RealtimeSinceStartup;

    /// <summary>When the running cool-down ends, in real seconds since start-up; 0 when none was ever started.</summary>
    public double CoolDownEnd => ShowAdTipesTime == 0f ? 0.0 : (double)ShowAdTipesTime + ShowAdTipesCD;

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

/// <summary>
/// The unlock cool-down as a screen sees it. The seconds left are counted from an end time, not
/// from the ticker's messages: the ticker steps a little over a second and can skip its last one,
/// and a stalled process wakes past the end, so a screen that only waited for the countdown's "0"
/// could stay cooling down for good. The end is the later of what the last message said and the
/// ticker's own restart, which the screens read at once.
/// </summary>
public sealed class UnlockClock
{
    private double heardEnd;
    private TimerCtrl? timer;

    /// <summary>Finds the scene's ticker, whose restart locks the screens before its first message.</summary>
    public void Attach(Kestrix.Engine.Scene scene) => timer = scene.FindObjectOfType<TimerCtrl>(true);

    /// <summary>Takes in a cool-down message: a countdown sets the end, an offer or the nothing-left notice ends it. False for other messages.</summary>
    public bool Hear(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_UI_AdTipes_CD:
                heardEnd = Time.RealtimeSinceStartup + Math.Max(0, msg.intP1);
                return true;
            case Evts.MsgStr_UI_ShowRewardAdTipes:
            case Evts.MsgStr_UI_NoAdTipes:
                heardEnd = 0.0;
                return true;
        }
        return false;
    }

    public double End => timer is { IsDestroyed: false } t ? Math.Max(heardEnd, t.CoolDownEnd) : heardEnd;

    /// <summary>Real seconds until the end, never below 0.</summary>
    public double Remaining => Math.Max(0.0, End - Time.RealtimeSinceStartup);

    /// <summary>Whole seconds left, as the ticker counts them: 0 means an unlock is available.</summary>
    public int SecondsLeft => (int)Remaining;

    /// <summary>The cool-down's length in seconds, when the scene has a ticker.</summary>
    public int Length => timer is { IsDestroyed: false } t ? t.ShowAdTipesCD : 0;
}
