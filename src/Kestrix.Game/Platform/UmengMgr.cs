namespace Kestrix.Game.Platform;

using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// Reports page views, clicks and start-up milestones to the host's analytics. Off Android
/// nothing is sent and nothing is logged.
/// </summary>
public sealed class UmengMgr : Component, IEvtHandle
{
    // Click names decided once, so a message costs a lookup and no string work.
    private static readonly Dictionary<Evts, string> clickNames = BuildClickNames();

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        switch (msg.name)
        {
            case Evts.MsgStr_Page_Bingo_Start: Send2AndroidMsg_PageStart("MsgStr_Page_Bingo"); break;
            case Evts.MsgStr_Page_Bingo_End: Send2AndroidMsg_PageEnd("MsgStr_Page_Bingo"); break;
            case Evts.MsgStr_Page_WarCtrl_Start: Send2AndroidMsg_PageStart("MsgStr_Page_WarCtrl"); break;
            case Evts.MsgStr_Page_WarCtrl_End: Send2AndroidMsg_PageEnd("MsgStr_Page_WarCtrl"); break;
            case Evts.MsgStr_Page_ItemGet_Start: Send2AndroidMsg_PageStart("MsgStr_Page_ItemGet"); break;
            case Evts.MsgStr_Page_ItemGet_End: Send2AndroidMsg_PageEnd("MsgStr_Page_ItemGet"); break;
            default:
                if (clickNames.TryGetValue(msg.name, out var click)) SendUmengEvt(click);
                break;
        }
    }

    public bool Enable() => GameObject.ActiveInHierarchy || Enabled;

    public GameObject GetObj() => GameObject;

    public static void Send2AndroidMsg_PageStart(string name) => CallHost("onPageStart", name);

    public static void Send2AndroidMsg_PageEnd(string name) => CallHost("onPageEnd", name);

    /// <summary>Reports a named event; needs no instance.</summary>
    public static void SendUmengEvt(string msg) => CallHost("OnVeskMessage", msg);

    private static void CallHost(string method, string arg)
    {
        if (!Utils.isAndroid()) return;
        try
        {
            var host = HostActivity.Require(method);
            switch (method)
            {
                case "onPageStart": host.onPageStart(arg); break;
                case "onPageEnd": host.onPageEnd(arg); break;
                default: host.OnVeskMessage(arg); break;
            }
        }
        catch (Exception e)
        {
            // Analytics must never stop the game; the call is not retried.
            Debug.Log("analytics call " + method + "(" + arg + ") failed: " + e.Message);
        }
    }

    private static Dictionary<Evts, string> BuildClickNames()
    {
        var map = new Dictionary<Evts, string>();
        foreach (var e in Enum.GetValues<Evts>())
        {
            var n = e.ToString();
            if (n.Contains("MsgStr_Click", StringComparison.Ordinal)) map[e] = n;
        }
        return map;
    }
}
