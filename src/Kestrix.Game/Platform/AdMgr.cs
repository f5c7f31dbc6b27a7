namespace Kestrix.Game.Platform;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;

/// <summary>A pending reward action; run once in the next physics step.</summary>
public delegate void OnReward();

/// <summary>Where an ad client stands with the host: nothing asked, a load asked for, an ad ready.</summary>
public enum LoadStatus
{
    Init = 0,
    Loading = 1,
    Loaded = 2,
}

/// <summary>The interstitial client.</summary>
public interface IAdMgr_I : IEvtHandle
{
    void LoadFullAd();
    IEnumerator WaitAndShowInterstitialAd();
}

/// <summary>The rewarded-video client.</summary>
public interface IAdMgr_R : IEvtHandle
{
    void LoadATRewardedVideo();
    IEnumerator WaitAndShowRewardedVideo();
}

/// <summary>
/// Decides when an advertisement is wanted and asks the host for it: an interstitial after every
/// N scene starts and on configured messages by chance, a rewarded video when the skill panel asks.
/// The host answers with numbered messages that arrive on the bus; this component hands each one
/// to its two clients, which track their load state. A reward is granted one physics step later.
/// </summary>
public sealed class AdMgr : Component, IEvtHandle
{
    public static AdMgr? instance;

    public bool checkRV;
    public static OnReward? needAction;
    public static int adCount;
    public static int resetSceneCount;
    public static int SceneInitCount;
    public int adPerResetCount = 2;

    private IAdMgr_I? mAdMgr_Full;
    private IAdMgr_R? mAdMgr_Reward;
    private CfgTo? cfg;

    /// <summary>Forgets the process-wide counters and load states (tests start each process afresh).</summary>
    internal static void ResetStatics()
    {
        needAction = null;
        adCount = 0;
        resetSceneCount = 0;
        SceneInitCount = 0;
        AdMgr_MSDK_I.loadStatus = LoadStatus.Init;
        AdMgr_MSDK_R.loadStatus = LoadStatus.Init;
        AdMgr_MSDK_R.rewardOpen = false;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        EventBus.instance?.AddEvtListener(this);
        mAdMgr_Full = new AdMgr_MSDK_I();
        mAdMgr_Reward = new AdMgr_MSDK_R();
    }

    public void Init() { }

    public bool Enable() => Enabled && GameObject.ActiveInHierarchy;

    public GameObject GetObj() => GameObject;

    public void LoadATRewardedVideo() => mAdMgr_Reward?.LoadATRewardedVideo();

    /// <summary>
    /// Off the phone there is no host to show an ad: nothing is asked for and no retry is started,
    /// which would otherwise log twice every half second of game time for as long as the scene runs.
    /// </summary>
    public void LoadAndShowAdI()
    {
        if (mAdMgr_Full is null || !Utils.isAndroid()) return;
        StopAllCoroutines();
        mAdMgr_Full.LoadFullAd();
        StartCoroutine(mAdMgr_Full.WaitAndShowInterstitialAd());
    }

    public void LoadAndShowAdR()
    {
        if (mAdMgr_Reward is null || !Utils.isAndroid()) return;
        StopAllCoroutines();
        mAdMgr_Reward.LoadATRewardedVideo();
        StartCoroutine(mAdMgr_Reward.WaitAndShowRewardedVideo());
    }

    public void OnSceneInited_Full()
    {
        if (cfg is not null && cfg.adMgr_IadPerResetCount > 0) adPerResetCount = cfg.adMgr_IadPerResetCount;
        resetSceneCount += 1;
        if (resetSceneCount > adPerResetCount)
        {
            LoadAndShowAdI();
            resetSceneCount = 0;
        }
    }

    public void OnSceneInited_Reward()
    {
        if (SceneInitCount <= 0) LoadATRewardedVideo();
    }

