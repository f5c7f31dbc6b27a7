namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;

/// <summary>
/// The one visual style of every screen: colours per force and state, panel fill and edge, corner
/// radius, font sizes, spacing, icon strokes and motion. Sizes are canvas units at the 1280×720
/// reference; the canvas scales them with the window and the player's UI-scale setting, so nothing
/// here needs to know the window. Screens read these values instead of writing their own.
/// </summary>
public static class UiStyle
{
    // ---- colours ----

    /// <summary>HUD panels: near-black blue, about 70 % opaque.</summary>
    public static readonly Color PanelFill = new(0.035f, 0.05f, 0.1f, 0.7f);
    /// <summary>Dialogs over the battle: the same blue, about 90 % opaque.</summary>
    public static readonly Color DialogFill = new(0.035f, 0.05f, 0.1f, 0.9f);
    /// <summary>The battle behind an open dialog.</summary>
    public static readonly Color Dim = new(0f, 0f, 0.02f, 0.45f);
    /// <summary>The 1-unit light line round a panel.</summary>
    public static readonly Color PanelEdge = new(0.8f, 0.88f, 1f, 0.35f);

    /// <summary>Force 1's blue and force 2's red, the battle's fleet tints; force 3 the summons' gold.</summary>
    public static readonly Color Force1 = new(0.45f, 0.7f, 1f);
    public static readonly Color Force2 = new(1f, 0.45f, 0.38f);
    public static readonly Color Force3 = new(1f, 0.9f, 0.5f);
    /// <summary>The neutral accent: selection rings, slider fills, the focused control.</summary>
    public static readonly Color Accent = new(0.55f, 0.95f, 1f);
    /// <summary>A warning: the padlock of an item not owned, a cool-down that is still running.</summary>
    public static readonly Color Warning = new(1f, 0.78f, 0.35f);
    /// <summary>The sweep laid over an icon while its skill cools down.</summary>
    public static readonly Color CoolDown = new(0f, 0f, 0.02f, 0.6f);

    /// <summary>Texts: white 90 %, secondary 60 %, disabled 35 %.</summary>
    public static readonly Color Text = new(1f, 1f, 1f, 0.9f);
    public static readonly Color TextSecondary = new(1f, 1f, 1f, 0.6f);
    public static readonly Color TextDisabled = new(1f, 1f, 1f, 0.35f);
    /// <summary>Icon strokes on a panel.</summary>
    public static readonly Color Icon = new(1f, 1f, 1f, 0.92f);

    /// <summary>The fleet colour of a force; anything else is the neutral accent.</summary>
    public static Color ForceColor(int force) => force switch
    {
        1 => Force1,
        2 => Force2,
        3 => Force3,
        _ => Accent,
    };

    /// <summary>
    /// The tints a button puts on its panel per state, multiplied into the fill: hovering brightens
    /// the dark fill, pressing darkens it, a disabled button fades.
    /// </summary>
    public static ColorBlock ButtonTints => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(2.2f, 2.2f, 2.2f, 1.15f),
        pressedColor = new Color(3f, 3f, 3f, 1.25f),
        disabledColor = new Color(0.8f, 0.8f, 0.8f, 0.5f),
    };

    // ---- shapes ----

    /// <summary>Corner radius of panels, buttons and dialogs.</summary>
    public const float CornerRadius = 6f;
    /// <summary>Width of a panel's edge line.</summary>
    public const float EdgeWidth = 1f;
    /// <summary>Width of the ring round the selected skill or tool.</summary>
    public const float RingWidth = 2f;
    /// <summary>Icon strokes, as a share of the icon's side (2.5 units on a 32-unit icon).</summary>
    public const float IconStroke = 0.078f;

    // ---- text ----

    /// <summary>Font sizes: body, labels (key digits, hover names, slider captions), titles.</summary>
    public const int FontBody = 16;
    public const int FontLabel = 13;
    public const int FontTitle = 22;
    /// <summary>The toast strip and the door's tip, read from across the room.</summary>
    public const int FontToast = 18;
    public const int FontTip = 26;

    // ---- spacing ----

    /// <summary>Everything sits on an 8-unit grid.</summary>
    public const float Grid = 8f;
    /// <summary>Square buttons with an icon, and the gap between neighbours.</summary>
    public const float Button = 48f;
    public const float Gap = 8f;
    /// <summary>Icon side inside a button.</summary>
    public const float IconSize = 32f;
    /// <summary>Distance of the HUD from the window's edges.</summary>
    public const float Margin = 16f;
    /// <summary>Height of a text button (dialog OK and close, sub-menu tabs).</summary>
    public const float TextButtonHeight = 40f;
    /// <summary>Padding inside a panel.</summary>
    public const float Padding = 16f;

    public static Vector2 ButtonSize => new(Button, Button);

    // ---- motion (real seconds) ----

    /// <summary>Hover brightens over this time.</summary>
    public const float HoverTime = 0.12f;
    /// <summary>Dialogs fade in and grow from <see cref="DialogScaleFrom"/> to full size over this time.</summary>
    public const float DialogTime = 0.15f;
    public const float DialogScaleFrom = 0.96f;

    // ---- canvas order (higher on top) ----

    public const int OrderLockMarks = 5;
    public const int OrderTouchMarks = 6;
    public const int OrderHud = 10;
    public const int OrderToast = 20;
    public const int OrderDialog = 40;
    /// <summary>The first-start notice and the adult notice, over any other dialog.</summary>
    public const int OrderNotice = 50;
    public const int OrderDoor = 90;
}
