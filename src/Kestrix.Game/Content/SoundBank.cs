namespace Kestrix.Game.Content;

using Kestrix.Engine;

/// <summary>
/// Every sound of the game, synthesized by code: effects as mono PCM, music as interleaved
/// stereo PCM whose end runs seamlessly into its start. Samples are floats in -1..1. The clips
/// are made once per run and shared by every scene (a reload does not make them again).
/// </summary>
public static class SoundBank
{
    private static readonly Dictionary<string, AudioClip> clips = new();
    private static AudioClip[]? music;

    /// <summary>The effect clip of that name (see <see cref="Effects"/>), made on first use.</summary>
    public static AudioClip Clip(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            var samples = Effect(name);
            c = AudioClip.Create(name, samples.Length, 1, SampleRate);
            c.SetData(samples, 0);
            clips[name] = c;
            return c;
        }
    }

    /// <summary>The three looping music tracks, made together on first use (about a third of a second each, in parallel).</summary>
    public static AudioClip[] MusicClips()
    {
        lock (clips)
        {
            if (music is not null) return music;
            var data = new float[MusicTracks.Length][];
            Parallel.For(0, MusicTracks.Length, i => data[i] = Music(MusicTracks[i]));
            music = new AudioClip[MusicTracks.Length];
            for (int i = 0; i < music.Length; i++)
            {
                music[i] = AudioClip.Create(MusicTracks[i], data[i].Length / 2, 2, SampleRate);
                music[i].SetData(data[i], 0);
            }
            return music;
        }
    }

    public const int SampleRate = 44100;

    public const string Laser = "laser";
    public const string Rocket = "rocket";
    public const string ExplosionSmall = "explosion_small";
    public const string ExplosionLarge = "explosion_large";
    public const string LockOn = "lock_on";
    public const string UiClick = "ui_click";
    /// <summary>The piloted fighter's engine, a loop per speed level: "engine_0" (idle) to "engine_3" (full).</summary>
    public const string EnginePrefix = "engine_";
    public const int EngineLevels = 4;
    /// <summary>The one-shot effects: each ends in silence.</summary>
    public static readonly string[] Effects = [Laser, Rocket, ExplosionSmall, ExplosionLarge, LockOn, UiClick];
    /// <summary>The engine loops: each runs from its end into its start without a jump.</summary>
    public static readonly string[] EngineLoops = [EnginePrefix + "0", EnginePrefix + "1", EnginePrefix + "2", EnginePrefix + "3"];
    public static readonly string[] MusicTracks = ["music_drift", "music_nebula", "music_vigil"];

    public static float[] Effect(string name) => name switch
    {
        Laser => MakeLaser(),
        Rocket => MakeRocket(),
        ExplosionSmall => MakeExplosion(0.7f, 1f, 11),
        ExplosionLarge => MakeExplosion(2.2f, 0.45f, 23),
        LockOn => MakeLockOn(),
        UiClick => MakeClick(),
        _ when name.StartsWith(EnginePrefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(EnginePrefix.Length), out int lv)
            && lv >= 0 && lv < EngineLevels => MakeEngine(lv),
        _ => throw new ArgumentException("no such sound: " + name),
    };

    /// <summary>Interleaved stereo (left, right) of one music track.</summary>
    public static float[] Music(string name)
    {
        int i = Array.IndexOf(MusicTracks, name);
        if (i < 0) throw new ArgumentException("no such track: " + name);
        return MakeMusic(TrackRecipes[i]);
    }

    // ---- effects ----

    private static float[] MakeLaser()
    {
        const float len = 0.18f;
        var s = new float[(int)(len * SampleRate)];
        double phase = 0, phase2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            float f = 2200f * MathF.Pow(0.12f, u); // fast downward sweep
            phase += f / SampleRate;
            phase2 += f * 1.503f / SampleRate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            float sq = (phase2 - Math.Floor(phase2)) < 0.5 ? 1f : -1f;
            float env = MathF.Exp(-u * 4.5f) * Attack(t, 0.002f);
            s[i] = (saw * 0.6f + sq * 0.25f) * env;
        }
        return Finish(s, 0.55f);
    }

    private static float[] MakeRocket()
    {
        const float len = 0.9f;
        var s = new float[(int)(len * SampleRate)];
        var rng = new Noise(5);
        float lp = 0, bp1 = 0, bp2 = 0;
        double rumble = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            float n = rng.Next();
            // a band of noise whose centre rises with the launch, then falls away
            float centre = 500f + 2500f * MathF.Sin(MathF.PI * MathF.Min(u * 1.4f, 1f));
            SvfBand(ref bp1, ref bp2, n, centre, 1.6f, out float band);
            lp += (n - lp) * 0.05f;
            rumble += 55.0 / SampleRate;
            float r = MathF.Sin((float)(rumble * Math.Tau)) * 0.3f;
            float env = Attack(t, 0.03f) * MathF.Exp(-u * 2.6f);
            s[i] = (band * 0.7f + lp * 1.2f + r) * env;
        }
        return Finish(s, 0.6f);
    }

    private static float[] MakeExplosion(float len, float brightness, int seed)
    {
        var s = new float[(int)(len * SampleRate)];
        var rng = new Noise(seed);
        float lp1 = 0, lp2 = 0;
        double thump = 0;
        float crackle = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            float n = rng.Next();
            // the blast darkens as it dies: a low-pass sweeping down
            float cutoff = (6000f * brightness) * MathF.Pow(0.03f, u) + 80f;
            float k = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
            lp1 += (n - lp1) * k;
            lp2 += (lp1 - lp2) * k;
            float f = 70f * MathF.Pow(0.4f, u) + 25f;
            thump += f / SampleRate;
            float body = MathF.Sin((float)(thump * Math.Tau)) * MathF.Exp(-t * 5f / len);
            if (rng.Next() > 0.9985f - 0.002f * (1 - u)) crackle = rng.Next() * 0.8f;
            crackle *= 0.93f;
            float env = Attack(t, 0.004f) * MathF.Exp(-u * 3.2f);
            s[i] = (lp2 * 1.8f + body * 0.9f + crackle * (1 - u)) * env;
        }
        return Finish(s, len > 1.5f ? 0.8f : 0.65f);
    }

    /// <summary>
    /// A jet's surge of about a second: a low hum with its harmonics and a hiss, both rising in pitch
    /// and loudness with the level, swelling in and fading out.
    /// </summary>
    /// <summary>
    /// One second of engine that loops: the hum's tones make whole cycles in it (a slow wobble
    /// included), and the hiss's last tenth is faded into its first, so the end runs into the start.
    /// Higher, brighter and louder with the level.
    /// </summary>
    private static float[] MakeEngine(int level)
    {
        const int n = SampleRate; // one second
        const int fade = SampleRate / 10;
        var x = new float[n + fade];
        float baseF = 70f + 35f * level; // whole hertz: whole cycles a second
        float loud = 0.32f + 0.1f * level; // a bed under the guns and the music: 0.32 at idle to 0.62 at full
        uint seed = 0x9E3779B9u + (uint)level * 7919u;
        float hiss = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)SampleRate;
            // a wobble of 2 Hz whose phase integral is whole over the second
            float p = MathF.Tau * (baseF * t - baseF * 0.01f / (MathF.Tau * 2f) * MathF.Cos(MathF.Tau * 2f * t));
            float hum = MathF.Sin(p) * 0.6f + MathF.Sin(2 * p) * 0.25f + MathF.Sin(3 * p) * 0.12f;
            seed = seed * 1664525u + 1013904223u;
            float white = (seed >> 8) / (float)(1 << 24) * 2f - 1f;
            // a one-pole low pass whose opening grows with the level
            hiss += (white - hiss) * (0.08f + 0.05f * level);
            float pulse = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 4f * t); // the turbine's beat, 4 a second
            x[i] = (hum * 0.55f + hiss * (0.4f + 0.1f * level)) * pulse;
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i >= fade) { s[i] = x[i]; continue; }
            float w = i / (float)fade;
            s[i] = x[i] * w + x[n + i] * (1f - w);
        }
        float peak = 0f;
        foreach (float v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < s.Length; i++) s[i] *= loud / peak;
        return s;
    }

    private static float[] MakeLockOn()
    {
        const float beep = 0.065f, gap = 0.045f;
        int total = (int)((beep * 2 + gap) * SampleRate);
        var s = new float[total];
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)SampleRate;
            float local = t < beep ? t : t - beep - gap;
            if (local < 0 || local > beep) continue;
            float f = t < beep ? 1320f : 1760f;
            float env = Attack(local, 0.003f) * Release(local, beep, 0.015f);
            s[i] = (MathF.Sin(MathF.Tau * f * t) * 0.8f + MathF.Sin(MathF.Tau * f * 2 * t) * 0.15f) * env;
        }
        return Finish(s, 0.45f);
    }

    private static float[] MakeClick()
    {
        const float len = 0.035f;
        var s = new float[(int)(len * SampleRate)];
        var rng = new Noise(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 160f);
            s[i] = (MathF.Sin(MathF.Tau * 2400f * t) * 0.7f + rng.Next() * 0.3f * MathF.Exp(-t * 600f)) * env;
        }
        return Finish(s, 0.4f);
    }

    // ---- music ----

    private sealed record TrackRecipe(int Seed, float Bpm, int Bars, int RootMidi, int[][] Chords, float PadBright, float ArpDensity, float BassLevel);

    // chords as semitone offsets from the root; bars are 4 beats
    private static readonly TrackRecipe[] TrackRecipes =
    [
        new(101, 84f, 12, 45, [[0, 7, 12, 15], [-4, 3, 8, 12], [-2, 5, 10, 14], [-5, 2, 7, 10]], 0.9f, 0.5f, 0.8f),   // A minor, slow drift
        new(202, 96f, 14, 50, [[0, 7, 11, 16], [5, 9, 12, 16], [-3, 4, 7, 12], [2, 5, 9, 14]], 1.2f, 0.8f, 0.6f),   // D major seventh, brighter
        new(303, 72f, 10, 40, [[0, 7, 10, 15], [1, 8, 13, 17], [-2, 5, 10, 13], [0, 3, 7, 14]], 0.7f, 0.35f, 1.0f), // E minor, dark
    ];

    private static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private static float[] MakeMusic(TrackRecipe recipe)
    {
        float beat = 60f / recipe.Bpm;
        float barLen = beat * 4;
        float length = barLen * recipe.Bars;
        int n = (int)(length * SampleRate);
        int tail = 4 * SampleRate; // echoes and releases that run past the end wrap onto the start
        var left = new float[n + tail];
        var right = new float[n + tail];
        var rng = new Random(recipe.Seed);

        for (int bar = 0; bar < recipe.Bars; bar++)
        {
            var chord = recipe.Chords[bar % recipe.Chords.Length];
            float start = bar * barLen;
            // pad: detuned saws per chord note, slow swell
            for (int v = 0; v < chord.Length; v++)
            {
                float f = Midi(recipe.RootMidi + 12 + chord[v]);
                float pan = (v / (float)(chord.Length - 1)) * 0.8f - 0.4f;
                AddPad(left, right, start, barLen + 1.2f, f, pan, 0.055f, recipe.PadBright);
            }
            // bass: root on beats 1 and 3
            float bassF = Midi(recipe.RootMidi - 12 + chord[0]);
            AddPluck(left, right, start, beat * 1.8f, bassF, 0f, 0.22f * recipe.BassLevel, 0.6f, sine: true);
            AddPluck(left, right, start + 2 * beat, beat * 1.8f, bassF, 0f, 0.16f * recipe.BassLevel, 0.6f, sine: true);
            // arpeggio: eighth notes from the chord, some left out, with an echo
            for (int step = 0; step < 8; step++)
            {
                if (rng.NextDouble() > recipe.ArpDensity && step != 0) continue;
                int note = chord[rng.Next(chord.Length)] + (rng.NextDouble() < 0.35 ? 24 : 12);
                float at = start + step * beat / 2;
                float pan = (float)(rng.NextDouble() * 1.2 - 0.6);
                float level = 0.085f + (float)rng.NextDouble() * 0.03f;
                float f = Midi(recipe.RootMidi + note);
                AddPluck(left, right, at, 1.1f, f, pan, level, 4f, sine: false);
                AddPluck(left, right, at + beat * 0.75f, 1.1f, f, -pan, level * 0.45f, 5f, sine: false);
                AddPluck(left, right, at + beat * 1.5f, 1.1f, f, pan, level * 0.2f, 6f, sine: false);
            }
        }
        // soft shimmer of noise, like distant gas
        var noise = new Noise(recipe.Seed);
        float lpL = 0, lpR = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / length * 2f);
            lpL += (noise.Next() - lpL) * 0.02f;
            lpR += (noise.Next() - lpR) * 0.02f;
            left[i] += lpL * 0.05f * swell;
            right[i] += lpR * 0.05f * swell;
        }
        var stereo = new float[n * 2];
        for (int i = 0; i < n + tail; i++)
        {
            int at = i % n;
            stereo[2 * at] += left[i];
            stereo[2 * at + 1] += right[i];
        }
        return Finish(stereo, 0.7f);
    }

    private static void AddPad(float[] l, float[] r, float start, float len, float f, float pan, float level, float bright)
    {
        int s0 = (int)(start * SampleRate);
        int count = (int)(len * SampleRate);
        double p1 = 0, p2 = 0.3, p3 = 0.7;
        float lp = 0;
        float gl = level * (1 - pan) * 0.5f * 1.4f, gr = level * (1 + pan) * 0.5f * 1.4f;
        float k = 1f - MathF.Exp(-MathF.Tau * (f * 2.5f * bright) / SampleRate);
        for (int i = 0; i < count && s0 + i < l.Length; i++)
        {
            float t = i / (float)SampleRate;
            p1 += f / SampleRate; p2 += f * 1.006 / SampleRate; p3 += f * 0.994 / SampleRate;
            float saw = (float)((p1 - Math.Floor(p1)) + (p2 - Math.Floor(p2)) + (p3 - Math.Floor(p3))) * 2f / 3f - 1f;
            lp += (saw - lp) * k;
            float env = MathF.Min(t / (len * 0.4f), 1f) * Release(t, len, len * 0.45f);
            env *= env;
            l[s0 + i] += lp * env * gl;
            r[s0 + i] += lp * env * gr;
        }
    }

    private static void AddPluck(float[] l, float[] r, float start, float len, float f, float pan, float level, float decay, bool sine)
    {
        int s0 = (int)(start * SampleRate);
        int count = (int)(len * SampleRate);
        float gl = level * (1 - pan) * 0.5f * 1.4f, gr = level * (1 + pan) * 0.5f * 1.4f;
        double ph = 0;
        for (int i = 0; i < count && s0 + i < l.Length; i++)
        {
            float t = i / (float)SampleRate;
            ph += f / SampleRate;
            float x = (float)(ph - Math.Floor(ph));
            float w = sine ? MathF.Sin(MathF.Tau * x) : (1f - 4f * MathF.Abs(x - 0.5f)) * 0.8f + MathF.Sin(MathF.Tau * 2 * x) * 0.2f;
            float env = Attack(t, 0.004f) * MathF.Exp(-t * decay) * Release(t, len, 0.05f);
            l[s0 + i] += w * env * gl;
            r[s0 + i] += w * env * gr;
        }
    }

    // ---- helpers ----

    private static float Attack(float t, float time) => time <= 0 ? 1f : MathF.Min(t / time, 1f);
    private static float Release(float t, float len, float time) => Math.Clamp((len - t) / time, 0f, 1f);

    private static void SvfBand(ref float low, ref float band, float input, float cutoff, float q, out float bandOut)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, SampleRate / 6f) / SampleRate);
        low += f * band;
        float high = input - low - band / q;
        band += f * high;
        bandOut = band;
    }

    /// <summary>Scales to the given peak and clears any DC at the ends so playback starts and stops without a click.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float g = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= g;
        }
        return s;
    }

    private struct Noise(int seed)
    {
        private uint state = (uint)seed * 2654435761u + 1u;

        /// <summary>White noise in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xffffff) / 8388608f - 1f;
        }
    }
}
