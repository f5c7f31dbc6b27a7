/*
 * Lays out two dialogs, each on a canvas of its own with a dim sheet under a centred frame. Build
 * makes the start notice, which is left active, and then the common dialog, which is deactivated
 * and handed to the HUD if one is in the scene. BuildNotice and BuildCommon each add a controller
 * to the canvas root, fill its fields with the widgets they create and connect the buttons to its
 * methods. The HUD must therefore exist before Build runs, or the common dialog stays unconnected.
 */
namespace Kestrix.Game.Scene;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Platform;
using Kestrix.Game.UI;
using static Kestrix.Game.Scene.UiKit;
using Style = Kestrix.Game.UI.UiStyle;

/// <summary>
/// Builds the first-start notice (with its real-name form, shown only when the configuration asks
/// for adult verification) and the common dialog the HUD shows the adult notice in, both centred
/// over a dimmed battle, in the HUD's style.
/// </summary>
public static class HelpContent
{
    /// <summary>
    /// The text is both the label's first content and the key passed to Localized, so rewording it
    /// here also changes the key that translations are found by.
    /// </summary>
    public const string TitleKey = "欢迎来到《Kestrix》";
    public const string BodyKey = "两支舰队会自行交战：拖动、缩放镜头观战，选好技能后点击星舰即可释放。左下角切换技能栏；右上角的实验室可调整舰队规模，随机解锁可获得新的技能与涂装。按 Esc 关闭对话框。";
    public const string FormHintKey = "根据国家相关规定，进入游戏前请完成实名认证。";
    public const string NameKey = "姓名";
    public const string NameHintKey = "请输入真实姓名";
    public const string IdKey = "身份证号";
    public const string IdHintKey = "请输入18位身份证号";
    public const string OkKey = "确定";
    public const string CancelKey = "取消";

    /// <summary>
    /// Without the form, the body ends 64 + 90 = 154 below the top, leaving 76 of the 230 for the
    /// OK button. The form cannot fit there, hence the separate FormHeight.
    /// </summary>
    public const float NoticeWidth = 600f, NoticeHeight = 230f, FormHeight = 150f;
    public const float CommonWidth = 520f, CommonHeight = 250f;
    /// <summary>Longest ID-card number plus room for stray spaces; names are cut at a sane length.</summary>
    public const int IdLimit = 24, NameLimit = 40;

    /// <summary>
    /// Takes the shared UI root; its scene is searched for the HUD.
    /// </summary>
    public static void Build(GameObject ui)
    {
        BuildNotice(Overlay(ui, "DigHelp"));
        var common = Overlay(ui, "DigCommon");
        var dig = BuildCommon(common);
        common.SetActive(false);
        // The search includes inactive objects, since the HUD may be hidden at this point. With no
        // HUD the dialog is built but nobody receives it.
        if (ui.Scene.FindObjectOfType<UICtrl_R>(true) is { } hud) hud.digCommonCtrl = dig;
    }

    /// <summary>
    /// Adds the controller first, so that the form's fields and the OK handler can be attached to
    /// it as they are made.
    /// </summary>
    public static DigHelpCtrl BuildNotice(GameObject root)
    {
        var help = root.AddComponent<DigHelpCtrl>();
        var frame = Frame(root, NoticeWidth, NoticeHeight);
        var d = frame.Transform;
        // Leaves two paddings free on each side of the content.
        float inner = NoticeWidth - 4 * Style.Padding;

        var title = Label(d, "Title", TitleKey, Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Padding), new Vector2(inner, 32));
        Localized(title.GameObject, TitleKey);
        var body = Label(d, "Body", BodyKey, Style.FontBody, Style.TextSecondary, TextAnchor.UpperLeft);
        Place(body.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(inner, 90));
        Localized(body.GameObject, BodyKey);

