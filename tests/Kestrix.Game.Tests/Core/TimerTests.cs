/*
 * Drives the advert timer and the game speed control through a headless test host whose clock
 * moves only when a test asks for a frame. Make builds a scene with bus, bag, timer and recorder;
 * TickAt then steers the real-time clock so that one tick lands at a chosen moment, and the test
 * reads the single message recorded. The speed tests need no rig, only a host with a GameCtrl and
 * the shared Time.TimeScale.
 */
namespace Kestrix.Game.Tests.Core;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Tests.Support;

public class TimerTests
{
    private sealed class Rig : IDisposable
    {
        public TestHost Host = null!;
        public TimerCtrl Timer = null!;
        public Recorder Rec = null!;
        public PlayerBag Bag = null!;
        public void Dispose() => Host.Dispose();
        public EventBus Bus => EventBus.instance!;
    }

    private static Rig Make(bool ownEverything = false)
    {
        var rig = new Rig();
        rig.Host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            var go = new GameObject("GameMgr", s);
            rig.Bag = go.AddComponent<PlayerBag>();
            rig.Timer = go.AddComponent<TimerCtrl>();
            rig.Rec = Recorder.Add(s);
        });
        rig.Host.Frame(0f); // register; the clock stays at 0
        var book = new[] { Harness.Item("10001"), Harness.Item("20021") };
        var gift = new Dictionary<string, Item>();
        if (ownEverything) foreach (var i in book) gift.Add(i.id, i);
        // The handbook is served only inside this using, so Init has to read it before the block
        // ends.
        using (Harness.TempResources(("Data/handbook", Harness.MapJson(book))))
            rig.Bag.Init(new CfgTo { bag = new Serialization<string, Item>(gift) });
        return rig;
    }

    /// <summary>Restarts the cool-down at real time 1000.0 and lets the ticker tick once at <paramref name="at"/>.</summary>
    private static VeskMsg TickAt(Rig rig, double at, bool reset = true)
    {
        rig.Host.Frame(1000f);
        if (reset) rig.Bus.broadcast(new VeskMsg(Evts.MsgStr_UI_RewardADCDReset));
        rig.Host.Frame(0f);
        if (reset) Assert.Equal(1000f, TimerCtrl.ShowAdTipesTime);
        // Leaves the clock one second short of the target. For 1120.5 the frame lasts 1120.5 - 1 -
        // 1000 = 119.5, and the two half-second frames below cover the rest.
        rig.Host.Frame((float)(at - 1 - Time.RealtimeSinceStartup));
        rig.Timer.Init(new CfgTo()); // a fresh one-second wait ending exactly at 'at'
        rig.Rec.Got.Clear();
        rig.Host.Frame(0.5f);
        Assert.Empty(rig.Rec.Got); // not before a whole second
        // The zero-length frame delivers what the tick sent without moving the clock, so the time
        // check below still holds.
        rig.Host.Frame(0.5f).Frame(0f);
        Assert.Equal(at, Time.RealtimeSinceStartup);
        return Assert.Single(rig.Rec.Got);
    }

    /// <summary>
    /// With the cool-down restarted at 1000, the countdown is 120 minus the elapsed seconds: 119 at
    /// 1001 and 0 at 1120. Half a second later it has run out, and the offer carries -1.
    /// </summary>
    [Theory]
    [InlineData(1001.0, Evts.MsgStr_UI_AdTipes_CD, 119)]
    [InlineData(1120.0, Evts.MsgStr_UI_AdTipes_CD, 0)]
    [InlineData(1120.5, Evts.MsgStr_UI_ShowRewardAdTipes, -1)]
    public void The_countdown_runs_to_zero_and_then_the_offer_starts(double at, Evts expected, int intP1)
    {
        using var rig = Make();
        var m = TickAt(rig, at);
        Assert.Equal(expected, m.name);
        Assert.Equal(intP1, m.intP1);
        if (expected == Evts.MsgStr_UI_AdTipes_CD) Assert.Equal((0, 0), (m.intP2, m.intP3));
        else Assert.Equal("", m.dataStr);
    }

    [Fact]
    public void With_everything_owned_the_offer_becomes_the_nothing_left_notice()
    {
        using var rig = Make(ownEverything: true);
        Assert.Equal(Evts.MsgStr_UI_NoAdTipes, TickAt(rig, 1130.0).name);
    }

    [Fact]
    public void Before_any_reward_the_offer_is_made_at_once_every_second()
    {
        using var rig = Make();
        rig.Bus.broadcast(new VeskMsg(Evts.MsgStr_SceneInited, new CfgTo { timerCtr_ReAdCD = 30 }));
        rig.Host.Frame(0f);
        Assert.Equal(30, rig.Timer.ShowAdTipesCD);
        // Eight half-second frames make four seconds, hence four offers. No reset is sent here, so
        // no countdown comes between them.
        for (int i = 0; i < 8; i++) rig.Host.Frame(0.5f);
        rig.Host.Frame(0f);
        var offers = rig.Rec.Got.Where(m => m.name == Evts.MsgStr_UI_ShowRewardAdTipes).Count();
        Assert.Equal(4, offers);
    }

    [Fact]
    public void The_countdown_keeps_real_time_under_slow_motion()
    {
        using var rig = Make();
        rig.Host.Frame(1000f);
        rig.Bus.broadcast(new VeskMsg(Evts.MsgStr_UI_RewardADCDReset));
        rig.Host.Frame(0f);
        rig.Timer.Init(new CfgTo());
        // At this scale a real second is only 0.2 scaled seconds. A wait on scaled time would not
        // have ended after one frame, and no message would be recorded.
        Time.TimeScale = 0.2f;
        rig.Rec.Got.Clear();
        rig.Host.Frame(1f).Frame(0f);
        Assert.Equal(119, Assert.Single(rig.Rec.Got).intP1);
    }
}

public class GameCtrlTests
{
    [Fact]
    public void Slow_twice_then_resume_restores_the_speed_before_the_first_slow()
    {
        using var host = TestHost.Create(s => new GameObject("G", s).AddComponent<GameCtrl>());
        var g = GameCtrl.instance!;
        Time.TimeScale = 1.5f;
        g.Slow();
        Assert.Equal(0.2f, Time.TimeScale);
        // The second call must not store 0.2 as the speed to return to, or Resume would leave the
        // game slow.
        g.Slow();
        g.Resume();
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.False(g.isSlow);

        g.Pause();
        Assert.Equal(0f, Time.TimeScale);
        g.Slow(); // remembers the paused speed
        g.Resume();
        Assert.Equal(0f, Time.TimeScale);
    }
}
