/*
 * Drives the battle HUD of the real game scene through buttons, keys and bus messages, and checks
 * the weapon, camera, sound, game mode and broadcasts that follow. Many tests begin with Battle,
 * which steps the host to the battle and hands over a Recorder emptied of the start-up traffic,
 * and Said then narrows the recording to the HUD's own messages. What a click sets directly is
 * often asserted at once, but messages are read after a further step. OwnAll opens the buttons
 * that depend on owned items, so tests of such weapons call it first.
 */
namespace Kestrix.Game.Tests.UI;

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

public class HudTests
{
    /// <summary>
    /// Inactive objects are searched too, since dialogs and closed rows are looked up while hidden.
    /// </summary>
    private static T One<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Finds a button by its object name, whether visible or not. Single throws when the name is
    /// missing or used twice, so renaming a button in the scene breaks the tests that use it.
    /// </summary>
    private static Button Btn(TestHost host, string name)
        => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// A button counts as marked while the object of its SelectorBlock is active. It throws for a
    /// button that has no such block.
    /// </summary>
    private static bool Marked(Button b) => b.GetComponentInChildren<SelectorBlock>(true)!.GameObject.ActiveSelf;

    /// <summary>The game in its battle, with a recorder of everything broadcast from now on.</summary>
    private static TestHost Battle(out Recorder rec)
    {
        Recorder? r = null;
        var host = Harness.Game(s => r = Recorder.Add(s));
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        rec = r!;
        // Only the copies are cleared. Handed still holds the messages of the start, so tests that
        // use it look at its last entry.
        rec.Got.Clear();
        return host;
    }

    /// <summary>Every handbook item in the bag, announced as a won item is: every weapon button open.</summary>
    internal static void OwnAll(TestHost host)
    {
        var bag = PlayerBag.instance!;
        foreach (var item in bag.handbook.Values) bag.AddItem(item);
        foreach (var gate in host.Scene.FindObjectsOfType<ItemNeedCtrl>(true)) gate.Init();
    }

    /// <summary>What the HUD said, without the battle's own traffic.</summary>
    private static List<VeskMsg> Said(Recorder rec) => rec.Got.Where(m => m.name is Evts.MsgStr_Click_AnyBtn or Evts.MsgStr_Skill_Changed
        or >= Evts.MsgStr_Click_Skill_Menu_0 and <= Evts.MsgStr_Click_FigtherExit or Evts.MsgSTr_UI_ToastShow or Evts.MsgStr_Bingo_CDing).ToList();

    [Fact]
    public void The_state_log_says_once_when_the_fleets_have_flown_in_and_not_before()
    {
        using var host = Battle(out _);
        static int Lines(TestHost h) => h.LogLines.Count(l => l.Contains("hud: fleets in", StringComparison.Ordinal));
        // The fleets count as flying while any active object still has an enabled FastMoveFrom.
        var flying = () => host.Scene.FindObjectsOfType<FastMoveFrom>(false).Any(m => m.Enabled);
        // Makes sure the fly-in is really under way, or the check for no line yet would prove
        // nothing.
        Assert.True(flying());
        Assert.Equal(0, Lines(host));
        host.StepUntil(() => !flying(), 1200);
        // Leaves the log time to notice the end of the flight. The further second below shows that
        // the line is not repeated.
        host.StepSeconds(0.5f);
        Assert.Equal(1, Lines(host));
        host.StepSeconds(1f);
        Assert.Equal(1, Lines(host));
    }

