namespace Kestrix.Game.Defs;

using System.Numerics;

/// <summary>
/// Where the small messages of the battle screen sit and how big they are, in canvas units at the
/// 1280×720 reference (colours and fonts come from the style table).
/// </summary>
public sealed record TipsDef(
    Vector2 ToastSize,
    float ToastHiddenAbove,
    Vector2 LogSize,
    float TitleHeight,
    float LockMarkSize,
    float TouchMarkSize,
    float BadgeSize,
    float LogLineSpacing,
    float FontLineHeight)
{
    public static readonly TipsDef Default = new(
        ToastSize: new Vector2(640f, 44f),
        // the strip waits this far above the top edge, out of sight
        ToastHiddenAbove: 64f,
        LogSize: new Vector2(272f, 84f),
        TitleHeight: 28f,
        LockMarkSize: 52f,
        TouchMarkSize: 40f,
        BadgeSize: 60f,
        LogLineSpacing: 1.15f,
        // the game font's line height as a share of its size
        FontLineHeight: 1.25f);
}
