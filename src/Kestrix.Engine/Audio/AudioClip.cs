namespace Kestrix.Engine;

/// <summary>
/// Sound as PCM float samples (interleaved by channel, -1..1) made by code. Shared like an asset:
/// copies of a scene object point at the same clip.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    public const int MaxFrequency = 192000;
    /// <summary>Longest clip accepted: ten minutes at 48 kHz.</summary>
    public const int MaxSamples = 48000 * 600;

    private readonly float[] data;

    private AudioClip(string name, int samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        data = new float[samples * channels];
    }

    public string name { get; set; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => (float)samples / frequency;

    /// <summary>Bumped on every <see cref="SetData"/>, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the audio backend keeps for this clip (a loaded sound).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The samples, interleaved.</summary>
    public ReadOnlySpan<float> Data => data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lengthSamples < 0 || lengthSamples > MaxSamples) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"0..{MaxSamples} sample frames");
        if (channels < 1 || channels > MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"1..{MaxChannels} channels");
        if (frequency < 1 || frequency > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"1..{MaxFrequency} Hz");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples in from sample frame <paramref name="offsetSamples"/>. Samples that
    /// are not finite become silence and the rest are held to -1..1. False when they do not fit.
    /// </summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + source.Length > data.Length) return false;
        var dst = data.AsSpan((int)start, source.Length);
        for (int i = 0; i < source.Length; i++)
        {
            float v = source[i];
            dst[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        Version++;
        return true;
    }

    public bool SetData(float[] source, int offsetSamples) => SetData(source.AsSpan(), offsetSamples);

    /// <summary>Copies samples out from sample frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + into.Length > data.Length) return false;
        data.AsSpan((int)start, into.Length).CopyTo(into);
        return true;
    }

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
