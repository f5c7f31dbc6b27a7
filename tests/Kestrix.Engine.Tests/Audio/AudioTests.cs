/*
 * Exercises audio sources, clips and listeners without a sound device, by stepping a test host
 * through time and reading what reached a recording backend. Tests that need a scene call Host
 * first, build a speaker with Source and a clip with Tone, then step the host and check the
 * source's own state or the recorded calls. The backend, the listener volume and the time scale
 * are statics, so they outlive a single test unless they are put back. The clip shape and data
 * tests need neither host nor backend.
 */
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Audio;

public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorded calls start out
    /// empty and counts such as Count("Play") cover one test.
    /// </summary>
    private readonly RecordingAudioBackend backend = new();

    /// <summary>
    /// Runs after each test case, so the recorder of a finished test is no longer the current
    /// backend when another class runs.
    /// </summary>
    public void Dispose() => AudioBackend.Current = AudioBackend.None;

    /// <summary>
    /// Builds a mono clip whose sample count is seconds times frequency: 0.5 s at 8000 Hz gives
    /// 4000 samples. The sine peaks at 0.5, inside the -1 to 1 range that SetData clamps to.
    /// </summary>
    private static AudioClip Tone(float seconds, int frequency = 8000)
    {
        int n = (int)(seconds * frequency);
        var clip = AudioClip.Create("tone", n, 1, frequency);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = MathF.Sin(i * 0.1f) * 0.5f;
        Assert.True(clip.SetData(data, 0));
        return clip;
    }

    /// <summary>A fresh host (which resets the audio statics), then the recording backend.</summary>
    private TestHost Host()
    {
        var h = TestHost.Create();
        // Sets the size of a step: 0.4 s takes about eight frames, so positions are compared to
        // two decimals rather than exactly.
        h.FrameSeconds = 0.05f;
        AudioBackend.Current = backend;
        return h;
    }

    /// <summary>
    /// Keeps the object inactive while the clip and playOnAwake are set. Added to an active object,
    /// the source would be enabled before it had either, and play-on-awake would have nothing to
    /// start.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Volume_is_held_within_0_to_1(float set, float expected)
    {
        using var host = Host();
        var s = Source();
        s.volume = set;
        Assert.Equal(expected, s.volume);
    }

    /// <summary>
    /// The clamp happens on assignment, so 1 * 2 is stored as 1 and halving it gives 0.5, not 1.
    /// NaN cannot be clamped to a meaningful level and leaves the earlier value standing.
    /// </summary>
    [Fact]
    public void Doubling_a_full_volume_keeps_it_full_and_halving_it_then_gives_half()
    {
        using var host = Host();
        var s = Source();
        s.volume = 1f;
        s.volume *= 2f;
        Assert.Equal(1f, s.volume);
        s.volume *= 0.5f;
        Assert.Equal(0.5f, s.volume);
        s.volume = float.NaN;
        Assert.Equal(0.5f, s.volume);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_in_slow_motion()
    {
        using var host = Host();
        var s = Source(Tone(0.5f));
        // At a quarter speed, 0.6 s of stepping is 0.15 s of game time. A clip that followed game
        // time would still be playing at the end; this one passes its 0.5 s and stops.
        Time.TimeScale = 0.25f;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(1, backend.Count("Play"));
        host.StepSeconds(0.4f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.4f, s.time, 2);
        host.StepSeconds(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_wraps_its_position_until_stopped()
    {
        using var host = Host();
        var s = Source(Tone(0.5f));
        s.loop = true;
        s.Play();
        host.StepSeconds(1.2f);
        Assert.True(s.isPlaying);
        // 1.2 s is two full rounds of 0.5 s plus 0.2 s into the third.
        Assert.Equal(0.2f, s.time, 2);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(1, backend.Count("Stop"));
    }

    [Fact]
    public void A_one_shot_sounds_on_top_without_replacing_the_clip()
    {
        using var host = Host();
        var music = Tone(2f);
        var click = Tone(0.2f);
        var s = Source(music);
        s.PlayOneShot(click);
        Assert.Same(music, s.clip);
        Assert.True(s.isPlaying);
        Assert.Equal(("PlayOneShot", s, (AudioClip?)click), backend.calls[^1]);
        host.StepSeconds(0.3f);
        Assert.False(s.isPlaying); // the one-shot is over and the clip itself was never started
    }

    [Fact]
    public void Play_on_awake_starts_when_the_source_is_enabled_and_deactivating_stops_it()
    {
        using var host = Host();
        var s = Source(Tone(5f), playOnAwake: true);
        Assert.True(s.isPlaying);
        var list = new List<AudioSource>();
        AudioSource.GetPlaying(list);
        Assert.Contains(s, list);

        s.GameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(1, backend.Count("Stop"));
        // The same list is passed again, so this also shows that entries from the earlier call do
        // not linger.
        AudioSource.GetPlaying(list);
        Assert.DoesNotContain(s, list);
        s.Play(); // an inactive source stays silent
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_pitch_changes_the_speed()
    {
        using var host = Host();
        var s = Source(Tone(4f));
        s.Play();
        host.StepSeconds(0.5f);
        s.Pause();
        host.StepSeconds(1f);
        Assert.Equal(0.5f, s.time, 2);
        Assert.True(s.isPaused);
        s.UnPause();
        s.pitch = 2f;
        host.StepSeconds(0.5f);
        // 0.5 s before the pause, nothing during it, then 0.5 s at double pitch adds 1 s: 1.5 s in
        // total.
        Assert.Equal(1.5f, s.time, 2);
    }

    [Fact]
    public void Nothing_to_play_does_nothing()
    {
        using var host = Host();
        var s = Source();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        Assert.Empty(backend.calls);
    }

    [Fact]
    public void A_failing_sound_device_is_logged_once_and_the_game_goes_on()
    {
        using var host = Host();
        // Must come after Host, which installs the recording backend.
        AudioBackend.Current = new Throwing();
        var s = Source(Tone(1f));
        s.Play();
        s.PlayOneShot(Tone(0.1f));
        // Both calls threw in the backend, yet the source counts as playing: its state does not
        // depend on the device. Two failures leave one log line.
        Assert.True(s.isPlaying);
        Assert.Single(host.LogLines, l => l.Contains("audio backend failed"));
    }

    private sealed class Throwing : IAudioBackend
    {
        public void Play(AudioSource source) => throw new InvalidOperationException("no device");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => throw new InvalidOperationException("no device");
        public void Stop(AudioSource source) => throw new InvalidOperationException("no device");
        public void Pause(AudioSource source) { }
        public void UnPause(AudioSource source) { }
    }

    [Fact]
    public void Mute_and_the_master_volume_shape_the_effective_volume()
    {
        using var host = Host();
        var s = Source();
        s.volume = 0.8f;
        // The listener volume is static, so it goes back to 1 even when an assertion fails. The
        // effective volume is the product 0.8 * 0.5 = 0.4, and mute forces it to 0.
        try
        {
            AudioListener.volume = 0.5f;
            Assert.Equal(0.4f, s.EffectiveVolume, 5);
            s.mute = true;
            Assert.Equal(0f, s.EffectiveVolume);
        }
        finally { AudioListener.volume = 1f; }
    }

    [Fact]
    public void The_last_enabled_listener_is_the_active_one()
    {
        using var host = Host();
        var main = new GameObject("main").AddComponent<AudioListener>();
        var chase = new GameObject("chase").AddComponent<AudioListener>();
        Assert.Same(chase, AudioListener.active);
        chase.Enabled = false;
        Assert.Same(main, AudioListener.active);
        main.GameObject.SetActive(false);
        Assert.Null(AudioListener.active);
    }

    /// <summary>
    /// Each row breaks one argument and keeps the other two valid, so a refusal can be traced to
    /// that argument. Nine channels is over the upper limit.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 44100)]
    [InlineData(10, 0, 44100)]
    [InlineData(10, 9, 44100)]
    [InlineData(10, 1, 0)]
    public void Clips_with_impossible_shapes_are_refused(int samples, int channels, int frequency) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", samples, channels, frequency));

    [Fact]
    public void Clip_data_is_bounds_checked_and_cleaned()
    {
        // Four samples in two channels make room for 8 floats, and the length is 4 / 100 = 0.04 s
        // whatever the channel count. Offsets count samples per channel, not floats: offset 4 is
        // already the end, and reading 4 floats from offset 3 would need 6 + 4 = 10.
        var clip = AudioClip.Create("stereo", 4, 2, 100);
        Assert.Equal(0.04f, clip.length, 5);
        Assert.False(clip.SetData(new float[10], 0));
        Assert.False(clip.SetData(new float[2], 4));
        Assert.False(clip.SetData(new float[2], -1));
        // Offset 2 starts at float 4, so these four values just fit. On the way in NaN becomes 0
        // and values outside -1 to 1 are clamped.
        Assert.True(clip.SetData(new[] { float.NaN, 2f, -3f, 0.5f }, 2));
        var back = new float[4];
        Assert.True(clip.GetData(back, 2));
        Assert.Equal(new[] { 0f, 1f, -1f, 0.5f }, back);
        Assert.False(clip.GetData(new float[4], 3));
    }
}
