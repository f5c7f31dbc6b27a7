namespace Kestrix.Engine;

/// <summary>The player's volumes, each 0 to 1: all sound, the music, and every other source.</summary>
public static class AudioMix
{
    private static float master = 1f, musicVolume = 1f, effects = 1f;

    public static float Master { get => master; set => master = Level(value); }
    public static float Music { get => musicVolume; set => musicVolume = Level(value); }
    public static float Effects { get => effects; set => effects = Level(value); }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    internal static void Reset() => master = musicVolume = effects = 1f;
}
