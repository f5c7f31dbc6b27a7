/*
 * Creates the battle HUD and the lab dialog in code and connects each button to a handler on
 * UICtrl_R or DigLabCtrl. BuildLab runs first, because Build stores the lab controller for the
 * keyboard handling. Build lays out the button groups from the screen's corners and right edge,
 * gathers hover names on the way, and then makes passes over the finished buttons and canvases.
 * Wire runs once the battle objects exist and fills the references that Build had to leave open.
 * The small helpers at the end add a button's ring, key digit and cooldown sweep.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Data;
using Kestrix.Game.Battle;
using Kestrix.Game.Camera;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.States;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// Builds the battle HUD and the lab dialog from the style table: the four skill tabs and their
/// rows bottom left, the camera tools down the right edge, lab, reset and unlock top right, the
/// fighters bottom right. Nothing covers the middle of the screen, where ships are tapped.
/// </summary>
public static class HudContent
{
    /// <summary>The four skill rows' tab handlers, in row order; the rows' skills come from the skill table.</summary>
    private static readonly Action<UICtrl_R, Button>[] TabOpen =
    [
        (h, b) => h.OnClick_Menu_S(b),
        (h, b) => h.OnClick_Menu_FS(b),
        (h, b) => h.OnClick_Menu_Other(b),
        (h, b) => h.OnClick_Menu_Add(b),
    ];

    public const float TabWidth = 96f;

    /// <summary>
    /// The passes at the end work on the children present at that moment, so a new button belongs
    /// above them.
    /// </summary>
    public static UICtrl_R Build(GameObject hudRoot, DigLabCtrl lab)
    {
        var hud = hudRoot.AddComponent<UICtrl_R>();
        // Handed to each IconButton call and then to HoverNames, which therefore has to come after
        // the last of those calls.
        var names = new List<HoverName>();
        var t = hudRoot.Transform;

        // ---- bottom left: tabs and sub-menus ----
        var tabs = new Button?[TabOpen.Length];
        // Indexed by row, then by place in the row; HudKeys receives this same table.
        var skillButtons = new Button?[TabOpen.Length][];
        for (int i = 0; i < TabOpen.Length; i++)
        {
            // RowTabs, TabOpen and InRow are read with the same index, so a new row needs an entry
            // in each of them, in the same position.
            var (tabKey, open, skills) = (SkillDefs.RowTabs[i], TabOpen[i], SkillDefs.InRow(i));
            var tab = TextButton(t, "Tab" + (i + 1), tabKey, new Vector2(0, 0), new Vector2(0, 0),
                new Vector2(Style.Margin + i * (TabWidth + Style.Gap), Style.Margin), new Vector2(TabWidth, Style.TextButtonHeight));
            // The handlers capture open and tab, which are new in each pass. Capturing i would not
            // work, as the loop shares one i and a click would see its final value.
            tab.onClick.AddListener(() => open(hud, tab));
            tabs[i] = tab;

            // For three skills this is three buttons, the two gaps between them and a grid unit of
            // border at both ends.
            float rowWidth = skills.Length * Style.Button + (skills.Length - 1) * Style.Gap + 2 * Style.Grid;
            // The menus of the different rows share one position just above the tabs, so only one
            // should be visible at a time.
            var menu = Box(t, "SubMenu" + (i + 1), new Vector2(0, 0), new Vector2(0, 0),
                new Vector2(Style.Margin, Style.Margin + Style.TextButtonHeight + Style.Gap), new Vector2(rowWidth, Style.Button + 2 * Style.Grid), Style.PanelFill);
            hud.subMenu[i] = menu.GameObject;
            skillButtons[i] = new Button?[skills.Length];
            for (int j = 0; j < skills.Length; j++)
            {
                var s = skills[j];
                var b = IconButton(menu.Transform, "Skill" + s.Id, s.Icon, s.NameKey, new Vector2(0, 0), new Vector2(0, 0),
                    new Vector2(Style.Grid + j * (Style.Button + Style.Gap), Style.Grid), names);
                // Marks the button as selectable; the ring added next is the part shown or hidden
                // with the selection.
                b.GameObject.AddComponent<Selector>();
                MarkRing(b.Transform).SetActive(s.Id == UICtrl_R.DefaultWeapon); // the start's weapon is marked
                // Digits count from 1 and array places from 0: digit 1 stands on
                // skillButtons[i][0]. The invariant culture keeps the digit independent of the
                // system's language.
                KeyDigit(b.Transform, (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                CoolDown(b.Transform, s.Id);
                // A skill with a click action of its own runs that; the others go through
                // SelectSkill with their id.
                if (s.Click is { } click) b.onClick.AddListener(() => click(hud, b));
                else b.onClick.AddListener(() => hud.SelectSkill(b, s.Id));
                skillButtons[i][j] = b;
            }
        }
        // Assigned after the loop, when each place holds its button; the null-forgiving marks
        // below rely on that.
        hud.subMenuButton = tabs;
        var marks = hudRoot.AddComponent<TabMarks>();
        marks.hud = hud;
        marks.tabs = tabs.Select(b => b!.GetComponent<Panel>()!).ToArray();

        // ---- top right: unlock, lab, reset ----
        var right = new Vector2(1, 1);
        // This group grows leftward from the corner: reset at the margin, lab one step in, unlock
        // two steps in.
        var reset = IconButton(t, "Reset", HudIcons.Reset, "重置", right, right, new Vector2(-Style.Margin, -Style.Margin), names, left: true);
        reset.onClick.AddListener(() => hud.OnClickReset(reset));
        var labBtn = IconButton(t, "Lab", HudIcons.Lab, "实验室", right, right, new Vector2(-Style.Margin - Step, -Style.Margin), names, left: true);
        labBtn.onClick.AddListener(() => hud.OnClickLabSettings(labBtn));
        var unlock = IconButton(t, "Unlock", HudIcons.Unlock, "随机解锁", right, right, new Vector2(-Style.Margin - 2 * Step, -Style.Margin), names, left: true);
        unlock.onClick.AddListener(() => hud.OnClick_OpenBingGo(unlock));

        // ---- right edge: the camera column, slow motion and screenshot ----
        var mid = new Vector2(1, 0.5f);
        // Seven rows, 0 to 6, take seven steps, so starting 3.5 steps above the middle centres the
        // column, apart from the gap after the last row.
        float top = 3.5f * Step;
        // The pivot is the upper right corner, so each row number moves a button down one step. A
        // negative x moves it left, as in the pairs of turn buttons.
        Button Column(string name, IconStroke[] icon, string key, int row, float x = 0f)
            => IconButton(t, name, icon, key, mid, new Vector2(1, 1), new Vector2(-Style.Margin + x, top - row * Step), names, left: true);
        var camTool = Column("CameraTool", HudIcons.CameraTool, "镜头", 0);
        // With a Selector, the camera tool takes part in the same selection as the skills.
        camTool.GameObject.AddComponent<Selector>();
        MarkRing(camTool.Transform);
        camTool.onClick.AddListener(() => hud.OnClick_Menu_Camera(camTool));
        var preset = Column("Preset", HudIcons.Preset, "视角", 1);
        preset.onClick.AddListener(() => hud.OnClick_L_1(preset));
        var speed = Column("OrbitSpeed", HudIcons.OrbitSpeed, "环绕速度", 2);
        speed.onClick.AddListener(() => hud.OnClick_L_2(speed));
        // the orbit's direction and rate, in the free cell left of its button
        var orbitText = Label(t, "OrbitRate", "", Style.FontLabel, Style.TextSecondary, TextAnchor.MiddleRight);
        // Row 2 has no left-hand button, unlike rows 3 and 4, so the label can use that cell.
        Place(orbitText.rectTransform, mid, new Vector2(1, 1), new Vector2(-Style.Margin - Step, top - 2 * Step), Style.ButtonSize);
        // Plain text must not take taps meant for the battle behind it.
        orbitText.raycastTarget = false;
        var orbitLabel = orbitText.GameObject.AddComponent<OrbitSpeedLabel>();
        orbitLabel.label = orbitText;
        // Left and right turn share a row, with the left one shifted a full step.
        var cl = Column("OrbitLeft", HudIcons.OrbitLeft, "左转", 3, -Step);
        cl.onClick.AddListener(() => hud.OnClick_C_L(cl));
        var cr = Column("OrbitRight", HudIcons.OrbitRight, "右转", 3);
        cr.onClick.AddListener(() => hud.OnClick_C_R(cr));
        var lcl = Column("OrbitLeftFast", HudIcons.OrbitLeftFast, "快速左转", 4, -Step);
        lcl.onClick.AddListener(() => hud.OnClick_LC_L(lcl));
        var lcr = Column("OrbitRightFast", HudIcons.OrbitRightFast, "快速右转", 4);
        lcr.onClick.AddListener(() => hud.OnClick_LC_R(lcr));
        // PauseContent looks this button up by the name SlowMotion and reads its ring and
        // position; after a rename the speed label would no longer be made.
        var slow = Column("SlowMotion", HudIcons.SlowMotion, "慢动作", 5);
        MarkRing(slow.Transform); // its ring shows while time runs slow; no selector, so skills leave it alone
        slow.onClick.AddListener(() => hud.OnClick_L_3(slow));
        var shot = Column("Screenshot", HudIcons.Screenshot, "截图", 6);
        shot.onClick.AddListener(() => hud.OnClick_L_4(shot));

        // ---- bottom right: the three fighters ----
        var corner = new Vector2(1, 0);
        // Placed from the corner inward, so on screen the order from left to right is G1, G2, G3.
        var g3 = IconButton(t, "FigtherG3", HudIcons.ProbeFigther, "水滴战机", corner, corner, new Vector2(-Style.Margin, Style.Margin), names);
        g3.onClick.AddListener(() => hud.OnClickFigtherG3(g3));
        var g2 = IconButton(t, "FigtherG2", HudIcons.Figther, "红方战机", corner, corner, new Vector2(-Style.Margin - Step, Style.Margin), names, tint: Style.Force2);
        g2.onClick.AddListener(() => hud.OnClickFigtherG2(g2));
        var g1 = IconButton(t, "FigtherG1", HudIcons.Figther, "蓝方战机", corner, corner, new Vector2(-Style.Margin - 2 * Step, Style.Margin), names, tint: Style.Force1);
        g1.onClick.AddListener(() => hud.OnClickFigtherG1(g1));

        // ---- the hover name, drawn over everything else of the HUD ----
        HoverNames(hudRoot, names);

        // Only the icon is handed over, not the button; the search includes inactive children.
        hud.resetImg = reset.GetComponentInChildren<VectorIcon>(true);

        // every button of the HUD ticks when pressed
        var ui = hudRoot.AddComponent<AudioSource>();
        // The source exists for clicks only, so it must not play on start.
        ui.playOnAwake = false;
        ui.volume = ClickVolume;
        hud.audioSourceUI = ui;
        var tick = SoundBank.Clip(SoundBank.UiClick);
        // Includes inactive buttons, because rows that are hidden now need the sound too. The clip
        // is fetched once and shared by the handlers.
        foreach (var b in hudRoot.GetComponentsInChildren<Button>(true)) b.onClick.AddListener(() => hud.PlayUISound(tick));
        // A snapshot: a canvas added under the HUD later is not in this list.
        hud.canvasNeedHide = hudRoot.GetComponentsInChildren<Canvas>(true);

        hudRoot.AddComponent<HudStateLog>().hud = hud;
        var keys = hudRoot.AddComponent<HudKeys>();
        keys.hud = hud;
        // These are the very buttons drawn on screen, so a key and a click can lead to the same
        // handlers.
        keys.tabs = tabs;
        keys.skills = skillButtons;
        keys.cameraTool = camTool;
        keys.slowMotion = slow;
        keys.screenshot = shot;
        keys.lab = labBtn;
        keys.labDialog = lab;
        keys.hudCanvas = hudRoot.GetComponent<Canvas>();
        return hud;
    }

    /// <summary>Points the HUD at the battle's fire controller, automatic fire, camera and music, once they are built.</summary>
    public static void Wire(Kestrix.Engine.Scene scene)
    {
        var hud = scene.FindObjectOfType<UICtrl_R>(true);
        // A scene without a HUD has nothing to connect, so this is a quiet no-op.
        if (hud is null) return;
        // The searches include inactive objects. One that finds nothing leaves its reference null
        // rather than stopping the build.
        hud.shoter = scene.FindObjectOfType<ShotER>(true);
        hud.autoFireCtrl = scene.FindObjectOfType<AutoFire>(true);
        hud.cameraCtrl = scene.FindObjectOfType<MainCameraCtrl>(true);
        if (scene.FindObjectOfType<DigResultCtrl>(true) is { } result) result.hud = hud;
        // Reads the camera reference set two lines up, so it has to stay below that assignment.
        if (scene.FindObjectOfType<OrbitSpeedLabel>(true) is { } orbit) orbit.cameraCtrl = hud.cameraCtrl;
        // The music source belongs to InitCtrl; without one, bgAs is null.
        hud.bgAs = scene.FindObjectOfType<InitCtrl>(true)?.audioSource;
    }

    /// <summary>The buttons' tick sits under the battle's sounds.</summary>
    public const float ClickVolume = 0.5f;

    /// <summary>One button and the gap to the next.</summary>
    internal const float Step = Style.Button + Style.Gap;

    // ---- the lab dialog ----

    public const float LabWidth = 520f, LabHeight = 368f;

    /// <summary>
    /// Rows start 64 apart: fleet at -72, the editor's row at -136, automatic fire at -200 and the
    /// note at -264. The note ends at -300, which leaves 68 of the 368 for the buttons.
    /// </summary>
    public static DigLabCtrl BuildLab(GameObject labRoot)
    {
        var lab = labRoot.AddComponent<DigLabCtrl>();
        var t = labRoot.Transform;
        // Comes before the dialog so that it lies under it.
        Sheet(t, "Dim", Style.Dim);
        var dialog = Dialog(t, LabWidth, LabHeight);

        var d = dialog.Transform;
        float inner = LabWidth - 2 * Style.Padding * 2;
        Title(d, "实验室", inner);

        lab.sliderVs = SliderRow(d, "Fleet", "舰队规模", -72f, FleetLimits.MainMin, FleetLimits.MainMax, out lab.textVs);
        // Attached after SliderRow has set range and whole-number mode, so a change raised by that
        // setup does not reach the lab.
        lab.sliderVs.onValueChanged.AddListener(_ => lab.OnSliderVsChange());
        // Whole steps from 0 to 4 give five settings.
        lab.sliderAF = SliderRow(d, "AutoFire", "自动开火", -200f, 0, 4, out lab.textAF);
        lab.sliderAF.onValueChanged.AddListener(_ => lab.OnSliderAFChange());

        // whether these values hold for the next battle only, and what the running one has
        lab.textNote = Label(d, "Note", "", Style.FontLabel, Style.TextSecondary, TextAnchor.MiddleCenter);
        // One padding wider on each side than the rows above, to give the sentence more room.
        Place(lab.textNote.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -264f), new Vector2(inner + 2 * Style.Padding, 36));

        // Cancel ends one gap left of the middle and OK starts one gap right of it.
        var cancel = TextButton(d, "Cancel", "取消", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, Style.Padding * 1.5f), new Vector2(140, Style.TextButtonHeight));
        cancel.onClick.AddListener(lab.OnCloseClick);
        var ok = TextButton(d, "OK", "确定", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, Style.Padding * 1.5f), new Vector2(140, Style.TextButtonHeight));
        Accent(ok);
        ok.onClick.AddListener(lab.OnOkClick);
        // Fills the slot left free between the two slider rows and receives the OK button, so it
        // runs after OK is made.
        EditorContent.LabRow(d, ok, -136f, inner);
        return lab;
    }

    /// <summary>
    /// Returns the slider and passes the value label out, so the caller can store both on the
    /// controller.
    /// </summary>
    private static Slider SliderRow(Transform d, string name, string key, float y, float min, float max, out Text value)
    {
        float inner = LabWidth - 4 * Style.Padding;
        var caption = Label(d, name + "Caption", key, Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(inner, 24));
        Localized(caption.GameObject, key);
        value = Label(d, name + "Value", "", Style.FontBody, Style.Text, TextAnchor.MiddleRight);
        // Caption and value share one rectangle; their left and right alignment keeps them apart.
        Place(value.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(inner, 24));

        // The bar starts 30 below the caption's top, which clears the 24-high caption by 6.
        var slider = SliderBar(d, name + "Slider", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y - 30), inner, min, max);
        slider.wholeNumbers = true;
        return slider;
    }

    // ---- the skill buttons' marks ----

    /// <summary>The selection ring of a HUD button, which its <see cref="Selector"/> shows and hides.</summary>
    private static GameObject MarkRing(Transform button)
    {
        var ring = Ring(button, Style.ButtonSize);
        // SelectorBlock also serves as the tag by which PauseContent finds the slow-motion ring.
        ring.AddComponent<SelectorBlock>();
        return ring;
    }

    /// <summary>
    /// Only draws the number; the key itself is handled through HudKeys.
    /// </summary>
    private static void KeyDigit(Transform button, string digit)
    {
        var d = Label(button, "Key", digit, Style.FontKey, Style.TextSecondary, TextAnchor.UpperLeft);
        // Four units in from the left edge and two down from the top, since y points up.
        Place(d.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(4, -2), new Vector2(16, 14));
    }

    private static void CoolDown(Transform button, int weaponId)
    {
        // Eight units smaller than the button, which leaves a rim of 4 on each side when centred.
        var img = Sweep(button, new Vector2(Style.Button - 8, Style.Button - 8), Style.CoolDown);
        var cd = button.GameObject.AddComponent<SkillCDCtrl>();
        // Ties the sweep to one weapon, so each button shows its own skill's cooldown.
        cd.skillId = weaponId;
        cd.CD_img = img;
    }
}
