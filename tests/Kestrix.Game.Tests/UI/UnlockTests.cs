/*
 * Plays the random unlock in the running game: panel, won item, cool-down, skin and probe dialogs,
 * and the weapon gates that open with an item. Battle builds the scene, waits for the war state
 * and hands out a Recorder emptied of start-up messages. Tests then click buttons by object name,
 * press keys or send bus messages, and step frames so that deliveries happen before they look.
 * PlayerBag, EventBus, GameCtrl and Prefs hold the shared state, so the order of clicks, grants
 * and steps within a test matters.
 */
namespace Kestrix.Game.Tests.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Data;
using Kestrix.Game.Scene;
using Kestrix.Game.States;
using Kestrix.Game.Tests.Support;
using Kestrix.Game.UI;

/// <summary>The random unlock from the battle to the won item and back, its panel, dialogs and gates.</summary>
public class UnlockTests
{
    /// <summary>
    /// Includes inactive objects, which the tests need: the panel and dialogs exist all the time
    /// and are only hidden.
    /// </summary>
    private static T One<T>(TestHost host) where T : class => host.Scene.FindObjectOfType<T>(true)!;

    /// <summary>
    /// Finds hidden buttons too, and throws unless exactly one object has the name, so names of
    /// buttons must stay unique across the scene.
    /// </summary>
    private static Button Btn(TestHost host, string name)
        => host.Scene.FindObjectsOfType<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>The real game in its battle, in a language, with a recorder of what is broadcast from now on.</summary>
    internal static TestHost Battle(out Recorder rec, SystemLanguage language = SystemLanguage.ChineseSimplified, Action<Kestrix.Engine.Scene>? extra = null)
    {
        Recorder? r = null;
        // The language is set before Build so that the first texts already use it. The extra step
        // runs last and can change the finished scene.
        var host = TestHost.Create(s =>
        {
            Application.SystemLanguage = language;
            GameScene.Build(s);
            r = Recorder.Add(s);
            extra?.Invoke(s);
        }, GameScene.Name);
        // The mode turns to war during start-up; three more frames let the first messages of the
        // battle pass.
        host.StepUntil(() => Harness.Mode == FsmEnumStatus.WarStatus, 30).Step(3);
        rec = r!;
        // Clears the start-up messages, so a test that checks names or their order sees only what
        // its own actions caused.
        rec.Got.Clear();
        return host;
    }

    private static BingoBox_Skill Panel(TestHost host) => One<BingoBox_Skill>(host);

    /// <summary>
    /// Board icons are told from other vector icons by name alone: "Item20021" matches, "ItemGetOK"
    /// does not.
    /// </summary>
    private static bool IsItemIcon(VectorIcon v) => System.Text.RegularExpressions.Regex.IsMatch(v.GameObject.Name, @"^Item\d+$");

