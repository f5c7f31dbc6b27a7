/*
 * Drives the ad manager through the event bus against a fake Android host and checks the exact
 * call strings that the host records. Small builds a scene of just the bus and the manager, while
 * ShownReward starts the whole game and carries it to a rewarded video on screen. Send queues a
 * game message and FromHost a host report; the host must then be stepped before Count or the call
 * list says anything about the result. Ads that wait to be shown retry on a timer, so those tests
 * step by seconds instead of single steps.
 */
namespace Kestrix.Game.Tests.Platform;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

public class AdMgrTests
{
    /// <summary>
    /// Count compares whole strings, so a change to the target, the number or the payload text
    /// makes the counts read 0. Tests that expect 0 would then still pass, so keep these four in
    /// line with what the manager sends.
    /// </summary>
    private const string LoadI = "vesk_msgFromVesk:99100:null";
    private const string ShowI = "vesk_msgFromVesk:99110:null";
    private const string LoadR = "vesk_msgFromVesk:99200:null";
    private const string ShowR = "vesk_msgFromVesk:99210:null";

    /// <summary>The bus and the ad manager alone, on Android with a fake host.</summary>
    private static TestHost Small(out FakeHost fake)
    {
        // The scene takes its first step before the fake host goes in, so the call list handed to
        // a test starts after the bus and the manager are up.
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            new GameObject("Ads", s).AddComponent<AdMgr>();
        });
        host.Step();
        fake = Harness.UseAndroid();
        return host;
    }

    /// <summary>
    /// Needs a living host, because it goes through the bus instance that the scene created. The
    /// message waits in the bus until the next step.
    /// </summary>
    private static void Send(Evts name, object? data = null) => EventBus.instance!.broadcast(new VeskMsg(name, data));

    /// <summary>
    /// Takes the host's own way in: the message's number as text, without data, which the bus has
    /// to turn back into a message.
    /// </summary>
    private static void FromHost(Evts name) => EventBus.instance!.OnAndroidMsg(((int)name).ToString());

    private static int Count(FakeHost f, string call) => f.Calls.Count(c => c == call);

    [Fact]
    public void With_N_3_the_fourth_scene_start_asks_for_an_interstitial_and_a_reward_restarts_the_count()
    {
        using var host = Small(out var fake);
        var cfg = new CfgTo { adMgr_IadPerResetCount = 3 };
        // The interstitial comes due when the starts exceed N, not when they reach it: with N = 3,
        // starts 1 to 3 ask for nothing and start 4 sends the load.
        for (int i = 1; i <= 3; i++)
        {
            Send(Evts.MsgStr_SceneInited, cfg);
            host.Step();
        }
        Assert.Equal(0, Count(fake, LoadI));
        Assert.Equal(1, Count(fake, LoadR)); // the process's first start preloads a rewarded video
        Send(Evts.MsgStr_SceneInited, cfg);
        host.Step();
        Assert.Equal(1, Count(fake, LoadI));

        // the interstitial is shown once the host reports it loaded; then the count starts over
        FromHost(Evts.Load_I_AD_OnFullScreenVideoAdLoad);
        // A show that waits for its ad tries again after half a second, so 0.6 seconds leaves room
        // for one try after the load report.
        host.StepSeconds(0.6f);
        Assert.Equal(1, Count(fake, ShowI));
        FromHost(Evts.Show_I_AD_OnAdClose); // a close preloads the next one
        host.Step(2);
        Assert.Equal(2, Count(fake, LoadI));

        // Two starts, a reward, then three starts. Without the restart the fourth of these five
        // would be due; with it the count stands at 3, which does not exceed N.
        for (int i = 0; i < 2; i++) { Send(Evts.MsgStr_SceneInited, cfg); host.Step(); }
        Send(Evts.MsgStr_AD_Finish_Reward);
        for (int i = 0; i < 3; i++) { Send(Evts.MsgStr_SceneInited, cfg); host.Step(); }
        FromHost(Evts.Load_I_AD_OnFullScreenVideoAdCached);
        // A full second spans two retry intervals, so a show wrongly left waiting would have come
        // out by now, the ad being loaded.
        host.StepSeconds(1f);
        Assert.Equal(1, Count(fake, ShowI)); // five starts, but a reward after the second
        Send(Evts.MsgStr_SceneInited, cfg);
        host.StepSeconds(0.6f);
        Assert.Equal(2, Count(fake, ShowI));
    }

    [Fact]
    public void N_0_in_the_configuration_keeps_the_previous_N()
    {
        using var host = Small(out var fake);
        var cfg = new CfgTo { adMgr_IadPerResetCount = 0 };
        for (int i = 0; i < 2; i++) { Send(Evts.MsgStr_SceneInited, cfg); host.Step(); }
        Assert.Equal(0, Count(fake, LoadI));
        // A literal 0 would make the first start due. Two starts without a load and a load on the
        // third are what N = 2 gives.
        Send(Evts.MsgStr_SceneInited, cfg);
        host.Step();
        Assert.Equal(1, Count(fake, LoadI)); // N stayed 2: the third start shows one
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0f, 0)]
    public void A_configured_message_rolls_for_an_interstitial_each_time_it_is_seen(float probability, int loads)
    {
        using var host = Small(out var fake);
        // N = 100 keeps the scene-start rule out of the way, so the loads counted come from the
        // dice alone: probability 1 wins all three rolls, probability 0 none.
        var cfg = new CfgTo { adMgr_IadPerResetCount = 100, adMgr_IadOnEvt = ["MsgStr_Dead"], adMgr_IadOnEvtProbability = [probability] };
        Send(Evts.MsgStr_SceneInited, cfg);
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            Send(Evts.MsgStr_Dead);
            host.Step();
            FromHost(Evts.Show_I_AD_OnAdShow); // back to Init, so the next roll asks again
            host.Step();
        }
        Assert.Equal(loads, Count(fake, LoadI));
    }

    [Fact]
    public void A_name_without_its_probability_never_fires()
    {
        using var host = Small(out var fake);
        // Names and probabilities pair by position. MsgStr_UnitHit has the 0 and MsgStr_Dead, at
        // index 1, has no partner, so it must neither fire nor fail on the shorter list.
        var cfg = new CfgTo { adMgr_IadPerResetCount = 100, adMgr_IadOnEvt = ["MsgStr_UnitHit", "MsgStr_Dead"], adMgr_IadOnEvtProbability = [0f] };
        Send(Evts.MsgStr_SceneInited, cfg);
        host.Step();
        Send(Evts.MsgStr_Dead);
        host.Step();
        Assert.Equal(0, Count(fake, LoadI));
    }

    [Fact]
    public void Showing_while_loading_retries_every_half_second_until_the_host_reports_the_ad_loaded()
    {
        using var host = Small(out var fake);
        Send(Evts.MsgStr_UI_ShowRewardAd);
        host.Step();
        Assert.Equal(1, Count(fake, LoadR));
        // 1.2 seconds covers the tries at 0.5 and 1.0, hence at least two retry lines in the log
        // below.
        host.StepSeconds(1.2f);
        Assert.Equal(0, Count(fake, ShowR));
        Assert.True(host.LogLines.Count(l => l.Contains("自动重试")) >= 2);
        Assert.Equal(1, Count(fake, LoadR)); // no second request while one is pending

        FromHost(Evts.Load_R_AD_OnRewardVideoAdLoad);
        host.StepSeconds(0.6f);
        Assert.Equal(1, Count(fake, ShowR));
        // The count is taken after the show. Two more seconds would add about four lines if the
        // routine were still running.
        int lines = host.LogLines.Count(l => l.Contains("自动重试"));
        host.StepSeconds(2f);
        Assert.Equal(lines, host.LogLines.Count(l => l.Contains("自动重试"))); // shown: the routine ended
    }

    [Fact]
    public void Loading_while_loaded_sends_nothing_and_the_retry_shows_at_once()
    {
        using var host = Small(out var fake);
        var ads = host.Scene.FindObjectOfType<AdMgr>()!;
        ads.LoadATRewardedVideo();
        FromHost(Evts.Load_R_AD_OnRewardVideoAdCached);
        host.Step();
        // A single step follows instead of 0.6 seconds: with the ad already loaded, the first try
        // has to show it without waiting out an interval.
        ads.LoadAndShowAdR();
        host.Step();
        Assert.Equal(1, Count(fake, LoadR));
        Assert.Equal(1, Count(fake, ShowR));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public void Off_Android_nothing_is_asked_of_the_host_and_nothing_waits_to_show_an_ad(RuntimePlatform platform)
    {
        using var host = Small(out var fake);
        // Small has just switched to Android, so the platform is set afterwards. The fake host
        // stays in place and would still record a stray call.
        Application.Platform = platform;
        var ads = host.Scene.FindObjectOfType<AdMgr>()!;
        var cfg = new CfgTo { adMgr_IadPerResetCount = 1, adMgr_IadOnEvt = ["MsgStr_Dead"], adMgr_IadOnEvtProbability = [1f] };
        for (int i = 0; i < 3; i++) Send(Evts.MsgStr_SceneInited, cfg); // the every-N rule comes due
        Send(Evts.MsgStr_Dead); // and the dice roll wins
        Send(Evts.MsgStr_UI_ShowRewardAd);
        Send(Evts.MsgSTr_UI_DoorStart);
        host.Step();
        ads.LoadAndShowAdI();
        ads.LoadAndShowAdR();
        host.StepSeconds(3f);
        Assert.Empty(fake.Calls);
        Assert.DoesNotContain(host.LogLines, l => l.Contains(AdMgr.LogTag, StringComparison.Ordinal));
        Assert.Equal(0, host.Scene.Routines.Count); // no retry is left waiting
    }

    [Fact]
    public void The_door_tells_the_host_when_it_closes_and_when_it_has_opened()
    {
        using var host = Small(out var fake);
        Send(Evts.MsgSTr_UI_DoorStart);
        Send(Evts.MsgSTr_UI_DoorEnd);
        host.Step();
        // Compares the full list in order, so an ad request slipping in between the two door calls
        // fails the test too.
        Assert.Equal(new[] { "vesk_msgFromVesk:99310:null", "vesk_msgFromVesk:99311:null" }, fake.Calls);
    }

    /// <summary>The real game in the battle, then on Android with a rewarded video loaded and shown.</summary>
    private static TestHost ShownReward(out FakeHost fake, out PlayerBag bag)
    {
        var host = Harness.Game();
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus);
        // Android is switched on only once the battle is reached, so the recorded calls start with
        // the reward request below.
        fake = Harness.UseAndroid();
        bag = PlayerBag.instance!;
        Send(Evts.MsgStr_UI_ShowRewardAd);
        host.Step();
        FromHost(Evts.Load_R_AD_OnRewardVideoAdLoad);
        host.StepSeconds(0.6f);
        Assert.Equal(1, Count(fake, ShowR));
        return host;
    }

    [Fact]
    public void A_reward_is_granted_in_the_physics_step_after_its_report_and_saved()
    {
        using var host = ShownReward(out _, out var bag);
        int owned = bag.bag.Count;
        FromHost(Evts.Show_R_AD_OnRewardVerify);
        host.Step(); // delivered: the grant waits for the next physics step
        Assert.Equal(owned, bag.bag.Count);
        Assert.NotNull(AdMgr.needAction);
        host.Step(2);
        Assert.Null(AdMgr.needAction);
        Assert.Equal(owned + 1, bag.bag.Count);
        // The counter is static, so an exact 1 also requires that grants from earlier tests do not
        // carry over into a new host.
        Assert.Equal(1, AdMgr.adCount);
        // Takes the last key as the item just added and looks for it in the saved text, so a grant
        // that stays in memory only fails here.
        Assert.Contains(bag.bag.Keys.Last(), Prefs.GetString(PlayerBag.SaveKey));
    }

    [Fact]
    public void One_show_grants_one_item_however_often_the_host_reports_its_reward()
    {
        using var host = ShownReward(out var fake, out var bag);
        int owned = bag.bag.Count;
        // Two reports land in the same step and a third comes three steps later, yet the bag may
        // grow by one over all of them.
        FromHost(Evts.Show_R_AD_OnAdVideoBarClick);
        FromHost(Evts.Show_R_AD_OnRewardVerify);
        host.Step(3);
        FromHost(Evts.Show_R_AD_OnRewardVerify); // a later report of the same show
        host.Step(3);
        Assert.Equal(owned + 1, bag.bag.Count);

        // the next show earns the next item
        FromHost(Evts.Show_R_AD_OnAdClose);
        host.Step();
        Assert.Equal(2, Count(fake, LoadR)); // a close preloads the next video
        Send(Evts.MsgStr_UI_ShowRewardAd);
        FromHost(Evts.Load_R_AD_OnRewardVideoAdCached);
        host.StepSeconds(0.6f);
        Assert.Equal(2, Count(fake, ShowR));
        FromHost(Evts.Show_R_AD_OnRewardVerify);
        host.Step(3);
        // Measured from the start of the test: the limit of one item belongs to a single show and
        // is lifted by the next.
        Assert.Equal(owned + 2, bag.bag.Count);
    }

    [Fact]
    public void A_reward_reads_nothing_from_its_message_after_delivery()
    {
        // the bus re-lends its messages: the grant must not depend on the message that armed it
        using var host = ShownReward(out _, out var bag);
        int owned = bag.bag.Count;
        FromHost(Evts.Show_R_AD_OnRewardVerify);
        // This step delivers the report and arms the grant. Without it the sends below would
        // merely queue behind the report and would not fall between arming and granting.
        host.Step();
        for (int i = 0; i < 20; i++) Send(Evts.MsgStr_UnitHit); // re-lent in between
        host.Step(3);
        Assert.Equal(owned + 1, bag.bag.Count);
    }
}
