namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.Content;
using Kestrix.Game.Defs;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;

/// <summary>
/// The battle screen's small messages (toast strip, war log, game title, unlock badge, the hints
/// manager) on a canvas of their own above the HUD, and the pictures of the aiming marks.
/// </summary>
public static class TipsContent
{
    private static TipsDef Def => TipsDef.Default;

    /// <summary>The lock-on marker template and the touch marks' pictures.</summary>
    public static void DressMarks(LockShip lockShip, TouchPoint touch)
    {
        var src = UiChild(lockShip.GameObject, "LockSrc");
        Rect(src).sizeDelta = new Vector2(Def.LockMarkSize, Def.LockMarkSize);
        var img = src.AddComponent<Image>();
        img.sprite = MarkSprites.LockOn;
        img.color = UiStyle.Warning;
        img.raycastTarget = false;
        img.Enabled = false; // the template itself never shows
        lockShip.src = img;

        var sound = lockShip.GameObject.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = SoundBank.Clip(SoundBank.LockOn);
        lockShip.onLockAC = sound;

        foreach (var mark in new[] { touch.image1, touch.image2 })
        {
            if (mark is null) continue;
            Rect(mark.GameObject).sizeDelta = new Vector2(Def.TouchMarkSize, Def.TouchMarkSize);
            mark.sprite = MarkSprites.Touch;
            mark.color = UiStyle.Accent;
        }
    }

    /// <summary>The canvas of toasts, war log, title and badge; always shown, above the HUD.</summary>
    public static void Build(GameObject ui)
    {
        var root = UiChild(ui, "Tips");
        root.AddComponent<Canvas>().sortingOrder = UiStyle.OrderToast;
        root.AddComponent<HelpMgr>();
        BuildToast(root);
        BuildTitleAndLog(root);
        // on the HUD's canvas, so it hides with the HUD
        BuildBadge(ui.GetComponentInChildren<UICtrl_R>(true)?.GameObject ?? root);
    }

    private static void BuildToast(GameObject root)
    {
        // A zero-size anchor at the top centre: the strip's local position is then its offset from
        // there whatever the window size, so the shown and hidden positions stay right on resize.
        var anchor = UiChild(root, "ToastAnchor");
        var ar = anchor.GetComponent<RectTransform>()!;
        ar.anchorMin = ar.anchorMax = new Vector2(0.5f, 1f);
        ar.sizeDelta = Vector2.Zero;
        ar.anchoredPosition = Vector2.Zero;

        var strip = UiChild(anchor, "Toast");
        Rect(strip).sizeDelta = Def.ToastSize;
        var panel = strip.AddComponent<Panel>();
        Quiet(panel, UiStyle.DialogFill);
        var label = Label(strip, "Text", UiStyle.FontToast, TextAnchor.MiddleCenter);
        Fill(Rect(label.GameObject), UiStyle.Padding);
        var toast = strip.AddComponent<ToastCtrl>();
        toast.txtView = label;
        var sr = strip.GetComponent<RectTransform>()!;
        sr.anchoredPosition = new Vector2(0f, -UiStyle.Margin - Def.ToastSize.Y * 0.5f);
        toast.showPos = strip.Transform.LocalPosition;
        sr.anchoredPosition = new Vector2(0f, Def.ToastHiddenAbove + Def.ToastSize.Y * 0.5f);
        toast.hidePos = strip.Transform.LocalPosition;
    }

    private static void BuildTitleAndLog(GameObject root)
    {
        var topLeft = new Vector2(0f, 1f);
        var title = UiChild(root, "GameTitle");
        Place(Rect(title), topLeft, topLeft, new Vector2(UiStyle.Margin, -UiStyle.Margin), new Vector2(Def.LogSize.X, Def.TitleHeight));
        var titleText = Label(title, "Text", UiStyle.FontTitle, TextAnchor.MiddleLeft);
        Fill(Rect(titleText.GameObject), 0f);
        titleText.text = GameInfo.Name.ToUpperInvariant();
        titleText.color = UiStyle.TextSecondary;
        title.AddComponent<GameTitleCtrl>();
        title.SetActive(false);

        var log = UiChild(root, "WarLog");
        Place(Rect(log), topLeft, topLeft, new Vector2(UiStyle.Margin, -UiStyle.Margin - Def.TitleHeight - UiStyle.Gap), Def.LogSize);
        var panel = log.AddComponent<Panel>();
        Quiet(panel, UiStyle.PanelFill);
        panel.Enabled = false; // until the first streak
        var logText = Label(log, "Text", UiStyle.FontBody, TextAnchor.UpperLeft);
        Fill(Rect(logText.GameObject), UiStyle.Padding * 0.75f);
        logText.lineSpacing = Def.LogLineSpacing;
        var warLog = log.AddComponent<WarLogCtrl>();
        warLog.logTxt = logText;
        warLog.logBack = panel;
        warLog.padding = UiStyle.Padding * 0.75f;
        warLog.lineHeight = UiStyle.FontBody * Def.LogLineSpacing * Def.FontLineHeight;
        log.SetActive(false);
    }

    /// <summary>A spinning ring over the HUD's unlock button (the third from the top right).</summary>
    private static void BuildBadge(GameObject root)
    {
        var badge = UiChild(root, "BingoTips");
        float step = UiStyle.Button + UiStyle.Gap;
        var r = badge.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(1f, 1f);
        r.sizeDelta = new Vector2(Def.BadgeSize, Def.BadgeSize);
        r.anchoredPosition = new Vector2(-UiStyle.Margin - 2 * step - UiStyle.Button * 0.5f, -UiStyle.Margin - UiStyle.Button * 0.5f);

        var spin = UiChild(badge, "Spin");
        Fill(Rect(spin), 0f);
        var ring = spin.AddComponent<VectorIcon>();
        ring.strokes = BadgeStrokes;
        ring.strokeWidth = UiStyle.IconStroke * 0.6f;
        ring.color = UiStyle.BadgeLit;

        var timer = Label(badge, "Timer", UiStyle.FontLabel, TextAnchor.MiddleCenter);
        Fill(Rect(timer.GameObject), 0f);
        timer.Enabled = false;

        var tips = badge.AddComponent<Bingo_TipsCtrl>();
        tips.btnAni = spin;
        tips.timer = timer;
        tips.Show(false);
    }

    /// <summary>Four arcs with gaps: a spin shows on it.</summary>
    private static readonly IconStroke[] BadgeStrokes =
    [
        IconStroke.Arc(0f, 0f, 0.92f, 10f, 70f),
        IconStroke.Arc(0f, 0f, 0.92f, 100f, 160f),
        IconStroke.Arc(0f, 0f, 0.92f, 190f, 250f),
        IconStroke.Arc(0f, 0f, 0.92f, 280f, 340f),
    ];

    /// <summary>A panel in the style that never stops a click on the battle.</summary>
    private static Panel Quiet(Panel panel, Color fill)
    {
        Styled(panel, fill).raycastTarget = false;
        return panel;
    }

    private static Text Label(GameObject parent, string name, int size, TextAnchor align)
        => UiKit.Label(parent.Transform, name, "", size, UiStyle.Text, align);

    private static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;
}