    [Fact]
    public void A_full_unlock_cycle_saves_the_item_before_its_dialog_announces_it_before_the_battle_and_restarts_the_cool_down()
    {
        using var host = Battle(out var rec);
        Assert.True(Utils.isEditor()); // the desktop: no ad network, rewards at once
        var gate = host.Scene.FindObjectsOfType<ItemNeedCtrl>(true).Single(g => g.itemId == "20021");
        Assert.False(gate.GetComponent<Button>()!.interactable);
        string? savedWhenShown = null;
        // Runs while the dialog's start message is being delivered and reads the save at that
        // moment. This proves that the item was stored before it was shown, which a look
        // afterwards could not.
        rec.OnMessage = m => { if (m.name == Evts.MsgStr_Page_ItemGet_Start) savedWhenShown = Prefs.GetString(PlayerBag.SaveKey, ""); };

        Btn(host, "Unlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        // The battle goes on behind the panel, only slowed.
        Assert.Equal(GameCtrl.SlowScale, Time.TimeScale);
        Assert.True(Panel(host).GameObject.ActiveSelf);

        Btn(host, "PanelUnlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_ItemGet, Harness.Mode);
        // the first id of the shipped unlock order, owned, saved, and only then shown
        Assert.True(PlayerBag.instance!.Has("20021"));
        Assert.Contains("\"20021\"", savedWhenShown);
        var dialog = One<DigItemGetCtrl>(host);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.False(Panel(host).GameObject.ActiveSelf);
        Assert.Equal("锁定火箭", dialog.itemName!.text);
        Assert.Equal(ItemIcons.Load("20021")!.strokes, dialog.itemImg!.strokes);
        Assert.Equal(1f, Time.TimeScale); // the panel's slow motion ends with it
        // On the desktop the reward comes at once, so neither advertising message may pass.
        Assert.DoesNotContain(rec.Names, n => n is Evts.MsgStr_UI_ShowRewardAd or Evts.MsgStr_Click_BingGo_AD);
        Assert.False(gate.GetComponent<Button>()!.interactable); // not before the player confirms

        // Leaves only the messages of the OK click, so the positions compared below are their
        // order within that one action.
        rec.Got.Clear();
        Btn(host, "ItemGetOK").Click();
        host.Step();
        var names = rec.Names;
        int geted = names.IndexOf(Evts.MsgStr_Bag_ItemGeted);
        // IndexOf gives -1 for a missing name. With the first position known to be 0 or more, each
        // strict comparison below also proves that the later message was sent.
        Assert.True(geted >= 0, string.Join(", ", names));
        Assert.Equal("20021", ((Item)rec.Got[geted].dataObj!).id);
        Assert.True(geted < names.IndexOf(Evts.MsgStr_Common_TouchEnable));
        Assert.True(names.IndexOf(Evts.MsgStr_Common_TouchEnable) < names.IndexOf(Evts.MsgStr_Page_WarCtrl_Start));
        Assert.True(names.IndexOf(Evts.MsgStr_Page_WarCtrl_Start) < names.IndexOf(Evts.MsgStr_UI_RewardADCDReset));
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.False(dialog.GameObject.ActiveSelf);
        // The static end time is set by the confirmation, so the cool-down now runs.
        Assert.NotEqual(0f, TimerCtrl.ShowAdTipesTime);
        // the gated weapon opens without a reload, and its padlock goes
        Assert.True(gate.GetComponent<Button>()!.interactable);
        Assert.False(gate.transform("AD_Btn").ActiveSelf);
        // The dialog must let go of its listeners on closing, or the next item would be confirmed
        // twice.
        Assert.Equal(0, dialog.OkSubscribers);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Opening_and_closing_the_panel_fifty_times_leaves_one_subscription_while_open_and_none_in_the_battle()
    {
        using var host = Battle(out _);
        var bus = EventBus.instance!;
        var hud = One<UICtrl_R>(host);
        // a first round: labels of the panel start (and register) when first shown
        hud.OnClick_BingGo_BG(null);
        host.Step();
        Btn(host, "PanelCancel").Click();
        host.Step();
        // A copy is needed, since bus.list itself changes while the loop runs.
        var before = bus.list.ToList();
        for (int i = 0; i < 50; i++)
        {
            hud.OnClick_BingGo_BG(null);
            host.Step();
            // Both of the panel's listener counts are exactly one while open. A growing number
            // would mean that each opening adds a listener and a later unlock fires several times.
            Assert.Equal((1, 1), Panel(host).Subscribers);
            Btn(host, "PanelCancel").Click();
            host.Step();
            Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
            Assert.Equal((0, 0), Panel(host).Subscribers);
        }
        // Comparing the names against an empty string makes a failure print which handlers were
        // left behind.
        Assert.Equal("", string.Join(",", bus.list.Except(before).Select(h => h!.GetType().Name + ":" + h.GetObj().Name)));
        // Except works on sets and would miss a handler that was registered twice; the plain count
        // catches that.
        Assert.Equal(before.Count, bus.list.Count);
        // the board is rebuilt, not stacked: one icon per handbook item
        host.Step();
        int clones = host.Scene.FindObjectsOfType<VectorIcon>(true).Count(v => IsItemIcon(v));
        Assert.Equal(PlayerBag.instance!.handbook.Count, clones);
    }

    [Fact]
    public void Cancel_restores_the_speed_and_leaves_the_bag_alone()
    {
        using var host = Battle(out _);
        // Taken before the panel opens, so any grant on the way through it would show as a
        // difference.
        int owned = PlayerBag.instance!.bag.Count;
        Btn(host, "Unlock").Click();
        host.Step();
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.True(GameCtrl.instance!.isSlow);
        Btn(host, "PanelCancel").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameCtrl.instance.isSlow);
        Assert.Equal(owned, PlayerBag.instance.bag.Count);
    }

    /// <summary>
    /// Seconds become minutes and seconds: 75 is 1 × 60 + 15, shown as 01:15. 3725 is one hour, 2
    /// minutes and 5 seconds, shown as 02:05, so the hour does not appear. Zero turns the label
    /// into the offer and makes the button usable.
    /// </summary>
    public static TheoryData<SystemLanguage, int, string, bool> Labels => new()
    {
        { SystemLanguage.ChineseSimplified, 75, "冷却中 01:15", false },
        { SystemLanguage.ChineseSimplified, 3725, "冷却中 02:05", false },
        { SystemLanguage.ChineseSimplified, 0, "随机解锁", true },
        { SystemLanguage.English, 75, "Cooling Down 01:15", false },
        { SystemLanguage.English, 0, "Random Unlock", true },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void The_unlock_buttons_follow_the_cool_down_even_while_hidden(SystemLanguage language, int left, string label, bool usable)
    {
        using var host = Battle(out _, language);
        // a different state first, so the message has to change it
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, left == 0 ? 30 : 0, 0, 0);
        host.Step();
        EventBus.instance.Send(Evts.MsgStr_UI_AdTipes_CD, left, 0, 0);
        host.Step();
        var panel = Panel(host);
        // The hidden panel has to stay on the bus; otherwise it would open with an old label.
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Contains(panel, EventBus.instance.list);
        Assert.Equal((label, usable), (panel.unlickBtnText!.text, panel.unlockBtn!.interactable));
        var skin = One<DigskinCtrl>(host);
        Assert.Equal((label, usable), (skin.AdText!.text, skin.AdButton!.interactable));
        Assert.Equal(left, (int)One<DigWPCtrl>(host).AdCoolDown);
    }

    [Fact]
    public void The_board_puts_each_category_in_its_row_ninety_apart_and_dims_what_is_not_owned()
    {
        // A small handbook with known places: two items of the BG type for the first row and one
        // of the helper's default type for the second.
        var book = Harness.MapJson(Harness.Item("10002", ItemType.BG), Harness.Item("10003", ItemType.BG), Harness.Item("20021"));
        using var host = Battle(out _);
        // The replacement handbook is in force only during Init; the bag keeps what it read after
        // the using block ends.
        using (Harness.TempResources(("Data/handbook", book))) PlayerBag.instance!.Init(Harness.ShippedCfg());
        // Owning only 10003 gives one bright and one dimmed icon in the same row.
        PlayerBag.instance!.bag = new() { ["10003"] = Harness.Item("10003", ItemType.BG) };
        var panel = Panel(host);
        panel.Show(true);
        panel.Show(true); // twice: no duplicates
        host.Step();
        var icons = panel.Icons;
        Assert.Equal(new[] { "Item10002", "Item10003", "Item20021" }, icons.Select(i => i.GameObject.Name));
        var row1 = panel.ItemSrc[0]!.Transform;
        var row2 = panel.ItemSrc[1]!.Transform;
        // Each icon must hang under the same parent as its row's template, so the positions
        // compared below share one origin.
        Assert.Same(row1.Parent, icons[0].Transform.Parent);
        Assert.Same(row2.Parent, icons[2].Transform.Parent);
        Assert.Equal(row1.LocalPosition.X, icons[0].Transform.LocalPosition.X, 3);
        // The first icon sits where the template does and the next one 90 further along x, at the
        // same height.
        Assert.Equal(row1.LocalPosition.X + 90f, icons[1].Transform.LocalPosition.X, 3);
        Assert.Equal(row2.LocalPosition.X, icons[2].Transform.LocalPosition.X, 3);
        Assert.Equal(row1.LocalPosition.Y, icons[1].Transform.LocalPosition.Y, 3);
        // Counts the whole scene and not just the panel's own list, so icons left over from the
        // first Show would be found.
        Assert.Equal(3, host.Scene.FindObjectsOfType<VectorIcon>(true).Count(v => IsItemIcon(v)));

        var bright = ItemIcons.Load("10003")!.color;
        Assert.Equal(bright, icons[1].color);
        var art = ItemIcons.Load("10002")!.color;
        // Red and green are multiplied by the shade and compared to four decimals. Alpha stays as
        // it was: the icon gets darker, not more transparent.
        Assert.Equal(art.r * BingoBox_Skill.NotOwnedShade, icons[0].color.r, 4);
        Assert.Equal(art.g * BingoBox_Skill.NotOwnedShade, icons[0].color.g, 4);
        Assert.True(icons[0].color.b < art.b);
        Assert.Equal(art.a, icons[0].color.a, 4);
        // The padlock follows ownership, like the shade.
        Assert.True(icons[0].transform("Lock").ActiveSelf);
        Assert.False(icons[1].transform("Lock").ActiveSelf);
    }

    [Fact]
    public void Every_handbook_item_has_an_icon_of_its_own_in_its_categorys_frame()
    {
        using var host = Battle(out _);
        var arts = PlayerBag.instance!.handbook.Keys.ToDictionary(id => id, id => ItemIcons.Load(id));
        // The pattern rejects a missing icon as well as one without strokes, and the message names
        // the id.
        Assert.All(arts, a => Assert.True(a.Value is { strokes.Length: > 0 }, a.Key + " has no icon"));
        // Writes out each stroke's values, so two drawings are compared by content and not by
        // object identity.
        static string Strokes(IconStroke[] strokes) => string.Join(";", strokes.Select(s => $"{s.kind}{s.a}{s.b}{s.c}{s.radius}{s.from}{s.to}"));
        string Look(ItemIconArt a) => Strokes(a.strokes) + a.color + string.Join("|", a.layers.Select(l => Strokes(l.strokes) + l.color));
        // As many different looks as items means that no two items share a picture.
        Assert.Equal(arts.Count, arts.Values.Select(a => Look(a!)).Distinct().Count());
        // the frame tells the category: the first stroke is the same within one and differs between them
        string Frame(string id) => Look(new ItemIconArt([arts[id]!.strokes[0]], Color.white));
        // Each pair takes two items of one category, whose first strokes must match. The count of
        // four below then proves that the categories differ from one another.
        Assert.Equal(Frame("10001"), Frame("10005"));
        Assert.Equal(Frame("20012"), Frame("20041"));
        Assert.Equal(Frame("30011"), Frame("30024"));
        Assert.Equal(Frame("30110"), Frame("30129"));
        Assert.Equal(4, new[] { "10001", "20012", "30011", "30110" }.Select(Frame).Distinct().Count());
        // An unknown id gives null and does not throw.
        Assert.Null(ItemIcons.Load("abc"));
    }

    // the contrast of two colours as the accessibility guidelines measure it, 1 to 21
    private static double Contrast(Color a, Color b)
    {
        // Lin undoes the display curve of one channel and L weighs the three into a brightness
        // from 0 to 1. White on black gives (1 + 0.05) / (0 + 0.05) = 21, two equal colours give
        // 1. The 0.05 also keeps the divisor above zero, and the larger value goes on top, so the
        // order of the arguments does not matter.
        static double Lin(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void Every_board_icon_reads_against_the_panel_owned_or_not_and_each_skin_shows_its_own_paint()
    {
        using var host = Battle(out _);
        var panel = Panel(host);
        panel.Show(true);
        host.Step();
        var fill = UiStyle.DialogFill;
        // The panel is translucent, so the icon is measured against the colour actually seen: on
        // black, each channel is simply multiplied by alpha.
        var behind = new Color(fill.r * fill.a, fill.g * fill.a, fill.b * fill.a); // over the black of space
        var faint = new List<string>();
        // Collects every icon below a contrast of 3 with its name and value, so one run reports
        // them all.
        void Check(IEnumerable<VectorIcon> icons)
        {
            foreach (var icon in icons)
                if (Contrast(icon.color, behind) < 3.0) faint.Add($"{icon.GameObject.Name} {Contrast(icon.color, behind):0.0}");
        }
        Check(panel.Icons);
        // and with everything owned
        foreach (var item in PlayerBag.instance!.handbook.Values) PlayerBag.instance.AddItem(item);
        // Show rebuilds the board, which turns the dimmed icons into bright ones before the second
        // check.
        panel.Show(true);
        host.Step();
        Check(panel.Icons);
        Assert.Empty(faint);

        // the skins: their fighter in the colours and part of the skin itself, no two alike
        var skins = Kestrix.Game.Defs.FighterDefs.SkinsG1.Concat(Kestrix.Game.Defs.FighterDefs.SkinsG2).ToList();
        var looks = new HashSet<string>();
        foreach (var (id, look) in skins)
        {
            // The board names its icons after the item id, which ties a skin definition to its
            // picture.
            var icon = panel.Icons.Single(i => i.GameObject.Name == "Item" + id);
            var colours = ItemIcons.Layers(icon).Select(l => l.color).ToList();
            Assert.Contains(look.Hull, colours);
            Assert.Contains(look.Wing, colours);
            Assert.Contains(look.Trim, colours);
            // Joins the layers' colours and stroke counts into one text; the set grows by one for
            // each skin only if no two texts agree.
            looks.Add(string.Join(";", ItemIcons.Layers(icon).Select(l => l.color + ":" + l.strokes.Length)));
        }
        Assert.Equal(skins.Count, looks.Count);
        // each skin's part is drawn: the part strokes differ between the skins of one fighter
        var trims = Kestrix.Game.Defs.FighterDefs.SkinsG1.Select(s => string.Join(";", ItemIcons.Load(s.id)!.layers.Single(l => l.color == s.look.Trim).strokes.Select(k => $"{k.kind}{k.a}{k.b}{k.c}{k.radius}"))).ToList();
        Assert.Equal(trims.Count, trims.Distinct().Count());
        // the skin dialog's entries are painted the same way
        Btn(host, "FigtherG2").Click();
        host.Step();
        // Entries follow the order of the skin list, so entry 2 belongs to SkinsG2[2].
        var entry = One<DigskinCtrl>(host).Entries[2];
        Assert.Contains(Kestrix.Game.Defs.FighterDefs.SkinsG2[2].look.Wing, ItemIcons.Layers(entry.skin!).Select(l => l.color));
    }

    [Fact]
    public void An_unlock_order_id_the_handbook_lacks_is_named_once_and_passed_over()
    {
        using var host = Battle(out _);
        var bag = PlayerBag.instance!;
        var cfg = Harness.ShippedCfg();
        // Puts an id missing from the handbook ahead of a real one, so the search has to get past
        // it.
        cfg.bingoIds = ["99999", "20022"];
        // Start-up lines are dropped, leaving only what this Init writes.
        Debug.ClearRecord();
        bag.Init(cfg);
        Assert.Single(host.LogLines, l => l.Contains("99999", StringComparison.Ordinal));
        // Asking twice gives the same id, because the call only picks an item and does not grant
        // it. Neither call may write the warning again.
        Assert.Equal("20022", bag.RanNotHasItem()!.id);
        Assert.Equal("20022", bag.RanNotHasItem()!.id);
        Assert.Single(host.LogLines, l => l.Contains("99999", StringComparison.Ordinal));
    }

    [Fact]
    public void The_skin_dialog_lists_its_group_alone_in_id_order_and_selecting_stores_the_choice()
    {
        using var host = Battle(out var rec);
        Btn(host, "FigtherG2").Click();
        host.Step();
        var dig = One<DigskinCtrl>(host);
        Assert.True(dig.GameObject.ActiveSelf);
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.Equal(new[] { "30021", "30022", "30023", "30024" }, dig.Entries.Select(e => e.GetId()));
        // Only the first skin of the group is owned at the start.
        Assert.Equal(new[] { true, false, false, false }, dig.Entries.Select(e => e.Has()));
        Assert.True(dig.ToFigtherButton!.GameObject.ActiveSelf); // the default skin is a gift
        Assert.Equal("红方战机涂装·晨曦", dig.TitleText!.text);

        // This skin is not owned. Choosing it still stores it and moves the mark and texts, but
        // the button to fly gives way to the unlock button.
        var shadow = dig.Entries[1];
        shadow.btn!.Click();
        host.Step();
        Assert.Equal("30022", Prefs.GetString(UICtrl_R.FigtherG2Key, ""));
        Assert.False(dig.ToFigtherButton.GameObject.ActiveSelf);
        Assert.True(dig.AdButton!.GameObject.ActiveSelf);
        Assert.True(shadow.state!.GameObject.ActiveSelf);
        Assert.False(dig.Entries[0].state!.GameObject.ActiveSelf);
        Assert.Equal("红方战机涂装·暗影", dig.TitleText.text);
        Assert.Equal("红方战机的暗影涂装。", dig.DescText!.text);

        // An id outside the list selects nothing: every mark goes and the title is emptied, with
        // no exception.
        dig.SetSelect("99999", false);
        Assert.All(dig.Entries, e => Assert.False(e.state!.GameObject.ActiveSelf));
        Assert.Equal("", dig.TitleText.text);

        // opened again on the other group: only the second list's entries
        Btn(host, "SkinClose").Click();
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Btn(host, "FigtherG1").Click();
        host.Step(2);
        Assert.Equal(new[] { "30011", "30012", "30013", "30014" }, dig.Entries.Select(e => e.GetId()));
        // Looks through the whole scene, hidden objects included: with only four entries left,
        // those of the other group are really gone and not merely out of sight.
        Assert.Equal(4, host.Scene.FindObjectsOfType<ItemSkin>(true).Count(e => e.GameObject.Name.StartsWith("Skin3", StringComparison.Ordinal)));

        // its unlock goes to the panel, still slowed
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 0, 0, 0);
        host.Step();
        dig.Entries[2].btn!.Click();
        Assert.True(dig.AdButton.GameObject.ActiveSelf);
        dig.AdButton.Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        // The dialog makes way for the panel, so the two are not open together.
        Assert.False(dig.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_skin_dialog_opens_on_the_saved_owned_skin_so_Fly_is_where_it_was()
    {
        using var host = Battle(out _);
        var dig = One<DigskinCtrl>(host);
        Btn(host, "FigtherG1").Click();
        host.Step();
        // The locked choice is stored, so the next opening finds a saved id that the player does
        // not own.
        dig.Entries[2].btn!.Click(); // a locked skin
        host.Step();
        Assert.False(dig.ToFigtherButton!.GameObject.ActiveSelf);
        Btn(host, "SkinClose").Click();
        host.Step();

        Btn(host, "FigtherG1").Click();
        host.Step();
        // The opening falls back to the owned default instead of the locked choice, and the saved
        // key below follows it.
        Assert.Equal(new[] { true, false, false, false }, dig.Entries.Select(e => e.state!.GameObject.ActiveSelf));
        Assert.True(dig.ToFigtherButton.GameObject.ActiveSelf);
        Assert.False(dig.AdButton!.GameObject.ActiveSelf);
        // and the fighter flies with the skin shown
        Assert.Equal("30011", Prefs.GetString(UICtrl_R.FigtherG1Key, ""));

        // a second owned skin, chosen, is what the next opening selects
        Btn(host, "SkinClose").Click();
        // The item goes straight into the bag while the dialog is closed; the next opening must
        // pick up the new ownership by itself.
        PlayerBag.instance!.AddItem(PlayerBag.instance.handbook["30014"]);
        Btn(host, "FigtherG1").Click();
        host.Step();
        dig.Entries[3].btn!.Click();
        Btn(host, "SkinClose").Click();
        Btn(host, "FigtherG1").Click();
        host.Step();
        Assert.True(dig.Entries[3].state!.GameObject.ActiveSelf);
        Assert.True(dig.ToFigtherButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_skin_dialog_shows_the_selected_skins_fighter_turning_in_its_own_colours_and_part()
    {
        using var host = Battle(out _);
        Assert.NotNull(UISkinManager.instantiate);
        var previews = UISkinManager.instantiate!.list;
        // Four skins for each of the two fighters.
        Assert.Equal(8, previews.Length);
        Assert.All(previews, p => Assert.True(p.Transform.IsChildOf(One<DigskinCtrl>(host).Transform)));
        // Returns the one visible preview and fails on none or several, so each call also checks
        // that the old preview was switched off.
        SkinInfo Shown() => Assert.Single(previews, p => p.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(previews, p => p.GameObject.ActiveInHierarchy);

        Btn(host, "FigtherG1").Click();
        host.Step();
        var shown = Shown();
        var g1 = Kestrix.Game.Defs.FighterDefs.SkinsG1;
        Assert.Equal("30011", shown.skinId);
        // Compared by identity: the same look has to give the same mesh object, which is also what
        // makes the NotSame check further down meaningful.
        Assert.Same(ShipMeshes.PilotG1(g1[0].look), shown.view!.mesh);
        // it turns on real time, though the dialog slows the battle
        var before = shown.view.rotation;
        Assert.Equal(GameCtrl.SlowScale, Time.TimeScale);
        host.StepSeconds(1f);
        // Turning starts at a heading of 210 degrees. Adding 360 before the remainder keeps the
        // result positive past the full circle: a heading of 10 gives (10 - 210 + 360) % 360 =
        // 160.
        float turned = (shown.Heading - 210f + 360f) % 360f;
        // One real second must turn it by about TurnSpeed. On the slowed battle clock it would
        // reach only a fifth of that and fall out of the range.
        Assert.InRange(turned, SkinInfo.TurnSpeed * 0.9f, SkinInfo.TurnSpeed * 1.1f);
        Assert.NotEqual(before, shown.view.rotation);

        var dig = One<DigskinCtrl>(host);
        dig.Entries[2].btn!.Click(); // the nose cannon's skin, locked: still previewed
        host.Step();
        shown = Shown();
        Assert.Equal("30013", shown.skinId);
        Assert.Same(ShipMeshes.PilotG1(g1[2].look), shown.view!.mesh);
        Assert.NotSame(ShipMeshes.PilotG1(g1[0].look), shown.view.mesh);
        // its colours are in the mesh
        Assert.Contains(g1[2].look.Wing, shown.view.mesh!.Colors);

        Btn(host, "SkinClose").Click();
        host.Step();
        Assert.DoesNotContain(previews, p => p.GameObject.ActiveInHierarchy);

        // The second fighter has its own mesh builder, so its first skin is checked as well.
        Btn(host, "FigtherG2").Click();
        host.Step();
        Assert.Same(ShipMeshes.PilotG2(Kestrix.Game.Defs.FighterDefs.SkinsG2[0].look), Shown().view!.mesh);
    }

    [Fact]
    public void A_weapon_gate_locks_without_its_item_shows_its_padlock_and_ignores_other_items()
    {
        using var host = Battle(out _);
        // The weapon's number follows the key only when its gate is open, so weaponId shows from
        // outside whether the lock holds.
        var shoter = One<Kestrix.Game.Battle.ShotER>(host);
        var gate = host.Scene.FindObjectsOfType<ItemNeedCtrl>(true).Single(g => g.itemId == "20024");
        var button = gate.GetComponent<Button>()!;
        var badge = gate.transform("AD_Btn");
        Assert.False(button.interactable);
        Assert.True(badge.ActiveSelf);
        Btn(host, "Tab2").Click();
        // The key is a second way to the weapon and has to obey the gate just as the button does.
        host.PressKey(KeyCode.Alpha4); // the nuclear bomb, not owned
        Assert.NotEqual(24, shoter.weaponId);

        PlayerBag.instance!.AddItem(PlayerBag.instance.handbook["20024"]);
        // The bag already holds 20024, but the news names 20023. The gate stays shut, so it reacts
        // to its own item's message and not to any change in the bag.
        EventBus.instance!.broadcast(new VeskMsg(Evts.MsgStr_Bag_ItemGeted) { dataObj = PlayerBag.instance.handbook["20023"] });
        host.Step();
        Assert.False(button.interactable); // another item's news
        EventBus.instance.broadcast(new VeskMsg(Evts.MsgStr_Bag_ItemGeted) { dataObj = PlayerBag.instance.handbook["20024"] });
        host.Step();
        Assert.True(button.interactable);
        Assert.False(badge.ActiveSelf);
        host.PressKey(KeyCode.Alpha4);
        Assert.Equal(24, shoter.weaponId);

        // A gate built by hand, with no item id given. Init must lock its button and show the
        // badge.
        var empty = new GameObject("Empty", host.Scene);
        empty.AddComponent<Button>();
        var none = empty.AddComponent<ItemNeedCtrl>();
        var ad = new GameObject("AD_Btn", host.Scene);
        ad.Transform.SetParent(empty.Transform, false);
        // Switched off first, so its being active afterwards can only come from Init. The gate
        // finds this child by its name.
        ad.SetActive(false);
        none.Init();
        Assert.False(empty.GetComponent<Button>()!.interactable);
        Assert.True(ad.ActiveSelf);
    }

    [Fact]
    public void The_probe_dialog_explains_without_the_probe_and_leads_to_the_unlock_unless_it_cools_down()
    {
        using var host = Battle(out var rec);
        var wp = One<DigWPCtrl>(host);
        Btn(host, "FigtherG3").Click();
        host.Step();
        Assert.True(wp.GameObject.ActiveSelf);
        // Thirty seconds left: the dialog's unlock button may now only close it and give the
        // notice.
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 30, 0, 0);
        host.Step();
        rec.Got.Clear();
        Btn(host, "ProbeUnlock").Click();
        host.Step();
        Assert.False(wp.GameObject.ActiveSelf);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Contains(Evts.MsgStr_Bingo_CDing, rec.Names);
        Assert.DoesNotContain(Evts.MsgStr_Click_Bingo, rec.Names);

        // With the cool-down over, the same button must lead on to the panel.
        EventBus.instance.Send(Evts.MsgStr_UI_AdTipes_CD, 0, 0, 0);
        host.Step();
        // The earlier click closed the dialog, so it is opened again directly.
        wp.Show();
        rec.Got.Clear();
        Btn(host, "ProbeUnlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        // The filtered list is compared whole, so each of the two messages comes once and the
        // general click comes first.
        Assert.Equal(new[] { Evts.MsgStr_Click_AnyBtn, Evts.MsgStr_Click_Bingo }, rec.Names.Where(n => n is Evts.MsgStr_Click_AnyBtn or Evts.MsgStr_Click_Bingo));
    }

    /// <summary>
    /// Each key must have the same effect as the button it stands for, including speed, messages
    /// and refusals.
    /// </summary>
    [Fact]
    public void U_opens_the_panel_and_Esc_closes_each_dialog_as_its_own_button_would()
    {
        using var host = Battle(out var rec);
        host.PressKey(KeyCode.U);
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        host.PressKey(KeyCode.Escape);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Equal(1f, Time.TimeScale);

        host.PressKey(KeyCode.U);
        Btn(host, "PanelUnlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_ItemGet, Harness.Mode);
        rec.Got.Clear();
        host.PressKey(KeyCode.Escape); // confirms: the item is announced and the cool-down starts
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Contains(Evts.MsgStr_Bag_ItemGeted, rec.Names);
        Assert.Contains(Evts.MsgStr_UI_RewardADCDReset, rec.Names);

        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, 100, 0, 0);
        host.Step();
        rec.Got.Clear();
        // The hotkey is refused in the same way as the button, with a message and no change of
        // mode.
        host.PressKey(KeyCode.U); // cooling down: only the notice
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Contains(Evts.MsgStr_Bingo_CDing, rec.Names);

        Btn(host, "FigtherG1").Click();
        host.Step();
        Assert.True(One<DigskinCtrl>(host).GameObject.ActiveSelf);
        // Were U to open the panel here, the Esc that follows would close the panel and leave the
        // skin dialog standing.
        host.PressKey(KeyCode.U); // not over an open dialog
        host.PressKey(KeyCode.Escape);
        Assert.False(One<DigskinCtrl>(host).GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        Btn(host, "FigtherG3").Click();
        host.Step();
        host.PressKey(KeyCode.Escape);
        Assert.False(One<DigWPCtrl>(host).GameObject.ActiveSelf);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode); // Esc only closes it
    }

    [Fact]
    public void The_unlock_buttons_sweep_shows_the_share_of_the_cool_down_left_and_goes_with_the_offer()
    {
        using var host = Battle(out _);
        var sweep = host.Scene.FindObjectsOfType<UnlockCoolDown>(true).Single(c => c.GameObject.Name == "Unlock");
        // The full length is taken from the timer, so the shares below hold whatever it is set to.
        // The integer division may lose a part of a second, which two decimals allow for.
        int cd = One<TimerCtrl>(host).ShowAdTipesCD;
        EventBus.instance!.Send(Evts.MsgStr_UI_AdTipes_CD, cd / 2, 0, 0);
        host.Step();
        Assert.Equal(0.5f, sweep.Left, 2);
        EventBus.instance.Send(Evts.MsgStr_UI_AdTipes_CD, cd / 4, 0, 0);
        host.Step();
        Assert.Equal(0.25f, sweep.Left, 2);
        // The last message still left a quarter of the time; the offer ends the sweep at once.
        EventBus.instance.Send(Evts.MsgStr_UI_ShowRewardAdTipes, "");
        host.Step();
        Assert.Equal(0f, sweep.Left);
    }

    /// <summary>Wins one item through the panel and confirms it: the cool-down starts.</summary>
    private static void WinOne(TestHost host)
    {
        // Uses the panel's background handler rather than the Unlock button, as that one opens the
        // panel even during a cool-down.
        One<UICtrl_R>(host).OnClick_BingGo_BG(null);
        host.Step();
        Btn(host, "PanelUnlock").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_ItemGet, Harness.Mode);
        Btn(host, "ItemGetOK").Click();
        host.Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
    }

    [Theory]
    [InlineData(false)] // the ticker's last ticks never come
    [InlineData(true)]  // the process stalls and wakes past the end: the ticker goes straight to the offer
    public void Every_unlock_screen_ends_the_cool_down_at_its_end_time_whatever_the_ticker_sends(bool stall)
    {
        using var host = Battle(out _, SystemLanguage.English);
        WinOne(host);
        var timer = One<TimerCtrl>(host);
        int cd = timer.ShowAdTipesCD;
        host.StepSeconds(2.5f);
        var hud = One<UICtrl_R>(host);
        var wp = One<DigWPCtrl>(host);
        // About 2.5 s have passed and the screens count in whole seconds, hence a range and not
        // one number.
        Assert.InRange(hud.AdCoolDown, cd - 4, cd - 1);
        // Two separate screens must agree on the time left.
        Assert.Equal(hud.AdCoolDown, wp.AdCoolDown);

        // the skin dialog open on a locked skin, its unlock cooling down
        Btn(host, "FigtherG1").Click();
        host.Step();
        var dig = One<DigskinCtrl>(host);
        // The entry is not owned, so the dialog shows its unlock button with the countdown.
        dig.Entries[3].btn!.Click();
        host.Step();
        Assert.StartsWith("Cooling Down", dig.AdText!.text);
        Assert.False(dig.AdButton!.interactable);

        // One single frame longer than the whole cool-down, so no tick falls in between.
        if (stall) host.Frame(cd + 25f);
        else
        {
            // Stops the ticker before its final messages. From here the screens can notice the end
            // only by watching the time themselves.
            timer.StopAllCoroutines();
            host.StepSeconds(cd);
        }
        host.Step(2);
        // open: its label turned without a message
        Assert.Equal(("Random Unlock", true), (dig.AdText.text, dig.AdButton.interactable));
        Btn(host, "SkinClose").Click();
        host.Step();
        // Exactly zero, even after a frame that ran 25 s past the end, so the value does not go
        // negative.
        Assert.Equal(0f, hud.AdCoolDown);
        Assert.Equal(0f, wp.AdCoolDown);
        Assert.Equal(0f, host.Scene.FindObjectsOfType<UnlockCoolDown>(true).Single(c => c.GameObject.Name == "Unlock").Left);
        // The hotkey agrees with the labels: it opens the panel again.
        host.PressKey(KeyCode.U);
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        Assert.Equal(("Random Unlock", true), (Panel(host).unlickBtnText!.text, Panel(host).unlockBtn!.interactable));
    }

    /// <summary>
    /// Between the click and the first ticker message a quick player could start another unlock, so
    /// the lock must come with the click itself.
    /// </summary>
    [Fact]
    public void The_item_dialogs_OK_locks_every_unlock_screen_in_its_own_frame()
    {
        using var host = Battle(out var rec, SystemLanguage.English);
        One<UICtrl_R>(host).OnClick_BingGo_BG(null);
        host.Step();
        Btn(host, "PanelUnlock").Click();
        host.Step();
        // Taken after the win, since the item enters the bag before its dialog opens.
        int owned = PlayerBag.instance!.bag.Count;
        rec.Got.Clear();
        Btn(host, "ItemGetOK").Click();
        // no frame, no bus delivery, no tick yet
        var hud = One<UICtrl_R>(host);
        // Read with no step since the click, so these values cannot have come from a queued
        // message.
        Assert.True(hud.AdCoolDown > 0);
        Assert.True(One<DigWPCtrl>(host).AdCoolDown > 0);
        // This handler checks the cool-down and answers with the notice; the background handler
        // used further down opens the panel all the same.
        hud.OnClick_OpenBingGo(null);
        host.Step();
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        Assert.Contains(Evts.MsgStr_Bingo_CDing, rec.Names);
        host.PressKey(KeyCode.U);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);

        // the panel's background button still opens it, with its unlock locked
        hud.OnClick_BingGo_BG(null);
        host.Step();
        Assert.StartsWith("Cooling Down", Panel(host).unlickBtnText!.text);
        Btn(host, "PanelUnlock").Click();
        // Calls the handler directly, past the disabled button, so the refusal has to sit in the
        // handler too.
        Panel(host).OnADBtn(); // as a key would, past the button
        host.Step();
        Assert.Equal(FsmEnumStatus.BingGo_Skill, Harness.Mode);
        // The panel is still open and the bag has not grown, so neither attempt granted an item.
        Assert.Equal(owned, PlayerBag.instance.bag.Count);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Every item is unlocked", "All Unlocked")]
    [InlineData(SystemLanguage.ChineseSimplified, "所有物品都已解锁", "已全部解锁")]
    public void With_every_item_owned_the_unlock_button_says_so_and_shows_it_is_done(SystemLanguage language, string toast, string label)
    {
        using var host = Battle(out var rec, language);
        var sweep = host.Scene.FindObjectsOfType<UnlockCoolDown>(true).Single(c => c.GameObject.Name == "Unlock");
        Assert.False(sweep.ShowsDone);
        var bag = PlayerBag.instance!;
        // Fills the bag with the whole handbook, which leaves nothing to draw.
        foreach (var item in bag.handbook.Values) bag.AddItem(item);
        // The ticker speaks once a second, so 1.2 s is sure to include one of its notices.
        host.StepSeconds(1.2f); // the ticker's nothing-left notice
        Assert.True(sweep.ShowsDone);
        rec.Got.Clear();
        // Key and button are both tried and must give the same answer.
        host.PressKey(KeyCode.U);
        Btn(host, "Unlock").Click();
        host.Step(2);
        Assert.Equal(FsmEnumStatus.WarStatus, Harness.Mode);
        // The message carries the source text, so it is translated before the comparison with the
        // row's language.
        var shown = rec.Got.Where(m => m.name == Evts.MsgSTr_UI_ToastShow).Select(m => LocalizationManager.Text(m.dataStr!)).ToList();
        // Assert.All passes on an empty list, so this has to come first.
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.Equal(toast, t));
        // With nothing left to win, a notice about waiting would be misleading.
        Assert.DoesNotContain(Evts.MsgStr_Bingo_CDing, rec.Names);
        // the panel, opened by its other ways, says the same and grants nothing
        One<UICtrl_R>(host).OnClick_BingGo_BG(null);
        host.Step();
        Assert.Equal((label, false), (Panel(host).unlickBtnText!.text, Panel(host).unlockBtn!.interactable));
    }

    [Fact]
    public void In_English_every_text_of_the_panel_and_the_dialogs_reads_in_English()
    {
        using var host = Battle(out _, SystemLanguage.English);
        Btn(host, "Unlock").Click();
        host.Step(2);
        // Only active texts are read, and they are copied at once because the next click changes
        // the screen.
        var texts = Panel(host).GetComponentsInChildren<Text>(false).Select(t => t.text).ToList();
        Btn(host, "PanelUnlock").Click();
        host.Step(2);
        texts.AddRange(One<DigItemGetCtrl>(host).GetComponentsInChildren<Text>(false).Select(t => t.text));
        Btn(host, "ItemGetOK").Click();
        host.Step(2);
        Btn(host, "FigtherG1").Click();
        host.Step(2);
        texts.AddRange(One<DigskinCtrl>(host).GetComponentsInChildren<Text>(false).Select(t => t.text));
        Btn(host, "SkinClose").Click();
        Btn(host, "FigtherG3").Click();
        host.Step(2);
        texts.AddRange(One<DigWPCtrl>(host).GetComponentsInChildren<Text>(false).Select(t => t.text));
        // One text from each of three screens must be present, so the last check cannot pass on an
        // empty or wrongly collected list.
        Assert.Contains("Random Unlock", texts);
        Assert.Contains("Lock-on Rockets", texts);
        Assert.Contains("Blue Fighter Skin: Dawn", texts);
        // Chinese characters lie from 0x2E80 upward, such as 解 at 0x89E3, as does full-width
        // punctuation like the comma at 0xFF0C. Latin letters and common Western punctuation are
        // below it.
        Assert.All(texts, t => Assert.False(t.Any(c => c >= 0x2E80), "Chinese text in English: " + t));
    }
}

/// <summary>
/// Lets the tests reach a child of any component by its name. The null-forgiving mark checks
/// nothing at run time, so a wrong name ends in an exception at the call and not in a null passed
/// on.
/// </summary>
internal static class Find
{
    public static GameObject transform(this Component c, string child) => c.Transform.Find(child)!.GameObject;
}
