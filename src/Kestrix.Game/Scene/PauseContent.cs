/*
 * Builds the pause menu, its quit question, the settings screen and the key help, and connects
 * them to PauseMenu, SettingsPanel and KeyHelp. Build runs after the HUD, the lab and the door
 * exist, since it finds them by searching the scene. It then adds the time keys to the HUD and a
 * SettingsApply to the UI root, which needs the panels and time keys made just before. WireDialogs
 * is a separate last step, because it lists canvases that other builders create.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.States;
using Kestrix.Game.UI;
using H = Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// Builds the pause menu with its question and the settings screen, the key help, the battle's
/// time control (its keys and the HUD's speed label) and what puts the settings in force.
/// </summary>
public static class PauseContent
{
    public const float MenuWidth = 360f, MenuButtonWidth = 280f;
    /// <summary>
    /// Rows 0 to 7 of 44 each below the 72-high title area reach 424, so 76 of the 500 remain for
    /// the Back button.
    /// </summary>
    public const float SettingsWidth = 1080f, SettingsHeight = 500f;
    /// <summary>
    /// Caption, value and two step buttons take 210 + 200 + 64 = 474 of the 518. The other 44 hold
    /// the three gaps inside a column and the space before the next.
    /// </summary>
    public const float RowHeight = 44f, ColumnWidth = 518f, CaptionWidth = 210f, ValueWidth = 200f, StepButton = 32f;
    public const float HelpWidth = 820f, HelpRowHeight = 22f, HelpKeysWidth = 230f;
    /// <summary>
    /// Fixes the number of label pairs made in advance and the height of the help box; twenty rows
    /// of 22 take 440.
    /// </summary>
    public const int HelpRows = 20;

    /// <summary>The menu's buttons in order: text key and what they do.</summary>
    private static readonly (string key, Action<PauseMenu> click)[] MenuButtons =
    [
        ("继续", m => m.Resume()),
        ("设置", m => m.OpenSettings()),
        ("按键", m => m.OpenHelp(fromMenu: true)),
        ("重新开始战斗", m => m.Restart()),
        ("退出游戏", m => m.Quit()),
    ];

    /// <summary>Where each setting sits on the settings screen: its column (0, 1; 2 is the full width below) and row.</summary>
    public static readonly (SettingDef setting, int column, int row)[] Layout =
    [
        (PlayerSettings.Fullscreen, 0, 0), (PlayerSettings.WindowSize, 0, 1), (PlayerSettings.UiScale, 0, 2),
        (PlayerSettings.FrameCap, 0, 3), (PlayerSettings.VSync, 0, 4), (PlayerSettings.Language, 0, 5),
        (PlayerSettings.MasterVolume, 1, 0), (PlayerSettings.MusicVolume, 1, 1), (PlayerSettings.EffectsVolume, 1, 2),
        (PlayerSettings.OrbitSensitivity, 1, 3), (PlayerSettings.ZoomSensitivity, 1, 4), (PlayerSettings.InvertY, 1, 5),
        (PlayerSettings.KeepLab, 2, 6), (PlayerSettings.Sandbox, 2, 7),
    ];

    /// <summary>
    /// Returns the menu with its panels attached, all of them still hidden.
    /// </summary>
    public static PauseMenu Build(GameObject ui)
    {
        // a new scene starts unpaused, whatever the last one was left in
        GamePause.Clear();
        var scene = ui.Scene;
        // the menu's keys are read while its canvas is hidden: they live on an object of their own
        var keys = new GameObject("PauseKeys", scene);
        // Placed beside the menu's canvas rather than under it, so deactivating the canvas does
        // not stop the keys.
        keys.Transform.SetParent(ui.Transform, false);
        var menu = keys.AddComponent<PauseMenu>();
        var root = H.Overlay(ui, "PauseMenu", Style.OrderMenu);
        menu.root = root;
        var t = root.Transform;

        // ---- the menu ----
        float menuHeight = 72f + MenuButtons.Length * (Style.TextButtonHeight + Style.Gap) + Style.Padding;
        var panel = H.Dialog(t, MenuWidth, menuHeight, "Menu");
        H.Title(panel.Transform, "暂停", MenuWidth - 2 * Style.Padding);
        for (int i = 0; i < MenuButtons.Length; i++)
        {
            // Both locals are new in each pass, so each handler keeps its own action.
            var (key, click) = MenuButtons[i];
            // Follows the same spacing as menuHeight, so adding an entry to MenuButtons lengthens
            // the panel to match.
            var b = H.TextButton(panel.Transform, "Menu" + i, key, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(0, -72f - i * (Style.TextButtonHeight + Style.Gap)), new Vector2(MenuButtonWidth, Style.TextButtonHeight));
            // The first entry, which resumes the game, is the highlighted one.
            if (i == 0) H.Accent(b);
            b.onClick.AddListener(() => click(menu));
        }
        menu.menuPanel = panel.GameObject;

        // ---- the question before quitting ----
        var ask = H.Dialog(t, 440, 200, "Confirm");
        // Starts empty; PauseMenu holds the label and can set the wording when it asks.
        var q = H.Label(ask.Transform, "Question", "", Style.FontBody, Style.Text, TextAnchor.MiddleCenter);
        H.Place(q.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Padding), new Vector2(440 - 2 * Style.Padding, 96));
        menu.confirmText = q;
        var quit = H.TextButton(ask.Transform, "QuitYes", "确定退出", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, Style.Padding * 1.5f), new Vector2(140, Style.TextButtonHeight));
        quit.onClick.AddListener(menu.ConfirmQuit);
        var stay = H.TextButton(ask.Transform, "QuitNo", "取消", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, Style.Padding * 1.5f), new Vector2(140, Style.TextButtonHeight));
        // The accent is on staying, so the highlighted choice is the one that loses nothing.
        H.Accent(stay);
        stay.onClick.AddListener(menu.CancelQuit);
        menu.confirmPanel = ask.GameObject;
        // The question shares the canvas with the menu and starts hidden, so that opening the
        // canvas shows only the menu.
        ask.GameObject.SetActive(false);

        // A child of the menu's canvas, so it is visible only while that canvas is.
        menu.settings = BuildSettings(t);
        menu.settings.GameObject.SetActive(false);
        // Given the UI root instead of the menu's canvas, so the help can be open while the menu
        // is not.
        menu.help = BuildHelp(ui);
        // Finds the lab and the door even when inactive, but only if they were built earlier;
        // otherwise these stay null.
        menu.lab = scene.FindObjectOfType<DigLabCtrl>(true);
        menu.door = scene.FindObjectOfType<SceneDoor>(true);
        root.SetActive(false);

        // Has to run before the search for TimeKeys below, which would otherwise find none.
        BuildTimeKeys(scene);
        // Goes on the parent of the menu's canvas, so it stays active when the menu's root is
        // deactivated.
        var apply = root.Transform.Parent!.GameObject.AddComponent<SettingsApply>();
        apply.panel = menu.settings;
        apply.help = menu.help;
        apply.timeKeys = scene.FindObjectOfType<TimeKeys>(true);
        apply.lab = menu.lab;
        return menu;
    }

    /// <summary>After every dialog is built: the canvases whose Esc is their own.</summary>
    public static void WireDialogs(Kestrix.Engine.Scene scene)
    {
        var menu = scene.FindObjectOfType<PauseMenu>(true);
        // Without a pause menu there is nobody to hand the list to.
        if (menu is null) return;
        // The range includes OrderDialog and excludes OrderMenu, so the lab and the result canvas
        // are in it and the pause menu itself is not.
        var list = new List<Canvas>();
        foreach (var c in scene.FindObjectsOfType<Canvas>(true))
            if (c.sortingOrder >= Style.OrderDialog && c.sortingOrder < Style.OrderMenu) list.Add(c);
        // A fixed array, so canvases created later are not added to it.
        menu.dialogs = list.ToArray();
        menu.cameraFocus = scene.FindObjectOfType<Kestrix.Game.Camera.CameraFocus>(true);
    }

    /// <summary>
    /// Draws one row per Layout entry: caption, step down, value, step up. The values start empty
    /// and are reached through the panel.
    /// </summary>
    private static SettingsPanel BuildSettings(Transform parent)
    {
        var box = H.Dialog(parent, SettingsWidth, SettingsHeight, "Settings");
        var panel = box.GameObject.AddComponent<SettingsPanel>();
        var d = box.Transform;
        H.Title(d, "设置", SettingsWidth - 2 * Style.Padding);
        // Sized by the settings table, not by Layout; a setting without a Layout entry keeps a
        // null label.
        panel.values = new Text?[PlayerSettings.All.Length];
        foreach (var (s, column, row) in Layout)
        {
            // Ties the row to the settings table, whatever its place on screen. A Layout setting
            // missing from that table would give -1, and storing its label below would throw.
            int index = Array.IndexOf(PlayerSettings.All, s);
            // Columns 0 and 2 start at the left edge; only column 1 is moved right.
            float x = column == 1 ? Style.Padding * 2 + ColumnWidth : Style.Padding * 2;
            // Row 0 starts at -72 and row 7 at -72 - 308 = -380.
            float y = -72f - row * RowHeight;
            // the full-width rows put their value under the right column's values
            float captionWidth = column == 2 ? ColumnWidth + CaptionWidth : CaptionWidth;
            var caption = H.Label(d, "Caption" + index, s.Caption, Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
            H.Place(caption.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, y), new Vector2(captionWidth, StepButton));
            H.Localized(caption.GameObject, s.Caption);
            float vx = x + captionWidth + Style.Gap;
            var down = Arrow(d, "Down" + index, "<", new Vector2(vx, y));
            // The index is declared inside the loop, so each arrow steps its own setting.
            down.onClick.AddListener(() => panel.Step(index, -1));
            var value = H.Label(d, "Value" + index, "", Style.FontBody, Style.Text, TextAnchor.MiddleCenter);
            H.Place(value.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(vx + StepButton + Style.Gap, y), new Vector2(ValueWidth, StepButton));
            panel.values[index] = value;
            // Starts past the value: one button, the value's width and two gaps to the right of
            // the down arrow.
            var up = Arrow(d, "Up" + index, ">", new Vector2(vx + StepButton + ValueWidth + 2 * Style.Gap, y));
            up.onClick.AddListener(() => panel.Step(index, 1));
        }
        var back = H.TextButton(d, "Back", "返回", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Padding * 1.5f), new Vector2(160, Style.TextButtonHeight));
        H.Accent(back);
        // Leaving is decided by the panel, as the builder does not know what to show next.
        back.onClick.AddListener(panel.Back);
        return panel;
    }

    /// <summary>
    /// Creates empty label pairs once; KeyHelp holds them and can fill them without building new
    /// ones.
    /// </summary>
    private static KeyHelp BuildHelp(GameObject ui)
    {
        // Has its own canvas and sorting order, apart from the menu's.
        var root = H.CanvasRoot(ui, "KeyHelp", Style.OrderKeyHelp);
        var help = root.AddComponent<KeyHelp>();
        // The last row ends at 64 + 440 = 504 below the top, which leaves one padding and 8 units
        // above the Close button.
        float height = 72f + HelpRows * HelpRowHeight + Style.TextButtonHeight + 2 * Style.Padding;
        var box = H.Dialog(root.Transform, HelpWidth, height, "Help");
        var d = box.Transform;
        var title = H.Label(d, "Title", "", Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        H.Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Padding), new Vector2(HelpWidth - 2 * Style.Padding, 32));
        help.title = title;
        // The two arrays run in parallel: the same index gives a key and its meaning on one line.
        help.keyTexts = new Text?[HelpRows];
        help.whatTexts = new Text?[HelpRows];
        for (int i = 0; i < HelpRows; i++)
        {
            float y = -64f - i * HelpRowHeight;
            var k = H.Label(d, "Keys" + i, "", Style.FontBody, Style.Accent, TextAnchor.MiddleRight);
            H.Place(k.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Style.Padding * 2, y), new Vector2(HelpKeysWidth, HelpRowHeight));
            var w = H.Label(d, "What" + i, "", Style.FontBody, Style.Text, TextAnchor.MiddleLeft);
            // The width is what remains after the key column and its gaps, so the text ends two
            // paddings before the right edge, matching the left margin.
            H.Place(w.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Style.Padding * 2 + HelpKeysWidth + 3 * Style.Gap, y), new Vector2(HelpWidth - HelpKeysWidth - 4 * Style.Padding - 3 * Style.Gap, HelpRowHeight));
            help.keyTexts[i] = k;
            help.whatTexts[i] = w;
        }
        var close = H.TextButton(d, "Close", "关闭", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Padding), new Vector2(160, Style.TextButtonHeight));
        H.Accent(close);
        close.onClick.AddListener(help.Close);
        root.SetActive(false);
        return help;
    }

    /// <summary>The time control on the HUD: its keys, and the speed label left of the slow-motion button.</summary>
    private static void BuildTimeKeys(Kestrix.Engine.Scene scene)
    {
        var hud = scene.FindObjectOfType<UICtrl_R>(true);
        // Without a HUD no TimeKeys is made, and the later search in Build yields null.
        if (hud is null) return;
        var keys = hud.GameObject.AddComponent<TimeKeys>();
        // Lets the keys check whether the HUD is showing.
        keys.hudCanvas = hud.GetComponent<Canvas>();
        Button? slow = null;
        // Matches the object name given in HudContent and looks at hidden buttons as well.
        foreach (var b in hud.GetComponentsInChildren<Button>(true))
            if (b.GameObject.Name == "SlowMotion") slow = b;
        // TimeKeys is already in place here and simply goes without its ring and speed label.
        if (slow is null) return;
        // The ring is told apart from the button's other children by its SelectorBlock.
        keys.slowRing = slow.GetComponentInChildren<SelectorBlock>(true)?.GameObject;
        var rt = slow.GetComponent<RectTransform>()!;
        var label = H.Label(hud.Transform, "Speed", "", Style.FontBody, Style.Warning, TextAnchor.MiddleRight);
        // Uses the button's own anchor and moves one step left, so the label's right edge lies one
        // gap from the button and its text grows leftward. If the button moves in the HUD layout,
        // the label follows.
        H.Place(label.rectTransform, rt.anchorMin, new Vector2(1, 1), rt.anchoredPosition - new Vector2(HudContent.Step, 0), new Vector2(120, Style.Button));
        // The label lies over the battle and must let taps through.
        label.raycastTarget = false;
        keys.speedLabel = label;
    }

    /// <summary>A small step button; its glyph is the same in every language.</summary>
    private static Button Arrow(Transform parent, string name, string glyph, Vector2 pos)
    {
        // Built by hand as a square box, without Localized, since the glyph needs no translation.
        var panel = H.Box(parent, name, new Vector2(0, 1), new Vector2(0, 1), pos, new Vector2(StepButton, StepButton), Style.PanelFill);
        var b = panel.GameObject.AddComponent<Button>();
        // The tints act on the box, not on the glyph.
        b.targetGraphic = panel;
        b.colors = Style.ButtonTints;
        var label = H.Label(panel.Transform, "Text", glyph, Style.FontBody, Style.Text, TextAnchor.MiddleCenter);
        H.Fill(label.rectTransform);
        return b;
    }
}
