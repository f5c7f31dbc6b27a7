/*
 * Runs the real game scene in a test host and checks the door that covers the screen while a scene
 * is built or reset. Every test builds its own host through Harness and then steps time or sends
 * bus messages, so the results come from the running game. The tip index and the time of its last
 * change are static on SceneDoor and outlive a scene, which is why the tip test sets both before
 * reading.
 */
namespace Kestrix.Game.Tests.UI;

using System.Numerics;
using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class SceneDoorTests
{
    /// <summary>
    /// Searches inactive objects as well, so the door is found whether it is open or closed.
    /// </summary>
    private static SceneDoor Door(TestHost host) => host.Scene.FindObjectOfType<SceneDoor>(true)!;

    [Fact]
    public void The_first_door_covers_the_build_with_the_first_tip_then_opens_and_reports()
    {
        FakeHost? android = null;
        Recorder? rec = null;
        // the host is set inside the build: creating the test host resets the platform
        using var host = Harness.Game(s => { android = Harness.UseAndroid(); rec = Recorder.Add(s); });
        var door = Door(host);
        Assert.Equal(Vector3.One, door.Transform.LocalScale);
        Assert.Equal("手指扫过飞船,集中攻击", door.text!.text);

        host.StepUntil(() => door.Transform.LocalScale == Vector3.Zero, 30);
        // A zero scale alone does not count as the end: the report is still missing here and must
        // come exactly once within the next 0.15 s.
        Assert.DoesNotContain(Evts.MsgSTr_UI_DoorEnd, rec!.Names);
        host.StepSeconds(0.15f);
        Assert.Single(rec.Names, Evts.MsgSTr_UI_DoorEnd);
        Assert.Contains("SceneDoor.Dismiss", android!.Events);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Tips_move_on_at_most_once_in_ten_real_seconds_and_wrap_after_the_last()
    {
        using var host = Harness.Game();
        var door = Door(host);
        var plain = new VeskMsg(Evts.MsgStr_SceneInited);
        // Index 0 with "now" as the last change starts the ten-second wait here, whatever an
        // earlier scene left behind.
        SceneDoor.tipesIdx = 0;
        SceneDoor.lastTipesUpdateTime = (float)Time.RealtimeSinceStartup;
        Assert.Equal(door.tipes[0], door.GetMsg(plain));
        Assert.Equal(door.tipes[0], door.GetMsg(plain)); // too soon to move on
        host.StepSeconds(10.1f);
        Assert.Equal(door.tipes[0], door.GetMsg(plain)); // shown, then moves on
        Assert.Equal(door.tipes[1], door.GetMsg(plain));

        // No time has passed since the last move, so the wrap to tip 0 happens on reading and does
        // not wait for the ten seconds.
        SceneDoor.tipesIdx = 9;
        Assert.Equal(door.tipes[0], door.GetMsg(plain));
        // Text carried by the message wins over the tips.
        Assert.Equal("自定", door.GetMsg(new VeskMsg(Evts.MsgStr_SceneReset, "自定")));
    }

    [Fact]
    public void A_reset_closes_the_door_and_reloads_the_scene_after_eight_seconds()
    {
        using var host = Harness.Game();
        host.Step(10);
        // A reload makes a new bus, so holding on to this one tells whether the scene has been
        // replaced.
        var firstBus = EventBus.instance;
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneReset, dataStr: (string?)null));
        host.Step(2);
        Assert.Equal(Vector3.One, Door(host).Transform.LocalScale);
        // Two frames and 7.5 s stay short of the eight seconds; the further second below passes
        // them.
        host.StepSeconds(7.5f);
        Assert.Same(firstBus, EventBus.instance);
        host.StepSeconds(1f);
        Assert.NotSame(firstBus, EventBus.instance);
        host.Step(5);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_door_covers_the_whole_screen_above_the_other_canvases()
    {
        using var host = Harness.Game();
        var door = Door(host);
        var canvas = door.GetComponentInParent<Canvas>(true)!;
        foreach (var other in host.Scene.FindObjectsOfType<Canvas>(true))
            if (other != canvas && other.GameObject.Name != "DebugCode") Assert.True(other.sortingOrder < canvas.sortingOrder, other.GameObject.Name);
        var r = door.GetComponent<RectTransform>()!;
        // Anchors from (0,0) to (1,1) stretch the rectangle with its parent, whatever the screen
        // size.
        Assert.Equal(Vector2.Zero, r.anchorMin);
        Assert.Equal(Vector2.One, r.anchorMax);
    }
}