    [Fact]
    public void After_the_start_lasers_are_selected_and_every_sub_menu_is_closed()
    {
        using var host = Battle(out _);
        var shoter = One<ShotER>(host);
        Assert.Equal(12, shoter.weaponId);
        Assert.Equal(0.03f, shoter.dLen);
        Assert.Equal(0, One<UICtrl_R>(host).OpenSubMenu);
        Assert.All(One<UICtrl_R>(host).subMenu, m => Assert.False(m!.ActiveSelf));
        // Matches the thirteen rows of WeaponButtons: four skills in the first row, five in the
        // second, three in the third and one in the fourth. A skill added to the HUD needs both
        // places changed.
        Assert.Equal(13, One<UICtrl_R>(host).selectors.Count(s => s.GameObject.Name.StartsWith("Skill", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each entry gives the tab, the number of the row it opens, the skill button, the weapon id,
    /// the dLen expected on ShotER and the click message. The id repeats the digits of the button's
    /// name.
    /// </summary>
    public static TheoryData<string, int, string, int, float, Evts> WeaponButtons => new()
    {
        { "Tab1", 1, "Skill12", 12, 0.03f, Evts.MsgStr_Click_Skill_12 },
        { "Tab1", 1, "Skill10", 10, 0.05f, Evts.MsgStr_Click_Skill_10 },
        { "Tab1", 1, "Skill11", 11, 0.015f, Evts.MsgStr_Click_Skill_11 },
        { "Tab1", 1, "Skill13", 13, 1f, Evts.MsgStr_Click_Skill_13 },
        { "Tab2", 2, "Skill21", 21, 0.1f, Evts.MsgStr_Click_Skill_21 },
        { "Tab2", 2, "Skill22", 22, 0.1f, Evts.MsgStr_Click_Skill_22 },
        { "Tab2", 2, "Skill23", 23, 0.5f, Evts.MsgStr_Click_Skill_23 },
        { "Tab2", 2, "Skill24", 24, 1f, Evts.MsgStr_Click_Skill_24 },
        { "Tab2", 2, "Skill25", 25, 0.025f, Evts.MsgStr_Click_Skill_25 },
        { "Tab3", 3, "Skill31", 31, 0.5f, Evts.MsgStr_Click_Skill_31 },
        { "Tab3", 3, "Skill32", 32, 1f, Evts.MsgStr_Click_Skill_32 },
        { "Tab3", 3, "Skill34", 34, 1f, Evts.MsgStr_Click_Skill_34 },
        { "Tab4", 4, "Skill41", 41, 1f, Evts.MsgStr_Click_Skill_41 },
    };

    /// <summary>
    /// Selects another skill first, then the one under test, and checks weapon, marker and
    /// messages. Everything the preparation broadcast is cleared before the click that counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeaponButtons))]
    public void A_weapon_button_sets_the_weapon_marks_itself_alone_and_announces_the_id(string tab, int menu, string button, int id, float dLen, Evts click)
    {
        using var host = Battle(out var rec);
        OwnAll(host);
        var hud = One<UICtrl_R>(host);
        var shoter = One<ShotER>(host);
        // another skill first, so its marker has to go
        Btn(host, "Tab2").Click();
        Btn(host, "Skill23").Click();
        host.Step();
        Btn(host, tab).Click();
        Assert.Equal(menu, hud.OpenSubMenu);
        host.Step();
        rec.Got.Clear();
        // Wipes the id left by the preparation. In the Skill23 case the weapon would already be
        // 23, and a button that did nothing would pass.
        shoter.weaponId = -1;

        Btn(host, button).Click();
        host.Step();

        Assert.Equal(id, shoter.weaponId);
        Assert.Equal(dLen, shoter.dLen);
        var said = Said(rec);
        var expected = id == 12
            ? new[] { Evts.MsgStr_Click_AnyBtn, click, Evts.MsgStr_Skill_Changed, Evts.MsgStr_Skill_Changed } // the default weapon announces itself too
            : new[] { Evts.MsgStr_Click_AnyBtn, click, Evts.MsgStr_Skill_Changed };
        Assert.Equal(expected, said.Select(m => m.name));
        // The message carries the id as text, for example "23", and both copies sent for weapon 12
        // must agree.
        Assert.All(said.Where(m => m.name == Evts.MsgStr_Skill_Changed), m => Assert.Equal(id.ToString(), m.dataStr));
        // Collects the names of all lit selectors, so a marker left on Skill23 shows up as a
        // second name.
        Assert.Equal(new[] { button }, hud.selectors.Where(s => s.block!.GameObject.ActiveSelf).Select(s => s.GameObject.Name));
        Assert.Equal(menu, hud.OpenSubMenu); // the row stays open
    }

    /// <summary>
    /// Opening a row is only navigation: the laser with id 12 stays selected throughout. The
    /// messages count from 0 while the rows count from 1, so Tab1 sends Menu_0 and sets OpenSubMenu
    /// to 1.
    /// </summary>
    [Fact]
    public void Menu_tabs_open_one_sub_menu_and_change_neither_weapon_nor_marker()
    {
        using var host = Battle(out var rec);
        var hud = One<UICtrl_R>(host);
        var evts = new[] { Evts.MsgStr_Click_Skill_Menu_0, Evts.MsgStr_Click_Skill_Menu_1, Evts.MsgStr_Click_Skill_Menu_2, Evts.MsgStr_Click_Skill_Menu_3 };
        for (int i = 0; i < 4; i++)
        {
            rec.Got.Clear();
            Btn(host, "Tab" + (i + 1)).Click();
            host.Step();
            Assert.Equal(i + 1, hud.OpenSubMenu);
            Assert.Equal(1, hud.subMenu.Count(m => m!.ActiveSelf));
            Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, evts[i] }, Said(rec).Select(m => m.name));
            Assert.Equal(12, One<ShotER>(host).weaponId);
        }
    }

    /// <summary>
    /// The camera button switches between weapon id 0 with its marker and -1 without it. Picking a
    /// skill ends that cycle, so the next click gives 0 again and not -1.
    /// </summary>
    [Fact]
    public void The_camera_button_cycles_camera_off_camera_and_a_skill_resets_the_cycle()
    {
        using var host = Battle(out var rec);
        var shoter = One<ShotER>(host);
        var cam = Btn(host, "CameraTool");
        Btn(host, "Tab2").Click();

        cam.Click();
        Assert.Equal((0, true), (shoter.weaponId, Marked(cam)));
        Assert.Equal(0, One<UICtrl_R>(host).OpenSubMenu); // the skill rows close for the camera
        cam.Click();
        Assert.Equal((-1, false), (shoter.weaponId, Marked(cam)));
        cam.Click();
        Assert.Equal((0, true), (shoter.weaponId, Marked(cam)));
        Assert.Equal(TouchType.PC_H, One<MainCameraCtrl>(host).ChkModel());

        Btn(host, "Tab1").Click();
        Btn(host, "Skill10").Click();
        // The skill takes the marker away from the camera button at once, before another frame
        // runs.
        Assert.False(Marked(cam));
        cam.Click();
        Assert.Equal((0, true), (shoter.weaponId, Marked(cam)));
        host.Step();
        // the camera button says nothing: only the tab and the skill spoke
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Skill_Menu_1, Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Skill_Menu_0,
            Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Skill_10, Evts.MsgStr_Skill_Changed }, Said(rec).Select(m => m.name));
    }

