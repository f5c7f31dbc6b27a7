/*
 * Builds the end-of-battle panel in code and wires it to its controller. Build adds the controller
 * to a root that already carries a canvas, lays out texts and buttons with the UiKit helpers, and
 * stores each text in a controller field. The buttons call the controller's methods directly.
 * Nothing is kept between calls, so a second call on the same root would add another tally,
 * controller and panel.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Battle;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// The battle's tally and its result panel: a dialog over the dimmed battle with the outcome and
/// the time, the ships each fleet lost by kind, the player's kills by skill and longest streak,
/// and Play Again, Lab and Keep Watching.
/// </summary>
public static class ResultContent
{
    public const float Width = 560f;
    /// <summary>
    /// The streak line ends 322 plus one gap below the top, which leaves 108 less that gap for the
    /// button row.
    /// </summary>
    public const float Height = 430f;
    /// <summary>
    /// Three buttons take 468 of the 560 width, so both gaps and the side margins share the
    /// remaining 92.
    /// </summary>
    private const float ButtonWidth = 156f;

    public static DigResultCtrl Build(GameObject root)
    {
        // The canvas stays enabled; the panel's active state alone decides whether the result
        // shows.
        root.GetComponent<Canvas>()!.Enabled = true;
        // The tally sits on an object of its own, not under the panel, so deactivating the panel
        // leaves it active.
        var tally = new GameObject("BattleTally", root.Scene).AddComponent<BattleTally>();
        var result = root.AddComponent<DigResultCtrl>();
        result.tally = tally;

        var panel = RectTransform.Create("ResultPanel", root.Transform);
        Fill(panel);
        result.dialog = panel.GameObject;
        var t = panel.Transform;
        Sheet(t, "ResultDim", Style.Dim);
        var dialog = Dialog(t, Width, Height, "ResultDialog");
        var d = dialog.Transform;
        // Centred content of this width keeps two paddings free on each side.
        float inner = Width - 4 * Style.Padding;
        var top = new Vector2(0.5f, 1);

        result.title = Label(d, "Title", "", Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(result.title.rectTransform, top, top, new Vector2(0, -Style.Padding), new Vector2(inner, 32));
        result.outcome = Label(d, "Outcome", "", Style.FontBody, Style.Accent, TextAnchor.MiddleCenter);
        Place(result.outcome.rectTransform, top, top, new Vector2(0, -Style.Padding - 40), new Vector2(inner, 24));

        const float tableTop = -96f, tableHeight = 150f, numWidth = 110f;
        result.lostKinds = Label(d, "LostKinds", "", Style.FontBody, Style.TextSecondary, TextAnchor.UpperLeft);
        Place(result.lostKinds.rectTransform, top, top, new Vector2(0, tableTop), new Vector2(inner, tableHeight));
        // Pivoted on its right edge, one numWidth left of the red column's, so the two 110-wide
        // columns meet without overlapping.
        result.lostBlue = Label(d, "LostBlue", "", Style.FontBody, Style.Force1, TextAnchor.UpperRight);
        Place(result.lostBlue.rectTransform, top, new Vector2(1, 1), new Vector2(inner / 2 - numWidth, tableTop), new Vector2(numWidth, tableHeight));
        result.lostRed = Label(d, "LostRed", "", Style.FontBody, Style.Force2, TextAnchor.UpperRight);
        Place(result.lostRed.rectTransform, top, new Vector2(1, 1), new Vector2(inner / 2, tableTop), new Vector2(numWidth, tableHeight));

        result.killsText = Label(d, "Kills", "", Style.FontBody, Style.Text, TextAnchor.UpperLeft);
        Place(result.killsText.rectTransform, top, top, new Vector2(0, tableTop - tableHeight - Style.Gap), new Vector2(inner, 48));
        result.streakText = Label(d, "Streak", "", Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(result.streakText.rectTransform, top, top, new Vector2(0, tableTop - tableHeight - Style.Gap - 52), new Vector2(inner, 24));

        var bottom = new Vector2(0.5f, 0);
        float y = Style.Padding * 1.5f;
        // The Chinese text is also the localization key, so changing it changes the lookup.
        var again = TextButton(d, "ResultPlayAgain", "再来一局", bottom, bottom, new Vector2(-ButtonWidth - Style.Gap, y), new Vector2(ButtonWidth, Style.TextButtonHeight));
        Accent(again);
        again.onClick.AddListener(result.PlayAgain);
        var lab = TextButton(d, "ResultLab", "实验室", bottom, bottom, new Vector2(0, y), new Vector2(ButtonWidth, Style.TextButtonHeight));
        lab.onClick.AddListener(result.OpenLab);
        var watch = TextButton(d, "ResultKeepWatching", "继续观战", bottom, bottom, new Vector2(ButtonWidth + Style.Gap, y), new Vector2(ButtonWidth, Style.TextButtonHeight));
        watch.onClick.AddListener(result.KeepWatching);

        // Hidden last, once everything is built; dim and dialog are both children, so they show
        // and hide together.
        panel.GameObject.SetActive(false);
        return result;
    }
}