    public void OnEvt(VeskMsg msg)
    {
        // The message is lent: everything read from it is read here.
        mAdMgr_Reward?.OnEvt(msg);
        mAdMgr_Full?.OnEvt(msg);
        var name = msg.name;
        switch (name)
        {
            case Evts.MsgStr_SceneInited:
                cfg = msg.dataObj as CfgTo;
                ReadOnEvt();
                OnSceneInited_Reward();
                OnSceneInited_Full();
                SceneInitCount += 1;
                break;
            case Evts.MsgStr_UI_ShowRewardAd:
                LoadAndShowAdR();
                break;
            case Evts.MsgSTr_UI_DoorStart:
                EventBus.instance?.Broadcast2Android(new VeskMsg(Evts.Show_N_AD_Start));
                break;
            case Evts.MsgSTr_UI_DoorEnd:
                EventBus.instance?.Broadcast2Android(new VeskMsg(Evts.Show_N_AD_End));
                break;
            case Evts.MsgStr_AD_Finish_Reward:
                resetSceneCount = 0;
                break;
        }
        RollOnEvt(name);
    }

    // The configured names as catalogue values, read once per scene start: the roll runs for every
    // message of the battle, dozens a frame, and must not turn each one's name into text.
    private Evts[] onEvt = Array.Empty<Evts>();
    private bool[] onEvtKnown = Array.Empty<bool>();

    private void ReadOnEvt()
    {
        var names = cfg?.adMgr_IadOnEvt;
        int n = names?.Length ?? 0;
        onEvt = new Evts[n];
        onEvtKnown = new bool[n];
        for (int i = 0; i < n; i++)
            onEvtKnown[i] = Enum.TryParse(names![i], ignoreCase: false, out onEvt[i]) && Enum.IsDefined(onEvt[i]) && onEvt[i].ToString() == names[i];
    }

    /// <summary>The dice roll of the configured messages: the first matching entry that wins shows an interstitial.</summary>
    private void RollOnEvt(Evts name)
    {
        var odds = cfg?.adMgr_IadOnEvtProbability;
        if (odds is null || odds.Length == 0 || onEvt.Length == 0) return;
        for (int i = 0; i < onEvt.Length; i++)
        {
            if (!onEvtKnown[i] || onEvt[i] != name) continue;
            if (i >= odds.Length) continue;
            if (Rand.Range(0f, 1f) < odds[i])
            {
                LoadAndShowAdI();
                return;
            }
        }
    }

    protected override void FixedUpdate()
    {
        var a = needAction;
        if (a is null) return;
        needAction = null;
        a();
    }

    /// <summary>The grant of a rewarded video: a random item the bag lacks, shown by the item-get state.</summary>
    internal static void Grant()
    {
        var bag = PlayerBag.instance;
        var item = bag?.RanNotHasItem();
        if (bag is null || item is null) return;
        bag.AddItem(item);
        FsmMgr.instance?.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.BingGo_ItemGet, new Dictionary<string, object> { ["item"] = item }));
        adCount += 1;
    }

    internal const string LogTag = "<Vesk Log>...";

    /// <summary>Asks the host for a load when nothing is loaded or loading; nothing off Android.</summary>
    internal static bool RequestLoad(ref LoadStatus status, Evts request)
    {
        if (!Utils.isAndroid() || status != LoadStatus.Init) return false;
        EventBus.instance?.Broadcast2Android(new VeskMsg(request));
        status = LoadStatus.Loading;
        return true;
    }

    /// <summary>Shows the loaded ad; false (with a log line) while none is loaded.</summary>
    internal static bool RequestShow(ref LoadStatus status, Evts request)
    {
        if (status != LoadStatus.Loaded)
        {
            Debug.Log(LogTag + "请先加载广告或等广告加载完成");
            return false;
        }
        EventBus.instance?.Broadcast2Android(new VeskMsg(request));
        status = LoadStatus.Init;
        return true;
    }

    private static readonly WaitForSeconds RetryGap = new(0.5f);

    /// <summary>Tries to show until it works; only a new load-and-show stops it.</summary>
    internal static IEnumerator Retry(Func<bool> show)
    {
        while (!show())
        {
            Debug.Log(LogTag + "自动重试");
            yield return RetryGap;
        }
    }
}

