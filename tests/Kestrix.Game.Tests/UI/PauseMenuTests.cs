/*
 * Drives the pause menu, the P pause and the speed keys in a running battle and checks which time
 * scale is in force after each. Battle starts the game, SpeedTo sets a speed with the keys, and
 * the tests then read Time.TimeScale and Time.GameTime. The common thread is that a stop sets the
 * scale to 0 while the chosen speed is kept elsewhere and comes back when the last stop ends. The
 * later tests cover the menu's quit question and its restart, which has to build the same fleets
 * again.
 */
namespace Kestrix.Game.Tests.UI;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class PauseMenuTests
{
    private static T One<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// stops the test here.
    /// </summary>
    private static Button Btn(TestHost host, string name)
        => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// The recorder is added while the scene is being set up, and any extra setup runs after it.
    /// The caller disposes the host.
    /// </summary>
    private static TestHost Battle(Action<Scene>? extra = null)
    {
        var host = Harness.Game(s => { Recorder.Add(s); extra?.Invoke(s); });
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        return host;
    }

    /// <summary>Brings the battle to a speed with the keys (and the slow-motion key for 0.25).</summary>
    private static void SpeedTo(TestHost host, float target)
    {
        // Each press moves one speed towards the target: from 1, two right brackets reach 4 and
        // two left brackets reach 0.25. The speeds are powers of two, so comparing floats exactly
        // works. The limit of 8 ends the loop if a key stops having an effect, and the assertion
        // below then fails.
        for (int i = 0; i < 8 && Time.TimeScale != target; i++)
            host.PressKey(Time.TimeScale < target ? KeyCode.RightBracket : KeyCode.LeftBracket);
        Assert.Equal(target, Time.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Esc_stops_the_battle_in_the_menu_and_the_second_Esc_gives_back_exactly_its_speed(float speed)
    {
        using var host = Battle();
        SpeedTo(host, speed);
        var menu = One<PauseMenu>(host);

        host.PressKey(KeyCode.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        // Taken after the stop, so thirty further steps must leave it exactly equal.
        double t = Time.GameTime;
        host.Step(30);
        Assert.Equal(t, Time.GameTime);
        // the battle's keys are the menu's while it is open
        host.PressKey(KeyCode.RightBracket).PressKey(KeyCode.Space).PressKey(KeyCode.L);
        // Right bracket and Space would have changed the scale and L would have opened the lab,
        // had the battle received them.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);

        host.PressKey(KeyCode.Escape);
        Assert.False(menu.IsOpen);
        Assert.Equal(speed, Time.TimeScale);
        host.Step(10);
        Assert.True(Time.GameTime > t);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Resume_does_what_the_second_Esc_does_and_the_slow_motion_button_speed_comes_back_too()
    {
        using var host = Battle();
        Btn(host, "SlowMotion").Click();
        Assert.Equal(UICtrl_R.SlowMotionScale, Time.TimeScale);
        var menu = One<PauseMenu>(host);
        host.PressKey(KeyCode.Escape);
        Btn(host, "Menu0").Click(); // Resume
        Assert.False(menu.IsOpen);
        Assert.Equal(UICtrl_R.SlowMotionScale, Time.TimeScale);
    }

    [Fact]
    public void The_speed_keys_step_through_the_five_speeds_and_stop_at_the_ends_and_the_hud_shows_any_but_1x()
    {
        using var host = Battle();
        var label = host.Scene.FindObjectsOfType<Text>(true).Single(t => t.GameObject.Name == "Speed");
        // The last value repeats because a press at the top speed changes nothing; the list for
        // the way down ends with 0.25 twice for the same reason.
        float[] up = [2f, 4f, 4f];
        foreach (float s in up)
        {
            host.PressKey(KeyCode.RightBracket);
            Assert.Equal(s, Time.TimeScale);
        }
        Assert.Equal("4x", label.text);
        float[] down = [2f, 1f, 0.5f, 0.25f, 0.25f];
        foreach (float s in down)
        {
            host.PressKey(KeyCode.LeftBracket);
            Assert.Equal(s, Time.TimeScale);
            // The invariant culture keeps the expected text at "0.5x" on a machine that writes
            // decimals with a comma. At 1x the label is empty.
            Assert.Equal(s == 1f ? "" : s.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x", label.text);
        }
    }

    [Fact]
    public void P_pauses_without_the_menu_a_period_lets_one_frame_through_and_the_menu_over_it_gives_the_pause_back()
    {
        using var host = Battle();
        // A speed other than 1 shows whether the single frame below runs at the battle's speed or
        // at plain 1x.
        SpeedTo(host, 2f);
        var menu = One<PauseMenu>(host);
        host.PressKey(KeyCode.P);
        Assert.False(menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        double t = Time.GameTime;
        host.Step(20);
        Assert.Equal(t, Time.GameTime);

        // one frame at the battle's speed, then stopped again
        host.KeyDown(KeyCode.Period).Step().KeyUp(KeyCode.Period);
        host.Step();
        // The two steps together may add only one frame of game time, 2 × FrameSeconds, and the
        // ten steps after them nothing.
        Assert.Equal(t + 2f * host.FrameSeconds, Time.GameTime, 6);
        host.Step(10);
        Assert.Equal(t + 2f * host.FrameSeconds, Time.GameTime, 6);

        // a speed step while paused is the speed the pause gives back
        host.PressKey(KeyCode.RightBracket);
        // The press moves the kept speed from 2 to 4 while the scale stays 0; the last P brings
        // out that 4.
        Assert.Equal(0f, Time.TimeScale);
        host.PressKey(KeyCode.Escape);
        Assert.True(menu.IsOpen);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(0f, Time.TimeScale); // still held by P
        host.PressKey(KeyCode.P);
        Assert.Equal(4f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_stalled_frame_moves_the_battle_no_further_at_4x_than_at_1x(float speed)
    {
        using var host = Battle();
        SpeedTo(host, speed);
        host.Step(2);
        double t = Time.GameTime;
        // Feeds one frame of two seconds. Uncapped, it would move the battle 2 s at 1x and 8 s at
        // 4x; at both speeds the game must advance by MaxGameStep only.
        host.Frame(2f); // the window was dragged, the machine swapped
        Assert.InRange(Time.GameTime - t, TimeKeys.MaxGameStep - 1e-4, TimeKeys.MaxGameStep + 1e-4);
        // and the fastest shot's move in that frame is one the physics still sweeps
        Assert.True(Kestrix.Game.Defs.BattleDefs.MainCannon.Speed * TimeKeys.MaxGameStep < Physics.MaxSweepDistance);
    }

    [Fact]
    public void A_flight_taken_while_P_holds_the_battle_comes_back_to_the_speed_before_the_pause()
    {
        using var host = Battle();
        SpeedTo(host, 2f);
        host.PressKey(KeyCode.P);
        Assert.Equal(0f, Time.TimeScale);
        UICtrl_R.EnterFigther(1, null);
        host.Step(5);
        Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
        // The flight runs at 1 although P was holding the battle at 0.
        Assert.Equal(1f, Time.TimeScale);
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
        host.Step(5);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        // Coming back ends the pause as well; the battle resumes at the 2 it had before P, not at
        // the flight's 1 or the pause's 0.
        Assert.False(GamePause.Paused);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void The_slow_motion_ring_shows_the_time_scale_after_the_battle_was_left_and_the_next_press_slows()
    {
        using var host = Battle();
        var slow = Btn(host, "SlowMotion");
        var ring = slow.GetComponentInChildren<SelectorBlock>(true)!.GameObject;
        host.PressKey(KeyCode.Space);
        Assert.True(ring.ActiveSelf);
        host.PressKey(KeyCode.L); // the lab: leaving the battle sets time to 1
        Assert.Equal(1f, Time.TimeScale);
        host.PressKey(KeyCode.Escape).Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        // The ring follows the time scale and not the number of presses. If it remembered the
        // press, it would still be lit here and the next Space would switch slow motion off
        // instead of on.
        Assert.False(ring.ActiveSelf);
        host.PressKey(KeyCode.Space);
        Assert.Equal(UICtrl_R.SlowMotionScale, Time.TimeScale);
        Assert.True(ring.ActiveSelf);
        // speeds set by the time keys light it too, below 1x only
        host.PressKey(KeyCode.RightBracket);
        Assert.True(ring.ActiveSelf);
        // With the press above, these make three steps from slow motion: the first is still below
        // 1x, the second reaches 1x and the third 2x.
        host.PressKey(KeyCode.RightBracket).PressKey(KeyCode.RightBracket);
        Assert.Equal(2f, Time.TimeScale);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void Esc_with_a_dialog_open_closes_the_dialog_and_opens_no_menu()
    {
        using var host = Battle();
        var menu = One<PauseMenu>(host);
        host.PressKey(KeyCode.L);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        host.PressKey(KeyCode.Escape).Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Quit_asks_once_while_a_fighter_flies_and_not_in_the_battle()
    {
        // Each half has its own host, and the first is disposed before the second starts. The
        // second half expects IsQuitRequested to be false again, so the request must not carry
        // over.
        using (var host = Battle())
        {
            host.PressKey(KeyCode.Escape);
            Btn(host, "Menu4").Click();
            Assert.True(Application.IsQuitRequested);
        }
        using (var host = Battle())
        {
            UICtrl_R.EnterFigther(1, null);
            host.Step(5);
            Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
            var menu = One<PauseMenu>(host);
            host.PressKey(KeyCode.Escape);
            Assert.True(menu.IsOpen);
            Assert.Equal(0f, Time.TimeScale);
            Btn(host, "Menu4").Click();
            // With a fighter in flight the same button only opens the question; No leads back to
            // the menu panel and Yes quits.
            Assert.False(Application.IsQuitRequested);
            Assert.True(menu.Asking);
            Btn(host, "QuitNo").Click();
            Assert.False(menu.Asking);
            Assert.True(menu.menuPanel!.ActiveSelf);
            Btn(host, "Menu4").Click();
            Btn(host, "QuitYes").Click();
            Assert.True(Application.IsQuitRequested);
        }
    }

    [Fact]
    public void Restart_rebuilds_the_battle_with_the_fleets_it_had_from_the_lab_or_from_the_configuration()
    {
        using var host = Battle();
        Btn(host, "Lab").Click();
        host.Step();
        var lab = One<DigLabCtrl>(host);
        // Twelve main ships is the mark by which the test recognises a battle built from the lab.
        lab.sliderVs!.value = 12;
        Btn(host, "OK").Click();
        // Counts active main ships of force 1 only, so ships kept inactive in the scene don't
        // disturb the number.
        int Main() => host.Scene.FindObjectsOfType<GunShipCtrl>(true).Count(g => g.shipType == ShipType.M && g.force == 1 && g.GameObject.ActiveInHierarchy);
        void Rebuilt()
        {
            // A new EventBus instance is the sign that the battle was rebuilt. The old one has to
            // be noted before the swap, so call this right after the click that starts the
            // rebuild, with no step in between.
            var bus = EventBus.instance;
            host.StepUntil(() => !ReferenceEquals(bus, EventBus.instance), 1200);
            host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        }
        Rebuilt();
        Assert.Equal(12, Main());

        // the flag was used up by that start: the restart sets it again for its own
        host.PressKey(KeyCode.Escape);
        Btn(host, "Menu3").Click();
        // The menu had stopped time, and the restart lets it run again at once.
        Assert.Equal(1f, Time.TimeScale);
        Rebuilt();
        Assert.Equal(12, Main());
        Assert.True(DigLabCtrl.BattleUsesLab);

        // a later start from the configuration restarts from the configuration
        SceneManager.Reload();
        // The step comes first because the old battle is already in WarStatus, and the wait could
        // otherwise end before the reload has begun.
        host.Step().StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 60).Step();
        int fromCfg = Main();
        // If the configuration also gave twelve ships, the last comparison couldn't tell the two
        // sources apart.
        Assert.NotEqual(12, fromCfg);
        host.PressKey(KeyCode.Escape);
        Btn(host, "Menu3").Click();
        Rebuilt();
        Assert.Equal(fromCfg, Main());
        Assert.Equal(0, host.ErrorCount);
    }
}
