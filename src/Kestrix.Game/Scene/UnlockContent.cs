/*
 * Creates the skill panel and three dialogs as children of the given UI object, then adds item
 * gates, padlock badges and a cool-down sweep to the HUD buttons. Build is the entry point: it
 * registers the icons, runs one builder per screen and stores each returned controller on a shared
 * UnlockKeys component. The builders lay out widgets, connect button clicks to their controller
 * and return it. When a UICtrl_R is found, Build also gives it the skin dialog and passes it to
 * DressHud. The small helpers at the end draw the padlocks and sweeps that these steps share.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Content;
using Kestrix.Game.Core;
using Kestrix.Game.Defs;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// Builds the unlock screens in the HUD's style: the skill panel with its icon board, the dialogs
/// of a won item, of the fighter skins and of the probe fighter; and dresses the HUD with the
/// weapon buttons' item gates and the unlock button's cool-down sweep.
/// </summary>
public static class UnlockContent
{
    /// <summary>The board's rows: the caption's text key of each category, 1 to 3.</summary>
    public static readonly string[] RowCaptions = ["背景", "技能", "战机"];

    /// <summary>
    /// PanelHeight is not computed from the rows. They start 60 below the top and need 3 * 110 plus
    /// two gaps, so they end at 390 + 2 * Gap, and the info line and buttons share what is left of
    /// 520. A fourth caption in RowCaptions adds a row but no height.
    /// </summary>
    public const float PanelWidth = 1200f, PanelHeight = 520f;
    public const float IconSide = 80f;
    public const float RowHeight = 110f;
    public const float CaptionWidth = 112f;
    public const float ItemWidth = 420f, ItemHeight = 360f;
    /// <summary>
    /// Fixed sizes too: a list of four cells is 4 * 128 + 3 * 12 = 548 wide, which fits in 720.
    /// Vertically, the title area, list and preview use 60 + 150 + Padding + 150 of the 440 before
    /// the buttons.
    /// </summary>
    public const float SkinWidth = 720f, SkinHeight = 440f;
    public const float SkinCell = 128f, SkinCellHeight = 150f, SkinGap = 12f;
    /// <summary>The turning fighter of the selected skin, under the list.</summary>
    public const float PreviewWidth = 240f, PreviewHeight = 150f;
    /// <summary>Skins of one group, the list's width; more widen it (SetDrapArea).</summary>
    public const int SkinsShown = 4;
    public const float ProbeWidth = 540f, ProbeHeight = 260f;
    /// <summary>
    /// Serves both as the message's first text and as its localization key, so rewording it also
    /// changes the key that the language table has to hold.
    /// </summary>
    public const string ProbeText = "驾驶水滴战机需要先解锁【水滴】技能";

    /// <summary>
    /// Call once per UI object, after the HUD exists in the scene: the HUD is looked up here and
    /// not again. Without one, the four screens are still built, but keys.hud and keys.hudCanvas
    /// stay null and no button is dressed.
    /// </summary>
    public static void Build(GameObject ui)
    {
        ItemIcons.Register();
        var hud = ui.Scene.FindObjectOfType<UICtrl_R>(true);
        var root = Child(ui, "Unlock");
        var keys = root.AddComponent<UnlockKeys>();
        keys.hud = hud;
        keys.hudCanvas = hud?.GetComponent<Canvas>();
        keys.panel = BuildPanel(ui);
        keys.itemGet = BuildItemGet(ui);
        keys.skin = BuildSkin(ui);
        keys.probe = BuildProbe(ui);
        if (hud is not null)
        {
            // The HUD gets the same dialog instance as keys, so both act on one skin dialog.
            hud.digskinCtrl = keys.skin;
            DressHud(hud);
        }
    }

    // ---- the skill panel ----

    private static BingoBox_Skill BuildPanel(GameObject ui)
    {
        var obj = Overlay(ui, "SkillPanel");
        var box = obj.AddComponent<BingoBox_Skill>();
        var dialog = Dialog(obj.Transform, PanelWidth, PanelHeight);
        var d = dialog.Transform;
        Title(d, "随机解锁", 600f);

        // One template per category, indexed from zero: ItemSrc[0] belongs to category 1, whose
        // band and row objects are named Row1Band and Row1.
        box.ItemSrc = new VectorIcon?[RowCaptions.Length];
        float inner = PanelWidth - 2 * Style.Padding;
        for (int r = 0; r < RowCaptions.Length; r++)
        {
            // Offsets count down from the dialog's top edge: row 0 sits at -60, row 1 at -170 -
            // Gap and row 2 at -280 - 2 * Gap.
            float y = -60f - r * (RowHeight + Style.Gap);
            var band = Box(d, "Row" + (r + 1) + "Band", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(inner, RowHeight), Style.RowBand);
            band.edgeWidth = 0f;
            // The band is only a backdrop, so it takes no pointer events.
            band.raycastTarget = false;
            var caption = Label(band.Transform, "Caption", RowCaptions[r], Style.FontLabel, Style.TextSecondary, TextAnchor.MiddleLeft);
            Place(caption.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Style.Grid, -2), new Vector2(CaptionWidth, 20));
            // The caption text is its own localization key, so the same string is passed twice.
            Localized(caption.GameObject, RowCaptions[r]);
            var row = RectTransform.Create("Row" + (r + 1), band.Transform);
            // The row's middle lies (110 - 20) / 2 = 45 above the band's bottom, so 80-high icons
            // span 5 to 85. The caption occupies 88 to 108, which leaves 3 between them; a larger
            // IconSide needs a larger RowHeight.
            Place(row, new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(Style.Grid, (RowHeight - 20) * 0.5f), new Vector2(inner - 2 * Style.Grid, IconSide));
            box.ItemSrc[r] = IconTemplate(row.Transform);
        }

        var info = Label(d, "Info", "", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleCenter);
        // Stacked above the buttons: bottom padding, button height and one grid step, then the
        // 48-high text. Its height is fixed, so long descriptions have to fit in it.
        Place(info.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Padding + Style.TextButtonHeight + Style.Grid), new Vector2(inner, 48));
        var hover = obj.AddComponent<ItemHoverInfo>();
        hover.panel = box;
        hover.info = info;

        // Anchored at the bottom centre with its right edge one Gap to the left of the middle; the
        // cancel button mirrors this with its left edge, which leaves two Gaps between them
        // whatever their widths.
        var unlock = TextButton(d, "PanelUnlock", BingoBox_Skill.UnlockKey, new Vector2(0.5f, 0), new Vector2(1, 0),
            new Vector2(-Style.Gap, Style.Padding), new Vector2(220, Style.TextButtonHeight));
        Accent(unlock);
        // the label follows the cool-down, not the language table's binding
        var label = unlock.GetComponentInChildren<Text>()!;
        // Has to go before the text is set, and at once: a binding that is still alive could put
        // the table's text back over the cool-down label.
        EngineObject.DestroyImmediate(label.GameObject.GetComponent<Kestrix.Game.Data.LocalizationText>()!);
        label.text = BingoBox_Skill.UnlockLabel(0);
        // The sweep is 4 smaller than the button in both directions, so a border of 2 stays
        // visible all round.
        UnlockSweep(unlock.Transform, new Vector2(220 - 4, Style.TextButtonHeight - 4));
        unlock.onClick.AddListener(box.OnADBtn);
        box.unlockBtn = unlock;
        box.unlickBtnText = label;

        var cancel = TextButton(d, "PanelCancel", "取消", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, Style.Padding), new Vector2(160, Style.TextButtonHeight));
        cancel.onClick.AddListener(box.OnCannelBtn);
        box.btnAni = unlock.GameObject;
        // active, so it starts (registers and hides itself) with the scene
        return box;
    }

    /// <summary>One inactive icon of a row, with its padlock; the board clones it per item.</summary>
    private static VectorIcon IconTemplate(Transform row)
    {
        var rt = RectTransform.Create("ItemTemplate", row);
        Place(rt, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(IconSide, IconSide));
        // Replaces the position that Place has just set, so it must come after it. The icon's
        // centre moves half an IconStep in from the row's left edge instead of lying on that edge.
        rt.Transform.LocalPosition = new Vector3(BingoBox_Skill.IconStep * 0.5f, 0f, 0f);
        var icon = rt.GameObject.AddComponent<VectorIcon>();
        icon.color = Style.Icon;
        icon.strokeWidth = Style.IconStroke * 0.8f;
        // The padlock is 25.6 wide and centred 28.8 right of and below the icon's centre. It
        // reaches 41.6 where the icon ends at 40, so it overhangs the lower right corner slightly.
        Lock(rt.Transform, IconSide * 0.32f, new Vector2(IconSide * 0.36f, -IconSide * 0.36f));
        rt.GameObject.SetActive(false);
        return icon;
    }

    // ---- the item dialog ----

    private static DigItemGetCtrl BuildItemGet(GameObject ui)
    {
        var obj = Overlay(ui, "DigItemGet");
        var dig = obj.AddComponent<DigItemGetCtrl>();
        var d = Dialog(obj.Transform, ItemWidth, ItemHeight).Transform;
        Title(d, "获得物品", 600f);
        var iconRt = RectTransform.Create("ItemIcon", d);
        Place(iconRt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(150, 150));
        var icon = iconRt.GameObject.AddComponent<VectorIcon>();
        icon.color = Style.Icon;
        icon.strokeWidth = Style.IconStroke * 0.6f;
        dig.itemImg = icon;
        var name = Label(d, "ItemName", "", Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(name.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -72), new Vector2(ItemWidth - 2 * Style.Padding, 36));
        dig.itemName = name;
        var ok = TextButton(d, "ItemGetOK", "确定", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Padding), new Vector2(160, Style.TextButtonHeight));
        Accent(ok);
        ok.onClick.AddListener(dig.OnOKBtn);
        // This dialog leaves its builder already inactive, unlike the other three screens, which
        // stay active so that their controllers can start.
        obj.SetActive(false);
        return dig;
    }

    // ---- the skin dialog ----

    private static DigskinCtrl BuildSkin(GameObject ui)
    {
        var obj = Overlay(ui, "DigSkin");
        var dig = obj.AddComponent<DigskinCtrl>();
        var d = Dialog(obj.Transform, SkinWidth, SkinHeight).Transform;
        Title(d, "选择涂装", 600f);

        // the list starts again at the area's top left whenever it is filled
        float listWidth = SkinsShown * SkinCell + (SkinsShown - 1) * SkinGap;
        var area = RectTransform.Create("ListArea", d);
        // Anchored at the top centre but with a left pivot, so the offset of -548 / 2 = -274
        // centres the area. SkinsShown sets this width.
        Place(area, new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(-listWidth * 0.5f, -60), new Vector2(listWidth, SkinCellHeight));
        var listRt = RectTransform.Create("List", area.Transform);
        // Pinned to the area's top left corner, so a list wider than the area grows to the right
        // and its first skin stays in place.
        Place(listRt, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(listWidth, SkinCellHeight));
        var grid = listRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(SkinCell, SkinCellHeight);
        grid.spacing = new Vector2(SkinGap, 0);
        // One fixed row: further skins add columns, never a second line that would run into the
        // preview below.
        grid.constraint = GridConstraint.FixedRowCount;
        grid.constraintCount = 1;
        // The template's parent is the dialog, not the list, so it is not a child of the grid.
        var template = SkinEntry(d);

        // under the list: the selected skin's fighter turning on the left, its name and description beside it
        float below = -60 - SkinCellHeight - Style.Padding;
        var preview = Box(d, "SkinPreview", new Vector2(0, 1), new Vector2(0, 1), new Vector2(Style.Padding, below), new Vector2(PreviewWidth, PreviewHeight), Style.PanelFill);
        preview.raycastTarget = false;
        BuildPreviews(preview.Transform);
        // The text column takes what the preview leaves: 720 - 240 - 3 * Padding, with one Padding
        // before the preview, one between and one at the right edge.
        float textX = Style.Padding + PreviewWidth + Style.Padding, textWidth = SkinWidth - textX - Style.Padding;
        var title = Label(d, "SkinTitle", "", Style.FontTitle, Style.Text, TextAnchor.MiddleLeft);
        Place(title.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(textX, below - Style.Grid), new Vector2(textWidth, 30));
        var desc = Label(d, "SkinDesc", "", Style.FontBody, Style.TextSecondary, TextAnchor.UpperLeft);
        // Starts 40 below the title's top, and the title is 30 high, so 10 stays free between
        // them.
        Place(desc.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(textX, below - Style.Grid - 40), new Vector2(textWidth, PreviewHeight - 48));

        var close = TextButton(d, "SkinClose", "关闭", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, Style.Padding), new Vector2(160, Style.TextButtonHeight));
        close.onClick.AddListener(dig.Close);
        var fly = TextButton(d, "SkinToFigther", "驾驶", new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, Style.Padding), new Vector2(220, Style.TextButtonHeight));
        Accent(fly);
        fly.onClick.AddListener(dig.ToFigther);
        // Has exactly the same place and size as the fly button above, so only one of the two may
        // be shown at a time. This one starts hidden, and the controller receives both through
        // Wire.
        var ad = TextButton(d, "SkinAdButton", BingoBox_Skill.UnlockKey, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, Style.Padding), new Vector2(220, Style.TextButtonHeight));
        Accent(ad);
        var adLabel = ad.GetComponentInChildren<Text>()!;
        // Removes the language binding for the same reason as on the skill panel's unlock button:
        // the label is written from UnlockLabel.
        EngineObject.DestroyImmediate(adLabel.GameObject.GetComponent<Kestrix.Game.Data.LocalizationText>()!);
        adLabel.text = BingoBox_Skill.UnlockLabel(0);
        ad.onClick.AddListener(dig.Ad);
        ad.GameObject.SetActive(false);

        dig.Wire(template, listRt.Transform, close, fly, ad, adLabel, desc, title);
        return dig; // shown until it starts
    }

    /// <summary>One preview per skin of the blue and red fighters, all hidden: the dialog shows the selected one.</summary>
    private static void BuildPreviews(Transform area)
    {
        // The manager sits on the preview box itself, which stays active while its children are
        // hidden.
        var manager = area.GameObject.AddComponent<UISkinManager>();
        var list = new List<SkinInfo>();
        void Add((string id, ShipMeshes.SkinLook look)[] skins, Func<ShipMeshes.SkinLook, Kestrix.Engine.Mesh> mesh)
        {
            foreach (var (id, look) in skins)
            {
                var rt = RectTransform.Create("Preview" + id, area);
                Fill(rt);
                var view = rt.GameObject.AddComponent<MeshView>();
                // Meshes are made here for all skins, not on selection, so each skin added to
                // FighterDefs costs build time and memory even if it is never viewed.
                view.mesh = mesh(look);
                view.fill = 1.05f; // the bounding sphere is rounder than a flat fighter
                var info = rt.GameObject.AddComponent<SkinInfo>();
                info.skinId = id;
                info.view = view;
                rt.GameObject.SetActive(false);
                list.Add(info);
            }
        }
        Add(Kestrix.Game.Defs.FighterDefs.SkinsG1, ShipMeshes.PilotG1);
        Add(Kestrix.Game.Defs.FighterDefs.SkinsG2, ShipMeshes.PilotG2);
        // An array copied once, in the order G1 then G2; skins added to the definitions later do
        // not appear in it.
        manager.list = list.ToArray();
    }

    /// <summary>The template entry of the skin list: icon, name, selection ring and padlock.</summary>
    private static ItemSkin SkinEntry(Transform dialog)
    {
        var panel = Box(dialog, "SkinTemplate", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SkinCell, SkinCellHeight), Style.PanelFill);
        var b = panel.GameObject.AddComponent<Button>();
        b.targetGraphic = panel;
        b.colors = Style.ButtonTints;
        var entry = panel.GameObject.AddComponent<ItemSkin>();
        entry.btn = b; // each copy's click is bound to the copy when the list is filled

        var iconRt = RectTransform.Create("Icon", panel.Transform);
        Place(iconRt, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Grid), new Vector2(84, 84));
        var icon = iconRt.GameObject.AddComponent<VectorIcon>();
        icon.color = Style.Icon;
        icon.strokeWidth = Style.IconStroke * 0.8f;
        entry.skin = icon;

        var name = Label(panel.Transform, "Name", "", Style.FontLabel, Style.Text, TextAnchor.MiddleCenter);
        Place(name.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, Style.Grid * 0.5f), new Vector2(SkinCell - Style.Grid, 48));
        entry.skinName = name;

        entry.state = Ring(panel.Transform, new Vector2(SkinCell, SkinCellHeight)).GetComponent<Panel>();

        // Centred 46 right of and 57 above the cell's middle. With half its side being 13, it
        // stays 5 inside the top right corner.
        entry.nohasImg = Lock(panel.Transform, 26f, new Vector2(SkinCell * 0.5f - 18f, SkinCellHeight * 0.5f - 18f));
        panel.GameObject.SetActive(false);
        return entry;
    }

    // ---- the probe fighter's dialog ----

    private static DigWPCtrl BuildProbe(GameObject ui)
    {
        var obj = Overlay(ui, "DigWP");
        var dig = obj.AddComponent<DigWPCtrl>();
        var d = Dialog(obj.Transform, ProbeWidth, ProbeHeight).Transform;
        Title(d, "水滴战机", 600f);
        var iconRt = RectTransform.Create("Icon", d);
        Place(iconRt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Style.Padding * 2, 10), new Vector2(72, 72));
        var icon = iconRt.GameObject.AddComponent<VectorIcon>();
        // Build has already called Register, so it runs twice in one build and has to tolerate
        // repetition. The call here keeps this builder independent of that order.
        ItemIcons.Register();
        ItemIcons.Apply(icon, DigWPCtrl.ProbeItem);
        // Set after Apply, so this thinner stroke is the one that remains.
        icon.strokeWidth = Style.IconStroke * 0.8f;
        var msg = Label(d, "Message", ProbeText, Style.FontBody, Style.Text, TextAnchor.MiddleLeft);
        // The text starts at 3 * Padding + 72 and is 468 - 5 * Padding wide, so it ends 2 *
        // Padding before the right edge, matching the icon's margin on the left.
        Place(msg.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Style.Padding * 2 + 72 + Style.Padding, 10), new Vector2(ProbeWidth - 72 - 5 * Style.Padding, 72));
        Localized(msg.GameObject, ProbeText);
        var go = TextButton(d, "ProbeUnlock", BingoBox_Skill.UnlockKey, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, Style.Padding), new Vector2(200, Style.TextButtonHeight));
        Accent(go);
        // The two buttons run different handlers, Close here and Dismiss on the other, so they are
        // not interchangeable. This caption keeps its language binding, as nothing here writes a
        // cool-down label into it.
        go.onClick.AddListener(dig.Close);
        var close = TextButton(d, "ProbeClose", "关闭", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, Style.Padding), new Vector2(160, Style.TextButtonHeight));
        close.onClick.AddListener(dig.Dismiss);
        return dig; // shown until it starts
    }

    // ---- the HUD ----

    /// <summary>Gates the weapon buttons on their items and puts the cool-down sweep on the unlock button.</summary>
    public static void DressHud(UICtrl_R hud)
    {
        // Run once per HUD: each pass adds a gate and a badge to every matching button without
        // looking for earlier ones.
        foreach (var b in hud.GetComponentsInChildren<Button>(true))
        {
            if (!b.GameObject.Name.StartsWith("Skill", StringComparison.Ordinal)) continue;
            // The weapon id is whatever follows the five letters of "Skill": "Skill12" gives 12,
            // while a bare "Skill" or a non-numeric ending fails to parse and is passed over.
            if (!int.TryParse(b.GameObject.Name.AsSpan(5), out int weaponId)) continue;
            // Weapons without a definition or without an ItemId need no item, so their buttons
            // stay ungated.
            if (SkillDefs.Get(weaponId)?.ItemId is not { } itemId) continue;
            var gate = b.GameObject.AddComponent<ItemNeedCtrl>();
            gate.itemId = itemId;

            // the padlock badge over a locked skill leads to the random unlock
            var badge = Box(b.Transform, ItemNeedCtrl.AdBadgeName, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Style.ButtonSize, Style.LockedCover);
            var bb = badge.GameObject.AddComponent<Button>();
            bb.targetGraphic = badge;
            bb.colors = Style.ButtonTints;
            // bb is declared inside the loop, so each badge's handler passes its own button and
            // not the last one made.
            bb.onClick.AddListener(() => hud.OnClick_OpenBingGo(bb));
            if (b.GetComponent<HoverName>() is { } named) named.over = bb;
            // Half of 22 is 11 and the centre lies 13 in from the edges, so the padlock keeps 2
            // clear of the button's lower right corner.
            Lock(badge.Transform, 22f, new Vector2(Style.Button * 0.5f - 13f, -Style.Button * 0.5f + 13f));
            badge.GameObject.SetActive(false);
        }
        foreach (var b in hud.GetComponentsInChildren<Button>(true))
        {
            // An exact match, so the skill panel's own "PanelUnlock" would not qualify.
            if (b.GameObject.Name != "Unlock") continue;
            var sweep = UnlockSweep(b.Transform, new Vector2(Style.Button - 8, Style.Button - 8));
            // a tick in the corner once every item is owned
            var tick = RectTransform.Create("AllOwned", b.Transform);
            Place(tick, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(Style.Button * 0.5f - 12f, -Style.Button * 0.5f + 12f), new Vector2(22f, 22f));
            var icon = tick.GameObject.AddComponent<VectorIcon>();
            icon.strokes = ItemIcons.Tick;
            icon.strokeWidth = Style.IconStroke * 1.4f;
            icon.color = Style.Accent;
            // Lets clicks on the corner reach the unlock button underneath.
            icon.raycastTarget = false;
            tick.GameObject.SetActive(false);
            // The tick starts hidden and is handed to the cool-down component, which has the
            // reference needed to show it.
            sweep.done = tick.GameObject;
        }
    }

    // ---- widgets ----

    /// <summary>A padlock in the warning colour, of a side, at a place from its parent's centre.</summary>
    private static VectorIcon Lock(Transform parent, float side, Vector2 at)
    {
        var rt = RectTransform.Create("Lock", parent);
        Place(rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(side, side));
        var icon = rt.GameObject.AddComponent<VectorIcon>();
        icon.strokes = ItemIcons.Padlock;
        icon.strokeWidth = Style.IconStroke;
        icon.color = Style.Warning;
        // Returned visible. Most callers rely on a hidden parent to conceal it; the skin entry
        // keeps the reference in nohasImg so that the padlock can be switched on its own.
        return icon;
    }

    /// <summary>The unlock cool-down's radial sweep over a button.</summary>
    private static UnlockCoolDown UnlockSweep(Transform button, Vector2 size)
    {
        var img = UiKit.Sweep(button, size, Style.UnlockSweep);
        img.GameObject.SetActive(false);
        // The component goes on the button, not on the image, because the image starts inactive
        // and the component has to live on while it is hidden.
        var sweep = button.GameObject.AddComponent<UnlockCoolDown>();
        sweep.fill = img;
        return sweep;
    }
}