/// <summary>Load callbacks of the interstitial.</summary>
public sealed class FullScreenVideoAdLoadCallback
{
    public void OnError(int code, string? message)
    {
        AdMgr_MSDK_I.loadStatus = LoadStatus.Init;
        Debug.LogError(AdMgr.LogTag + "OnFullScreenError-- code : " + code + "--message : " + message);
    }

    public void OnFullScreenVideoAdCached()
    {
        AdMgr_MSDK_I.loadStatus = LoadStatus.Loaded;
        Debug.Log(AdMgr.LogTag + "OnFullScreenVideoAdCached");
    }

    public void OnFullScreenVideoAdLoad(object? ad)
    {
        AdMgr_MSDK_I.loadStatus = LoadStatus.Loaded;
        Debug.Log(AdMgr.LogTag + "OnFullScreenVideoAdLoad");
    }
}

/// <summary>Show callbacks of the interstitial: every one ends the show.</summary>
public sealed class FullScreenVideoAdShowCallback
{
    public AdMgr_MSDK_I? mgr;

    private static void Done() => AdMgr_MSDK_I.loadStatus = LoadStatus.Init;

    public void OnAdClose()
    {
        Done();
        Debug.Log(AdMgr.LogTag + "FullScreenVideoAd close");
        mgr?.LoadFullAd();
    }

    public void OnAdShow() { Done(); Debug.Log(AdMgr.LogTag + "FullScreenVideoAd show"); }

    public void OnAdShowFailed(int errcode, string? errorMsg)
    {
        Done();
        Debug.Log(AdMgr.LogTag + "OnAdShowFailed Errcode:" + errcode + ", errMsg:" + errorMsg);
    }

    public void OnAdVideoBarClick() { Done(); Debug.Log(AdMgr.LogTag + "FullScreenVideoAd bar click"); }

    public void OnSkippedVideo()
    {
        Done();
        Debug.Log(" <Vesk Log> ..." + "FullScreenVideoAd OnSkippedVideo for Android");
    }

    public void OnVideoComplete() { Done(); Debug.Log(AdMgr.LogTag + "FullScreenVideoAd complete"); }

    public void OnVideoError(int errCode, string? errMsg)
    {
        Done();
        Debug.LogError(" < Vesk Log > ...play error code:" + errCode + ",errMsg:" + errMsg);
    }

    public void OnWaterfallRitFillFail(string? fillFailMessageInfo)
    {
        Done();
        Debug.Log(AdMgr.LogTag + "fillFailMessageInfo:" + fillFailMessageInfo);
    }
}

/// <summary>The interstitial client: maps the host's interstitial numbers to its callbacks.</summary>
public class AdMgr_MSDK_I : IAdMgr_I
{
    public static LoadStatus loadStatus = LoadStatus.Init;
    public FullScreenVideoAdLoadCallback mLoadMgr;
    public FullScreenVideoAdShowCallback mShowMgr;

    public AdMgr_MSDK_I()
    {
        mLoadMgr = new FullScreenVideoAdLoadCallback();
        mShowMgr = new FullScreenVideoAdShowCallback { mgr = this };
    }

    public virtual void LoadFullAd()
    {
        if (Utils.isAndroid()) Debug.Log(AdMgr.LogTag + "LoadInterstitialAd");
        AdMgr.RequestLoad(ref loadStatus, Evts.Load_I_AD_Start);
    }

    public virtual IEnumerator WaitAndShowInterstitialAd() => AdMgr.Retry(ShowAd);

