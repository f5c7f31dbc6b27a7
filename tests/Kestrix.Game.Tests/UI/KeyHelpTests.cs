/*
 * Opens the key help over each of several screens of a running game and compares its rows with
 * KeyTable, the same table the input code reads. Battle brings up a game in battle mode, the tests
 * press keys or send state events, and AssertLists checks the panel against the table. One test
 * needs no game and only searches the table for keys bound twice on a screen. Another rewrites
 * entries of the table, which is shared static state, and so has to put them back before it ends.
 */
namespace Kestrix.Game.Tests.UI;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class KeyHelpTests
{
    /// <summary>
    /// The language is set in the callback handed to Harness.Game, so it is part of the game's
    /// setup and not a later switch. The extra step after the wait gives the battle mode a frame of
    /// its own before a test presses keys. The caller owns the host and disposes it.
    /// </summary>
    private static TestHost Battle(SystemLanguage lang = Application.TestLanguage)
    {
        var host = Harness.Game(_ => Application.SystemLanguage = lang);
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        return host;
    }

    /// <summary>
    /// One character in the range is enough, so mixed text such as a key name inside a Chinese
    /// sentence counts. An empty string gives false.
    /// </summary>
    private static bool Cjk(string s) => s.Any(c => c >= '\u4e00' && c <= '\u9fff');

    /// <summary>
    /// Expected texts are looked up at the moment of the call, so they follow the current language.
    /// The lists are compared in table order, so a reordered row fails as well as a missing one.
    /// </summary>
    private static void AssertLists(KeyHelp help, KeyScreen screen)
    {
        var want = KeyTable.For(screen).Select(b => (b.Shown(), LocalizationManager.Text(b.What))).ToList();
        Assert.Equal(screen, help.Screen);
        Assert.Equal(want, help.Rows);
        // and that is what is drawn: as many rows shown, the rest hidden
        Assert.Equal(want.Count, help.keyTexts.Count(t => t!.GameObject.ActiveSelf));
        // Hidden rows are filtered out first, because they may still hold text from a screen with
        // more keys.
        Assert.Equal(want.Select(w => w.Item2), help.whatTexts.Where(t => t!.GameObject.ActiveSelf).Select(t => t!.text));
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void F1_lists_exactly_the_keys_of_the_open_screen_in_the_current_language(SystemLanguage lang)
    {
        using var host = Battle(lang);
        var help = host.Scene.FindObjectOfType<KeyHelp>(true)!;
        bool english = lang == SystemLanguage.English;

        host.PressKey(KeyCode.F1);
        Assert.True(help.GameObject.ActiveSelf);
        AssertLists(help, KeyScreen.Battle);
        // English demands no Chinese character (true != false), Chinese demands at least one
        // (false != true), so a row left untranslated fails in either run.
        Assert.All(help.Rows, r => Assert.True(english != Cjk(r.what), r.what));
        host.PressKey(KeyCode.F1);
        Assert.False(help.GameObject.ActiveSelf);

        // over a dialog: the dialog's keys
        host.PressKey(KeyCode.L);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        host.PressKey(KeyCode.F1);
        AssertLists(help, KeyScreen.Dialog);
        // Esc closes the help alone, not the dialog under it
        host.PressKey(KeyCode.Escape);
        Assert.False(help.GameObject.ActiveSelf);
        Assert.Equal(FsmEnumStatus.Lab, Harness.Mode);
        host.PressKey(KeyCode.Escape).Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);

        // in flight and in the editor
        UICtrl_R.EnterFigther(1, null);
        host.Step(5);
        host.PressKey(KeyCode.F1);
        AssertLists(help, KeyScreen.Fighter);
        // The help has to be closed here, or the next F1 would close it instead of opening it for
        // the editor.
        host.PressKey(KeyCode.Escape);
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toWarCtrl));
        host.Step(5);
        FsmMgr.instance!.SendEvt(new FsmMsg<FsmEvt>(FsmEvt.toShipEditor, new Dictionary<string, object> { ["force"] = 1 }));
        host.Step(5);
        Assert.Equal(FsmEnumStatus.ShipEditor, Harness.Mode);
        host.PressKey(KeyCode.F1);
        AssertLists(help, KeyScreen.Editor);
        // Checked last so that it covers the whole walk through battle, dialog, flight and editor.
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_menus_Keys_button_shows_the_help_of_the_screen_below_and_closing_it_goes_back_to_the_menu()
    {
        using var host = Battle();
        var menu = host.Scene.FindObjectOfType<PauseMenu>(true)!;
        host.PressKey(KeyCode.Escape);
        host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "Menu2").Click();
        Assert.True(menu.HelpOpen);
        // The help lists the battle's keys, the screen under the menu, although it was opened from
        // the menu.
        Assert.Equal(KeyScreen.Battle, menu.help!.Screen);
        Assert.False(menu.menuPanel!.ActiveSelf);
        host.PressKey(KeyCode.Escape);
        Assert.False(menu.HelpOpen);
        Assert.True(menu.IsOpen);
        Assert.True(menu.menuPanel.ActiveSelf);
        // Closing the help must not resume the battle, since the menu is still open and holds time
        // at zero.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void No_key_does_two_things_on_one_screen_but_Esc_which_lets_a_followed_ship_go_before_it_opens_the_menu()
    {
        foreach (KeyScreen screen in Enum.GetValues<KeyScreen>())
        {
            // Each binding is spread into one pair per key and the pairs are grouped by key; a
            // group of two or more is a clash. Escape shared by Menu and Unfollow passes, but
            // Escape on Menu and some third binding is reported, because every binding in the
            // group must be one of those two.
            var twice = KeyTable.For(screen).SelectMany(b => b.Keys.Select(k => (k, b))).GroupBy(p => p.k)
                .Where(g => g.Count() > 1 && !(g.Key == KeyCode.Escape && g.All(p => p.b == KeyTable.Menu || p.b == KeyTable.Unfollow)))
                .Select(g => screen + ": " + g.Key + " for " + string.Join(", ", g.Select(p => p.b.What))).ToList();
            Assert.True(twice.Count == 0, string.Join("; ", twice));
        }
    }

    [Fact]
    public void The_input_code_reads_the_keys_from_the_table()
    {
        using var host = Battle();
        var hud = host.Scene.FindObjectOfType<UICtrl_R>(true)!;
        // Saved before the change, since the test overwrites elements of the table's own arrays.
        var pause = KeyTable.Pause.Keys[0];
        var row = KeyTable.NextRow.Keys[0];
        try
        {
            KeyTable.Pause.Keys[0] = KeyCode.O;
            KeyTable.NextRow.Keys[0] = KeyCode.N;
            // The old keys must now do nothing: time stays at 1 and the open submenu stays 0. Only
            // then are the new keys pressed, so the effect can be theirs alone.
            host.PressKey(KeyCode.P).PressKey(KeyCode.Tab);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(0, hud.OpenSubMenu);
            host.PressKey(KeyCode.O).PressKey(KeyCode.N);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(1, hud.OpenSubMenu);
            // and the help names the key as it is now
            host.PressKey(KeyCode.F1);
            var rows = host.Scene.FindObjectOfType<KeyHelp>(true)!.Rows;
            Assert.Contains(rows, r => r.keys == "O" && r.what == LocalizationManager.Text(KeyTable.Pause.What));
            Assert.DoesNotContain(rows, r => r.keys == "P");
        }
        finally
        {
            // Done in finally so that a failed assertion can't leave the changed keys to the tests
            // that run after it.
            KeyTable.Pause.Keys[0] = pause;
            KeyTable.NextRow.Keys[0] = row;
        }
    }
}
