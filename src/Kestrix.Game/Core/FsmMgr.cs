namespace Kestrix.Game.Core;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Platform;
using Kestrix.Game.States;

/// <summary>
/// Owns the game's state machine. At start it builds the table, fetches the configuration for this
/// channel and version (or falls back to the shipped copy) and fires the first event with it.
/// </summary>
public sealed class FsmMgr : Component
{
    public const string LocalCfgPath = "Data/cfg";
    public const string CfgPathFormat = "PROD/{1}/{0}.json";

    public static FsmMgr? instance;

    public int verNumber;
    public string channelName = "Editor";
    public FSM_Kestrix? fsm;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        fsm = BuildFsm();
        UmengMgr.SendUmengEvt("CfgLoad");
        verNumber = GetVerNumber();
        channelName = GetChannelName();
        Try2Load(channelName, verNumber);
    }

    /// <summary>The machine in <c>Zero</c> with every state object and route of the game.</summary>
    public static FSM_Kestrix BuildFsm()
    {
        var m = new FSM_Kestrix(FsmEnumStatus.Zero);
        m.Bind(FsmEnumStatus.Zero, new StatusZero(FsmEnumStatus.Zero));
        m.Bind(FsmEnumStatus.InitStatus, new StatusInit(FsmEnumStatus.InitStatus));
        m.Bind(FsmEnumStatus.WarStatus, new StatusWar(FsmEnumStatus.WarStatus));
        m.Bind(FsmEnumStatus.BingGo_ItemGet, new StatusItemGet(FsmEnumStatus.BingGo_ItemGet));
        m.Bind(FsmEnumStatus.BingGo_Skill, new StatusBingGo(FsmEnumStatus.BingGo_Skill));
        m.Bind(FsmEnumStatus.Lab, new StatusLabSettings(FsmEnumStatus.Lab));
        m.Bind(FsmEnumStatus.Figther, new StatusFigther(FsmEnumStatus.Figther));
        m.Bind(FsmEnumStatus.ShipEditor, new StatusShipEditor(FsmEnumStatus.ShipEditor));

        m.SetPath(FsmEnumStatus.Zero, FsmEnumStatus.InitStatus, FsmEvt.toStart);
        m.SetPath(FsmEnumStatus.InitStatus, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        m.SetPath(FsmEnumStatus.WarStatus, FsmEnumStatus.BingGo_Skill, FsmEvt.BingGo_Skill_Ctrl);
        m.SetPath(FsmEnumStatus.BingGo_Skill, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        m.SetPath(FsmEnumStatus.BingGo_Skill, FsmEnumStatus.BingGo_ItemGet, FsmEvt.BingGo_ItemGet);
        m.SetPath(FsmEnumStatus.BingGo_ItemGet, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        m.SetPath(FsmEnumStatus.WarStatus, FsmEnumStatus.Lab, FsmEvt.toLab);
        m.SetPath(FsmEnumStatus.Lab, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        m.SetPath(FsmEnumStatus.WarStatus, FsmEnumStatus.Figther, FsmEvt.toFigther);
        m.SetPath(FsmEnumStatus.Figther, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        m.SetPath(FsmEnumStatus.WarStatus, FsmEnumStatus.ShipEditor, FsmEvt.toShipEditor);
        m.SetPath(FsmEnumStatus.ShipEditor, FsmEnumStatus.WarStatus, FsmEvt.toWarCtrl);
        return m;
    }

    /// <summary>Fires an event on the game's machine; an event the current mode does not route is ignored.</summary>
    public void SendEvt(FsmMsg<FsmEvt> msg) => fsm?.SendEvt(msg);

    /// <summary>The host's answer on Android; not guarded, as a host without it cannot run the game.</summary>
    public int GetVerNumber() => Utils.isAndroid() ? HostActivity.Require("GetVerNumber").GetVerNumber() : verNumber;

    public string GetChannelName() => Utils.isAndroid() ? HostActivity.Require("GetChannelName").GetChannelName() : channelName;

    /// <summary>The configuration address for a channel and version under the configured base.</summary>
    public static string CfgUrl(string baseUrl, string channelName, int verNumber)
    {
        if (string.IsNullOrEmpty(baseUrl)) return "";
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        return baseUrl + string.Format(CultureInfo.InvariantCulture, CfgPathFormat, channelName, verNumber);
    }

    public void Try2Load(string channelName, int verNumber)
    {
        string url = CfgUrl(GameSettings.ConfigBaseUrl, channelName, verNumber);
        HttpUtil.HttpGet(GameObject, url, OnCfgDownloaded, OnCfgFailed);
    }

    private void OnCfgDownloaded(HttpUtil req)
    {
        CfgTo cfg;
        try
        {
            cfg = CfgTo.Load(req.Text ?? "");
        }
        catch (Exception e)
        {
            // A document we cannot read is as good as none: use the shipped one.
            req.error = "configuration unreadable: " + e.Message;
            OnCfgFailed(req);
            return;
        }
        UmengMgr.SendUmengEvt("CfgLoad.Network.Success");
        Debug.Log("CfgLoad.Network.Success");
        Begin(cfg);
    }

    private void OnCfgFailed(HttpUtil req)
    {
        UmengMgr.SendUmengEvt("CfgLoad.Network.Fail");
        Debug.Log("CfgLoad.Network.Fail" + (req.error is null ? "" : " (" + req.error + ")"));
        LoadLocalFile();
    }

    public void LoadLocalFile()
    {
        CfgTo cfg;
        bool loaded = false;
        try
        {
            var text = Resources.LoadText(LocalCfgPath) ?? throw new FileNotFoundException("resource missing: " + LocalCfgPath);
            cfg = CfgTo.Load(text);
            loaded = true;
        }
        catch (Exception e)
        {
            // Never leave the game stuck before the battle: start on the built-in defaults.
            Debug.LogError("local configuration unusable, using defaults: " + e.Message);
            cfg = CfgTo.Load("{}");
        }
        Begin(cfg);
        if (loaded) UmengMgr.SendUmengEvt("CfgLoad.Local.Success");
    }

    private void Begin(CfgTo cfg)
    {
        CfgTo.curr = cfg;
        var p = new Dictionary<string, object> { ["cfg"] = cfg };
        SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toStart, p));
    }
}
