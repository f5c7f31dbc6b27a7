using System.Numerics;
using System.Runtime.InteropServices;
using Kestrix.Engine;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// The engine's audio through the window library's sound device. Short clips are loaded once and
/// played through a few voices each; looping or long clips are streamed from the clip's samples by
/// us, so a loop runs on without a gap. The engine keeps the play state; this only makes the sound.
/// Without a sound device every call does nothing.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int Voices = 6;
    /// <summary>A burst of hundreds of shots in one frame still starts only this many voices of one clip.</summary>
    public const int MaxStartsPerClipPerFrame = 2;
    /// <summary>Clips longer than this are streamed rather than loaded whole.</summary>
    public const float StreamAbove = 8f;
    private const int ChunkFrames = 8192;

    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipSound> loaded = new();
    private readonly List<AudioSource> playing = new();
    private readonly List<AudioSource> gone = new();

    private RaylibAudio(bool ready) => Ready = ready;

    /// <summary>False when no sound device could be opened: the game runs silent.</summary>
    public bool Ready { get; }

    public static RaylibAudio Open()
    {
        // a missing device is said once, by the warning below: the window library's own warning
        // and ALSA's search log are held back while the device opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaErrors.Hushed()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Kestrix.Engine.Debug.LogWarning("no sound device: the game runs silent");
            return new RaylibAudio(false);
        }
        return new RaylibAudio(true);
    }

    // ---- the engine's calls ----

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip is not { } clip || clip.samples == 0) return;
        var v = VoiceOf(source);
        v.StopAll();
        if (source.loop || clip.length > StreamAbove)
        {
            v.OpenStream(clip, source.loop, source.time);
            ApplyLevels(source, v);
            v.Feed();
            Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            StartSound(source, v, clip, 1f);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!Ready || clip.samples == 0) return;
        StartSound(source, VoiceOf(source), clip, volumeScale);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) v.StopAll();
    }

    public void Pause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.StreamOpen) Raylib.PauseAudioStream(v.Stream);
        foreach (var s in v.Sounds) if (s.Owner == source) Raylib.PauseSound(s.Sound);
    }

    public void UnPause(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v)) return;
        if (v.StreamOpen) Raylib.ResumeAudioStream(v.Stream);
        foreach (var s in v.Sounds) if (s.Owner == source) Raylib.ResumeSound(s.Sound);
    }

    /// <summary>Once per frame: follows volume, pitch and distance, refills streams, and reopens the per-frame voice limits.</summary>
    public void Update()
    {
        if (!Ready) return;
        for (int i = 0; i < loaded.Count; i++) loaded[i].StartsThisFrame = 0;
        AudioSource.GetPlaying(playing);
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (!voices.TryGetValue(s, out var v)) continue;
            ApplyLevels(s, v);
            if (v.StreamOpen) v.Feed();
        }
        // voices of sources that are gone
        foreach (var (src, v) in voices)
            if (src.IsDestroyed) { v.StopAll(); v.CloseStream(); gone.Add(src); }
        for (int i = 0; i < gone.Count; i++) voices.Remove(gone[i]);
        gone.Clear();
    }

    // ---- voices ----

    private Voice VoiceOf(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v))
        {
            v = new Voice(s);
            voices[s] = v;
        }
        return v;
    }

    private void StartSound(AudioSource source, Voice v, AudioClip clip, float scale)
    {
        var cs = SoundOf(clip);
        if (cs is null || cs.StartsThisFrame >= MaxStartsPerClipPerFrame) return;
        cs.StartsThisFrame++;
        var slot = cs.Slots[cs.Next];
        cs.Next = (cs.Next + 1) % cs.Slots.Length;
        // a slot taken over from another source no longer belongs to it
        slot.Owner = source;
        slot.Scale = scale;
        if (!v.Sounds.Contains(slot)) v.Sounds.Add(slot);
        float vol = Level(source) * scale;
        Raylib.SetSoundVolume(slot.Sound, vol);
        Raylib.SetSoundPitch(slot.Sound, source.pitch);
        Raylib.PlaySound(slot.Sound);
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound have && have.Version == clip.Version) return have;
        if (clip.BackendHandle is ClipSound old) { old.Dispose(); loaded.Remove(old); }
        var data = clip.Data;
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples /* frames */, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (sound.FrameCount == 0) return null;
        var cs = new ClipSound { Version = clip.Version, Slots = new Slot[Voices] };
        cs.Slots[0] = new Slot { Sound = sound, IsMain = true };
        for (int i = 1; i < Voices; i++) cs.Slots[i] = new Slot { Sound = Raylib.LoadSoundAlias(sound) };
        clip.BackendHandle = cs;
        loaded.Add(cs);
        return cs;
    }

    private static float Level(AudioSource s)
    {
        float v = s.EffectiveVolume;
        if (s.spatialBlend > 0 && AudioListener.active is { } listener)
        {
            float d = Vector3.Distance(s.Transform.Position, listener.Transform.Position);
            float min = MathF.Max(s.minDistance, 0.01f);
            float max = MathF.Max(s.maxDistance, min);
            // inverse fall-off from the minimum distance, silent past the maximum
            float att = d <= min ? 1f : d >= max ? 0f : min / d * (1f - (d - min) / (max - min) * 0.25f);
            v *= 1f + (att - 1f) * Math.Clamp(s.spatialBlend, 0f, 1f);
        }
        return Math.Clamp(v, 0f, 1f);
    }

    private static void ApplyLevels(AudioSource s, Voice v)
    {
        float level = Level(s);
        if (v.StreamOpen)
        {
            Raylib.SetAudioStreamVolume(v.Stream, level);
            Raylib.SetAudioStreamPitch(v.Stream, s.pitch);
        }
        foreach (var slot in v.Sounds)
            if (slot.Owner == s) Raylib.SetSoundVolume(slot.Sound, level * slot.Scale);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) { v.StopAll(); v.CloseStream(); }
        voices.Clear();
        foreach (var c in loaded) c.Dispose();
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Slot
    {
        public Sound Sound;
        public bool IsMain;
        public AudioSource? Owner;
        public float Scale = 1f;
    }

    private sealed class ClipSound : IDisposable
    {
        public int Version;
        public Slot[] Slots = [];
        public int Next;
        public int StartsThisFrame;

        public void Dispose()
        {
            foreach (var s in Slots) if (!s.IsMain) Raylib.UnloadSoundAlias(s.Sound);
            foreach (var s in Slots) if (s.IsMain) Raylib.UnloadSound(s.Sound);
        }
    }

    /// <summary>What one source sounds through: its stream (looping or long clips) and the short sounds it started.</summary>
    private sealed class Voice(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public AudioStream Stream;
        public bool StreamOpen;
        public readonly List<Slot> Sounds = new(2);
        private AudioClip? clip;
        private bool loop;
        private int cursor; // in frames
        private float* chunk;
        private int chunkChannels;

        public void OpenStream(AudioClip c, bool looping, float startSeconds)
        {
            if (!StreamOpen || clip is null || clip.channels != c.channels || clip.frequency != c.frequency)
            {
                CloseStream();
                Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
                Stream = Raylib.LoadAudioStream((uint)c.frequency, 32, (uint)c.channels);
                StreamOpen = true;
            }
            if (chunk == null || chunkChannels != c.channels)
            {
                if (chunk != null) NativeMemory.Free(chunk);
                chunk = (float*)NativeMemory.Alloc((nuint)(ChunkFrames * c.channels), sizeof(float));
                chunkChannels = c.channels;
            }
            clip = c;
            loop = looping;
            cursor = Math.Clamp((int)(startSeconds * c.frequency), 0, Math.Max(0, c.samples - 1));
        }

        public void Feed()
        {
            if (!StreamOpen || clip is null) return;
            var data = clip.Data;
            int ch = clip.channels, frames = clip.samples;
            // the stream has two halves; a device that never waits (a null sink) must not keep us here
            for (int n = 0; n < 2 && Raylib.IsAudioStreamProcessed(Stream); n++)
            {
                int written = 0;
                while (written < ChunkFrames && frames > 0)
                {
                    if (cursor >= frames)
                    {
                        if (!loop) break;
                        cursor = 0;
                    }
                    int take = Math.Min(ChunkFrames - written, frames - cursor);
                    data.Slice(cursor * ch, take * ch).CopyTo(new Span<float>(chunk + written * ch, take * ch));
                    written += take;
                    cursor += take;
                }
                if (written < ChunkFrames) new Span<float>(chunk + written * ch, (ChunkFrames - written) * ch).Clear();
                Raylib.UpdateAudioStream(Stream, chunk, ChunkFrames);
                if (!loop && cursor >= frames) break;
            }
        }

        public void StopAll()
        {
            if (StreamOpen) Raylib.StopAudioStream(Stream);
            // a voice slot another source has taken over since plays on
            foreach (var s in Sounds) if (s.Owner == Source) { Raylib.StopSound(s.Sound); s.Owner = null; }
            Sounds.Clear();
        }

        public void CloseStream()
        {
            if (StreamOpen)
            {
                Raylib.StopAudioStream(Stream);
                Raylib.UnloadAudioStream(Stream);
                StreamOpen = false;
            }
            if (chunk != null) { NativeMemory.Free(chunk); chunk = null; }
            clip = null;
        }
    }
}
