/*
 * Runs the game's own scene headless and reads its shipped data, so both are checked as a player
 * would get them. The scene tests build a host, step it a number of frames and then compare the
 * recorded messages, the state machine's mode and the live components with what a start must leave
 * behind. The data tests load the configuration and the handbook through the game's resource paths
 * and hold them against a table of id ranges, the fields of the configuration class and each
 * other.
 */
namespace Kestrix.Game.Tests.Scene;

using System.Text.Json;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Defs;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

public class GameSceneTests
{
    [Fact]
    public void The_real_scene_starts_headless_into_the_battle_without_errors()
    {
        // The recorder is added while the scene is being built, before the first frame, so it also
        // catches the messages sent during start-up.
        Recorder? rec = null;
        using var host = Harness.Game(s => rec = Recorder.Add(s));
        host.Step(120);

        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(0, host.ErrorCount);
        // Other traffic is filtered out and the sequence compared whole, so a swapped, missing or
        // repeated start message fails here.
        var startUp = rec!.Names.Where(n => n is Evts.MsgStr_SceneInited or Evts.MsgStr_ShipCreate or Evts.MsgStr_SetAutoFire);
        Assert.Equal(new[] { Evts.MsgStr_SceneInited, Evts.MsgStr_ShipCreate, Evts.MsgStr_SetAutoFire }, startUp);

        var counter = host.Scene.FindObjectOfType<EvtsCounter>()!.counter;
        Assert.Equal(1L, counter[Evts.MsgStr_SceneInited]);
        Assert.Equal(1L, counter[Evts.MsgStr_ShipCreate]);
        Assert.Equal(1L, counter[Evts.MsgStr_SetAutoFire]);

        // What the receivers of the scene announcement did with it.
        Assert.False(ObjPool.instance!.poolContainer!.ActiveSelf);
        Assert.Equal(CfgTo.curr!.timerCtr_ReAdCD, host.Scene.FindObjectOfType<TimerCtrl>()!.ShowAdTipesCD);
        Assert.Contains(Evts.MsgStr_UI_ShowRewardAdTipes, rec.Names); // the ticker is running
        Assert.Single(host.Scene.Find("Backdrops")!.Transform.Children, c => c.GameObject.Name.StartsWith("BG") && c.GameObject.ActiveSelf);
        Assert.Equal(SceneValues.FrameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void The_host_reaches_the_bus_by_its_object_name_and_a_reload_rebuilds_everything()
    {
        using var host = Harness.Game(s => Recorder.Add(s));
        host.Step(3);
        var busObj = host.Scene.Find(EventBus.ObjectName)!;
        busObj.GetComponent<EventBus>()!.OnAndroidMsg("93");
        host.Step();
        Assert.Contains(Evts.MsgStr_AD_Showing_Reward, host.Scene.FindObjectOfType<Recorder>()!.Names);

        // Both references are taken before the reload, because the checks below compare identity:
        // a bus or configuration that survived would still be the same object.
        var oldBus = EventBus.instance;
        var cfg = CfgTo.curr;
        SceneManager.Reload();
        host.Step(3);
        Assert.NotSame(oldBus, EventBus.instance);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.NotSame(cfg, CfgTo.curr); // loaded again on every start
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 450)]
    public void The_development_pointer_read_out_sits_on_the_bottom_edge_off_the_battle(int w, int h)
    {
        // The development flag has to be set before the scene is built, so the host is created
        // directly here instead of through the harness.
        using var host = TestHost.Create(s => { Application.IsDevelopmentRun = true; GameScene.Build(s); }, GameScene.Name);
        Input.ScreenSize = new System.Numerics.Vector2(w, h);
        host.MoveMouse(new System.Numerics.Vector2(w / 2f, h / 2f)).Step(5);
        var code = host.Scene.FindObjectOfType<DebugCode>()!;
        Assert.True(code.GameObject.ActiveInHierarchy);
        // The read-out is a fraction of the window, so the middle gives 0.5 at each of the three
        // sizes.
        Assert.Equal("(0.5, 0.5, 0.0)", code.text!.text);

        var r = code.text.rectTransform.ScreenRect;
        // With both ratios equal this is their common value: 1920 x 1080 gives 1.5, so the 10 unit
        // margin becomes 15 pixels; 800 x 450 gives 0.625, or 6.25 pixels.
        float k = MathF.Sqrt(w / 1280f * (h / 720f)); // the canvas scales from its 1280 x 720 reference
        Assert.InRange(r.yMin, 0, 10 * k);
        Assert.InRange(r.yMax, 0, 0.1f * h);
        Assert.InRange(r.xMax, w - 20 * k, w);
        // the frame read-out holds the bottom left; this one stays right of the window's middle
        Assert.True(r.xMin > w / 2f, $"read-out from x {r.xMin} in a window {w} wide");
    }
}

public class ShippedDataTests
{
    /// <summary>
    /// Both ends of a range are included, and the rows stand in the handbook's own order, since the
    /// keys are compared as a sequence. They add up to 46 items; a new handbook item needs its id
    /// covered here.
    /// </summary>
    private static readonly (int from, int to, ItemType type)[] Ranges =
    {
        (10001, 10005, ItemType.BG), (20010, 20013, ItemType.Skill), (20021, 20025, ItemType.Skill),
        (20031, 20032, ItemType.Skill), (20034, 20034, ItemType.Skill), (20041, 20041, ItemType.ShipForce),
        (30011, 30014, ItemType.figtherSkin), (30021, 30024, ItemType.figtherSkin), (30110, 30129, ItemType.Skill),
    };

