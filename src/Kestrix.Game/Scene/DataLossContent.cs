namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>Builds the notice that saved data was lost or cannot be kept, centred over a dimmed battle, in the HUD's style.</summary>
public static class DataLossContent
{
    public const float Width = 640f;
    /// <summary>Title, OK and margins; each loss told adds a paragraph of about three lines.</summary>
    public const float BaseHeight = 150f, ParagraphHeight = 80f, MaxHeight = 560f;

    public static float HeightFor(int paragraphs) => MathF.Min(MaxHeight, BaseHeight + ParagraphHeight * Math.Max(1, paragraphs));

    public static DataLossCtrl Build(GameObject ui)
    {
        var root = CanvasRoot(ui, "DataLoss", Style.OrderDataLoss);
        var ctrl = root.AddComponent<DataLossCtrl>();

        // shown only while there is something to tell; the root stays on to watch for it
        var shown = UiChild(root, "Shown");
        Fill(shown.GetComponent<RectTransform>()!);
        Sheet(shown.Transform, "Dim", Style.Dim);
        var frame = Dialog(shown.Transform, Width, HeightFor(1));
        frame.color = Style.DialogSolid; // it may open over the first-start notice
        frame.edgeColor = Style.Warning;

        var d = frame.Transform;
        float inner = Width - 4 * Style.Padding;
        Title(d, DataLossCtrl.TitleKey, inner).color = Style.Warning;
        var msg = Label(d, "Msg", "", Style.FontBody, Style.Text, TextAnchor.UpperLeft);
        ctrl.msg = msg;
        float okBottom = Style.Padding * 1.5f;
        float msgTop = -Style.Padding - 32 - Style.Gap;
        ctrl.fit = n =>
        {
            float h = HeightFor(n);
            frame.rectTransform.sizeDelta = new Vector2(Width, h);
            Place(msg.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, msgTop),
                new Vector2(inner, h + msgTop - okBottom - Style.TextButtonHeight - Style.Gap));
        };
        ctrl.fit(1);

        var ok = Accent(TextButton(d, "DataLossOK", DataLossCtrl.OkKey, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, okBottom), new Vector2(160, Style.TextButtonHeight)));
        ok.onClick.AddListener(ctrl.Close);

        ctrl.dialog = shown;
        shown.SetActive(false);
        return ctrl;
    }
}