    /// <summary>
    /// The first case goes from 1 to 2, is clamped to 1 and comes back as 0.5, so the original
    /// volume is not restored. The second goes from 0.4 to 0.8 and back to 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]     // louder is clamped, then halved
    [InlineData(0.4f, 0.8f, 0.4f)]
    public void Slow_motion_doubles_the_music_at_a_quarter_speed_and_halves_it_back_at_full_speed(float volume, float slowVolume, float backVolume)
    {
        using var host = Battle(out var rec);
        var hud = One<UICtrl_R>(host);
        Assert.NotNull(hud.bgAs);
        hud.bgAs!.volume = volume;
        var slow = Btn(host, "SlowMotion");

        slow.Click();
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(slowVolume, hud.bgAs.volume, 4);
        Assert.True(Marked(slow));
        slow.Click();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(backVolume, hud.bgAs.volume, 4);
        Assert.False(Marked(slow));

        // any speed but exactly 1 counts as slowed
        Time.TimeScale = 0.5f;
        // At 0.5 the click returns to full speed instead of going to a quarter, because the button
        // only slows down from exactly 1.
        slow.Click();
        Assert.Equal(1f, Time.TimeScale);
        host.Step();
        // One message for each of the three clicks, whichever way the speed went.
        Assert.Equal(3, Said(rec).Count(m => m.name == Evts.MsgStr_Click_TimeScale));
    }

    /// <summary>
    /// The buttons are clicked one after another, so the expected values also show that each starts
    /// from the initial speed and not from the current one. With a start of 0.5, the fast right
    /// button gives -20 and the fast left one 20. Multiplying the current speed instead would make
    /// the last one 800.
    /// </summary>
    [Fact]
    public void Orbit_buttons_set_the_speed_from_the_start_value_and_its_sign_from_the_side()
    {
        using var host = Battle(out _);
        var cam = One<MainCameraCtrl>(host);
        float start = cam.speedAround;
        // A start of zero would make the left and right buttons indistinguishable.
        Assert.NotEqual(0f, start);
        (string button, float speed)[] cases =
        [
            ("OrbitRight", -MathF.Abs(start)), ("OrbitLeft", MathF.Abs(start)),
            ("OrbitRightFast", -MathF.Abs(start * 40)), ("OrbitLeftFast", MathF.Abs(start * 40)),
        ];
        foreach (var (button, speed) in cases)
        {
            Btn(host, button).Click();
            Assert.Equal(speed, cam.speedAround, 5);
        }
    }

