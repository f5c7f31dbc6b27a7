/*
 * Checks what UmengMgr passes from the event bus to the Android host: certain page messages become
 * onPageStart or onPageEnd, click messages become OnVeskMessage, and other messages are dropped.
 * Make builds a scene of just the bus and the manager, Send queues messages, and a step delivers
 * them before the recorded calls are compared. The fake is installed after Make, so its list
 * starts empty.
 */
namespace Kestrix.Game.Tests.Platform;

using Kestrix.Engine.Testing;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Platform;
using Kestrix.Game.Tests.Support;

public class AnalyticsTests
{
    private static TestHost Make(out UmengMgr mgr)
    {
        UmengMgr? m = null;
        var host = TestHost.Create(s =>
        {
            new GameObject(EventBus.ObjectName, s).AddComponent<EventBus>();
            m = new GameObject("Umeng", s).AddComponent<UmengMgr>();
        });
        host.Step();
        mgr = m!;
        return host;
    }

    private static void Send(params Evts[] names)
    {
        foreach (var n in names) EventBus.instance!.broadcast(new VeskMsg(n));
    }

    [Fact]
    public void Clicks_and_pages_reach_the_host_in_broadcast_order()
    {
        using var host = Make(out _);
        var fake = Harness.UseAndroid();
        Send(Evts.MsgStr_Page_WarCtrl_Start, Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Skill_12,
            Evts.MsgStr_Page_WarCtrl_End, Evts.MsgStr_Page_Bingo_Start, Evts.MsgStr_Click_BingGo_AD,
            Evts.MsgStr_Page_Bingo_End, Evts.MsgStr_Page_ItemGet_Start, Evts.MsgStr_Page_ItemGet_End);
        host.Step();
        // A page loses its _Start or _End ending, which decides the method called, while a click
        // keeps its full name.
        Assert.Equal(new[]
        {
            "onPageStart:MsgStr_Page_WarCtrl", "OnVeskMessage:MsgStr_Click_AnyBtn", "OnVeskMessage:MsgStr_Click_Skill_12",
            "onPageEnd:MsgStr_Page_WarCtrl", "onPageStart:MsgStr_Page_Bingo", "OnVeskMessage:MsgStr_Click_BingGo_AD",
            "onPageEnd:MsgStr_Page_Bingo", "onPageStart:MsgStr_Page_ItemGet", "onPageEnd:MsgStr_Page_ItemGet",
        }, fake.Calls);
    }

    /// <summary>
    /// The Lab and Editor messages are named like pages and still stay silent, so the name pattern
    /// alone does not get a page reported.
    /// </summary>
    [Theory]
    [InlineData(Evts.MsgStr_Common_ShortClick)]
    [InlineData(Evts.MsgStr_Page_Lab_Start)]
    [InlineData(Evts.MsgStr_Page_Editor_End)]
    [InlineData(Evts.MsgStr_Dead)]
    [InlineData((Evts)4242)]
    public void Messages_that_are_neither_pages_nor_clicks_are_not_reported(Evts name)
    {
        using var host = Make(out _);
        var fake = Harness.UseAndroid();
        Send(name);
        host.Step();
        Assert.Empty(fake.Calls);
    }

    [Fact]
    public void Every_click_name_of_the_catalogue_is_reported_under_its_own_name()
    {
        using var host = Make(out _);
        var fake = Harness.UseAndroid();
        var clicks = Enum.GetValues<Evts>().Where(e => e.ToString().Contains("MsgStr_Click")).ToArray();
        // Adding or removing a MsgStr_Click name fails here, so this number has to move together
        // with the enum.
        Assert.Equal(30, clicks.Length);
        Send(clicks);
        host.Step();
        Assert.Equal(clicks.Select(c => "OnVeskMessage:" + c), fake.Calls);
    }

    [Fact]
    public void Off_Android_nothing_is_sent_or_logged_and_a_failing_host_only_logs()
    {
        using var host = Make(out _);
        // The fake is installed without switching to Android, so a call that ignored the platform
        // would show up in its list.
        var fake = new FakeHost();
        HostActivity.Current = fake;
        Send(Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Page_WarCtrl_Start);
        UmengMgr.SendUmengEvt("CfgLoad");
        host.Step();
        Assert.Empty(fake.Calls);
        int lines = host.LogLines.Count;

        Application.Platform = RuntimePlatform.Android;
        // Android without a host makes both sends fail. Each may cost one log line and no error,
        // hence lines + 2.
        HostActivity.Current = null;
        UmengMgr.SendUmengEvt("CfgLoad");
        Send(Evts.MsgStr_Click_Lab);
        host.Step();
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(lines + 2, host.LogLines.Count);
    }
}
