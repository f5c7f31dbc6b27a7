/*
 * Plays the lab dialog as a user would: open it from the battle, move the sliders, then confirm or
 * cancel. Confirming saves the fleet size, the fire level and a flag, starts the door and then
 * asks for a scene reset, and the start after the reload uses the flag up. Cancelling goes back to
 * the battle without setting the flag. The helpers bring a host to the running battle and open the
 * dialog, and a long run of confirmations checks that reloads leave no handlers, objects or pool
 * entries behind.
 */
namespace Kestrix.Game.Tests.States;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Data;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class LabTests
{
    private static T One<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Single throws if no button or more than one has the name, so button names must stay unique
    /// across the scene, hidden dialogs included.
    /// </summary>
    private static Button Btn(TestHost host, string name)
        => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// The recorder is added before the extra set-up runs. The wait ends when the state machine
    /// reports the battle, at most 30 frames on, and one more frame follows before the test takes
    /// over.
    /// </summary>
    private static TestHost Battle(Action<Scene>? extra = null)
    {
        var host = Harness.Game(s => { Recorder.Add(s); extra?.Invoke(s); });
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        return host;
    }

    /// <summary>
    /// Opens the dialog by its button rather than by an event, so the button's wiring is tested
    /// too. The battle must be running.
    /// </summary>
    private static DigLabCtrl OpenLab(TestHost host)
    {
        Btn(host, "Lab").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        var lab = One<DigLabCtrl>(host);
        Assert.True(lab.GameObject.ActiveInHierarchy);
        return lab;
    }

    [Fact]
    public void With_nothing_saved_the_dialog_shows_the_configurations_fleet_and_the_low_level()
    {
        using var host = Battle();
        var lab = OpenLab(host);
        Assert.Equal(CfgTo.curr!.SetForce_ShipMCount, (int)lab.sliderVs!.value);
        // The text counts three ships for each main ship, so 300 a side stands for a configured
        // 100.
        Assert.Equal("300 vs 300", lab.textVs!.text);
        Assert.Equal(LocalizationManager.Text("擦枪走火"), lab.textAF!.text);
        var rec = One<Recorder>(host);
        Assert.Equal(new[] { Evts.MsgStr_Common_TouchDisable, Evts.MsgStr_Page_Lab_Start },
            rec.Got.Where(m => m.name is Evts.MsgStr_Common_TouchDisable or Evts.MsgStr_Page_Lab_Start).Select(m => m.name));
        Assert.Equal("", rec.Got.Single(m => m.name == Evts.MsgStr_Common_TouchDisable).dataStr);
    }

    /// <summary>
    /// The value is clamped and rounded before the text multiplies it by three: 3 becomes 10 and
    /// reads 30, 5000 becomes 1000 and reads 3000, 77.6 becomes 78 and reads 234.
    /// </summary>
    [Theory]
    [InlineData(50f, 50, "150 vs 150")]
    [InlineData(10f, 10, "30 vs 30")]
    [InlineData(1000f, 1000, "3000 vs 3000")]
    [InlineData(3f, 10, "30 vs 30")]          // the slider's range is 10 to 1000 main ships
    [InlineData(5000f, 1000, "3000 vs 3000")]
    [InlineData(77.6f, 78, "234 vs 234")]     // whole ships
    public void The_fleet_text_counts_every_ship_of_a_side(float set, int value, string text)
    {
        using var host = Battle();
        var lab = OpenLab(host);
        lab.sliderVs!.value = set;
        Assert.Equal(value, (int)lab.sliderVs.value);
        Assert.Equal(text, lab.textVs!.text);
    }

    [Fact]
    public void The_auto_fire_slider_names_each_of_the_five_levels()
    {
        using var host = Battle();
        var lab = OpenLab(host);
        // The index is the slider's value, so the order matters; entry 1 is the text shown when
        // nothing has been saved.
        string[] names = ["互不交火", "擦枪走火", "自由射击", "疯狂火拼", "你死我活"];
        for (int v = 4; v >= 0; v--)
        {
            lab.sliderAF!.value = v;
            Assert.Equal(LocalizationManager.Text(names[v]), lab.textAF!.text);
        }
        Assert.Equal((0f, 4f, true), (lab.sliderAF!.minValue, lab.sliderAF.maxValue, lab.sliderAF.wholeNumbers));
    }

