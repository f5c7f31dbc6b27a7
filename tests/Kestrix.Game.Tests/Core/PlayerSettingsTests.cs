/*
 * Covers the player settings from storage to effect: saving and reading back, damaged entries,
 * command line overrides, and the settings that change a battle or the screen. PlayerSettings
 * keeps state in memory above the static Prefs store, so the tests call Reset to stand for a new
 * run. Storage tests use a bare host, while those that need a scene start one through Battle,
 * which returns once WarStatus is reached.
 */
namespace Kestrix.Game.Tests.Core;

using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Battle;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

public class PlayerSettingsTests
{
    /// <summary>
    /// The extra action runs while the scene is being set up, before the first step here, so
    /// preferences written in it are there when the battle is built.
    /// </summary>
    private static TestHost Battle(Action<Scene>? extra = null)
    {
        var host = Harness.Game(s => { Recorder.Add(s); extra?.Invoke(s); });
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step();
        return host;
    }

    [Fact]
    public void Settings_are_written_to_the_preferences_file_and_read_back_by_the_next_run()
    {
        using var host = TestHost.Create();
        // The directory is not created here, so the store has to make it when the first value is
        // saved.
        var dir = Path.Combine(Path.GetTempPath(), "kestrix-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(dir, Prefs.FileName);
            Prefs.Store = new FilePrefsStore(file);
            var chosen = new (SettingDef s, int v)[]
            {
                (PlayerSettings.UiScale, 150), (PlayerSettings.FrameCap, 3), (PlayerSettings.MusicVolume, 40),
                (PlayerSettings.Language, 2), (PlayerSettings.InvertY, 1), (PlayerSettings.KeepLab, 1), (PlayerSettings.VSync, 0),
            };
            foreach (var (s, v) in chosen) PlayerSettings.Set(s, v);

            // the next run: a fresh store on the same file, nothing remembered in memory
            PlayerSettings.Reset();
            Prefs.Store = new FilePrefsStore(file);
            foreach (var (s, v) in chosen) Assert.Equal(v, PlayerSettings.Get(s));
            // This setting was not among those chosen, so it shows that an entry missing from the
            // file reads as its default.
            Assert.Equal(PlayerSettings.EffectsVolume.Default, PlayerSettings.Get(PlayerSettings.EffectsVolume));
        }
        finally
        {
            // The store is static, so it is swapped before the delete; later tests would otherwise
            // keep using a file in a removed directory. A failed delete only leaves a temporary
            // folder behind and does not fail the test.
            Prefs.Store = new MemoryPrefsStore();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers wrong types, values beyond both ends, and a value inside the range but off its grid:
    /// one step up on the settings screen gives 105, so 101 is not a choice a player can make.
    /// </summary>
    public static TheoryData<string, Action<string>> Damaged => new()
    {
        { "text", k => Prefs.SetString(k, "big") },
        { "float", k => Prefs.SetFloat(k, 1.5f) },
        { "too large", k => Prefs.SetInt(k, 999) },
        { "too small", k => Prefs.SetInt(k, 10) },
        { "off the steps", k => Prefs.SetInt(k, 101) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_falls_back_to_its_default_with_one_log_line(string what, Action<string> damage)
    {
        using var host = TestHost.Create();
        var s = PlayerSettings.UiScale;
        damage(s.Key);
        Assert.Equal(s.Default, PlayerSettings.Get(s));
        // The second read must give the default again without logging again, since settings may be
        // read many times in a run.
        Assert.Equal(s.Default, PlayerSettings.Get(s));
        var said = host.LogLines.Where(l => l.Contains(s.Key, StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1, what + ": " + string.Join(" | ", said));
        // its neighbours are not disturbed
        Prefs.SetInt(PlayerSettings.MasterVolume.Key, 30);
        Assert.Equal(30, PlayerSettings.Get(PlayerSettings.MasterVolume));
    }

    /// <summary>
    /// An override sits above the saved value and does not touch it: UiScale reads 200 while 150
    /// stays in the preferences. Set drops the override of that one setting only, so Language
    /// becomes the player's 0 while UiScale keeps its 200 for this run.
    /// </summary>
    [Fact]
    public void A_command_line_value_wins_for_its_run_is_never_saved_and_a_choice_of_the_player_replaces_it()
    {
        using var host = TestHost.Create();
        PlayerSettings.Set(PlayerSettings.UiScale, 150);
        PlayerSettings.Set(PlayerSettings.Language, 1);
        PlayerSettings.Override(PlayerSettings.UiScale, 200);
        PlayerSettings.Override(PlayerSettings.Language, 2);
        Assert.Equal(200, PlayerSettings.Get(PlayerSettings.UiScale));
        Assert.Equal(2, PlayerSettings.Get(PlayerSettings.Language));
        Assert.Equal(150, Prefs.GetInt(PlayerSettings.UiScale.Key));

        // the player changes one of them in this run: that one is theirs now, and saved
        PlayerSettings.Set(PlayerSettings.Language, 0);
        Assert.False(PlayerSettings.Overridden(PlayerSettings.Language));
        Assert.Equal(0, Prefs.GetInt(PlayerSettings.Language.Key));

        // the next run without the option has the saved value back
        PlayerSettings.Reset();
        // Reset drops the remaining override, so the saved 150 shows again. Language gives 0, the
        // last choice saved, and neither the earlier 1 nor the overridden 2.
        Assert.Equal(150, PlayerSettings.Get(PlayerSettings.UiScale));
        Assert.Equal(0, PlayerSettings.Get(PlayerSettings.Language));
    }

    /// <summary>
    /// The lab values are saved without an OK, so with the setting off they must be ignored: the
    /// create message then carries -1 in place of a size, and the fire level is 1. With it on, the
    /// saved 12 and 3 are used.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keep_lab_builds_every_start_from_the_saved_lab_values_and_off_only_the_start_after_OK(bool keep)
    {
        // A new empty store keeps lab values left by another test out of this one.
        Prefs.Store = new MemoryPrefsStore();
        using var host = Battle(_ =>
        {
            Prefs.SetInt(DigLabCtrl.MShipCountKey, 12);
            Prefs.SetInt(DigLabCtrl.AutoFireKey, 3);
            if (keep) PlayerSettings.Set(PlayerSettings.KeepLab, 1);
        });
        var rec = host.Scene.FindObjectOfType<Recorder>(true)!;
        // The local functions read the variable rec when called, so after it is reassigned below
        // they report on the second battle. Single also fails if a battle sends its create message
        // twice.
        int Built() => rec.Got.Single(m => m.name == Evts.MsgStr_ShipCreate).intP1;
        int Fire() => rec.Got.Single(m => m.name == Evts.MsgStr_SetAutoFire).intP1;
        Assert.Equal(keep ? 12 : -1, Built());
        Assert.Equal(keep ? 3 : 1, Fire());
        Assert.Equal(keep, DigLabCtrl.BattleUsesLab);

        // the lab says which rule holds, with the running battle beside it
        var lab = host.Scene.FindObjectOfType<DigLabCtrl>(true)!;
        string note = lab.NoteText();
        Assert.Contains(keep ? "每场战斗" : "仅用于下一场", note);
        Assert.Contains(DigLabCtrl.BattleShips1 + " vs " + DigLabCtrl.BattleShips2, note);
        Assert.True(DigLabCtrl.BattleShips1 > 0);

        // a second start without a new OK
        SceneManager.Reload();
        // The old recorder already holds a create message, so without the check for a different
        // recorder the wait could end before the second battle exists.
        host.Step().StepUntil(() => host.Scene.FindObjectOfType<Recorder>() is { } r && r != rec && r.Names.Contains(Evts.MsgStr_ShipCreate), 60);
        rec = host.Scene.FindObjectOfType<Recorder>(true)!;
        Assert.Equal(keep ? 12 : -1, Built());
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Sandbox changes the answers of the bag and not its contents. The saved text must be
    /// identical while it is on, so switching it off needs no restoring and nothing unearned is
    /// kept.
    /// </summary>
    [Fact]
    public void Sandbox_opens_every_skill_without_touching_the_bag_and_off_gives_back_the_earned_state()
    {
        using var host = Battle();
        var bag = PlayerBag.instance!;
        var gate = host.Scene.FindObjectsOfType<ItemNeedCtrl>(true).First(g => !bag.Has(g.itemId));
        var button = gate.GetComponent<Button>()!;
        Assert.False(button.interactable);
        string saved = Prefs.GetString(PlayerBag.SaveKey, "");
        // This is the number of items still missing; it falls to zero under Sandbox and must come
        // back to the same figure.
        int owned = bag.NotHas().Count;

        PlayerSettings.Set(PlayerSettings.Sandbox, 1);
        host.Step();
        Assert.True(bag.Has(gate.itemId));
        Assert.True(button.interactable);
        Assert.Empty(bag.NotHas());
        Assert.Equal(saved, Prefs.GetString(PlayerBag.SaveKey, ""));

        PlayerSettings.Set(PlayerSettings.Sandbox, 0);
        host.Step();
        Assert.False(bag.Has(gate.itemId));
        Assert.False(button.interactable);
        Assert.Equal(owned, bag.NotHas().Count);
    }

    [Fact]
    public void The_settings_screen_puts_the_ui_scale_the_language_and_the_volumes_in_force_at_once()
    {
        using var host = Battle();
        var panel = host.Scene.FindObjectOfType<SettingsPanel>(true)!;
        // The panel's rows follow the order of PlayerSettings.All, so a setting's index there is
        // its row number.
        int Row(SettingDef s) => Array.IndexOf(PlayerSettings.All, s);
        // The label is fetched once, before any change, so the later check shows that the existing
        // text is translated in place, without a reload.
        var tab = host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == "Tab1").GetComponentInChildren<Text>()!;
        Assert.Equal("舰船", tab.text);

        panel.Step(Row(PlayerSettings.UiScale), 1);
        Assert.Equal(1.05f, Canvas.UserScale, 4);
        Assert.Equal(105, Prefs.GetInt(PlayerSettings.UiScale.Key));

        panel.Step(Row(PlayerSettings.Language), 1); // Chinese
        panel.Step(Row(PlayerSettings.Language), 1); // English
        // Running text is checked after these steps, whereas the scale and the volumes are read
        // straight after the press.
        host.Step(2);
        Assert.Equal("Ships", tab.text);
        Assert.Equal("English", panel.values[Row(PlayerSettings.Language)]!.text);

        panel.Step(Row(PlayerSettings.MusicVolume), -1);
        // One step down takes the music from 1 to 0.9, and the effects volume must stay at 1,
        // which shows that the two are mixed separately.
        Assert.Equal(0.9f, AudioMix.Music, 4);
        Assert.Equal(1f, AudioMix.Effects);
        Assert.Equal(0, host.ErrorCount);
    }
}
