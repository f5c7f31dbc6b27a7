using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// Sound through the window library's audio device. Effects are loaded once and played through a
/// few voices each; music is fed from our own PCM into a stream so its loop has no gap. Without a
/// sound device every call does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    public const int Voices = 6;
    /// <summary>A burst of hundreds of shots in one frame still starts only this many voices of one clip.</summary>
    public const int MaxStartsPerClipPerFrame = 2;
    private const int ChunkFrames = 8192;

    private readonly Dictionary<object, EffectVoices> effects = new(ReferenceEqualityComparer.Instance);
    private AudioStream stream;
    private bool streamOpen;
    private float[]? music;          // interleaved stereo
    private int musicCursor;          // in frames
    private bool musicLoop;
    private float* chunk;

    private RaylibAudio(bool ready) => Ready = ready;

    /// <summary>False when no sound device could be opened: the game runs silent.</summary>
    public bool Ready { get; }

    public static RaylibAudio Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Kestrix.Engine.Debug.LogWarning("no sound device: the game runs silent");
            return new RaylibAudio(false);
        }
        return new RaylibAudio(true);
    }

    /// <summary>Loads a mono effect under a key (the engine's clip); loading the same key again does nothing.</summary>
    public void LoadEffect(object key, float[] mono, int sampleRate)
    {
        if (!Ready || effects.ContainsKey(key) || mono.Length == 0) return;
        Sound sound;
        fixed (float* p = mono)
        {
            var wave = new Wave { SampleCount = (uint)mono.Length /* frames */, SampleRate = (uint)sampleRate, SampleSize = 32, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var v = new EffectVoices { Main = sound, Aliases = new Sound[Voices - 1] };
        for (int i = 0; i < v.Aliases.Length; i++) v.Aliases[i] = Raylib.LoadSoundAlias(sound);
        effects[key] = v;
    }

    public void PlayEffect(object key, float volume, float pan = 0.5f)
    {
        if (!Ready || !effects.TryGetValue(key, out var v)) return;
        if (v.StartsThisFrame >= MaxStartsPerClipPerFrame) return;
        v.StartsThisFrame++;
        var s = v.Next == 0 ? v.Main : v.Aliases[v.Next - 1];
        v.Next = (v.Next + 1) % Voices;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPan(s, Math.Clamp(pan, 0f, 1f));
        Raylib.PlaySound(s);
    }

    /// <summary>Starts a music track (interleaved stereo); the previous one stops.</summary>
    public void PlayMusic(float[] stereo, int sampleRate, bool loop, float volume)
    {
        if (!Ready) return;
        StopMusic();
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        streamOpen = true;
        if (chunk == null) chunk = (float*)NativeMemory.Alloc(ChunkFrames * 2, sizeof(float));
        music = stereo;
        musicCursor = 0;
        musicLoop = loop;
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    public void SetMusicVolume(float volume)
    {
        if (streamOpen) Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
    }

    public bool MusicPlaying => streamOpen && music is not null;

    public void StopMusic()
    {
        if (!streamOpen) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        streamOpen = false;
        music = null;
    }

    /// <summary>Once per frame: refills the music stream and opens the per-frame voice limits again.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var v in effects.Values) v.StartsThisFrame = 0;
        if (streamOpen) Feed();
    }

    private void Feed()
    {
        var m = music;
        if (m is null) return;
        int frames = m.Length / 2;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int written = 0;
            while (written < ChunkFrames)
            {
                if (musicCursor >= frames)
                {
                    if (!musicLoop) break;
                    musicCursor = 0;
                }
                int take = Math.Min(ChunkFrames - written, frames - musicCursor);
                new ReadOnlySpan<float>(m, musicCursor * 2, take * 2).CopyTo(new Span<float>(chunk + written * 2, take * 2));
                written += take;
                musicCursor += take;
            }
            if (written < ChunkFrames) new Span<float>(chunk + written * 2, (ChunkFrames - written) * 2).Clear();
            Raylib.UpdateAudioStream(stream, chunk, ChunkFrames);
            if (!musicLoop && musicCursor >= frames) { music = null; break; }
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        StopMusic();
        foreach (var v in effects.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        effects.Clear();
        if (chunk != null) { NativeMemory.Free(chunk); chunk = null; }
        Raylib.CloseAudioDevice();
    }

    private sealed class EffectVoices
    {
        public Sound Main;
        public Sound[] Aliases = [];
        public int Next;
        public int StartsThisFrame;
    }
}
