/*
 * Drives the game's state machine through start, battle and lab, and checks what each change
 * shows, hides, resets and announces. Tests of the states build a host through the harness, step
 * it until the battle runs, fire events at the state manager and then read the components and the
 * recorded messages. Saved preferences are written before the first step, because the start reads
 * them. The utility tests need no game scene and use a bare host, on which they set the platform,
 * the pointer and the touches themselves.
 */
namespace Kestrix.Game.Tests.States;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class GameStateTests
{
    /// <summary>
    /// Inactive objects are searched too, which the tests rely on when they inspect screens that a
    /// state has just switched off.
    /// </summary>
    private static T One<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Looks at the whole subtree, inactive children included, so one canvas left in the wrong
    /// state is enough to fail the check.
    /// </summary>
    private static bool CanvasOn(Component c) => c.GetComponentsInChildren<Canvas>(true).All(x => x.Enabled);
    private static bool CanvasOff(Component c) => c.GetComponentsInChildren<Canvas>(true).All(x => !x.Enabled);

    private static TestHost Start(out Recorder rec)
    {
        // A lambda cannot capture an out parameter, so the recorder passes through a local that
        // the build callback fills before the harness returns.
        Recorder? r = null;
        var host = Harness.Game(s => r = Recorder.Add(s));
        rec = r!;
        return host;
    }

