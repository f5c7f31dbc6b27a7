/*
 * Checks the sample arrays that SoundBank hands out by name and the clips built from them. Three
 * theories draw their cases from the bank's own name lists, so a name added to a list is tested
 * with no change here. Samples are read as raw floats: one per frame for effects and engine loops,
 * two interleaved per frame for music. The loop tests compare the step across the wrap with the
 * largest step inside the data, which finds a click without a fixed threshold.
 */
using Kestrix.Game.Content;

namespace Kestrix.Desktop.Tests.Content;

public sealed class SoundBankTests
{
    public static TheoryData<string> EffectNames => new(SoundBank.Effects);
    public static TheoryData<string> TrackNames => new(SoundBank.MusicTracks);
    public static TheoryData<string> LoopNames => new(SoundBank.EngineLoops);

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_effect_is_short_audible_and_never_clips(string name)
    {
        var s = SoundBank.Effect(name);
        // Effects are mono, so the array length is also the frame count and no channel divisor is
        // needed.
        float seconds = s.Length / (float)SoundBank.SampleRate;
        Assert.InRange(seconds, 0.02f, 3f);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // The lower bound fails a clip that is technically valid but too quiet to hear.
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        // ends in silence, so cutting it off at the end makes no click
        Assert.True(MathF.Abs(s[^1]) < 0.05f, $"last sample {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Each_music_track_is_stereo_at_least_30_seconds_and_loops_without_a_jump(string name)
    {
        var s = SoundBank.Music(name);
        Assert.True(s.Length % 2 == 0);
        // Two floats make one frame, so 30 s of music needs at least 60 * SampleRate floats.
        float seconds = s.Length / 2f / SoundBank.SampleRate;
        Assert.True(seconds >= 30f, $"{name} lasts {seconds} s");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // the step from the last frame to the first is no bigger than the track's usual steps
        float typical = 0;
        // Two floats back is the previous sample of the same channel; one back would compare left
        // with right.
        for (int i = 2; i < s.Length; i += 2) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 2]));
        // s[^2] and s[^1] are the last frame, so each is paired with the sample of its own channel
        // that plays next.
        float wrap = MathF.Max(MathF.Abs(s[0] - s[^2]), MathF.Abs(s[1] - s[^1]));
        Assert.True(wrap <= typical, $"loop jump {wrap} against largest step {typical}");
        // not silent for long stretches anywhere: each 5 s window has sound in it
        int window = 5 * SoundBank.SampleRate * 2;
        // Windows do not overlap, and a remainder shorter than 5 s at the end is not measured.
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double rms = 0;
            for (int i = start; i < start + window; i++) rms += s[i] * s[i];
            // The index counts floats, so it is halved to frames before the rate turns it into
            // seconds.
            Assert.True(Math.Sqrt(rms / window) > 0.01, $"{name} is silent around {start / 2 / SoundBank.SampleRate} s");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Each_engine_loop_is_audible_never_clips_and_runs_from_its_end_into_its_start(string name)
    {
        // Engine loops are fetched through the same lookup as one-shot effects.
        var s = SoundBank.Effect(name);
        Assert.InRange(s.Length / (float)SoundBank.SampleRate, 0.5f, 3f);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        float wrap = MathF.Abs(s[0] - s[^1]);
        Assert.True(wrap <= typical, $"loop jump {wrap} against largest step {typical}");
        // steady: no stretch of a tenth of a second fades out (as a one-shot's tail would)
        int window = SoundBank.SampleRate / 10;
        for (int start = 0; start + window <= s.Length; start += window)
        {
            double rms = 0;
            for (int i = start; i < start + window; i++) rms += s[i] * s[i];
            Assert.True(Math.Sqrt(rms / window) > 0.05, $"{name} fades around {start / (float)SoundBank.SampleRate} s");
        }
    }

    [Fact]
    public void The_engine_is_louder_at_each_higher_level()
    {
        // Relies on EngineLoops being listed from the lowest level to the highest, since each peak
        // is compared with the one before it.
        var peaks = SoundBank.EngineLoops.Select(n => SoundBank.Effect(n).Max(MathF.Abs)).ToList();
        for (int i = 1; i < peaks.Count; i++) Assert.True(peaks[i] > peaks[i - 1], string.Join(", ", peaks));
        Assert.Throws<ArgumentException>(() => SoundBank.Effect(SoundBank.EnginePrefix + SoundBank.EngineLevels));
    }

    [Fact]
    public void Clips_carry_the_samples_and_are_made_once()
    {
        var laser = SoundBank.Clip(SoundBank.Laser);
        Assert.Same(laser, SoundBank.Clip(SoundBank.Laser));
        Assert.Equal(1, laser.channels);
        Assert.Equal(SoundBank.SampleRate, laser.frequency);
        // Compares element by element, so the clip must hold the same samples in the same order.
        Assert.Equal(SoundBank.Effect(SoundBank.Laser), laser.Data.ToArray());
        var music = SoundBank.MusicClips();
        Assert.Same(music, SoundBank.MusicClips());
        Assert.Equal(3, music.Length);
        Assert.All(music, m => Assert.True(m.channels == 2 && m.length >= 30f));
    }

    [Fact]
    public void The_tracks_differ_from_each_other()
    {
        var a = SoundBank.Music(SoundBank.MusicTracks[0]);
        var b = SoundBank.Music(SoundBank.MusicTracks[1]);
        // Different lengths are enough to prove that two names do not give the same track.
        Assert.NotEqual(a.Length, b.Length);
        Assert.Throws<ArgumentException>(() => SoundBank.Music("no such track"));
        Assert.Throws<ArgumentException>(() => SoundBank.Effect("no such effect"));
    }
}
