/*
 * Drives toasts, one-time hints, the war log, the door's tips and the unlock badge by sending bus
 * messages to the running game and stepping time. Game builds the scene with a Recorder in it;
 * tests read what was broadcast from the Recorder and what is on screen from the controllers. Most
 * waits are chosen just before and just after a limit, so the step lengths matter. One-time hints
 * leave a key in Prefs and the tip index is static, and both outlive a scene reload.
 */
namespace Kestrix.Game.Tests.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>Toasts, the hints manager and the war log in the real game scene.</summary>
public sealed class TipsTests
{
    /// <summary>
    /// The language is set inside the build callback because creating the test host resets the
    /// platform. The callback has run by the time Harness.Game returns, so rec is set. The caller
    /// owns the host and disposes it through its own using variable, as a tuple cannot be disposed.
    /// </summary>
    private static (TestHost host, Recorder rec) Game(SystemLanguage lang = Application.TestLanguage)
    {
        Recorder? rec = null;
        var host = Harness.Game(s =>
        {
            Application.SystemLanguage = lang;
            rec = Recorder.Add(s);
        });
        host.StepSeconds(0.5f); // the door opens, the battle starts
        return (host, rec!);
    }

    private static T Find<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Reduces the recorded messages to text and seconds, in order of arrival, so a test can
    /// compare the whole list and notice an extra toast as well as a missing one.
    /// </summary>
    private static List<(string text, int seconds)> Toasts(Recorder rec) =>
        rec.Got.Where(m => m.name == Evts.MsgSTr_UI_ToastShow).Select(m => (m.dataStr ?? "", m.intP1)).ToList();

    // ---- toasts ----