    public virtual void OnEvt(VeskMsg msg)
    {
        // host callbacks carry no payload: codes read as -1 and texts as null
        switch (msg.name)
        {
            case Evts.Load_I_AD_OnError: mLoadMgr.OnError(-1, null); break;
            case Evts.Load_I_AD_OnFullScreenVideoAdLoad: mLoadMgr.OnFullScreenVideoAdLoad(null); break;
            case Evts.Load_I_AD_OnFullScreenVideoAdCached: mLoadMgr.OnFullScreenVideoAdCached(); break;
            case Evts.Show_I_AD_OnAdShow: mShowMgr.OnAdShow(); break;
            case Evts.Show_I_AD_OnAdVideoBarClick: mShowMgr.OnAdVideoBarClick(); break;
            case Evts.Show_I_AD_OnAdClose: mShowMgr.OnAdClose(); break;
            case Evts.Show_I_AD_OnVideoComplete: mShowMgr.OnVideoComplete(); break;
            case Evts.Show_I_AD_OnVideoError: mShowMgr.OnVideoError(-1, null); break;
            case Evts.Show_I_AD_OnSkippedVideo: mShowMgr.OnSkippedVideo(); break;
            case Evts.Show_I_AD_OnWaterfallRitFillFail: mShowMgr.OnWaterfallRitFillFail(null); break;
            case Evts.Show_I_AD_OnAdShowFailed: mShowMgr.OnAdShowFailed(-1, null); break;
        }
    }

    public virtual bool Enable() => throw new NotImplementedException();

    public virtual GameObject GetObj() => throw new NotImplementedException();

    public virtual bool ShowAd() => AdMgr.RequestShow(ref loadStatus, Evts.Show_I_AD_Start);
}

/// <summary>Load callbacks of the rewarded video.</summary>
public sealed class RewardVideoAdLoadListener
{
    public void OnError(int code, string? message)
    {
        AdMgr_MSDK_R.loadStatus = LoadStatus.Init;
        Debug.LogError(string.Format("OnError,code={0},msg={1}", code, message));
    }

    public void OnRewardVideoAdCached()
    {
        AdMgr_MSDK_R.loadStatus = LoadStatus.Loaded;
        Debug.LogError("OnRewardVideoAdCached");
    }

    public void OnRewardVideoAdLoad(object? ad)
    {
        AdMgr_MSDK_R.loadStatus = LoadStatus.Loaded;
        Debug.LogError("OnRewardVideoAdLoad");
    }
}

/// <summary>Show callbacks of the rewarded video: every one ends the show; verify and bar click grant the reward.</summary>
public sealed class RewardAdShowListener
{
    public AdMgr_MSDK_R? mgr;

    private static void Done() => AdMgr_MSDK_R.loadStatus = LoadStatus.Init;

    public void OnAdClose()
    {
        Done();
        Debug.LogError("OnAdClose");
        mgr?.LoadATRewardedVideo();
    }

    public void OnAdShow() { Done(); Debug.LogError("OnAdShow"); }

    public void OnAdShowFailed(int errcode, string? errorMsg)
    {
        Done();
        Debug.Log("OnAdShowFailed Errcode:" + errcode + ", errMsg:" + errorMsg);
    }

    public void OnAdVideoBarClick()
    {
        Done();
        Debug.LogError("OnAdVideoBarClick");
        GetItem();
    }

    public void OnRewardVerify(object? rewardVerify)
    {
        Done();
        Debug.LogError("OnRewardVerify");
        GetItem();
    }

    public void OnRewardVerifyFail() { Done(); Debug.LogError("OnRewardVerifyFail"); }

    public void OnSkippedVideo() { Done(); Debug.LogError("OnSkippedVideo"); }

    public void OnVideoComplete() { Done(); Debug.LogError("OnVideoComplete"); }

    public void OnVideoError(int errCode, string? errMsg) { Done(); Debug.LogError("OnVideoError"); }