    [Fact]
    public void The_shipped_configuration_carries_every_member()
    {
        using var doc = JsonDocument.Parse(Resources.LoadText(FsmMgr.LocalCfgPath)!);
        var members = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
        var fields = typeof(CfgTo).GetFields().Where(f => !f.IsStatic).Select(f => f.Name);
        // Checked in one direction only: a field without a member in the file fails, while an
        // extra member in the file passes.
        Assert.Empty(fields.Except(members));
        var cfg = Harness.ShippedCfg();
        Assert.Equal(cfg.adMgr_IadOnEvt!.Length, cfg.adMgr_IadOnEvtProbability!.Length);
        foreach (var name in cfg.adMgr_IadOnEvt) Assert.True(Enum.TryParse<Evts>(name, out _), name);
        Assert.Matches("^[0-9a-f]{14}$", cfg.adMgr_Pid_Inter);
        Assert.Matches("^[0-9a-f]{14}$", cfg.adMgr_Pid_Reward);
    }

    [Fact]
    public void The_handbook_lists_every_item_once_with_both_languages_and_the_configuration_refers_only_to_it()
    {
        var book = PlayerBag.ParseMap(Resources.LoadText(PlayerBag.HandbookPath)!);
        // The + 1 keeps the last id: 20010 to 20013 gives four items.
        var expected = Ranges.SelectMany(r => Enumerable.Range(r.from, r.to - r.from + 1).Select(i => (i.ToString(), r.type))).ToList();
        Assert.Equal(expected.Select(e => e.Item1), book.Keys);
        foreach (var (id, type) in expected)
        {
            var item = book[id];
            Assert.Equal(id, item.id);
            Assert.Equal(type, item.type);
            foreach (var text in new[] { item.name, item.desc })
            {
                Assert.Contains(text, c => c >= 0x4e00 && c <= 0x9fff);
                Assert.Contains(text, c => c is >= 'A' and <= 'z');
            }
        }
        var cfg = Harness.ShippedCfg();
        var gift = cfg.bag!.ToDictionary();
        Assert.Equal(new[] { "10001", "20010", "20011", "20012", "20013", "30011", "30021" }, gift.Keys);
        foreach (var (id, item) in gift) Assert.Equal(book[id].name, item.name);
        // A bingo id must exist in the handbook and must not be in the starting bag already; the
        // id itself is the failure message.
        Assert.All(cfg.bingoIds!, id => Assert.True(book.ContainsKey(id) && !gift.ContainsKey(id), id));
        Assert.Equal(cfg.bingoIds!.Length, cfg.bingoIds.Distinct().Count());
    }
}
