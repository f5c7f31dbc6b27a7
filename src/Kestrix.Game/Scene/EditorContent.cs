/*
 * Sets up an inactive editing rig for each of the two forces and one on-screen panel that serves
 * them both. Build looks for BattleRefs and, if it is there, has Editor make a rig from that
 * fleet's ships: hidden templates, camera, touch wall, grid and hit mark. The panel and the
 * FleetLoader are made in either case. Panel lays out the controls and wires them to
 * ShipEditorUICtrl, then has SavedFleetRow add the row for saved fleets. LabRow is a separate
 * entry point that puts a similar row into a dialog, sharing Stepper with the panel.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Defs;
using Kestrix.Game.Editor;
using Kestrix.Game.UI;
using D = Kestrix.Game.Defs.EditorDefs;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;
using EngineCamera = Kestrix.Engine.Camera;

/// <summary>
/// Builds the ship editor on top of the battle: for each fleet an editor at the fleet's pose, with
/// its camera, its placement plane and the templates it copies, and the editor panel. Built after
/// the fire content, so that the flagship and battleship templates carry their swarms and return fire.
/// </summary>
public static class EditorContent
{
    public const string PanelName = "ShipEditorPanel";

    /// <summary>
    /// The order matters twice in Panel: it sets the buttons from left to right and the index of
    /// each ring in selectIcon. The last entry has to stay the start type, because Panel lights the
    /// last ring. Editor fills srcObj in the same order: flagship, battleship, main ship, escort.
    /// </summary>
    private static readonly (ShipType type, string key)[] Types =
    [
        (ShipType.FS, "旗舰"), (ShipType.B, "战列舰"), (ShipType.M, "主力舰"), (ShipType.S, "护卫舰"),
    ];

    public static void Build(Kestrix.Engine.Scene scene)
    {
        var refs = scene.FindObjectOfType<BattleRefs>(true);
        if (refs is not null)
        {
            Editor<ShipEditorG1>(scene, refs, GunShipCtrl.Force1);
            Editor<ShipEditorG2>(scene, refs, GunShipCtrl.Force2);
        }
        // The root is shared with the fighter HUD, which looks it up the same way, so whichever is
        // built first creates it and the other reuses it.
        var ui = scene.Find("UI") ?? new GameObject("UI", scene);
        Panel(ui);
        new GameObject("FleetLoader", scene).AddComponent<FleetLoader>();
    }

    /// <summary>
    /// Makes the rig of one force and leaves it inactive. Returns null, with nothing created, when
    /// the fleet or its flagship is missing; a fleet without battleships still gets its editor.
    /// </summary>
    private static T? Editor<T>(Kestrix.Engine.Scene scene, BattleRefs refs, int force) where T : ShipEditor, new()
    {
        var fleet = refs.Fleet(force);
        var flagship = refs.Flagship(force);
        var battleships = refs.Battleships(force);
        if (fleet is null || flagship is null) return null;
        // The flagship must have a parent, as the operator here only silences the compiler. That
        // parent becomes the container for the four ship types below.
        var ships = flagship.Transform.Parent!;

        var go = new GameObject("ShipEditor_G" + force, scene);
        var (pos, rot) = BattleDefs.FleetPose(force);
        // The pose is set before anything is hung below, so the camera, wall and mark offsets are
        // read in the fleet's own frame and the same constants serve both forces.
        go.Transform.SetLocalPositionAndRotation(pos, rot);
        go.Layer = GunShipCtrl.getLayerIdByForce(force);
        var editor = go.AddComponent<T>();
        editor.buildingKill = refs.buildingKill;
        // Flagship and battleship are cloned from live ships, while the two small types use the
        // source objects the fleet already holds. A missing battleship leaves null in slot 1
        // rather than shortening the array, so the small types stay at 2 and 3.
        editor.srcObj = [Template(flagship, "srcFS_" + force), battleships.Length > 0 ? Template(battleships[0], "srcB_" + force) : null, fleet.srcM, fleet.srcS];
        editor.shipContainer = [ships, ships, ships, ships];

        var camObj = Child(go, "EditorCamera");
        camObj.Transform.LocalPosition = D.CameraPosition;
        var cam = camObj.AddComponent<EngineCamera>();
        cam.fieldOfView = D.CameraFieldOfView;
        cam.nearClipPlane = D.CameraNear;
        cam.farClipPlane = D.CameraFar;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.01f, 0.012f, 0.03f, 1f);
        camObj.AddComponent<SkyRenderer>();
        camObj.AddComponent<AudioListener>();
        // The target is given in the rig's frame and turned into a world point first. This has to
        // follow both the rig's pose and the camera's position, since the view direction is worked
        // out from them.
        camObj.Transform.LookAt(go.Transform.TransformPoint(D.CameraLookAt));
        editor.editorCamera = cam;

        var wall = Child(go, "TouchWall");
        wall.Layer = go.Layer;
        wall.Transform.LocalPosition = D.WallPosition;
        var box = wall.AddComponent<BoxCollider>();
        box.size = D.WallSize;
        // shots pass through it as through one another
        box.contactGroup = 1;
        editor.touchWall = wall.AddComponent<TouchWall>();
        // The lines become children of the wall, so they share its pose and lie on the plane that
        // takes the touches.
        Grid(wall, force);

        var mark = Child(go, "HitShow");
        // The single argument fills x, y and z, so the dome is scaled evenly.
        mark.Transform.LocalScale = new Vector3(D.HitMarkSize);
        mark.AddComponent<MeshFilter>().mesh = ShipMeshes.Dome;
        var c = Style.ForceColor(force);
        mark.AddComponent<MeshRenderer>().material = new Material("editorMark", new Color(c.r, c.g, c.b, D.HitMarkAlpha))
        {
            transparent = true,
            additive = true,
            unlit = true,
        };
        mark.SetActive(false);
        editor.hitShowSrc = mark;

        // Switched off as a whole, which silences the rig's camera and audio listener with it, so
        // they do not compete with those of the battle.
        go.SetActive(false);
        return editor;
    }

    /// <summary>A pristine, hidden copy of a fleet ship beside it: the live one may be dead or mid-flight when the editor copies.</summary>
    private static GunShipCtrl Template(GunShipCtrl ship, string name)
    {
        // The copy stays under the ship's own parent, so a walk over that container that includes
        // inactive children meets it too. Only the copy is renamed and hidden; the live ship is
        // left as it is. Call this while the ship is still undamaged, as the clone takes the state
        // it finds.
        var copy = EngineObject.Instantiate(ship, ship.Transform.Parent);
        copy.GameObject.Name = name;
        copy.GameObject.SetActive(false);
        return copy;
    }

    /// <summary>Faint lines on the placement plane, so the player sees where ships will go.</summary>
    private static void Grid(GameObject wall, int force)
    {
        var c = Style.ForceColor(force);
        // One white material serves the whole grid; the force's tint and faintness come from the
        // colours set on each line.
        var look = new Material("editorGrid", Color.white) { additive = true, unlit = true };
        var color = new Color(c.r, c.g, c.b, D.GridAlpha);
        var e = D.GridExtent;
        int n = 0;
        // The extra 0.01 keeps the last line when repeated adding overshoots the extent by a
        // rounding error. For example, an extent of 10 and a step of 2.5 give nine lines, from -10
        // to 10. The step must be above zero or the loop would not end.
        for (float x = -e.X; x <= e.X + 0.01f; x += D.GridStep)
            Line(wall, n++, new Vector3(x, -e.Y, 0f), new Vector3(x, e.Y, 0f), color, look);
        // The counter runs on from the first loop, so the names given by Line stay unique across
        // both directions.
        for (float y = -e.Y; y <= e.Y + 0.01f; y += D.GridStep)
            Line(wall, n++, new Vector3(-e.X, y, 0f), new Vector3(e.X, y, 0f), color, look);
    }

    private static void Line(GameObject wall, int i, Vector3 a, Vector3 b, Color color, Material look)
    {
        var go = Child(wall, "Grid" + i);
        var l = go.AddComponent<LineRenderer>();
        l.SetPositions(stackalloc[] { a, b });
        l.startWidth = l.endWidth = D.GridWidth;
        l.startColor = l.endColor = color;
        l.material = look;
    }

    // ---- the panel ----

    private static ShipEditorUICtrl Panel(GameObject ui)
    {
        var root = Child(ui, PanelName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = Style.OrderHud;
        var ctrl = root.AddComponent<ShipEditorUICtrl>();
        var t = root.Transform;

        var bar = Box(t, "Bar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Margin), new Vector2(D.PanelWidth, D.PanelHeight), Style.PanelFill);
        var b = bar.Transform;

        var title = Label(t, "Title", "舰队编辑", Style.FontTitle, Style.Text, TextAnchor.LowerLeft);
        // Anchored at the bottom centre but pivoted on its left edge, so moving it by half the
        // panel width lines it up with the bar's left end. The hint mirrors this on the right, and
        // its width leaves 260 free: 240 for this title and 20 between them.
        Place(title.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(-D.PanelWidth / 2, Style.Margin + D.PanelHeight + Style.Gap), new Vector2(240, 32));
        Localized(title.GameObject, "舰队编辑");
        ctrl.title = title;
        var hint = Label(t, "Hint", "", Style.FontLabel, Style.TextSecondary, TextAnchor.LowerRight);
        Place(hint.rectTransform, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(D.PanelWidth / 2, Style.Margin + D.PanelHeight + Style.Gap), new Vector2(D.PanelWidth - 260, 24));
        Localized(hint.GameObject, "点击放置旗舰和战列舰，按住连续放置小型舰船");

        float x = Style.Padding;
        // Centres the buttons in the bar: a bar 56 high with buttons 36 high would put them 10
        // above its lower edge.
        float y = (D.PanelHeight - Style.TextButtonHeight) / 2;
        var rings = new GameObject?[Types.Length];
        var left = new Vector2(0, 0);
        for (int i = 0; i < Types.Length; i++)
        {
            var (type, key) = Types[i];
            var btn = TextButton(b, "Type_" + type, key, left, left, new Vector2(x, y), new Vector2(D.TypeButtonWidth, Style.TextButtonHeight));
            // The escort is the default arm, so a type added to the table needs its own arm here
            // or its button will create escorts.
            btn.onClick.AddListener(type switch
            {
                ShipType.FS => ctrl.Create_FS,
                ShipType.B => ctrl.Create_B,
                ShipType.M => ctrl.Create_M,
                _ => ctrl.Create_S,
            });
            rings[i] = Ring(btn.Transform, new Vector2(D.TypeButtonWidth, Style.TextButtonHeight));
            x += D.TypeButtonWidth + Style.Gap;
        }
        ctrl.selectIcon = rings;
        // the start type is the small escort
        rings[^1]?.SetActive(true);

        // The loop has already added one gap after the last button, so the depth controls start
        // three gaps away from it.
        x += Style.Gap * 2;
        var caption = Label(b, "DepthCaption", "深度", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, left, left, new Vector2(x, y), new Vector2(D.CaptionWidth, Style.TextButtonHeight));
        Localized(caption.GameObject, "深度");
        x += D.CaptionWidth;
        ctrl.slider = Slider(b, new Vector2(x, (D.PanelHeight - 28) / 2));
        // The new value is dropped because OnScaleChange takes no argument. The listener is added
        // after the slider was set to 0, so building the panel does not call it.
        ctrl.slider.onValueChanged.AddListener(_ => ctrl.OnScaleChange());
        x += D.SliderWidth + Style.Gap;
        var value = Label(b, "DepthValue", "0", Style.FontBody, Style.Text, TextAnchor.MiddleRight);
        Place(value.rectTransform, left, left, new Vector2(x, y), new Vector2(D.ValueWidth, Style.TextButtonHeight));
        ctrl.depthText = value;

        var right = new Vector2(1, 0);
        var exit = TextButton(b, "Exit", "退出", right, right, new Vector2(-Style.Padding, y), new Vector2(D.ExitWidth, Style.TextButtonHeight));
        exit.onClick.AddListener(ctrl.Exit);
        // Offsets run leftwards from the bar's right corner: past the padding, the Exit button and
        // one gap.
        var clear = TextButton(b, "Clear", "清空舰队", right, right, new Vector2(-Style.Padding - D.ExitWidth - Style.Gap, y), new Vector2(D.ClearWidth, Style.TextButtonHeight));
        clear.GetComponent<Panel>()!.edgeColor = Style.Warning;
        clear.onClick.AddListener(ctrl.Clear);

        // Stacks the row above the title line: the bar's top edge, a gap, the title's height of 32
        // and another gap. Change the 32 together with the title's size above.
        SavedFleetRow(t, Style.Margin + D.PanelHeight + Style.Gap + 32 + Style.Gap);
        return ctrl;
    }

    /// <summary>Above the panel: the name to save under and Save, then the saved fleets to step through and Load.</summary>
    private static SavedFleetPanel SavedFleetRow(Transform t, float bottom)
    {
        var box = Box(t, "SavedFleets", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(D.PanelWidth, D.SavedRowHeight), Style.PanelFill);
        var panel = box.GameObject.AddComponent<SavedFleetPanel>();
        var b = box.Transform;
        var left = new Vector2(0, 0);
        float y = (D.SavedRowHeight - Style.TextButtonHeight) / 2;
        float x = Style.Padding;

        var caption = Label(b, "Caption", "保存的舰队", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, left, left, new Vector2(x, y), new Vector2(D.SavedCaptionWidth, Style.TextButtonHeight));
        Localized(caption.GameObject, "保存的舰队");
        x += D.SavedCaptionWidth + Style.Gap;

        panel.nameField = NameField(b, new Vector2(x, y));
        x += D.NameFieldWidth + Style.Gap;
        var save = TextButton(b, "Save", "保存", left, left, new Vector2(x, y), new Vector2(D.SavedButtonWidth, Style.TextButtonHeight));
        save.onClick.AddListener(panel.OnSave);

        var right = new Vector2(1, 0);
        // From here the row is filled from its right end inwards, while x filled it from the left.
        // Nothing checks that the two halves stay apart, so a wider part needs a wider panel.
        float rx = -Style.Padding;
        var load = TextButton(b, "Load", "载入", right, right, new Vector2(rx, y), new Vector2(D.SavedButtonWidth, Style.TextButtonHeight));
        load.onClick.AddListener(panel.OnLoad);
        rx -= D.SavedButtonWidth + Style.Gap;
        panel.chosenText = Stepper(b, rx, y, panel.OnPrev, panel.OnNext);
        return panel;
    }

    /// <summary>The lab's row of saved fleets, under its fleet size: the generated fleets or a saved one for the next battle.</summary>
    public static SavedFleetPicker LabRow(Transform dialog, Button ok, float y, float inner)
    {
        // The row hangs from the dialog's top edge, so y is negative further down, and inner is
        // the width shared by the caption and the stepper.
        var row = RectTransform.Create("SavedFleets", dialog);
        Place(row, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(inner, Style.TextButtonHeight));
        var picker = row.GameObject.AddComponent<SavedFleetPicker>();
        var caption = Label(row.Transform, "Caption", "保存的舰队", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(inner - D.StepperWidth, Style.TextButtonHeight));
        Localized(caption.GameObject, "保存的舰队");
        picker.chosenText = Stepper(row.Transform, 0f, 0f, picker.OnPrev, picker.OnNext);
        // Joins whatever the dialog's OK button already does, so the picker acts on the same click
        // that confirms the dialog.
        ok.onClick.AddListener(picker.OnOk);
        return picker;
    }

    /// <summary>Previous, the chosen name, next: right-aligned at <paramref name="rightX"/>.</summary>
    private static Text Stepper(Transform parent, float rightX, float y, Action prev, Action next)
    {
        var right = new Vector2(1, 0);
        var size = new Vector2(Style.TextButtonHeight, Style.TextButtonHeight);
        var nextBtn = Arrow(parent, "Next", "▶", right, right, new Vector2(rightX, y), size);
        nextBtn.onClick.AddListener(next);
        // Leaves room for two square buttons and a gap beside each. With a stepper 260 wide,
        // buttons of 36 and gaps of 8, the label gets 172: next covers 0 to -36, the label -44 to
        // -216 and prev -224 to -260.
        float labelWidth = D.StepperWidth - 2 * (Style.TextButtonHeight + Style.Gap);
        var label = Label(parent, "Chosen", "", Style.FontBody, Style.Text, TextAnchor.MiddleCenter);
        Place(label.rectTransform, right, right, new Vector2(rightX - Style.TextButtonHeight - Style.Gap, y), new Vector2(labelWidth, Style.TextButtonHeight));
        var prevBtn = Arrow(parent, "Prev", "◀", right, right, new Vector2(rightX - D.StepperWidth + Style.TextButtonHeight, y), size);
        prevBtn.onClick.AddListener(prev);
        return label;
    }

    /// <summary>A text button whose text is a sign, the same in every language.</summary>
    private static Button Arrow(Transform parent, string name, string sign, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var b = TextButton(parent, name, sign, anchor, pivot, pos, size);
        // The sign is not a text key, so the localising component is taken off if the button has
        // one. It goes immediately, before it gets a chance to act on the label.
        if (b.GetComponentInChildren<Kestrix.Game.Data.LocalizationText>(true) is { } loc) EngineObject.DestroyImmediate(loc);
        return b;
    }

    private static InputField NameField(Transform parent, Vector2 at)
    {
        var left = new Vector2(0, 0);
        var box = Box(parent, "Name", left, left, at, new Vector2(D.NameFieldWidth, Style.TextButtonHeight), Style.PanelFill);
        var field = box.GameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        field.colors = Style.ButtonTints;
        var text = Label(box.Transform, "Text", "", Style.FontBody, Style.Text, TextAnchor.MiddleLeft);
        var placeholder = Label(box.Transform, "Placeholder", "舰队名称", Style.FontBody, Style.TextDisabled, TextAnchor.MiddleLeft);
        Localized(placeholder.GameObject, "舰队名称");
        foreach (var rt in new[] { text.rectTransform, placeholder.rectTransform })
        {
            Fill(rt);
            // On a stretched rectangle the size is relative to the parent, so the negative width
            // narrows the text inside the box. It has to come after Fill, which sets the stretch.
            rt.sizeDelta = new Vector2(-2 * Style.Grid, 0);
        }
        // Neither text catches the pointer, so a click on them reaches the box, which is the
        // field's target graphic.
        text.raycastTarget = placeholder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        // Takes the limit from SavedFleets, so the field and the saved names keep to one length.
        field.characterLimit = Kestrix.Game.Editor.SavedFleets.MaxNameLength;
        return field;
    }

    private static Slider Slider(Transform parent, Vector2 at)
    {
        var left = new Vector2(0, 0);
        var slider = SliderBar(parent, "DepthSlider", left, left, at, D.SliderWidth, D.DepthMin, D.DepthMax);
        slider.value = 0f;
        return slider;
    }
}
