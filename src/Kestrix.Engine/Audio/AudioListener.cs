namespace Kestrix.Engine;

/// <summary>The ears of the scene, usually on the camera. The last one enabled is the one in use.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> enabledListeners = new();
    private static float masterVolume = 1f;

    /// <summary>Master volume 0..1 for every source.</summary>
    public static float volume
    {
        get => masterVolume;
        set { if (!float.IsNaN(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Silences every source while true (sources keep their place).</summary>
    public static bool pause { get; set; }

    /// <summary>The listener in use: the most recently enabled of the enabled ones, or null.</summary>
    public static AudioListener? active => enabledListeners.Count == 0 ? null : enabledListeners[^1];

    protected internal override void OnEnable() => enabledListeners.Add(this);
    protected internal override void OnDisable() => enabledListeners.Remove(this);
}
