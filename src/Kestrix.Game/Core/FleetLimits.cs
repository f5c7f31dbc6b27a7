namespace Kestrix.Game.Core;

using System.Globalization;
using Kestrix.Engine;
using Kestrix.Game.Battle;

/// <summary>
/// The fleet sizes and automatic-fire levels the game can run. Saved data and the remote
/// configuration are outside input: a size beyond these overflows the fleet arithmetic or
/// builds ships until memory runs out, so every such value is brought into range, with a line
/// in the log naming the value and the limit.
/// </summary>
public static class FleetLimits
{
    /// <summary>Main ships a side: the lab slider's range.</summary>
    public const int MainMin = 10;
    public const int MainMax = 1000;

    /// <summary>Escorts around each main ship.</summary>
    public const int EscortsMin = 0;
    public const int EscortsMax = 10;

    /// <summary>
    /// Ships a side, main ships and escorts together: the lab's largest battle (its most main
    /// ships with the shipped two escorts each). More escorts a ship leave room for fewer main ships.
    /// </summary>
    public const int ShipsMax = MainMax * (1 + 2);

    public const AutoFireType FireMin = AutoFireType.None;
    public const AutoFireType FireMax = AutoFireType.FireVeryHigh;

    public static int Main(int value, string source) => Clamp(value, MainMin, MainMax, source);

    public static int Escorts(int value, string source) => Clamp(value, EscortsMin, EscortsMax, source);

    /// <summary>The most main ships a side with that many escorts each.</summary>
    public static int MaxMainFor(int escorts) => Math.Max(MainMin, Math.Min(MainMax, ShipsMax / (1 + Math.Clamp(escorts, EscortsMin, EscortsMax))));

    /// <summary>Main ships few enough that the whole fleet stays within <see cref="ShipsMax"/>.</summary>
    public static int MainForFleet(int main, int escorts, string source)
    {
        int max = MaxMainFor(escorts);
        if (main <= max) return main;
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} {1} is outside {2}-{3}: {3} is used", source, main, MainMin, max));
        return max;
    }

    public static AutoFireType Fire(int value, string source) => (AutoFireType)Clamp(value, (int)FireMin, (int)FireMax, source);

    private static int Clamp(int value, int min, int max, string source)
    {
        int v = Math.Clamp(value, min, max);
        if (v != value)
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0} {1} is outside {2}-{3}: {4} is used", source, value, min, max, v));
        return v;
    }
}