    [Fact]
    public void OK_saves_both_choices_and_the_flag_before_the_door_starts_and_the_door_before_the_reset()
    {
        var atDoor = new List<string>();
        // The filter does two jobs: it notes the preferences when the door message passes, and it
        // returns which messages this second recorder keeps.
        using var host = Battle(s => Recorder.Add(s, "Order").Filter = m =>
        {
            // asked as the message is broadcast, so it sees the saved state at that moment
            if (m.name == Evts.MsgSTr_UI_DoorStart)
                atDoor.Add($"{Prefs.GetInt(DigLabCtrl.MShipCountKey, -1)} {Prefs.GetInt(DigLabCtrl.AutoFireKey, -1)} {Prefs.GetInt(DigLabCtrl.OnKey, -1)}");
            return m.name is Evts.MsgSTr_UI_DoorStart or Evts.MsgStr_SceneReset;
        });
        var lab = OpenLab(host);
        lab.sliderVs!.value = 50;
        lab.sliderAF!.value = 3;
        // Slowed on purpose: the click itself has to restore normal speed, as the check comes
        // before the next frame.
        Time.TimeScale = 0.25f;
        Btn(host, "OK").Click();
        Assert.Equal(1f, Time.TimeScale);
        host.Step();

        // Fleet size, fire level and flag in that order. The reads default to -1, so a value not
        // yet saved would show up as -1, and a second door message would add a second entry.
        Assert.Equal(new[] { "50 3 1" }, atDoor);
        // Two recorders are in this scene, so the right one is picked by its object name.
        var order = host.Scene.FindObjectsOfType<Recorder>().Single(r => r.GameObject.Name == "Order");
        Assert.Equal(new[] { Evts.MsgSTr_UI_DoorStart, Evts.MsgStr_SceneReset }, order.Names);
        Assert.Equal((0, 0, 0), (order.Got[1].intP1, order.Got[1].intP2, order.Got[1].intP3));
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode); // no state event: the reload starts afresh
    }

    [Fact]
    public void Close_returns_to_the_battle_once_and_hides_the_dialog()
    {
        using var host = Battle();
        var lab = OpenLab(host);
        var rec = One<Recorder>(host);
        rec.Got.Clear();
        Btn(host, "Cancel").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.False(lab.GameObject.ActiveSelf);
        // The button reference is held only while the dialog is open; closing clears it.
        Assert.Null(lab.CannelBtn);
        Assert.Equal(1, rec.Got.Count(m => m.name == Evts.MsgStr_Page_Lab_End));
        // A flag left behind would make the next start use the saved choice although the dialog
        // was cancelled.
        Assert.False(Prefs.HasKey(DigLabCtrl.OnKey));
    }

    [Fact]
    public void The_next_start_builds_the_saved_size_exactly_once_and_later_starts_the_default()
    {
        using var host = Battle();
        var lab = OpenLab(host);
        lab.sliderVs!.value = 40;
        lab.sliderAF!.value = 4;
        Btn(host, "OK").Click();
        var firstBus = EventBus.instance;
        // A new bus instance is the sign that the reload has happened. The limit is generous
        // because the door plays out first, at the host's normal frame time.
        host.StepUntil(() => !ReferenceEquals(firstBus, EventBus.instance), 1200);
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();

        var rec = One<Recorder>(host);
        Assert.Equal(40, rec.Got.Single(m => m.name == Evts.MsgStr_ShipCreate).intP1);
        Assert.Equal(4, rec.Got.Single(m => m.name == Evts.MsgStr_SetAutoFire).intP1);
        // Counts the main ships of one side only, and only active ones, since the search also
        // returns inactive objects.
        Assert.Equal(40, host.Scene.FindObjectsOfType<GunShipCtrl>(true).Count(g => g.shipType == ShipType.M && g.force == 1 && g.GameObject.ActiveInHierarchy));

        SceneManager.Reload();
        var before = rec;
        // Waits for a recorder other than the old one that has already seen the ship message;
        // without the comparison the old recorder would satisfy the wait at once.
        host.Step().StepUntil(() => host.Scene.FindObjectOfType<Recorder>() is { } r && r != before && r.Names.Contains(Evts.MsgStr_ShipCreate), 60);
        rec = One<Recorder>(host);
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        Assert.Equal(-1, rec.Got.Single(m => m.name == Evts.MsgStr_ShipCreate).intP1);
        // the choice stays saved for the dialog
        Assert.Equal("120 vs 120", OpenLab(host).textVs!.text);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Walks the tree from every root and counts each object once, so a leak at any depth raises
    /// the number.
    /// </summary>
    private static int ObjectCount(Scene scene)
    {
        int n = 0;
        void Walk(Transform t) { n++; foreach (var c in t.Children) Walk(c); }
        foreach (var root in scene.Roots) Walk(root.Transform);
        return n;
    }

    /// <summary>
    /// Adds both of the pool's collections, so an object moving from one to the other leaves the
    /// total unchanged and only real growth shows.
    /// </summary>
    private static int PoolSize()
    {
        var pool = ObjPool.instance!;
        return pool.pool.Values.Sum(s => s.Count) + pool.poolUse.Values.Sum(u => u.Count);
    }

    [Fact]
    public void A_hundred_confirmations_in_a_row_reload_the_scene_without_growing_anything()
    {
        using var host = Battle();
        host.FrameSeconds = 0.25f; // the door's eight seconds in 32 frames
        var counts = new List<(int handlers, int objects, int pool)>();
        for (int i = 0; i < 100; i++)
        {
            Btn(host, "Lab").Click();
            host.Step();
            var lab = One<DigLabCtrl>(host);
            Assert.True(lab.GameObject.ActiveInHierarchy, $"confirmation {i}: the lab did not open");
            // The smallest fleet keeps a hundred rebuilds affordable and makes every round build
            // the same battle.
            lab.sliderVs!.value = FleetLimits.MainMin;
            Btn(host, "OK").Click();
            // Taken after the click but before any frame is stepped, so it is still the old
            // scene's bus and the wait below ends with the reload.
            var bus = EventBus.instance;
            host.StepUntil(() => !ReferenceEquals(bus, EventBus.instance), 100);
            host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(2);
            // Measured at the same point of every round, two frames into the new battle, so the
            // numbers can be compared directly.
            counts.Add((EventBus.instance!.list.Count, ObjectCount(host.Scene), PoolSize()));
            Assert.Equal(0, host.ErrorCount);
        }
        // The second round is the yardstick and the first is left out; from there on handlers,
        // objects and pool size must match exactly, so even a single leftover per reload fails.
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
        Assert.Equal(FleetLimits.MainMin, host.Scene.FindObjectsOfType<GunShipCtrl>().Count(g => g.shipType == ShipType.M && g.force == 1));
    }
}