    /// <summary>
    /// Goes through the live state manager, so the host must have been stepped into a running state
    /// first.
    /// </summary>
    private static void Fire(FsmEvt e, Dictionary<string, object>? p = null) => FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(e, p));

    [Fact]
    public void First_start_asks_for_default_fleets_and_low_auto_fire_and_every_handler_sees_the_start_order()
    {
        using var host = Start(out var rec);
        host.Step(4);
        // the battle's own traffic (shield domes starting dead, live counts, the camera's weapon-mode
        // clicks: the fire control starts with lasers) is not the start order
        var got = rec.Got.Where(m => m.name is not (Evts.MsgStr_Dead or Evts.MsgStr_UI_LiveCountChanged or Evts.MsgStr_Common_NotShortClick)).ToList();
        Assert.Equal(new[]
        {
            Evts.MsgStr_SceneInited, Evts.MsgStr_ShipCreate, Evts.MsgStr_SetAutoFire,
            Evts.MsgStr_Common_TouchEnable, Evts.MsgStr_Page_WarCtrl_Start,
            Evts.MsgStr_Skill_Changed, // the HUD's first weapon, picked as it takes the start
        }, got.Select(m => m.name));
        Assert.Same(CfgTo.curr, got[0].dataObj);
        Assert.Same(CfgTo.curr, got[1].dataObj);
        // -1 stands for no chosen fleet size, which leaves the count to the configuration; a
        // confirmed lab choice puts its number here instead.
        Assert.Equal(-1, got[1].intP1);
        Assert.Equal((int)AutoFireType.FireLow, got[2].intP1);
        Assert.Same(CfgTo.curr, One<DigLabCtrl>(host).cfg);
    }

    [Fact]
    public void Confirmed_lab_settings_apply_to_exactly_one_start()
    {
        using var host = Start(out var rec);
        // Written after the scene is built but before its first frame, which is early enough for
        // the start to pick them up.
        Prefs.SetInt(DigLabCtrl.MShipCountKey, 40);
        Prefs.SetInt(DigLabCtrl.AutoFireKey, (int)AutoFireType.FireHigh);
        Prefs.SetInt(DigLabCtrl.OnKey, 1);
        host.Step(4);
        Assert.Equal(40, rec.Got.Single(m => m.name == Evts.MsgStr_ShipCreate).intP1);
        Assert.Equal((int)AutoFireType.FireHigh, rec.Got.Single(m => m.name == Evts.MsgStr_SetAutoFire).intP1);
        // The start uses up the flag but leaves the two values. That is why the reload below falls
        // back to -1 and level 1 although 40 is still stored.
        Assert.False(Prefs.HasKey(DigLabCtrl.OnKey));

        SceneManager.Reload();
        host.Step(4);
        // The reload runs the build callback again and so makes a new recorder. Its list holds the
        // second start alone, which lets Single find exactly one message of each kind.
        var again = host.Scene.FindObjectOfType<Recorder>()!;
        Assert.NotSame(rec, again);
        Assert.Equal(-1, again.Got.Single(m => m.name == Evts.MsgStr_ShipCreate).intP1);
        Assert.Equal(1, again.Got.Single(m => m.name == Evts.MsgStr_SetAutoFire).intP1);
        Assert.Equal(40, One<DigLabCtrl>(host).LoadMShipCount()); // the choice stays saved for the dialog
    }

    [Fact]
    public void Entering_the_battle_shows_its_screen_and_points_the_markers_at_the_main_camera()
    {
        using var host = Harness.Game();
        var lockShip = One<LockShip>(host);
        // A value other than the expected 2, so the check below proves that entering the battle
        // sets the time-out.
        lockShip.lockTimeOut = 10f;
        host.Step(3);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.True(CanvasOn(One<UICtrl_R>(host)));
        Assert.True(CanvasOn(lockShip));
        Assert.Equal(2f, lockShip.lockTimeOut);
        Assert.Same(One<MainCameraCtrl>(host).mCamera, lockShip.targetCamera);
        Assert.NotNull(lockShip.targetCamera);

        var touch = One<TouchPoint>(host);
        Assert.True(CanvasOn(touch));
        Assert.True(touch.Enabled);
        Assert.True(touch.image1!.GameObject.ActiveSelf && touch.image2!.GameObject.ActiveSelf);
        // The marker objects are active while their images stay disabled: the battle readies the
        // markers without drawing them.
        Assert.False(touch.image1.Enabled || touch.image2.Enabled);
        Assert.True(One<MainCameraCtrl>(host).GetComponentInChildren<AudioListener>(true)!.Enabled);
        Assert.True(One<WarLogCtrl>(host).GameObject.ActiveSelf);
        Assert.True(One<GameTitleCtrl>(host).GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_battle_hides_its_screen_and_restores_normal_speed_and_coming_back_shows_it_again()
    {
        using var host = Start(out var rec);
        host.Step(3);
        // Installed once the battle is running, so its event list holds only what leaving the
        // battle reports.
        var fake = Harness.UseAndroid();
        // The item dialog, the tips' scale and the time scale are put out of their resting state
        // first; otherwise the checks after the event would pass without the battle's exit doing
        // anything.
        One<DigItemGetCtrl>(host).GameObject.SetActive(true);
        One<Bingo_TipsCtrl>(host).Transform.LocalScale = Vector3.One;
        Time.TimeScale = 0.2f;
        // Drops the start-up messages so that the sequence compared further down belongs to this
        // change of state alone.
        rec.Got.Clear();

        Fire(FsmEvt.toLab);
        // No frame is stepped between the event and these checks: the mode, the time scale and the
        // screens have to change within the call itself.
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(CanvasOff(One<UICtrl_R>(host)));
        Assert.True(CanvasOff(One<LockShip>(host)));
        Assert.Equal(Vector3.Zero, One<Bingo_TipsCtrl>(host).Transform.LocalScale);
        Assert.False(One<DigItemGetCtrl>(host).GameObject.ActiveSelf);
        // the lab's own state shows its dialog once the battle has ended
        Assert.True(One<DigLabCtrl>(host).GameObject.ActiveSelf);
        Assert.NotNull(One<DigLabCtrl>(host).CannelBtn);
        var touch = One<TouchPoint>(host);
        Assert.True(CanvasOff(touch));
        Assert.False(touch.Enabled);
        Assert.False(touch.image1!.GameObject.ActiveSelf);
        Assert.False(One<WarLogCtrl>(host).GameObject.ActiveSelf);
        Assert.False(One<GameTitleCtrl>(host).GameObject.ActiveSelf);
        Assert.Equal(new[] { "StatusWar.onQuit" }, fake.Events);
        host.Step();
        // The battle announces its end and switches touch off before the lab announces its start,
        // so a receiver never sees the lab open over a running battle.
        Assert.Equal(new[] { Evts.MsgStr_Page_WarCtrl_End, Evts.MsgStr_Common_TouchDisable, Evts.MsgStr_Page_Lab_Start }, rec.Names.Where(n => n != Evts.MsgStr_Common_NotShortClick));

        Fire(FsmEvt.toWarCtrl);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.True(CanvasOn(One<UICtrl_R>(host)));
        Assert.True(One<WarLogCtrl>(host).GameObject.ActiveSelf);
    }

    [Fact]
    public void An_event_the_battle_does_not_route_is_ignored()
    {
        using var host = Harness.Game();
        host.Step(3);
        // Neither the event with a payload nor the one without may change the mode, throw or hide
        // the battle's screen.
        Fire(FsmEvt.BingGo_ItemGet, new Dictionary<string, object> { ["item"] = Harness.Item("20021") });
        Fire(FsmEvt.toStart);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.True(CanvasOn(One<UICtrl_R>(host)));
    }

    [Fact]
    public void Hiding_canvases_tolerates_a_missing_component()
    {
        // Called before a host exists: a null component has to return at once, without touching
        // the scene.
        StatusWar.ShowCanvas(null, true);
        using var host = Harness.Game();
        var hud = One<UICtrl_R>(host);
        var inner = new GameObject("Inner");
        // The canvas sits on a child of the HUD, so it is reached only if the descendants are
        // searched and not just the component's own object.
        inner.Transform.SetParent(hud.Transform, false);
        var canvas = inner.AddComponent<Canvas>();
        inner.SetActive(false);
        StatusWar.ShowCanvas(hud, false);
        Assert.False(canvas.Enabled); // inactive ones too
    }
}

public class UtilsTests
{
    /// <summary>
    /// The editor check answers for desktop as a whole: the Windows and Linux players count as well
    /// as the Windows editor. In each row exactly one of the two answers is true.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    public void Desktop_and_phone_platforms_are_told_apart(RuntimePlatform p, bool editor, bool phone)
    {
        using var host = Kestrix.Engine.Testing.TestHost.Create();
        Application.Platform = p;
        Assert.Equal((editor, phone), (Utils.isEditor(), Utils.isPhone()));
    }

    [Fact]
    public void TouchOnUI_asks_the_pointer_first_and_then_only_the_first_finger()
    {
        using var host = TestHost.Create();
        var canvas = Canvas.Create("Panel");
        var rt = RectTransform.Create("Button", canvas.Transform);
        rt.sizeDelta = new Vector2(200, 200);
        rt.GameObject.AddComponent<Image>();
        var centre = new Vector2(640, 360);
        var corner = new Vector2(10, 10);

        host.MoveMouse(centre).Step();
        Assert.True(Utils.TouchOnUI());
        host.MoveMouse(corner).Step();
        Assert.False(Utils.TouchOnUI());
        // The mouse still rests in the corner, so the hit must come from the finger. Its id is 3,
        // which shows that the first touch in the list is taken and not a particular id.
        host.Touches(TestHost.TouchAt(3, centre, TouchPhase.Began)).Step();
        Assert.True(Utils.TouchOnUI());
        // The second finger is on the button but the first is not, and only the first counts, so
        // the answer is false.
        host.Touches(TestHost.TouchAt(1, corner, TouchPhase.Began), TestHost.TouchAt(2, centre, TouchPhase.Began)).Step();
        Assert.False(Utils.TouchOnUI());
        canvas.Enabled = false;
        // The pointer goes back over the button and the touches are cleared, leaving the disabled
        // canvas as the only reason for a miss.
        host.MoveMouse(centre).Touches().Step();
        Assert.False(Utils.TouchOnUI()); // a hidden canvas catches nothing
    }

    [Fact]
    public void SetActive_switches_every_object_and_skips_holes()
    {
        using var host = Kestrix.Engine.Testing.TestHost.Create();
        var objs = new GameObject?[] { new("a"), null, new("b") };
        Utils.SetActive(objs, false);
        Assert.False(objs[0]!.ActiveSelf || objs[2]!.ActiveSelf);
        Utils.SetActive(objs, true);
        Assert.True(objs[0]!.ActiveSelf && objs[2]!.ActiveSelf);
        // A null array is accepted as well as null entries, and nothing happens.
        Utils.SetActive(null, true);
    }
}