    [Fact]
    public void A_toast_is_not_queued_the_second_of_one_frame_is_lost_and_the_next_shows_after_the_slide_out()
    {
        var (host, _) = Game();
        using var _h = host;
        var toast = Find<ToastCtrl>(host);
        var bus = EventBus.instance!;
        // Taken before any toast, as the place the slide-out has to return to.
        var hidden = toast.Transform.LocalPosition;
        bus.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, "第一") { intP1 = 2 });
        bus.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, "第二") { intP1 = 2 });
        host.Step();
        Assert.Equal("第一", toast.txtView!.text);
        Assert.True(toast.isShowing);

        // 1 s to slide in, in place until 2 s from the start, 1 s to slide out
        host.StepSeconds(1.1f);
        Assert.True(Vector3.Distance(toast.showPos, toast.Transform.LocalPosition) < 0.01f);
        // 1.1 s and 0.8 s make 1.9 s, just before the slide-out begins at 2 s, so the toast must
        // not have moved yet.
        host.StepSeconds(0.8f);
        Assert.True(Vector3.Distance(toast.showPos, toast.Transform.LocalPosition) < 0.01f);
        bus.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, "第三") { intP1 = 1 });
        // Brings the time to about 3.2 s, past the end of the slide-out at 3 s. A queued third
        // toast would be on screen by now.
        host.StepSeconds(1.3f);
        Assert.Equal("第一", toast.txtView.text); // asked for while showing: dropped
        Assert.False(toast.isShowing);
        Assert.True(Vector3.Distance(hidden, toast.Transform.LocalPosition) < 0.01f);

        bus.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, "第四") { intP1 = 1 });
        host.Step();
        Assert.Equal("第四", toast.txtView.text);
    }

    [Fact]
    public void A_toast_message_lent_again_after_delivery_does_not_change_the_toast()
    {
        var (host, rec) = Game();
        using var _h = host;
        EventBus.instance!.poisonReturned = false; // re-lent, as in a Release build
        var toast = Find<ToastCtrl>(host);
        var bus = EventBus.instance!;
        bus.Send(Evts.MsgSTr_UI_ToastShow, "已经保存截图");
        host.Step();
        // Handed runs parallel to Got: the index of the last toast request in Got picks the very
        // object the bus delivered.
        var handed = rec.Handed[rec.Got.FindLastIndex(m => m.name == Evts.MsgSTr_UI_ToastShow)];
        bus.Send(Evts.MsgSTr_UI_ToastShow, "别的");
        // the same object, now another toast request: the one on screen stays
        Assert.Equal("别的", handed.dataStr);
        // Covers both ways to go wrong: the toast reading its text late from the reused object,
        // and the second request replacing the first.
        host.StepSeconds(0.5f);
        Assert.Equal("已经保存截图", toast.txtView!.text);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Screenshot saved")]
    [InlineData(SystemLanguage.ChineseSimplified, "已经保存截图")]
    public void A_toast_shows_in_the_chosen_language(SystemLanguage lang, string shown)
    {
        var (host, _) = Game(lang);
        using var _h = host;
        // The Chinese text doubles as the translation key, so the caller passes the same string in
        // either language.
        HelpMgr.ShowToast("已经保存截图", 2);
        host.Step(2);
        Assert.Equal(shown, Find<ToastCtrl>(host).txtView!.text);
    }

    // ---- hints ----

    public static TheoryData<Evts, string, int> Answers => new()
    {
        { Evts.MsgStr_Skill_NoShip, "可释放此技能的星舰(武器),已被摧毁", 2 },
        { Evts.MsgStr_Bingo_CDing, "随机解锁，冷却中", 2 },
        { Evts.MsgStr_AD_Showing_Reward, "载入中，稍等", 2 },
        { Evts.MsgStr_AD_InterstitialAdFaile, "您与母星的通讯，貌似不太通畅", 2 },
        { Evts.MsgStr_AD_RewardedVideoAdFaile, "您与母星的通讯，貌似不太通畅", 2 },
        { Evts.IDCardChkFail, "您的身份证号未能验证通过", 2 },
        { Evts.IDCardChkOk, "欢迎您进入《Kestrix》", 2 },
        { Evts.IDCardChkNetErr, "您的网络似乎不太通畅", 2 },
    };

    /// <summary>
    /// The whole toast list is compared, so a message that raised its toast twice, or another one
    /// besides, would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_message_of_the_table_asks_for_its_toast(Evts message, string text, int seconds)
    {
        var (host, rec) = Game();
        using var _h = host;
        EventBus.instance!.Send(message, "");
        host.Step(2);
        Assert.Equal([(text, seconds)], Toasts(rec));
    }

    [Fact]
    public void The_swipe_hint_shows_on_the_fourth_short_click_and_never_again_even_after_a_reload()
    {
        var (host, rec) = Game();
        using var _h = host;
        var bus = EventBus.instance!;
        // Three clicks, each in its own frame, must stay silent; the fourth brings the hint for 3
        // seconds and writes its key.
        for (int i = 1; i <= 3; i++)
        {
            bus.Send(Evts.MsgStr_Common_ShortClick, "");
            host.Step();
        }
        Assert.Empty(Toasts(rec));
        bus.Send(Evts.MsgStr_Common_ShortClick, "");
        host.Step(2);
        Assert.Equal([(HelpMgr.SwipeHint, 3)], Toasts(rec));
        Assert.True(Prefs.HasKey(HelpMgr.RecordShortClickToast));
        for (int i = 0; i < 4; i++) bus.Send(Evts.MsgStr_Common_ShortClick, "");
        host.Step(2);
        Assert.Single(Toasts(rec));

        // a new scene starts counting again, but the hint was shown once for this installation
        bus.broadcast(new VeskMsg(Evts.MsgStr_SceneReset, ""));
        // Long enough for the eight-second wait of a reset and the start of the new scene.
        host.StepSeconds(8.5f);
        // The first recorder was part of the scene that has been replaced, so the new scene needs
        // one of its own.
        var again = Recorder.Add(host.Scene, "After");
        host.Step();
        for (int i = 0; i < 6; i++)
        {
            EventBus.instance!.Send(Evts.MsgStr_Common_ShortClick, "");
            host.Step();
        }
        // The new counter went past four without a toast, so it is the saved key that holds the
        // hint back and not the count.
        Assert.Equal(6, Find<HelpMgr>(host).shortClickCount);
        Assert.Empty(Toasts(again));
    }

    /// <summary>
    /// The two counts are added and the hint needs a sum from 1 to 49: 30 + 19 = 49 shows it, 25 +
    /// 25 = 50 does not, although each side alone is below fifty, and 0 + 0 means no ships at all.
    /// </summary>
    [Theory]
    [InlineData(30, 19, true)]
    [InlineData(0, 1, true)]
    [InlineData(25, 25, false)]
    [InlineData(300, 300, false)]
    [InlineData(0, 0, false)]
    public void The_reset_hint_shows_below_fifty_live_ships_but_not_at_fifty_or_none(int g1, int g2, bool shown)
    {
        var (host, rec) = Game();
        using var _h = host;
        EventBus.instance!.Send(Evts.MsgStr_UI_LiveCountChanged, g1, g2, 0);
        host.Step(2);
        Assert.Equal(shown ? [(HelpMgr.ResetHint, 2)] : new List<(string, int)>(), Toasts(rec));
        Assert.Equal(shown, Prefs.HasKey(HelpMgr.RecordCycleToast));
        // once per installation
        EventBus.instance!.Send(Evts.MsgStr_UI_LiveCountChanged, 10, 10, 0);
        host.Step(2);
        Assert.Single(Toasts(rec));
    }

    /// <summary>
    /// A hint may be marked as shown only when it really reached the screen, or a busy toast would
    /// use up its single chance.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_time_hint_dropped_behind_another_toast_is_not_marked_and_shows_the_next_time(bool swipe)
    {
        var (host, _) = Game();
        using var _h = host;
        var toast = Find<ToastCtrl>(host);
        var bus = EventBus.instance!;
        string key = swipe ? HelpMgr.RecordShortClickToast : HelpMgr.RecordCycleToast;
        string hint = swipe ? HelpMgr.SwipeHint : HelpMgr.ResetHint;
        void Ask()
        {
            if (swipe) bus.Send(Evts.MsgStr_Common_ShortClick, "");
            else bus.Send(Evts.MsgStr_UI_LiveCountChanged, 10, 10, 0);
            host.Step(2);
        }
        // Brings the counter to three, so the click inside Ask is the fourth and due for the hint.
        if (swipe)
            for (int i = 0; i < 3; i++) { bus.Send(Evts.MsgStr_Common_ShortClick, ""); host.Step(); }

        bus.broadcast(new VeskMsg(Evts.MsgSTr_UI_ToastShow, "别的") { intP1 = 2 });
        host.Step();
        Ask();
        Assert.Equal("别的", toast.txtView!.text);
        Assert.False(Prefs.HasKey(key));

        host.StepUntil(() => !toast.isShowing, 600);
        // For the swipe hint this is the fifth click, so the hint has to stay on offer after the
        // fourth as long as its key is missing.
        Ask();
        // Compared through the translation, because the controller holds the displayed text and
        // not the key.
        Assert.Equal(LocalizationManager.Text(hint), toast.txtView.text);
        Assert.True(Prefs.HasKey(key));
    }

    /// <summary>
    /// Both messages carry a ship and the same three -1 values, so only the ship's type can decide
    /// whether the tip is asked for.
    /// </summary>
    [Fact]
    public void A_flagship_death_asks_the_HUD_for_its_reset_tip_and_other_deaths_do_not()
    {
        var (host, rec) = Game();
        using var _h = host;
        var ships = host.Scene.FindObjectsOfType<GunShipCtrl>();
        var fs = ships.First(s => s.shipType == ShipType.FS);
        var m = ships.First(s => s.shipType == ShipType.M);
        EventBus.instance!.Send(Evts.MsgStr_Dead, m.GameObject, -1, -1, -1);
        host.Step(2);
        Assert.DoesNotContain(Evts.MsgSTr_UI_ResetTipes, rec.Names);
        EventBus.instance!.Send(Evts.MsgStr_Dead, fs.GameObject, -1, -1, -1);
        host.Step(2);
        Assert.Single(rec.Names, Evts.MsgSTr_UI_ResetTipes);
    }

    // ---- war log ----

    private static void Kill(int finger) => EventBus.instance!.Send(Evts.MsgStr_Dead, (GameObject?)null, finger, -1, -1);

    /// <summary>
    /// Each kill restarts the six-second wait. Kills come at 0, 2 and 4 s and the loop ends at 6 s;
    /// 3.5 s more is 5.5 s after the last kill and still silent, another second is 6.5 s and writes
    /// the line.
    /// </summary>
    [Fact]
    public void Three_kills_two_seconds_apart_make_one_line_six_seconds_after_the_last()
    {
        var (host, _) = Game();
        using var _h = host;
        var log = Find<WarLogCtrl>(host);
        for (int i = 0; i < 3; i++)
        {
            Kill(0);
            host.StepSeconds(2f);
        }
        Assert.Equal("", log.logTxt!.text);
        Assert.False(log.logBack!.Enabled);
        host.StepSeconds(3.5f); // 5.5 s after the last kill
        Assert.Equal("", log.logTxt.text);
        host.StepSeconds(1f);
        Assert.Equal("击杀了:3艘星舰\n", log.logTxt.text);
        Assert.True(log.logBack.Enabled);
        // The count and its clock are back at zero, so the next kill starts a fresh streak.
        Assert.Equal((0, 0f), (log.lastDeadCount, log.st));
    }

    [Fact]
    public void Only_the_last_three_streaks_are_shown_and_kills_without_a_finger_never_count()
    {
        var (host, _) = Game(SystemLanguage.English);
        using var _h = host;
        var log = Find<WarLogCtrl>(host);
        // Makes streaks of 1, 2, 3 and 4 kills. Each counted kill is paired with one whose finger
        // is -1, so counting those would double every number.
        foreach (int n in new[] { 1, 2, 3, 4 })
        {
            for (int i = 0; i < n; i++)
            {
                Kill(0);
                Kill(-1);
                host.Step();
            }
            // More than six seconds without a kill closes the streak before the next begins.
            host.StepSeconds(6.5f);
        }
        // The buffer keeps three streaks, oldest first, so the fourth pushes out the streak of
        // one.
        Assert.Equal([2, 3, 4], log.buffer);
        Assert.Equal("Ships destroyed: 2\nShips destroyed: 3\nShips destroyed: 4\n", log.logTxt!.text);
    }

    [Fact]
    public void A_death_message_lent_again_after_delivery_leaves_the_streak_as_it_was()
    {
        var (host, rec) = Game();
        using var _h = host;
        EventBus.instance!.poisonReturned = false; // re-lent, as in a Release build
        var log = Find<WarLogCtrl>(host);
        Kill(0);
        host.Step();
        var handed = rec.Handed[rec.Got.FindLastIndex(m => m.name == Evts.MsgStr_Dead && m.intP1 == 0)];
        // the same object lent again, as a kill without a finger
        Kill(-1);
        Assert.Equal(-1, handed.intP1);
        host.StepSeconds(6.5f);
        // One kill: reading the reused object late would have given none, and counting the second
        // message would have given two.
        Assert.Equal([1], log.buffer);
    }

    // ---- tips ----

    [Fact]
    public void Tips_cycle_across_reloads_moving_on_at_most_once_in_ten_real_seconds_and_wrapping_after_the_last()
    {
        var (host, _) = Game();
        using var _h = host;
        var seen = new List<string>();
        // Waits, resets the scene, notes the tip on the closing door and rides out the reload. It
        // adds 8.5 s and two frames to each wait, which the times noted below build on.
        void Reset(float waitBefore)
        {
            host.StepSeconds(waitBefore);
            EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_SceneReset, ""));
            host.Step(2);
            seen.Add(host.Scene.FindObjectOfType<SceneDoor>(true)!.text!.text);
            host.StepSeconds(8.5f); // the reload; the new door opens on the tip of the moment
        }
        var tipes = Find<SceneDoor>(host).tipes;
        Reset(0.1f); // at 0.6 s: no change yet
        Reset(0.1f); // at 9.2 s; the door opening the next scene at 17 s moves the tips on
        Reset(2f);   // at 20 s: less than 10 s since that change, the tip it moved to
        Reset(11f);  // at 40 s: the opening at 28 s moved on once more
        Assert.Equal([tipes[0], tipes[0], tipes[1], tipes[2]], seen);
        Assert.Equal(3, SceneDoor.tipesIdx); // and this one moved it on again

        // An index just past the end must read as the first tip, with no move due after so short a
        // wait.
        SceneDoor.tipesIdx = tipes.Length;
        Reset(0.1f);
        Assert.Equal(tipes[0], seen[^1]);
    }

    // ---- unlock badge ----

    [Fact]
    public void The_unlock_badge_pops_up_faded_while_cooling_bright_when_an_unlock_waits_and_hides_when_all_is_owned()
    {
        var (host, _) = Game();
        using var _h = host;
        var badge = Find<Bingo_TipsCtrl>(host);
        var spin = badge.btnAni!.GetComponent<Kestrix.Engine.Graphic>()!;
        var bus = EventBus.instance!;

        // (the cool-down ticker speaks once a second too: look before it does)
        bus.Send(Evts.MsgStr_UI_AdTipes_CD, 30, 0, 0);
        host.Step(2);
        Assert.Equal(Bingo_TipsCtrl.Faded, spin.color);
        // Time for the badge to pop up to full size, yet short of the ticker's next message.
        host.StepSeconds(0.8f);
        Assert.Equal(Vector3.One, badge.Transform.LocalScale);
        // A single endless rotation is expected, as the later count of one Tween relies on it.
        var turn = badge.btnAni.GetComponent<Tween>()!;
        Assert.Equal((TweenKind.RotateTo, LoopType.loop), (turn.Kind, turn.LoopType));

        bus.Send(Evts.MsgStr_UI_ShowRewardAdTipes);
        host.Step(2);
        Assert.Equal(Kestrix.Engine.Color.white, spin.color);
        Assert.Single(badge.btnAni.GetComponents<Tween>()); // already up: no second spin

        bus.Send(Evts.MsgStr_UI_NoAdTipes);
        host.Step(2);
        Assert.Equal(Vector3.Zero, badge.Transform.LocalScale);
        // Hiding the badge also switches off its timer object, so no countdown stays behind.
        Assert.False(badge.timer!.GameObject.ActiveSelf);
    }
}