    /// <summary>
    /// The capture is asynchronous: the click only files a request, and the toast may come only
    /// once the result is known. Each outcome is tried in both languages.
    /// </summary>
    [Theory]
    [InlineData(true, "Chinese", "已经保存截图：~/Pictures/Kestrix")]
    [InlineData(true, "English", "Screenshot saved in ~/Pictures/Kestrix")]
    [InlineData(false, "Chinese", "截图未能保存")]
    [InlineData(false, "English", "The screenshot could not be saved")]
    public void The_screenshot_button_captures_to_a_file_time_name_and_toasts_once_the_file_is_written(bool saved, string lang, string toast)
    {
        using var host = Battle(out var rec);
        LocalizationManager.GetInstance!.SetLanguage(lang);
        // The file name holds a UTC file time, so reading the clock before and after the click
        // brackets the value it must contain.
        var before = DateTime.UtcNow.ToFileTimeUtc();
        Btn(host, "Screenshot").Click();
        var after = DateTime.UtcNow.ToFileTimeUtc();
        host.Step(3);
        var name = Assert.Single(ScreenCapture.Requests);
        Assert.Matches(@"^Kestrix_\d+\.png$", name);
        // Cuts off the prefix and the four characters of ".png", leaving the digits of the time.
        long time = long.Parse(name["Kestrix_".Length..^4]);
        Assert.InRange(time, before, after);
        // nothing is said to be saved before the file is there
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Capture }, Said(rec).Select(m => m.name));

        // The album lies in the user's home folder, which the toast and the log shorten to "~".
        string album = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", UICtrl_R.Album);
        // Completes the pending request with the chosen outcome. Until this call no capture toast
        // has been sent, although three frames have passed.
        ScreenCapture.FinishRecorded(n => new CaptureResult(saved, Path.Combine(album, n)));
        host.Step();
        var said = Said(rec);
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Capture, Evts.MsgSTr_UI_ToastShow }, said.Select(m => m.name));
        Assert.Equal(2, said[2].intP1);
        host.Step(2);
        Assert.Equal(toast, host.Scene.FindObjectOfType<ToastCtrl>(true)!.txtView!.text); // what the player reads
        Assert.Contains(saved ? "hud: screenshot saved in ~/Pictures/Kestrix" : "hud: screenshot not saved", host.LogLines);
    }

    /// <summary>
    /// The key must take the same route as the button, including the toast after the file is
    /// written. This path lies outside the home folder, so it is shown in full without "~".
    /// </summary>
    [Fact]
    public void F12_takes_the_screenshot_through_the_hud_so_the_toast_shows()
    {
        using var host = Battle(out var rec);
        host.PressKey(KeyCode.F12);
        host.Step();
        Assert.Single(ScreenCapture.Requests);
        ScreenCapture.FinishRecorded(n => new CaptureResult(true, Path.Combine("/pictures/Kestrix", n)));
        host.Step();
        Assert.Contains(Said(rec), m => m.name == Evts.MsgSTr_UI_ToastShow && m.dataStr == "已经保存截图：/pictures/Kestrix");
    }

    /// <summary>
    /// A first number other than 0 in the AdTipes_CD message puts the unlock button on hold, and 0
    /// releases it. On hold, the click leaves the mode alone and the usual click messages are not
    /// sent.
    /// </summary>
    [Fact]
    public void The_unlock_button_opens_the_skill_panel_only_without_a_cool_down()
    {
        using var host = Harness.Game(s => Recorder.Add(s));
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        var rec = One<Recorder>(host);
        var hud = One<UICtrl_R>(host);
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 1, 0, 0);
        host.Step();
        rec.Got.Clear();
        Btn(host, "Unlock").Click();
        host.Step();
        // the HUD says only that the unlock is cooling down; the tips manager answers with its toast
        Assert.Equal(new[] { (Evts.MsgStr_Bingo_CDing, (string?)null), (Evts.MsgSTr_UI_ToastShow, HelpMgr.BingoCoolingText) },
            Said(rec).Select(m => (m.name, m.name == Evts.MsgSTr_UI_ToastShow ? m.dataStr : null)));
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);

        // The hold is lifted and the recording emptied, so the same click now has to open the
        // panel and send its two click messages.
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 0, 0, 0);
        host.Step();
        rec.Got.Clear();
        Btn(host, "Unlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Bingo }, Said(rec).Select(m => m.name));

        // the panel's background button ignores the cool-down
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 5, 0, 0);
        host.Step();
        // Called directly with a null argument while the number is 5, where the unlock button
        // would refuse.
        hud.OnClick_BingGo_BG(null);
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
    }

    /// <summary>
    /// Covers both ways into fighter mode: through the skin dialog for the second fighter, and
    /// directly for the third because OwnAll put the probe item in the bag. The force that arrives
    /// in the fighter state must match the button.
    /// </summary>
    [Fact]
    public void The_skin_dialogs_fly_and_the_owned_probe_enter_fighter_mode_with_their_force()
    {
        using var host = Battle(out var rec);
        OwnAll(host);
        Btn(host, "FigtherG2").Click();
        host.Step();
        var skin = One<DigskinCtrl>(host);
        Assert.True(skin.GameObject.ActiveSelf);
        skin.ToFigther();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
        // The force is read from the state object itself, which keeps it for the fighter being
        // flown.
        Assert.Equal(2, ((StatusFigther)FsmMgr.instance!.fsm!.statusObjMap[FsmEnumStatus.Figther]).force);
        Assert.False(skin.GameObject.ActiveSelf);
        Assert.Contains(Evts.MsgStr_Click_FigtherG2, rec.Names);

        // Back to the battle first, so that the second entry starts from the same mode as the
        // first.
        FsmMgr.instance.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
        host.Step(2);
        Btn(host, "FigtherG3").Click(); // the probe owned: straight to the fighter
        host.Step(2);
        Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
        Assert.Equal(3, ((StatusFigther)FsmMgr.instance.fsm!.statusObjMap[FsmEnumStatus.Figther]).force);
        Assert.False(One<DigWPCtrl>(host).GameObject.ActiveSelf);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Without_the_fighters_in_the_scene_a_fighter_entry_says_so_and_stays_in_the_battle()
    {
        using var host = Battle(out var rec);
        // With all items owned the click goes straight for the fighter, which leaves the missing
        // manager as the one reason to stay.
        OwnAll(host);
        // Removed immediately, so the click already finds no manager.
        Kestrix.Engine.EngineObject.DestroyImmediate(Kestrix.Game.Fighter.FighterManager.instantiate!.GameObject);
        Btn(host, "FigtherG3").Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Contains(Said(rec), m => m.name == Evts.MsgSTr_UI_ToastShow && m.dataStr == UICtrl_R.ComingSoonToast);
    }

    /// <summary>
    /// In "30011" the group is "01", the two characters before the final "1", and in "30021" it is
    /// "02". "20034" is left out for its first digit, and "3" and "31" are too short to hold a
    /// group but must not cause an error.
    /// </summary>
    [Fact]
    public void Skin_groups_are_the_two_characters_before_the_last_of_ids_starting_with_3()
    {
        using var host = Battle(out _);
        var bag = PlayerBag.instance!;
        bag.handbook = new[] { "30011", "30021", "20034", "30012", "3", "31" }.ToDictionary(id => id, id => Harness.Item(id, ItemType.figtherSkin));
        bag.bag = new() { ["30012"] = bag.handbook["30012"] };
        // With the gift bag empty, only "30012" in the bag counts as owned.
        bag.giftBag = new();
        var g1 = UICtrl_R.SkinItems(bag, "01");
        Assert.Equal(new[] { ("30011", false), ("30012", true) }, g1.Select(d => (d.item.id, d.has)));
        Assert.Equal(new[] { "30021" }, UICtrl_R.SkinItems(bag, "02").Select(d => d.item.id));
    }

    /// <summary>
    /// Reset only opens the result dialog and leaves the battle mode in place. The dialog's lab
    /// button then closes it and changes the mode, and its two messages are the only ones the HUD
    /// sends on the way.
    /// </summary>
    [Fact]
    public void Reset_leads_through_the_result_to_the_lab_and_the_reset_tip_spins_the_reset_icon()
    {
        using var host = Battle(out var rec);
        Btn(host, "Reset").Click();
        host.Step();
        Assert.True(DigResultCtrl.instance!.IsOpen);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Btn(host, "ResultLab").Click();
        host.Step();
        Assert.False(DigResultCtrl.instance.IsOpen);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Lab }, Said(rec).Select(m => m.name));

        var hud = One<UICtrl_R>(host);
        EventBus.instance!.Send(Evts.MsgSTr_UI_ResetTipes);
        host.Step();
        // The spin shows as exactly one running tween on the icon's object.
        Assert.Equal(1, Tween.Count(hud.resetImg!.GameObject));
    }

    /// <summary>
    /// Plays one continuous sequence of key presses in which each step relies on the state left by
    /// the one before, so the order matters. Digits address the skills of the open row by position,
    /// not by weapon id.
    /// </summary>
    [Fact]
    public void Keys_pick_the_open_rows_skills_cycle_the_rows_and_press_the_tools()
    {
        using var host = Battle(out _);
        // Opens the gated weapon buttons, so a digit that has no effect is due to the row and not
        // to a missing item.
        OwnAll(host);
        var hud = One<UICtrl_R>(host);
        var shoter = One<ShotER>(host);
        host.PressKey(KeyCode.Alpha2);
        Assert.Equal(12, shoter.weaponId); // no row open: digits do nothing
        int[] rows = [1, 2, 3, 4, 1];
        foreach (int row in rows)
        {
            host.PressKey(KeyCode.Tab);
            Assert.Equal(row, hud.OpenSubMenu);
        }
        host.PressKey(KeyCode.Tab); // row 2
        host.PressKey(KeyCode.Alpha4);
        // The fourth skill of the row that holds 21 to 25.
        Assert.Equal(24, shoter.weaponId);
        host.PressKey(KeyCode.Alpha9); // row 2 has five skills
        Assert.Equal(24, shoter.weaponId);
        host.PressKey(KeyCode.C);
        Assert.Equal(0, shoter.weaponId);
        host.PressKey(KeyCode.Space);
        Assert.Equal(0.25f, Time.TimeScale);
        host.PressKey(KeyCode.Space);
        Assert.Equal(1f, Time.TimeScale);

        host.PressKey(KeyCode.L);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        host.PressKey(KeyCode.Tab); // the HUD is hidden behind the dialog
        // The camera key had closed the rows. If the hidden HUD still listened to Tab, row 1 would
        // be open now.
        Assert.Equal(0, hud.OpenSubMenu);
        host.PressKey(KeyCode.Escape).Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.False(One<DigLabCtrl>(host).GameObject.ActiveSelf);
    }

    /// <summary>
    /// The sweep must take its numbers when the message is delivered, because the bus hands the
    /// same object out again with other contents. A reference kept by the sweep would turn its half
    /// second into nine.
    /// </summary>
    [Fact]
    public void The_cool_down_sweep_keeps_its_shot_when_the_bus_lends_the_message_again()
    {
        using var host = Battle(out var rec);
        EventBus.instance!.poisonReturned = false; // re-lent, as in a Release build
        // The sweep image of weapon 23, whose row is opened next so that it is on screen.
        var img = host.Scene.FindObjectsOfType<SkillCDCtrl>(true).Single(c => c.skillId == 23).CD_img!;
        Btn(host, "Tab2").Click();
        host.Step();
        EventBus.instance!.Send(Evts.MsgStr_Shot_Suc, 23, 0.5f, 0f);
        host.Step();
        var lent = rec.Handed.Last();
        Assert.Equal(Evts.MsgStr_Shot_Suc, lent.name);
        // the bus lends the same message again, for another weapon with a long cool-down
        EventBus.instance!.Send(Evts.MsgStr_Shot_Suc, 10, 9f, 0f);
        host.Step();
        // Proves that the object really was lent twice. Without that, the rest would pass even for
        // a sweep that kept the reference.
        Assert.Same(lent, rec.Handed.Last());
        Assert.Equal(10, rec.Got.Last().intP1);

        host.StepSeconds(0.2f);
        Assert.True(img.GameObject.ActiveSelf);
        // About 0.2 of 0.5 seconds have gone, so the fill is near 0.4 or 0.6 depending on its
        // direction, and both are in range. Measured against 9 seconds it would be close to 0 or
        // 1.
        Assert.InRange(img.fillAmount, 0.3f, 0.7f);
        host.StepSeconds(0.35f);
        // After about 0.55 seconds the half-second sweep is over, while one of nine seconds would
        // still be visible.
        Assert.False(img.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The second shot comes halfway through a sweep of one second. At about 1.1 seconds the sweep
    /// must be gone, whereas a restart would keep it up until about 1.5.
    /// </summary>
    [Fact]
    public void A_cool_down_sweep_ignores_shots_while_it_runs_and_other_weapons()
    {
        using var host = Battle(out _);
        var cd = host.Scene.FindObjectsOfType<SkillCDCtrl>(true).Single(c => c.skillId == 24);
        Btn(host, "Tab2").Click();
        EventBus.instance!.Send(Evts.MsgStr_Shot_Suc, 23, 1f, 0f);
        host.Step(2);
        // The shot was made with weapon 23, so the sweep of 24 stays hidden.
        Assert.False(cd.CD_img!.GameObject.ActiveSelf);
        EventBus.instance!.Send(Evts.MsgStr_Shot_Suc, 24, 1f, 0f);
        host.Step();
        host.StepSeconds(0.5f);
        EventBus.instance!.Send(Evts.MsgStr_Shot_Suc, 24, 1f, 0f); // while running: no restart
        host.StepSeconds(0.6f);
        Assert.False(cd.CD_img.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The Chinese wording itself serves as the lookup key for most texts, so a missing translation
    /// comes back as the key. The keys are gathered from the hover names and labels in the scene,
    /// and from names and toasts that exist only in code.
    /// </summary>
    [Fact]
    public void Every_text_of_the_hud_and_the_lab_reads_in_English_and_stays_itself_in_Chinese()
    {
        using var host = Harness.Game(_ => Application.SystemLanguage = SystemLanguage.English);
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        var keys = host.Scene.FindObjectsOfType<HoverName>(true).Select(n => n.key)
            .Concat(host.Scene.FindObjectsOfType<LocalizationText>(true).Select(t => t.key))
            .Concat(DigLabCtrl.AutoFireNames)
            .Concat([UICtrl_R.SavedToast, UICtrl_R.SavedInToast, UICtrl_R.NotSavedToast, UICtrl_R.SavedToAlbumToast, UICtrl_R.ComingSoonToast, "title18", "msg18"])
            .Distinct().ToList();
        // Guards against a search that finds hardly anything and would let the loop pass.
        Assert.True(keys.Count > 40, $"only {keys.Count} texts found");
        foreach (var key in keys)
        {
            string en = LocalizationManager.Text(key);
            Assert.False(en == key || en.Any(c => c >= '\u4e00' && c <= '\u9fff'), $"'{key}' has no English text: '{en}'");
        }
        // the labels show it
        Assert.Equal("Ships", host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "Tab1").GetComponentInChildren<Text>()!.text);
        LocalizationManager.GetInstance!.SetLanguage("Chinese");
        // The labels need frames to take over the new language, unlike the direct lookups.
        host.Step(2);
        Assert.Equal("舰船", host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "Tab1").GetComponentInChildren<Text>()!.text);
        // Keys without Chinese characters, such as "title18", are mere identifiers and are not
        // expected to read as themselves.
        foreach (var key in keys.Where(k => k.Any(c => c >= '\u4e00' && c <= '\u9fff')))
            Assert.Equal(key, LocalizationManager.Text(key));
    }

    /// <summary>Puts a live enemy ship where the camera sees that screen point, 400 units out.</summary>
    private static GunShipCtrl ShipBehind(TestHost host, Vector2 screen, GunShipCtrl? ship = null)
    {
        // Without a given ship, takes the first living, clickable ship of force 2 and type M.
        // Passing one in moves that same ship again.
        ship ??= host.Scene.FindObjectsOfType<GunShipCtrl>().First(g => g.force == 2 && g.shipType == ShipType.M && !g.IsDead() && g.playerClickable);
        var cam = One<MainCameraCtrl>(host).mCamera!;
        var ray = cam.ScreenPointToRay(screen);
        // A point on the camera's ray through the screen position, so a tap there would hit the
        // ship if nothing lay in between.
        ship.Transform.Position = ray.Origin + ray.Direction * 400f;
        return ship;
    }

    private static Vector2 Centre(Button b) => b.rectTransform.ScreenRect.center;

    /// <summary>
    /// Moves one ship behind several pieces of interface in turn and clicks each. The first tap in
    /// the open proves that the ship can be hit, so the silence afterwards means the click was held
    /// back.
    /// </summary>
    [Fact]
    public void A_click_on_a_button_or_on_a_dialog_that_closes_never_fires_at_the_ship_behind_it()
    {
        using var host = Battle(out var rec);
        host.Step(5);
        // Counts laser shots only, id 12 being the weapon selected after the start.
        int Shots() => rec.Got.Count(m => m.name == Evts.MsgStr_Shot_Suc && m.intP1 == 12);

        // a ship tapped in the open is fired at: the setup works
        var open = new Vector2(640, 360);
        var ship = ShipBehind(host, open);
        host.Click(open).Step(2);
        Assert.True(Shots() > 0, "a tap on an open ship fired nothing");

        // the same ship behind a HUD button
        var lab = Btn(host, "Lab");
        rec.Got.Clear();
        ShipBehind(host, Centre(lab), ship);
        host.Click(Centre(lab)).Step(2);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        Assert.Equal(0, Shots());

        // and behind the dialog's close button, which hides the dialog as the press ends
        var cancel = Btn(host, "Cancel");
        ShipBehind(host, Centre(cancel), ship);
        host.Click(Centre(cancel));
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        // The dialog is gone now and the ship stands uncovered under the mouse. The following
        // frames would reveal a press that outlived the dialog and reached the battle.
        ShipBehind(host, Centre(cancel), ship);
        host.Step(3);
        Assert.Equal(0, Shots());

        // a skill button over the ship: the skill changes, nothing fires
        Btn(host, "Tab1").Click();
        host.Step();
        var rockets = Btn(host, "Skill10");
        ShipBehind(host, Centre(rockets), ship);
        host.Click(Centre(rockets)).Step(2);
        Assert.Equal(10, One<ShotER>(host).weaponId);
        // Looks for shots of any weapon, since the click has just changed it to 10 and a count of
        // laser shots would miss a rocket. The recording was last cleared before the lab button,
        // so it covers all the clicks since then.
        Assert.DoesNotContain(rec.Got, m => m.name == Evts.MsgStr_Shot_Suc);
    }

    /// <summary>
    /// The lit tab follows the open row: none is lit at the start, only the third after its click,
    /// and none again when the camera closes the rows.
    /// </summary>
    [Fact]
    public void Only_the_open_rows_tab_is_lit()
    {
        using var host = Battle(out _);
        Panel Tab(int i) => Btn(host, "Tab" + i).GetComponent<Panel>()!;
        host.Step();
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(UiStyle.PanelEdge, Tab(i).edgeColor));
        Btn(host, "Tab3").Click();
        host.Step();
        Assert.Equal(new[] { 3 }, Enumerable.Range(1, 4).Where(i => Tab(i).edgeColor == UiStyle.Accent));
        Btn(host, "CameraTool").Click(); // the camera closes the rows
        host.Step();
        Assert.DoesNotContain(Enumerable.Range(1, 4), i => Tab(i).edgeColor == UiStyle.Accent);
    }

    /// <summary>
    /// With no dialog to ask in, the HUD shows the text as a toast and sends the confirmation
    /// itself, exactly once, so whoever waits for it is not left hanging.
    /// </summary>
    [Fact]
    public void The_adult_notice_without_its_dialog_is_a_toast_of_its_text_and_confirms_at_once()
    {
        using var host = Battle(out var rec);
        One<UICtrl_R>(host).digCommonCtrl = null; // the scene has one: take it away
        EventBus.instance!.Send(Evts.IDCardChkShowOKInfo);
        host.Step(2);
        // The second comparison rejects a raw key: when "msg18" has no text, the lookup would
        // return the key and the first comparison would still hold.
        Assert.Contains(rec.Got, m => m.name == Evts.MsgSTr_UI_ToastShow && m.dataStr == LocalizationManager.Text("msg18") && m.dataStr != "msg18");
        Assert.Single(rec.Got, m => m.name == Evts.IDCardChkOk);
    }

    [Fact]
    public void A_hud_button_ticks_when_clicked()
    {
        using var host = Battle(out _);
        var hud = One<UICtrl_R>(host);
        var sounding = new List<AudioSource>();
        AudioSource.GetPlaying(sounding);
        // The sound source must be silent beforehand, or finding it playing after the click would
        // show nothing.
        Assert.DoesNotContain(hud.audioSourceUI, sounding);
        Btn(host, "OrbitLeft").Click();
        AudioSource.GetPlaying(sounding);
        Assert.Contains(hud.audioSourceUI, sounding);
        // A third listener would mean that the tick or the handler was attached twice.
        Assert.Equal(2, Btn(host, "Skill21").onClick.GetListenerCount()); // its handler and the tick, once
    }

    /// <summary>
    /// The click on the fighter button only opens the picker and the mode stays in battle. The fly
    /// button then starts the fighter whose force matches the button clicked first.
    /// </summary>
    [Theory]
    [InlineData("FigtherG1", Evts.MsgStr_Click_FigtherG1, 1)]
    [InlineData("FigtherG2", Evts.MsgStr_Click_FigtherG2, 2)]
    public void A_fighter_button_opens_its_skin_picker_whose_fly_flies_that_fighter(string button, Evts click, int force)
    {
        using var host = Battle(out var rec);
        Btn(host, button).Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.True(One<DigskinCtrl>(host).GameObject.ActiveSelf);
        Btn(host, "SkinToFigther").Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
        // Only these three names are kept and the last two compared, so the fly button must not
        // have added a click message of its own after them.
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, click }, Said(rec).Select(m => m.name).Where(n => n is Evts.MsgStr_Click_AnyBtn or Evts.MsgStr_Click_FigtherG1 or Evts.MsgStr_Click_FigtherG2).TakeLast(2));
        Assert.Equal(force, host.Scene.FindObjectOfType<Kestrix.Game.Fighter.FighterManager>(true)!.currFighter?.force);
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The same button is clicked twice, first without the item and then with it. Without it the
    /// explaining dialog opens and the battle goes on; with it the fighter starts directly.
    /// </summary>
    [Fact]
    public void The_probe_fighter_flies_only_with_the_probe_item_and_explains_itself_without()
    {
        using var host = Battle(out var rec);
        // A new player must not own the item already, or the first half would test nothing.
        Assert.False(PlayerBag.instance!.Has(DigWPCtrl.ProbeItem));
        Btn(host, "FigtherG3").Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_FigtherG3 }, Said(rec).Select(m => m.name));
        Assert.True(One<DigWPCtrl>(host).GameObject.ActiveSelf);
        Btn(host, "ProbeClose").Click();

        // An item made up here is enough, since it carries the id of the probe.
        PlayerBag.instance!.AddItem(Harness.Item(DigWPCtrl.ProbeItem));
        Btn(host, "FigtherG3").Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.Figther, Harness.Mode);
        Assert.Equal(3, host.Scene.FindObjectOfType<Kestrix.Game.Fighter.FighterManager>(true)!.currFighter?.force);
        Assert.Equal(0, host.ErrorCount);
    }
}
