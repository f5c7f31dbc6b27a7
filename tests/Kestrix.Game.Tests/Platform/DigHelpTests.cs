/*
 * Runs a first start of the game into the battle and follows the help dialog from OK or Esc to its
 * bus messages and toasts. A test that needs the identity service starts a LoopbackHttpServer
 * first, because First takes the address and must set it before the game runs. First hands back
 * the dialog and a Recorder whose list has just been emptied, and Checks and Toasts filter that
 * list. Waits for an HTTP answer run in real time, and a few more steps then let the bus deliver
 * what follows from it.
 */
namespace Kestrix.Game.Tests.Platform;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Platform;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>The first-start notice, the real-name check against a loopback service, and what the HUD and the tips make of it.</summary>
public sealed class DigHelpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so a
    /// changed configuration put in here lasts for one case only.
    /// </summary>
    private readonly List<IDisposable> cleanup = new();

    public void Dispose()
    {
        foreach (var d in cleanup) d.Dispose();
    }

    private const string Id = "11010519491231002X";
    /// <summary>
    /// An answer passes only with both flags true; the table of outcomes turns off one at a time to
    /// show that either alone is refused.
    /// </summary>
    private const string Adult = "{\"data\": {\"adult\": true, \"ok\": true}}";

    /// <summary>
    /// The first start of an installation, run into the battle, with a recorder from then on;
    /// with adult verification configured or not, and the service's address when given.
    /// </summary>
    private TestHost First(out Recorder rec, out DigHelpCtrl help, bool adult = false, string? url = null)
    {
        // A lambda cannot capture an out parameter, so the recorder goes into a local first and is
        // handed to rec further down.
        Recorder? r = null;
        string shipped = Resources.LoadText(FsmMgr.LocalCfgPath)!;
        var host = Harness.FirstStart(s => r = Recorder.Add(s));
        if (adult)
        {
            // Replace returns the text unchanged when it finds nothing. This check stops a
            // reworded configuration file from quietly leaving verification off.
            Assert.Contains("\"adult18\": false", shipped);
            cleanup.Add(Harness.TempResources(("Data/cfg", shipped.Replace("\"adult18\": false", "\"adult18\": true"))));
        }
        // Null leaves the address alone, while an empty string is passed on and stands for a
        // service without an address.
        if (url is not null) GameSettings.VerifyUrlOverride = url;
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 60).Step(2);
        // The configuration was swapped after the host was made but before it was stepped; this
        // confirms that the game read the swapped text.
        Assert.Equal(adult, CfgTo.curr!.adult18);
        rec = r!;
        // Drops what was recorded on the way into the battle, so tests can compare whole lists and
        // counts from here on.
        rec.Got.Clear();
        help = host.Scene.FindObjectOfType<DigHelpCtrl>(true)!;
        return host;
    }

    private static bool Shown(DigHelpCtrl help) => help.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The bus keeps a queue per subscriber, so a dialog that has left must no longer appear as a
    /// key.
    /// </summary>
    private static bool OnBus(DigHelpCtrl help) => EventBus.instance!.d.ContainsKey(help);

    /// <summary>
    /// Selects by enum range, so it relies on the check messages being numbered from IDCardChkFail
    /// to IDCardChkShowOKInfo. One declared outside that range would be missed here without any
    /// failure.
    /// </summary>
    private static List<Evts> Checks(Recorder rec) => rec.Got.Select(m => m.name).Where(n => n is >= Evts.IDCardChkFail and <= Evts.IDCardChkShowOKInfo).ToList();

    /// <summary>
    /// A toast without text becomes an empty entry instead of being dropped, so it still shows up
    /// in the comparisons.
    /// </summary>
    private static List<string> Toasts(Recorder rec) => rec.Got.Where(m => m.name == Evts.MsgSTr_UI_ToastShow).Select(m => m.dataStr ?? "").ToList();

    /// <summary>
    /// Searches inactive objects too, so a button can be fetched while its dialog is hidden. Single
    /// throws when the name is missing or used twice.
    /// </summary>
    private static Button Btn(TestHost host, string name) => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    private static Vector2 Centre(Button b) => b.rectTransform.ScreenRect.center;

    // ---- once per installation ----

    [Fact]
    public void The_notice_shows_at_the_first_start_only_even_when_that_start_ended_without_verification()
    {
        IPrefsStore installation;
        using (var host = First(out _, out var help, adult: true))
        {
            Assert.True(Shown(help));
            Assert.True(help.obj4adult18[0].ActiveSelf, "the configuration asks for the form");
            // The key is already written while the notice is up, not when it is finished. That is
            // why an abandoned first start still counts as the one showing.
            Assert.Equal(1, Prefs.GetInt(DigHelpCtrl.ShowKey));
            help.IDName!.text = "张三"; // started, never finished
            help.OnOK();
            host.Step(5);
            Assert.True(Shown(help));
            // The store is kept past the end of the first host, so the second start can be given
            // the same saved values.
            installation = Prefs.Store;
        }
        using (var host = Harness.FirstStart())
        {
            // Has to come before the stepping, since the game looks for the key on its way into
            // the battle.
            Prefs.Store = installation; // the same installation, started again
            host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 60).Step(2);
            var help = host.Scene.FindObjectOfType<DigHelpCtrl>(true)!;
            Assert.False(Shown(help));
            Assert.False(OnBus(help));
        }
    }

    [Fact]
    public void Without_adult_verification_OK_closes_the_welcome_at_once_asks_nobody_and_leaves_the_bus()
    {
        using var server = new LoopbackHttpServer();
        server.Serve(DigHelpCtrl.ChkPath, Adult);
        using var host = First(out var rec, out var help, url: server.BaseUrl);
        Assert.True(Shown(help));
        Assert.False(help.obj4adult18[0].ActiveSelf, "the shipped configuration has no form");
        Assert.True(OnBus(help));

        help.OnOK();
        Assert.False(Shown(help));
        Assert.False(OnBus(help));
        int queued = EventBus.instance!.d.Values.Sum(q => q.Count);
        // A scene start sent after the dialog has left the bus must not bring it back.
        EventBus.instance.Send(Evts.MsgStr_SceneInited);
        host.StepSeconds(0.5f);
        // The server was ready with a passing answer and its address was set, so 0 requests means
        // that the dialog did not ask, not that it could not.
        Assert.Equal(0, server.RequestCount);
        Assert.Empty(Checks(rec));
        Assert.Null(host.Scene.FindObjectOfType<HttpUtil>(true));
        Assert.False(Shown(help));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_welcome_closes_with_a_mouse_click_on_OK_or_with_Esc_and_holds_clicks_off_the_battle_while_it_is_up(bool mouse)
    {
        using var host = First(out var rec, out var help);
        int Shots() => rec.Got.Count(m => m.name == Evts.MsgStr_Shot_Suc);
        var cam = host.Scene.FindObjectOfType<MainCameraCtrl>(true)!.mCamera!;
        var ship = host.Scene.FindObjectsOfType<GunShipCtrl>().First(g => g.force == 2 && g.shipType == ShipType.M && !g.IsDead() && g.playerClickable);
        // Puts the ship 400 units along the camera ray through a screen point, so a tap there hits
        // it unless something in the interface takes the tap first.
        void Behind(Vector2 screen)
        {
            var ray = cam.ScreenPointToRay(screen);
            ship.Transform.Position = ray.Origin + ray.Direction * 400f;
        }

        // the dim over the battle takes a tap beside the dialog
        var beside = new Vector2(100, 360);
        Behind(beside);
        host.Click(beside).Step(2);
        Assert.Equal(0, Shots());
        Assert.True(Shown(help));

        var ok = Btn(host, "HelpOK");
        if (mouse)
        {
            // The ship also stands behind the button, so the click that closes the dialog would
            // fire a shot if it went through to the battle.
            Behind(Centre(ok));
            host.Click(Centre(ok));
        }
        else host.PressKey(KeyCode.Escape);
        Assert.False(Shown(help));
        // Gives a click that leaked through time to turn into a shot before the count is read.
        host.Step(3);
        Assert.Equal(0, Shots());

        // and the battle takes taps again
        Behind(beside);
        // Same point and same placement as the first tap. A shot now proves that the zeros before
        // came from the dialog and not from bad aim.
        host.Click(beside).Step(2);
        Assert.True(Shots() > 0, "a tap on a ship after the notice fired nothing");
    }

    /// <summary>
    /// One row per missing field, and one with only spaces in both, which must count as empty.
    /// </summary>
    [Theory]
    [InlineData("张三", "")]
    [InlineData("", Id)]
    [InlineData("  ", "   ")]
    public void With_adult_verification_OK_does_nothing_until_both_fields_are_filled(string name, string id)
    {
        using var server = new LoopbackHttpServer();
        server.Serve(DigHelpCtrl.ChkPath, Adult);
        using var host = First(out var rec, out var help, adult: true, url: server.BaseUrl);
        help.IDName!.text = name;
        help.ID!.text = id;
        Btn(host, "HelpOK").Click();
        // Leaves time for a request to arrive, so the count of 0 below is not just read too early.
        host.StepSeconds(0.5f);
        Assert.True(Shown(help));
        Assert.False(help.IsChecking);
        Assert.Equal(0, server.RequestCount);
        Assert.Empty(Checks(rec));
        host.PressKey(KeyCode.Escape); // only the service lets the player in
        Assert.True(Shown(help));
    }

    // ---- the check ----

    public enum Service { Answer, Status500, Redirect, Silent, NoAddress, BadAddress }

    /// <summary>
    /// An answer that arrives but does not say yes twice gives IDCardChkFail; no usable answer, an
    /// HTTP 500 included, gives IDCardChkNetErr. The row quoting the number lacks its closing
    /// brace, so it cannot be parsed, and it tests that the parse failure does not log the number.
    /// An empty last column means the toast is not compared.
    /// </summary>
    public static TheoryData<string, Service, string, Evts, string> Outcomes => new()
    {
        { "adult and matching", Service.Answer, Adult, Evts.IDCardChkShowOKInfo, "" },
        { "matching, not adult", Service.Answer, "{\"data\": {\"adult\": false, \"ok\": true}}", Evts.IDCardChkFail, HelpMgr.IdFailText },
        { "adult, no match", Service.Answer, "{\"data\": {\"adult\": true, \"ok\": false}}", Evts.IDCardChkFail, HelpMgr.IdFailText },
        { "no data", Service.Answer, "{\"code\": 0}", Evts.IDCardChkFail, HelpMgr.IdFailText },
        { "not JSON", Service.Answer, "<html>busy</html>", Evts.IDCardChkFail, HelpMgr.IdFailText },
        { "an answer quoting the number", Service.Answer, "{\"data\": {\"ok\": false, \"id\": \"" + Id + "\"}", Evts.IDCardChkFail, HelpMgr.IdFailText },
        { "HTTP 500", Service.Status500, "{\"data\": {\"adult\": true, \"ok\": true}}", Evts.IDCardChkNetErr, HelpMgr.IdNetErrText },
        { "a redirect to an address that would say yes", Service.Redirect, Adult, Evts.IDCardChkNetErr, HelpMgr.IdNetErrText },
        { "no address set", Service.NoAddress, "", Evts.IDCardChkNetErr, HelpMgr.IdNetErrText },
        { "an address that is no URL", Service.BadAddress, "", Evts.IDCardChkNetErr, HelpMgr.IdNetErrText },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_answer_of_the_service_ends_in_its_message_and_toast_and_the_number_is_never_logged(string what, Service service, string body, Evts expected, string toast)
    {
        using var server = new LoopbackHttpServer();
        // The body served with the 500 would pass by itself, so the status has to be judged before
        // the content.
        if (service == Service.Status500) server.Serve(DigHelpCtrl.ChkPath, body, 500);
        else if (service == Service.Redirect)
        {
            server.Serve("elsewhere", body);
            // Carries the query over from the question mark on, so the second address would get a
            // complete request and say yes. A client that followed would therefore pass the check
            // and fail this test.
            server.Map(DigHelpCtrl.ChkPath, r => LoopbackResponse.Redirect(server.Url("elsewhere") + r.Target[r.Target.IndexOf('?')..]));
        }
        else server.Serve(DigHelpCtrl.ChkPath, body);
        string url = service switch
        {
            Service.NoAddress => "",
            Service.BadAddress => "idcheck:" + Id, // the client's error quotes the whole address
            _ => server.BaseUrl,
        };
        using var host = First(out var rec, out var help, adult: true, url: url);
        help.IDName!.text = " 张三 ";
        help.ID!.text = Id + " ";
        Btn(host, "HelpOK").Click();
        // Waits for the message and for the end of the check, as the assertions below read both
        // the messages and the dialog's state.
        host.StepUntilReal(() => Checks(rec).Count > 0 && !help.IsChecking);
        host.Step(3);

        Assert.Equal([expected], Checks(rec));
        bool passed = expected == Evts.IDCardChkShowOKInfo;
        // The dialog stays up exactly when the check did not pass, which leaves the player a way
        // to try again.
        Assert.Equal(!passed, Shown(help));
        if (service is Service.Answer or Service.Status500 or Service.Redirect)
        {
            var req = Assert.Single(server.Requests); // a redirect is not followed: the other address never hears of the person
            Assert.Equal(DigHelpCtrl.ChkPath, req.Path);
            Assert.Equal("张三", req.Query["name"]); // trimmed
            Assert.Equal(Id, req.Query["idNumber"]);
        }
        else Assert.Equal(0, server.RequestCount);
        if (toast.Length > 0) Assert.Equal([toast], Toasts(rec));
        Assert.Equal(passed ? "" : Id + " ", help.ID.text); // kept as typed for another try, emptied once passed
        Assert.DoesNotContain(host.LogLines, l => l.Contains(Id, StringComparison.Ordinal) || l.Contains("张三", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.StartsWith("verify: ", StringComparison.Ordinal));
        // Compared both ways: a redirect must be named in the log as the cause, and the other
        // cases must not mention one.
        Assert.Equal(service == Service.Redirect, host.LogLines.Any(l => l.StartsWith("verify: ", StringComparison.Ordinal) && l.Contains("redirect", StringComparison.Ordinal)));
        Assert.Equal(0, host.ErrorCount);
        Assert.Null(host.Scene.FindObjectOfType<HttpUtil>(true));
        // The label only tells the cases apart in the test list; the discard counts as its use.
        _ = what;
    }

    [Fact]
    public void A_service_that_never_answers_ends_in_the_network_message_after_the_two_second_time_out_and_OK_can_try_again()
    {
        using var server = new LoopbackHttpServer();
        server.NeverAnswer(DigHelpCtrl.ChkPath);
        using var host = First(out var rec, out var help, adult: true, url: server.BaseUrl);
        help.IDName!.text = "张三";
        help.ID!.text = Id;
        // Taken before the first press, so the measured span covers the whole wait the player
        // sees.
        double pressed = Time.RealtimeSinceStartup;
        Btn(host, "HelpOK").Click();
        Btn(host, "HelpOK").Click(); // a second press while the first runs asks nothing more
        double failedAt = -1;
        host.StepUntil(() =>
        {
            // Notes the time inside the condition, at the step where the message first appears.
            // The -1 marks "not yet", and later passes cannot overwrite the value.
            if (failedAt < 0 && Checks(rec).Count > 0) failedAt = Time.RealtimeSinceStartup;
            return failedAt >= 0;
        }, 600);
        // The lower bound catches a check that gives up early, the upper one allows 0.1 seconds
        // for stepping.
        Assert.InRange(failedAt - pressed, 2.0, 2.1);
        Assert.Equal([Evts.IDCardChkNetErr], Checks(rec));
        host.Step(3);
        Assert.Equal([HelpMgr.IdNetErrText], Toasts(rec));
        Assert.True(Shown(help));
        Assert.Equal(1, server.RequestCount);

        // the service is back
        server.Serve(DigHelpCtrl.ChkPath, Adult);
        // The fields are not filled again, because a failed check keeps what was typed. The
        // request count of 2 below includes the one that was never answered.
        Btn(host, "HelpOK").Click();
        host.StepUntilReal(() => !Shown(help));
        Assert.Equal(2, server.RequestCount);
        Assert.DoesNotContain(host.LogLines, l => l.Contains(Id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Values that break a query put together without escaping: "X&amp;idNumber=1" would add a
    /// second idNumber, the "+" in "a+b" could be read as a space, and "%20%26" would arrive as a
    /// space and "&amp;". The key list below must therefore hold exactly the two names.
    /// </summary>
    [Theory]
    [InlineData("A&B=C", "X&idNumber=1")]
    [InlineData("Mary Ann O'Neil", "1101 0519 4912 3100 2X")]
    [InlineData("欧阳 娜娜&=+%", "11010519491231002X")]
    [InlineData("a+b?c#d/e", "%20%26")]
    public void Names_and_numbers_with_query_characters_spaces_and_Chinese_arrive_as_one_value_each(string name, string id)
    {
        using var server = new LoopbackHttpServer();
        server.Serve(DigHelpCtrl.ChkPath, Adult);
        using var host = First(out var rec, out var help, url: server.BaseUrl.TrimEnd('/')); // with or without the slash
        // Calls the check directly, past the form, because this configuration has none to fill in.
        help.ChkPass(name, id);
        host.StepUntilReal(() => Checks(rec).Count > 0);

        var req = Assert.Single(server.Requests);
        Assert.Equal(DigHelpCtrl.ChkPath, req.Path);
        Assert.Equal(["name", "idNumber"], req.QueryKeys);
        Assert.Equal(name, req.Query["name"]);
        Assert.Equal(id, req.Query["idNumber"]);
        // without adult verification a passed check is only the welcome
        Assert.Equal([Evts.IDCardChkOk], Checks(rec));
        host.Step(3);
        Assert.Equal([HelpMgr.IdOkText], Toasts(rec));
        Assert.DoesNotContain(host.LogLines, l => l.Contains(id, StringComparison.Ordinal));
    }

    // ---- the adult notice ----

    [Theory]
    [InlineData("CommonOK", "Chinese")]
    [InlineData("CommonCancel", "English")]
    [InlineData("Esc", "English")]
    public void After_a_passed_check_the_HUD_shows_the_adult_notice_and_either_button_closes_it_with_the_welcome(string close, string lang)
    {
        using var server = new LoopbackHttpServer();
        server.Serve(DigHelpCtrl.ChkPath, Adult);
        using var host = First(out var rec, out var help, adult: true, url: server.BaseUrl);
        // Set before the check starts, so the notice picks up its texts in this language when it
        // opens.
        LocalizationManager.GetInstance!.SetLanguage(lang);
        help.IDName!.text = "张三";
        help.ID!.text = Id;
        Btn(host, "HelpOK").Click();
        // The notice exists from the start but is inactive, hence the search through inactive
        // objects and the wait for it to become active.
        var dig = host.Scene.FindObjectOfType<DigCommonCtrl>(true)!;
        host.StepUntilReal(() => dig.GameObject.ActiveInHierarchy);

        Assert.False(Shown(help));
        Assert.Equal(LocalizationManager.Text("title18"), dig.title!.text);
        Assert.Equal(LocalizationManager.Text("msg18"), dig.msg!.text);
        // Compares with literal text as well, since the two lookups above would agree even if the
        // table held the wrong words.
        Assert.Equal(lang == "English" ? "Identity Verified" : "实名认证成功", dig.title.text);
        Assert.DoesNotContain(HelpMgr.IdOkText, Toasts(rec)); // not before the notice is closed

        if (close == "Esc") host.PressKey(KeyCode.Escape);
        else host.Click(Centre(Btn(host, close)));
        host.Step(3);
        Assert.False(dig.GameObject.ActiveInHierarchy);
        // The order matters: the passed check sends only IDCardChkShowOKInfo, and closing the
        // notice sends IDCardChkOk, which brings the welcome toast. Cancel and Esc end the same
        // way as OK.
        Assert.Equal([Evts.IDCardChkShowOKInfo, Evts.IDCardChkOk], Checks(rec));
        Assert.Equal([HelpMgr.IdOkText], Toasts(rec));
        Assert.Equal("", dig.title.text);
    }
}
