namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The one name label of the HUD: shown beside whichever button the pointer rests on, in the
/// current language. It is the last child of the HUD's root canvas, so it draws over every button.
/// </summary>
public sealed class HoverTip : Component
{
    public HoverName[] names = Array.Empty<HoverName>();
    public RectTransform? box;
    public Text? label;
    private HoverName? shown;

    protected override void Update()
    {
        HoverName? now = null;
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i];
            if (n.target is { IsHovered: true } t && t.IsActiveAndEnabled) { now = n; break; }
        }
        if (ReferenceEquals(now, shown)) return;
        shown = now;
        if (box is null || label is null) return;
        if (now is null)
        {
            box.GameObject.SetActive(false);
            return;
        }
        label.text = LocalizationManager.Text(now.key);
        box.sizeDelta = new Vector2(TextWidth(label.text, label.fontSize) + 2 * UiStyle.Grid, label.fontSize + 2 * UiStyle.Grid);
        var canvas = Canvas.Of(box.Transform);
        var target = now.target!.rectTransform.ScreenRect;
        if (canvas is null) return;
        // a root canvas sits on the screen's centre at the canvas scale
        float k = canvas.scaleFactor;
        var half = Input.ScreenSize * 0.5f;
        if (now.left)
        {
            box.pivot = new Vector2(1f, 0.5f);
            box.anchoredPosition = (new Vector2(target.xMin - UiStyle.Gap * k, target.center.Y) - half) / k;
        }
        else
        {
            box.pivot = new Vector2(0.5f, 0f);
            box.anchoredPosition = (new Vector2(target.center.X, target.yMax + UiStyle.Gap * k) - half) / k;
        }
        box.GameObject.SetActive(true);
    }

    /// <summary>About how wide a one-line text is in canvas units: Chinese characters are square, Latin ones about half as wide.</summary>
    public static float TextWidth(string s, int size)
    {
        float w = 0;
        foreach (char c in s) w += c >= 0x2E80 ? size : c == ' ' ? size * 0.3f : size * 0.58f;
        return w;
    }
}