    public void OnViewRenderFail(int code, string? message)
    {
        Done();
        Debug.LogError(string.Format("OnViewRenderFail,code={0},msg={1}", code, message));
    }

    public void OnWaterfallRitFillFail(string? fillFailMessageInfo)
    {
        Done();
        Debug.Log("fillFailMessageInfo:" + fillFailMessageInfo);
    }

    private static readonly OnReward GrantAction = AdMgr.Grant;

    /// <summary>
    /// Arms the grant for the next physics step. A show earns one reward: the host may report both a
    /// bar click and a verify for the same video, and the second report grants nothing.
    /// </summary>
    public static void GetItem()
    {
        if (!AdMgr_MSDK_R.rewardOpen)
        {
            Debug.Log("AD.onReward: already granted for this show");
            return;
        }
        AdMgr_MSDK_R.rewardOpen = false;
        AdMgr.needAction = GrantAction;
        Debug.Log("AD.onReward------end");
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_AD_Finish_Reward));
    }
}

/// <summary>The rewarded-video client: maps the host's rewarded numbers to its callbacks.</summary>
public class AdMgr_MSDK_R : IAdMgr_R
{
    public static LoadStatus loadStatus = LoadStatus.Init;

    /// <summary>A show was asked for whose reward has not been granted yet.</summary>
    internal static bool rewardOpen;

    public RewardVideoAdLoadListener mRewardVideoAdLoadListener;
    public RewardAdShowListener mRewardAdShowListener;

    public AdMgr_MSDK_R()
    {
        mRewardVideoAdLoadListener = new RewardVideoAdLoadListener();
        mRewardAdShowListener = new RewardAdShowListener { mgr = this };
    }

    public virtual void LoadATRewardedVideo() => AdMgr.RequestLoad(ref loadStatus, Evts.Load_R_AD_Start);

    public virtual IEnumerator WaitAndShowRewardedVideo() => AdMgr.Retry(ShowAd);

    public virtual void OnEvt(VeskMsg msg)
    {
        var l = mRewardVideoAdLoadListener;
        var s = mRewardAdShowListener;
        switch (msg.name)
        {
            case Evts.Load_R_AD_OnError: l.OnError(-1, null); break;
            case Evts.Load_R_AD_OnRewardVideoAdLoad: l.OnRewardVideoAdLoad(null); break;
            case Evts.Load_R_AD_OnRewardVideoAdCached: l.OnRewardVideoAdCached(); break;
            case Evts.Show_R_AD_OnViewRenderFail: s.OnViewRenderFail(-1, null); break;
            case Evts.Show_R_AD_OnRewardVerifyFail: s.OnRewardVerifyFail(); break;
            case Evts.Show_R_AD_OnAdShow: s.OnAdShow(); break;
            case Evts.Show_R_AD_OnAdVideoBarClick: s.OnAdVideoBarClick(); break;
            case Evts.Show_R_AD_OnAdClose: s.OnAdClose(); break;
            case Evts.Show_R_AD_OnVideoComplete: s.OnVideoComplete(); break;
            case Evts.Show_R_AD_OnVideoError: s.OnVideoError(-1, null); break;
            case Evts.Show_R_AD_OnRewardVerify: s.OnRewardVerify(null); break;
            case Evts.Show_R_AD_OnSkippedVideo: s.OnSkippedVideo(); break;
            case Evts.Show_R_AD_OnWaterfallRitFillFail: s.OnWaterfallRitFillFail(null); break;
            case Evts.Show_R_AD_OnAdShowFailed: s.OnAdShowFailed(-1, null); break;
        }
    }

    public virtual bool Enable() => throw new NotImplementedException();

    public virtual GameObject GetObj() => throw new NotImplementedException();

    public virtual bool ShowAd()
    {
        if (!AdMgr.RequestShow(ref loadStatus, Evts.Show_R_AD_Start)) return false;
        rewardOpen = true;
        return true;
    }
}