        // the real-name form, above OK
        var form = RectTransform.Create("Form", d);
        // Sits one gap above the OK button and is one gap shorter than FormHeight, so the added
        // height covers the form together with that spacing.
        Place(form, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, OkBottom + Style.TextButtonHeight + Style.Gap), new Vector2(inner, FormHeight - Style.Gap));
        var hint = Label(form.Transform, "Hint", FormHintKey, Style.FontLabel, Style.Warning, TextAnchor.MiddleLeft);
        Place(hint.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(inner, 34));
        Localized(hint.GameObject, FormHintKey);
        // Offsets run down from the form's top: the hint takes 0 to -34, the name row starts at
        // -42 and the ID row 50 lower at -92.
        help.IDName = Field(form.Transform, "IDName", NameKey, NameHintKey, -42f, inner, NameLimit);
        help.ID = Field(form.Transform, "ID", IdKey, IdHintKey, -92f, inner, IdLimit);
        // Lives on the form object itself, and so shares its active state; it receives the outer
        // frame and the height the form needs.
        var grow = form.GameObject.AddComponent<ExtendsFrame>();
        grow.frame = frame.rectTransform;
        grow.height = FormHeight;
        // The whole form is listed as one object, so hint, captions and fields are switched
        // together.
        help.obj4adult18 = [form.GameObject];

        var ok = TextButton(d, "HelpOK", OkKey, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, OkBottom), new Vector2(160, Style.TextButtonHeight));
        Accent(ok);
        ok.onClick.AddListener(help.OnOK);
        return help;
    }

    /// <summary>
    /// Title and message start empty and carry no Localized, because their text is set through the
    /// controller's fields.
    /// </summary>
    public static DigCommonCtrl BuildCommon(GameObject root)
    {
        var dig = root.AddComponent<DigCommonCtrl>();
        var frame = Frame(root, CommonWidth, CommonHeight);
        var d = frame.Transform;
        float inner = CommonWidth - 4 * Style.Padding;
        dig.title = Label(d, "Title", "", Style.FontTitle, Style.Text, TextAnchor.MiddleCenter);
        Place(dig.title.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -Style.Padding), new Vector2(inner, 32));
        dig.msg = Label(d, "Msg", "", Style.FontBody, Style.TextSecondary, TextAnchor.UpperLeft);
        Place(dig.msg.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(inner, 100));

        // The pivot is the button's lower right corner and the anchor is the middle, so Cancel
        // ends one gap left of centre. OK mirrors it, leaving two gaps between them.
        var cancel = TextButton(d, "CommonCancel", CancelKey, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-Style.Gap, OkBottom), new Vector2(140, Style.TextButtonHeight));
        cancel.onClick.AddListener(dig.CannelBtnClick);
        var ok = TextButton(d, "CommonOK", OkKey, new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(Style.Gap, OkBottom), new Vector2(140, Style.TextButtonHeight));
        Accent(ok);
        ok.onClick.AddListener(dig.OkBtnClick);
        return dig;
    }

    /// <summary>
    /// Shared by the buttons of both dialogs and by the form's position, so changing it moves the
    /// form along with OK.
    /// </summary>
    private const float OkBottom = Style.Padding * 1.5f;

    /// <summary>A caption and a text field on one row of the form.</summary>
    private static InputField Field(Transform form, string name, string captionKey, string hintKey, float y, float inner, int limit)
    {
        // The box starts where the caption ends and takes inner - 130, so the row fills the inner
        // width exactly.
        const float captionWidth = 130f;
        var caption = Label(form, name + "Caption", captionKey, Style.FontBody, Style.TextSecondary, TextAnchor.MiddleLeft);
        Place(caption.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, y), new Vector2(captionWidth, Style.TextButtonHeight));
        Localized(caption.GameObject, captionKey);
        var box = Box(form, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(captionWidth, y), new Vector2(inner - captionWidth, Style.TextButtonHeight), Style.PanelFill);
        var field = box.GameObject.AddComponent<InputField>();
        // The box is the graphic that takes the tints and the pointer.
        field.targetGraphic = box;
        field.colors = Style.ButtonTints;
        var text = Label(box.Transform, "Text", "", Style.FontBody, Style.Text, TextAnchor.MiddleLeft);
        Inset(text.rectTransform);
        var placeholder = Label(box.Transform, "Placeholder", hintKey, Style.FontBody, Style.TextDisabled, TextAnchor.MiddleLeft);
        Inset(placeholder.rectTransform);
        Localized(placeholder.GameObject, hintKey);
        // Both labels lie over the box; with raycasts off, a click reaches the box and its field.
        text.raycastTarget = placeholder.raycastTarget = false;
        field.textComponent = text;
        field.placeholder = placeholder;
        field.characterLimit = limit;
        return field;
    }

    /// <summary>
    /// Stretches the label over its parent, then narrows it by one grid unit on each side so text
    /// does not touch the box's edge.
    /// </summary>
    private static void Inset(RectTransform rt)
    {
        Fill(rt);
        // With stretched anchors sizeDelta is a difference from the parent's size: minus two grid
        // units in width, none in height.
        rt.sizeDelta = new Vector2(-2 * Style.Grid, 0);
    }

    /// <summary>The dim over the battle, which also keeps clicks from reaching it, and the dialog's frame.</summary>
    private static Panel Frame(GameObject root, float w, float h)
    {
        // Created before the dialog so that it is drawn beneath it.
        Sheet(root.Transform, "Dim", Style.Dim);
        return Dialog(root.Transform, w, h);
    }

    /// <summary>
    /// Does not ask for a hidden canvas as GameScene's helper does, so the common dialog is hidden
    /// by deactivating its root instead.
    /// </summary>
    private static GameObject Overlay(GameObject ui, string name) => CanvasRoot(ui, name, Style.OrderNotice);
}
