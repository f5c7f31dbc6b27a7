namespace Kestrix.Engine;

/// <summary>
/// Plays a clip, once or looping, plus one-shots on top. Playback runs on real time (slow motion
/// does not slow sound). The source keeps its own position, so <see cref="isPlaying"/> is right
/// without a sound device. Deactivating the object or disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private static readonly List<AudioSource> playing = new();

    public AudioClip? clip;
    public bool loop;
    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>0 plays flat (2D), 1 fully positioned by distance and direction to the listener.</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    [SerializeField] private float vol = 1f;
    [SerializeField] private float pit = 1f;

    private bool mainPlaying, paused, listed;
    private double startReal;      // real time at which position 0 would have been
    private double pausedAt;       // position while paused
    private double oneShotEnd;     // real time the last one-shot ends

    /// <summary>0..1; anything outside is held to the range, a non-number is ignored.</summary>
    public float volume
    {
        get => vol;
        set { if (!float.IsNaN(value)) vol = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed, 0.05..3.</summary>
    public float pitch
    {
        get => pit;
        set
        {
            if (!float.IsFinite(value)) return;
            double pos = RawPosition;
            pit = Math.Clamp(value, 0.05f, 3f);
            if (mainPlaying && !paused) startReal = Now - pos / pit;
        }
    }

    /// <summary>Music is mixed by the music volume; every other source by the effects volume.</summary>
    public bool music;

    /// <summary>Volume after mute, the listener's master volume and the player's mix.</summary>
    public float EffectiveVolume => mute || AudioListener.pause ? 0f : vol * AudioListener.volume * AudioMix.Master * (music ? AudioMix.Music : AudioMix.Effects);

    public bool isPaused => mainPlaying && paused;

    /// <summary>True while the clip or a one-shot still sounds.</summary>
    public bool isPlaying
    {
        get
        {
            if (mainPlaying && !paused && clip is not null && (loop || RawPosition < clip.length)) return true;
            return Now < oneShotEnd;
        }
    }

    /// <summary>Position in the clip in seconds.</summary>
    public float time
    {
        get
        {
            if (!mainPlaying || clip is null) return 0f;
            double p = RawPosition;
            if (loop && clip.length > 0f) p %= clip.length;
            return (float)Math.Min(p, clip.length);
        }
        set
        {
            if (!float.IsFinite(value) || clip is null) return;
            double p = Math.Clamp(value, 0f, clip.length);
            if (paused) pausedAt = p; else startReal = Now - p / pit;
        }
    }

    private static double Now => Time.RealtimeSinceStartup;

    private double RawPosition => paused ? pausedAt : (Now - startReal) * pit;

    /// <summary>The sources that may be sounding, for the backend's per-frame update. No allocation.</summary>
    public static void GetPlaying(List<AudioSource> into)
    {
        into.Clear();
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            if (s.destroyed || (!s.isPlaying && !s.isPaused)) { s.listed = false; playing.RemoveAt(i); }
        }
        into.AddRange(playing);
    }

    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled) return;
        mainPlaying = true;
        paused = false;
        startReal = Now;
        List();
        AudioBackend.Play(this);
    }

    /// <summary>Plays a clip once over whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        oneShotEnd = Math.Max(oneShotEnd, Now + oneShot.length / pit);
        List();
        AudioBackend.PlayOneShot(this, oneShot, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        bool was = mainPlaying || Now < oneShotEnd;
        mainPlaying = false;
        paused = false;
        oneShotEnd = 0;
        if (was) AudioBackend.Stop(this);
    }

    public void Pause()
    {
        if (!mainPlaying || paused) return;
        pausedAt = RawPosition;
        paused = true;
        AudioBackend.Pause(this);
    }

    public void UnPause()
    {
        if (!mainPlaying || !paused) return;
        paused = false;
        startReal = Now - pausedAt / pit;
        AudioBackend.UnPause(this);
    }

    private void List()
    {
        if (listed) return;
        listed = true;
        playing.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        if (listed) { listed = false; playing.Remove(this); }
    }
}
