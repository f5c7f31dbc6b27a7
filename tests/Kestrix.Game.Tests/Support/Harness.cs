namespace Kestrix.Game.Tests.Support;

using System.Runtime.CompilerServices;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.Scene;
using Kestrix.Game.States;

/// <summary>Fresh statics for every test host: game singletons, preferences, platform.</summary>
internal static class Harness
{
    [ModuleInitializer]
    internal static void Hook()
    {
        TestHost.StaticsReset += ResetGame;
    }

    // The engine resets its own services (memory preferences, platform, seed, resources).
    private static void ResetGame() => GameStatics.Reset();

    /// <summary>
    /// The real game scene, started by a returning player: the first-start notice, which would
    /// cover the battle and hold every click, has been seen (see <see cref="FirstStart"/>).
    /// </summary>
    public static TestHost Game() => Returning(TestHost.Create(GameScene.Build, GameScene.Name));

    /// <summary>The real game scene with extra objects built after it (recorders, fakes).</summary>
    public static TestHost Game(Action<Scene> extra) => Returning(TestHost.Create(s => { GameScene.Build(s); extra(s); }, GameScene.Name));

    /// <summary>The real game scene at the first start of an installation, with the notice.</summary>
    public static TestHost FirstStart(Action<Scene>? extra = null) => TestHost.Create(s => { GameScene.Build(s); extra?.Invoke(s); }, GameScene.Name);

    // Components start on the first frame, so the flag is there when the notice looks.
    private static TestHost Returning(TestHost host)
    {
        Prefs.SetInt(DigHelpCtrl.ShowKey, 1);
        return host;
    }

    /// <summary>Android with a fake host that answers version and channel.</summary>
    public static FakeHost UseAndroid(int ver = 0, string channel = "Editor")
    {
        var host = new FakeHost { VerNumber = ver, ChannelName = channel };
        HostActivity.Current = host;
        Application.Platform = RuntimePlatform.Android;
        return host;
    }

    public static FsmEnumStatus Mode => FsmMgr.instance?.fsm?.currStatus ?? (FsmEnumStatus)(-1);

    public static CfgTo ShippedCfg() => CfgTo.Load(Resources.LoadText(FsmMgr.LocalCfgPath)!);

    public static Item Item(string id, ItemType type = ItemType.Skill) => new() { id = id, type = type, name = "n" + id, desc = "d" + id };

    /// <summary>
    /// Points the resources at a temporary folder holding these files (paths without extension,
    /// stored as .json); the shipped ones are copied in first unless replaced.
    /// </summary>
    public static IDisposable TempResources(params (string path, string text)[] files)
    {
        var shipped = Resources.DefaultRoot;
        var dir = Path.Combine(Path.GetTempPath(), "kestrix-res-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        foreach (var (path, text) in files)
        {
            var to = Path.Combine(dir, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, text);
        }
        Resources.Root = dir;
        return new TempDir(dir);
    }

    private sealed class TempDir(string dir) : IDisposable
    {
        public void Dispose()
        {
            Resources.Root = "";
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A handbook document in the two-list form.</summary>
    public static string MapJson(params Item[] items)
    {
        var d = new Dictionary<string, Item>();
        foreach (var i in items) d.Add(i.id, i);
        return JsonUtil.ToJson(new Serialization<string, Item>(d));
    }
}

/// <summary>Records every call the game makes on the host activity, in order.</summary>
internal sealed class FakeHost : IHostActivity
{
    public int VerNumber;
    public string ChannelName = "Editor";
    public readonly List<string> Calls = new();

    /// <summary>Only the analytics events ("OnVeskMessage"), in order.</summary>
    public List<string> Events => Calls.Where(c => c.StartsWith("OnVeskMessage:", StringComparison.Ordinal)).Select(c => c["OnVeskMessage:".Length..]).ToList();

    public int GetVerNumber() { Calls.Add("GetVerNumber"); return VerNumber; }
    public string GetChannelName() { Calls.Add("GetChannelName"); return ChannelName; }
    public void vesk_msgFromVesk(int msgNumber, string? text) => Calls.Add($"vesk_msgFromVesk:{msgNumber}:{text ?? "null"}");
    public void onPageStart(string pageName) => Calls.Add("onPageStart:" + pageName);
    public void onPageEnd(string pageName) => Calls.Add("onPageEnd:" + pageName);
    public void OnVeskMessage(string eventName) => Calls.Add("OnVeskMessage:" + eventName);
}

/// <summary>
/// A bus handler that writes down what it receives; its ability can be switched. It keeps copies,
/// as any handler must: the bus reuses the messages it lends.
/// </summary>
internal sealed class Recorder : Component, IEvtHandle
{
    /// <summary>Copies of the messages, taken at delivery.</summary>
    public readonly List<VeskMsg> Got = new();

    /// <summary>The instances handed over, for identity checks only: their contents may have changed since.</summary>
    public readonly List<VeskMsg> Handed = new();

    public bool Able = true;

    /// <summary>When set, only messages it accepts are queued for this recorder.</summary>
    public Func<VeskMsg, bool>? Filter;
    public Action<VeskMsg>? OnMessage;
    public string Label = "";

    /// <summary>A shared log of (recorder, message) across recorders, to check delivery order.</summary>
    public List<string>? Journal;

    protected internal override void Start() => EventBus.instance?.AddEvtListener(this);

    public void OnEvt(VeskMsg msg)
    {
        Got.Add(msg.Copy());
        Handed.Add(msg);
        Journal?.Add(Label + ":" + msg.name);
        OnMessage?.Invoke(msg);
    }

    public bool Enable() => Able;

    public bool Wants(VeskMsg msg) => Filter is null || Filter(msg);

    public GameObject GetObj() => GameObject;

    public List<Evts> Names => Got.Select(m => m.name).ToList();

    public static Recorder Add(Scene scene, string name = "Recorder")
        => new GameObject(name, scene).AddComponent<Recorder>();
}
