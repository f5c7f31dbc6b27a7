/*
 * Starts the whole game headless and checks which configuration ends up in CfgTo.curr and when the
 * state machine leaves Zero for WarStatus. A loopback HTTP server plays the download, and the
 * object returned by Harness.UseAndroid records the calls and events the game sends to its host. A
 * test serves or withholds a document, creates the game, sets the address and only then steps the
 * frames, because the request is made while stepping. A usable answer is applied over the default
 * values; a missing, broken or late one leads to the shipped document.
 */
namespace Kestrix.Game.Tests.Core;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;

public class StartupTests
{
    /// <summary>
    /// The state changes in the order the host hears of them. They follow the network result in
    /// both cases, but CfgLoad.Local.Success comes after them, so the fallback tests put this list
    /// between CfgLoad.Network.Fail and that last event.
    /// </summary>
    private static readonly string[] StateEvents =
        { "StatusZero.onQuit", "StatusInit.onEnter", "StatusInit.onQuit", "StatusWar.onEnter" };

    [Fact]
    public void Without_an_address_the_shipped_configuration_starts_the_battle()
    {
        // No address is set and no server runs, so the network step fails at once and three frames
        // are enough to reach the battle.
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        host.Step(3);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        // Take(3) checks just the start of the call list, so calls added later in the start do not
        // break the test.
        Assert.Equal(new[] { "OnVeskMessage:CfgLoad", "GetVerNumber", "GetChannelName" }, fake.Calls.Take(3));
        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Fail" }.Concat(StateEvents).Append("CfgLoad.Local.Success"), fake.Events);

        var shipped = Harness.ShippedCfg();
        Assert.Equal(shipped.bingoIds, CfgTo.curr!.bingoIds);
        // Compares the keys in order, so the bag has to keep the order of the shipped document as
        // well as its contents.
        Assert.Equal(shipped.bag!.ToDictionary().Keys, PlayerBag.instance!.giftBag.Keys);
        Assert.True(PlayerBag.instance.Has("10001"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_downloaded_configuration_for_the_default_channel_and_version_is_used()
    {
        // Declared before the host, so it is disposed after it: the game is gone before its server
        // stops.
        using var server = new LoopbackHttpServer();
        // Version 0 and channel Editor are what UseAndroid gives without arguments, and they form
        // the middle and the end of the request path.
        server.Serve("PROD/0/Editor.json", "{\"timerCtr_ReAdCD\": 77, \"bingoIds\": [\"20022\"]}");
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        // The answer comes over a real connection, so the number of frames it takes is not fixed;
        // the test waits for the state instead.
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);

        Assert.Equal("/PROD/0/Editor.json", Assert.Single(server.Requests).Path);
        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Success" }.Concat(StateEvents), fake.Events);
        Assert.Equal(77, CfgTo.curr!.timerCtr_ReAdCD);
        Assert.Equal(100, CfgTo.curr.SetForce_ShipMCount); // missing members keep their defaults
        Assert.Equal(new[] { "20022" }, CfgTo.curr.bingoIds);
        // The served document has no bag, and the gift bag stays empty: the shipped document does
        // not fill in what a download leaves out.
        Assert.Empty(PlayerBag.instance!.giftBag);
        // TimerCtrl takes its value from the configuration after the battle has begun, hence the
        // extra frames before reading it.
        host.Step(2);
        Assert.Equal(77, host.Scene.FindObjectOfType<TimerCtrl>()!.ShowAdTipesCD);
        Assert.Contains("CfgLoad.Network.Success", host.LogLines);
    }

    [Fact]
    public void The_host_version_and_channel_choose_the_document_and_a_base_without_slash_still_works()
    {
        using var server = new LoopbackHttpServer();
        server.Serve("PROD/7/huawei.json", "{\"SetForce_ShipMCount\": 50}");
        using var host = Harness.Game();
        Harness.UseAndroid(7, "huawei");
        // Gives the address through the stored preference instead of the override. Without the
        // trailing slash, the path below comes out right only if the game puts in the separator
        // itself.
        Prefs.SetString(GameSettings.ConfigUrlKey, server.BaseUrl.TrimEnd('/'));
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);
        Assert.Equal("/PROD/7/huawei.json", Assert.Single(server.Requests).Path);
        Assert.Equal(50, CfgTo.curr!.SetForce_ShipMCount);
        Assert.Equal(7, FsmMgr.instance!.verNumber);
        Assert.Equal("huawei", FsmMgr.instance.channelName);
    }

    /// <summary>
    /// The first four bodies arrive with status 200 but are no complete JSON object: plain words,
    /// an array, an object cut off before its brace, and a bare string. The last two are well
    /// formed, so there the status alone must cause the fallback.
    /// </summary>
    [Theory]
    [InlineData("this is not json", 200)]
    [InlineData("[1, 2, 3]", 200)]
    [InlineData("{\"timerCtr_ReAdCD\": 5", 200)]
    [InlineData("\"timerCtr_ReAdCD\"", 200)]
    [InlineData("{\"timerCtr_ReAdCD\": 5}", 404)]
    [InlineData("{\"timerCtr_ReAdCD\": 5}", 500)]
    public void An_unusable_answer_falls_back_to_the_shipped_document(string body, int status)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("PROD/0/Editor.json", body, status);
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);
        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Fail" }.Concat(StateEvents).Append("CfgLoad.Local.Success"), fake.Events);
        Assert.Equal(Harness.ShippedCfg().bingoIds, CfgTo.curr!.bingoIds);
        Assert.Contains(host.LogLines, l => l.StartsWith("CfgLoad.Network.Fail", StringComparison.Ordinal));
        // A refused answer leaves a log line but does not count as an error.
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The form of the number does not matter as long as its value is whole: 7.7e1 is 77. A string
    /// is not converted, even when it holds digits, and 77.5 is not rounded; both leave the default
    /// of 120.
    /// </summary>
    [Theory]
    // timerCtr_ReAdCD as sent -> as read; whether the log names it
    [InlineData("77", 77, false)]
    [InlineData("77.0", 77, false)]
    [InlineData("7.7e1", 77, false)]
    [InlineData("\"77\"", 120, true)]
    [InlineData("77.5", 120, true)]
    [InlineData("\"soon\"", 120, true)]
    [InlineData("[77]", 120, true)]
    public void A_member_of_a_looser_type_is_read_or_keeps_its_default_and_the_rest_applies(string value, int expected, bool named)
    {
        using var server = new LoopbackHttpServer();
        // The value is pasted in as raw JSON, so the quotes in a row are part of what is sent. The
        // two members after it show that reading goes on past a bad one.
        server.Serve("PROD/0/Editor.json", "{\"timerCtr_ReAdCD\": " + value + ", \"SetForce_ShipMCount\": 50.0, \"bingoIds\": [\"20022\"]}");
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);

        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Success" }.Concat(StateEvents), fake.Events);
        Assert.Equal(expected, CfgTo.curr!.timerCtr_ReAdCD);
        Assert.Equal(50, CfgTo.curr.SetForce_ShipMCount);
        Assert.Equal(new[] { "20022" }, CfgTo.curr.bingoIds);
        var naming = host.LogLines.Where(l => l.Contains("timerCtr_ReAdCD", StringComparison.Ordinal)).ToList();
        // A refused member is named in exactly one log line, and an accepted one in none.
        Assert.Equal(named ? 1 : 0, naming.Count);
        if (named) Assert.DoesNotContain("SetForce_ShipMCount", naming[0]);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("CfgLoad.Network.Fail", StringComparison.Ordinal));
        Assert.Equal(0, host.ErrorCount);
        host.Step(2);
        Assert.Equal(expected, host.Scene.FindObjectOfType<TimerCtrl>()!.ShowAdTipesCD);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_two_seconds()
    {
        using var server = new LoopbackHttpServer();
        server.NeverAnswer("PROD/0/Editor.json");
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        // -1 stands for not yet seen. The condition below notes the time of the first frame in
        // which the failure has been reported, and the same value ends the stepping.
        double failedAt = -1;
        host.StepUntil(() =>
        {
            if (failedAt < 0 && fake.Events.Contains("CfgLoad.Network.Fail")) failedAt = Time.RealtimeSinceStartup;
            return failedAt >= 0;
        }, 600);
        // The lower bound shows the wait is not cut short; the extra 0.1 leaves room for the frame
        // in which the timeout is noticed.
        Assert.InRange(failedAt, 2.0, 2.1);
        // No step lies between seeing the failure and this check, so the battle state must be
        // reached in the frame that reports the failure.
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        host.Step(3);
        Assert.Null(host.Scene.FindObjectOfType<HttpUtil>(true)); // the request component is gone
    }

    [Fact]
    public void The_machine_waits_in_Zero_until_the_configuration_arrives()
    {
        using var server = new LoopbackHttpServer();
        server.NeverAnswer("PROD/0/Editor.json");
        using var host = Harness.Game();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        // Sixty frames must end before the two-second limit; past it the fallback would start the
        // battle and the mode would no longer be Zero.
        host.Step(60);
        Assert.Equal(FsmEnumStatus.Zero, Harness.Mode);
        Assert.Null(PlayerBag.instance);
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl)); // not routed from Zero: ignored
        Assert.Equal(FsmEnumStatus.Zero, Harness.Mode);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 1e39 is a valid JSON number that overflows the member.
    /// NaN and Infinity can only be sent as strings, and these are refused too.
    /// </summary>
    [Theory]
    // MainCameraCtrl_Around as sent -> as read; whether the warning names it
    [InlineData("0.05", 0.05f, false)]
    [InlineData("1e39", 0.03f, true)]   // beyond a float: it would read as infinity and blank the view
    [InlineData("-1e39", 0.03f, true)]
    [InlineData("\"NaN\"", 0.03f, true)]
    [InlineData("\"Infinity\"", 0.03f, true)]
    public void A_number_that_is_not_finite_in_its_member_keeps_the_default_and_is_named(string value, float expected, bool named)
    {
        using var server = new LoopbackHttpServer();
        // The list holds 1e39 in every row, so a warning is written even in the row where
        // MainCameraCtrl_Around is good. That is why one warning can be demanded below while the
        // named flag decides only about this member.
        server.Serve("PROD/0/Editor.json", "{\"MainCameraCtrl_Around\": " + value + ", \"MainCameraCtrl_HMax\": 400, \"adMgr_IadOnEvtProbability\": [0.5, 1e39]}");
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);

        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Success" }.Concat(StateEvents), fake.Events);
        Assert.Equal(expected, CfgTo.curr!.MainCameraCtrl_Around);
        Assert.Equal(400f, CfgTo.curr.MainCameraCtrl_HMax); // the rest applies
        Assert.Null(CfgTo.curr.adMgr_IadOnEvtProbability); // a list with one infinite number keeps its default too
        var warning = Assert.Single(host.LogLines, l => l.Contains("keep their defaults", StringComparison.Ordinal));
        Assert.Equal(named, warning.Contains("MainCameraCtrl_Around", StringComparison.Ordinal));
        Assert.Contains("adMgr_IadOnEvtProbability", warning);
        Assert.DoesNotContain("MainCameraCtrl_HMax", warning);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_null_key_in_the_bag_drops_only_its_entry_with_a_warning()
    {
        // Reads the shipped keys before the document is altered. Entry 0 loses its key, so the
        // expected bag is this list without its first key, in the same order.
        var shipped = Harness.ShippedCfg().bag!.ToDictionary();
        var doc = System.Text.Json.Nodes.JsonNode.Parse(Resources.LoadText(FsmMgr.LocalCfgPath)!)!.AsObject();
        doc["bag"]!["keys"]![0] = null;
        // Marks the altered document: the rest is a copy of the shipped one, so this value shows
        // that the download was applied.
        doc["timerCtr_ReAdCD"] = 77;
        using var server = new LoopbackHttpServer();
        server.Serve("PROD/0/Editor.json", doc.ToJsonString());
        using var host = Harness.Game();
        var fake = Harness.UseAndroid();
        GameSettings.ConfigUrlOverride = server.BaseUrl;
        host.StepUntilReal(() => Harness.Mode == FsmEnumStatus.WarStatus);

        Assert.Equal(new[] { "CfgLoad", "CfgLoad.Network.Success" }.Concat(StateEvents), fake.Events);
        Assert.Equal(77, CfgTo.curr!.timerCtr_ReAdCD);
        Assert.Equal(shipped.Keys.Skip(1), PlayerBag.instance!.giftBag.Keys);
        Assert.Single(host.LogLines, l => l.Contains("null key", StringComparison.Ordinal));
        Assert.Equal(0, host.ErrorCount);
    }
}
