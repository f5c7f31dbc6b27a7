namespace Kestrix.Game.UI;

using System.Numerics;
using Kestrix.Engine;
using Kestrix.Game.Defs;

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
    /// <summary>A dialog over another dialog: nothing of the one beneath shows through.</summary>
    public static readonly Color DialogSolid = new(DialogFill.r, DialogFill.g, DialogFill.b, 1f);
    /// <summary>The battle behind an open dialog.</summary>
    public static readonly Color Dim = new(0f, 0f, 0.02f, 0.45f);
    /// <summary>The 1-unit light line round a panel.</summary>
    public static readonly Color PanelEdge = new(0.8f, 0.88f, 1f, 0.35f);

    /// <summary>Force 1's blue and force 2's red, the battle's fleet tints (defined there); force 3 the summons' gold.</summary>
    public static readonly Color Force1 = BattleDefs.Blue;
    public static readonly Color Force2 = BattleDefs.Red;
    public static readonly Color Force3 = BattleDefs.Summoned;
    /// <summary>The neutral accent: selection rings, slider fills, the focused control.</summary>
    public static readonly Color Accent = new(0.55f, 0.95f, 1f);
    /// <summary>The main button of a dialog (OK, unlock, fly): the accent, darkened.</summary>
    public static readonly Color AccentFill = new(Accent.r * 0.35f, Accent.g * 0.35f, Accent.b * 0.35f, 0.95f);
    /// <summary>Inside a selection ring.</summary>
    public static readonly Color RingFill = new(Accent.r, Accent.g, Accent.b, 0.12f);
    /// <summary>A warning: the padlock of an item not owned, a cool-down that is still running.</summary>
    public static readonly Color Warning = new(1f, 0.78f, 0.35f);
    /// <summary>The sweep laid over an icon while its skill cools down.</summary>
    public static readonly Color CoolDown = new(0f, 0f, 0.02f, 0.6f);
    /// <summary>The sweep over the unlock buttons while the random unlock cools down.</summary>
    public static readonly Color UnlockSweep = new(Warning.r, Warning.g, Warning.b, 0.3f);
    /// <summary>The cover over a skill button whose item is not owned yet, under its padlock.</summary>
    public static readonly Color LockedCover = new(0f, 0f, 0.02f, 0.55f);
    /// <summary>A band behind a row of a panel.</summary>
    public static readonly Color RowBand = new(1f, 1f, 1f, 0.03f);
    /// <summary>What catches the pointer without showing (a slider's band).</summary>
    public static readonly Color HitArea = Color.clear;

    /// <summary>Texts: white 90 %, secondary 60 %, disabled 35 %.</summary>
    public static readonly Color Text = new(1f, 1f, 1f, 0.9f);
    public static readonly Color TextSecondary = new(1f, 1f, 1f, 0.6f);
    public static readonly Color TextDisabled = new(1f, 1f, 1f, 0.35f);
    /// <summary>Icon strokes on a panel.</summary>
    public static readonly Color Icon = new(1f, 1f, 1f, 0.92f);
    /// <summary>The unlock badge's ring while nothing can be won, and lit.</summary>
    public static readonly Color BadgeFaded = new(1f, 1f, 1f, 0.1f);
    public static readonly Color BadgeLit = Color.white;

    /// <summary>Sliders: the track, and the handle inside its accent ring.</summary>
    public static readonly Color SliderTrack = new(1f, 1f, 1f, 0.14f);
    public static readonly Color SliderHandle = Color.white;

    /// <summary>The fighter's stick: its rim and its handle; the crosshair.</summary>
    public static readonly Color StickRim = new(1f, 1f, 1f, 0.06f);
    public static readonly Color StickHandle = new(Accent.r, Accent.g, Accent.b, 0.35f);
    public static readonly Color Crosshair = new(Accent.r, Accent.g, Accent.b, 0.8f);

    /// <summary>The scene door: its cover, the game's name on it and the tip under it.</summary>
    public static readonly Color Door = new(0.02f, 0.03f, 0.07f, 1f);
    public static readonly Color DoorTitle = new(0.75f, 0.85f, 1f, 1f);
    public static readonly Color DoorTip = new(0.85f, 0.88f, 0.95f, 1f);
    /// <summary>The development run's frame readout.</summary>
    public static readonly Color DebugText = new(0.67f, 0.75f, 0.86f, 0.86f);

    /// <summary>The fleet colour of a force, as the battle tints it.</summary>
    public static Color ForceColor(int force) => BattleDefs.ForceColor(force);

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
        fadeDuration = HoverTime,
    };

    // ---- shapes ----

    /// <summary>Corner radius of panels, buttons and dialogs.</summary>
    public const float CornerRadius = 6f;
    /// <summary>Width of a panel's edge line.</summary>
    public const float EdgeWidth = 1f;
    /// <summary>Width of the ring round the selected skill or tool, how far it stands out of its button, and its corners.</summary>
    public const float RingWidth = 2f;
    public const float RingOut = 6f;
    public const float RingRadius = CornerRadius + RingOut / 2f;
    /// <summary>Sliders: the band that catches the pointer, the track's height and corners, the round handle.</summary>
    public const float SliderHitHeight = 28f;
    public const float SliderTrackHeight = 6f;
    public const float SliderTrackRadius = 3f;
    public const float SliderHandleRadius = 10f;
    /// <summary>The fighter's stick: round rim and handle.</summary>
    public const float StickSize = 160f, StickHandleSize = 60f;
    public const float StickRadius = StickSize / 2f, StickHandleRadius = StickHandleSize / 2f;
    /// <summary>Icon strokes, as a share of the icon's side (2.5 units on a 32-unit icon).</summary>
    public const float IconStroke = 0.078f;

    // ---- text ----

    /// <summary>Font sizes: body, labels (key digits, hover names, slider captions), titles.</summary>
    public const int FontBody = 16;
    public const int FontLabel = 13;
    public const int FontTitle = 22;
    /// <summary>The key digit in a skill button's corner.</summary>
    public const int FontKey = FontLabel - 2;
    /// <summary>The toast strip and the door's tip, read from across the room; the game's name on the door.</summary>
    public const int FontToast = 18;
    public const int FontTip = 28;
    public const int FontDoorTitle = 72;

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

    /// <summary>A button eases into its hover, press or disabled tint over this time.</summary>
    public const float HoverTime = 0.12f;
    /// <summary>Dialogs grow from <see cref="DialogScaleFrom"/> to full size over this time (<see cref="DialogMotion"/>).</summary>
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
    /// <summary>The notice that saved data was lost or cannot be kept, over the first-start notice.</summary>
    public const int OrderDataLoss = 55;
    /// <summary>The pause menu and its settings, over every dialog; the key help over them all.</summary>
    public const int OrderMenu = 60;
    public const int OrderKeyHelp = 65;
    /// <summary>The scene door covers everything but the development read-out.</summary>
    public const int OrderDoor = 90;
    public const int OrderDebug = 100;
}
