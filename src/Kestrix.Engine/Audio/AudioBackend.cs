namespace Kestrix.Engine;

/// <summary>
/// Where sound comes out. The engine keeps the state (what plays, how loud, where in the clip);
/// a backend is told of starts and stops and reads the rest from <see cref="AudioSource.GetPlaying"/>
/// once a frame. The desktop sets one; headless there is none and nothing sounds.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Start (or restart) the source's clip from <see cref="AudioSource.time"/>.</summary>
    void Play(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);
    /// <summary>Stop everything the source plays, its one-shots included.</summary>
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void UnPause(AudioSource source);
}

public static class AudioBackend
{
    private sealed class Silent : IAudioBackend
    {
        public void Play(AudioSource source) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void UnPause(AudioSource source) { }
    }

    public static readonly IAudioBackend None = new Silent();
    private static IAudioBackend current = None;
    private static bool warned;

    /// <summary>The backend in use; null means none.</summary>
    public static IAudioBackend Current
    {
        get => current;
        set { current = value ?? None; warned = false; }
    }

    // A failing sound device must not stop the game: the first failure is logged, later ones are not.
    internal static void Play(AudioSource s) { try { current.Play(s); } catch (Exception e) { Fail(e); } }
    internal static void PlayOneShot(AudioSource s, AudioClip c, float v) { try { current.PlayOneShot(s, c, v); } catch (Exception e) { Fail(e); } }
    internal static void Stop(AudioSource s) { try { current.Stop(s); } catch (Exception e) { Fail(e); } }
    internal static void Pause(AudioSource s) { try { current.Pause(s); } catch (Exception e) { Fail(e); } }
    internal static void UnPause(AudioSource s) { try { current.UnPause(s); } catch (Exception e) { Fail(e); } }

    private static void Fail(Exception e)
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning($"audio backend failed, sound may be missing: {e.GetType().Name}: {e.Message}");
    }
}

/// <summary>A backend that only writes down what it is asked, for tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly List<(string action, AudioSource source, AudioClip? clip)> calls = new();

    public int Count(string action)
    {
        int n = 0;
        foreach (var c in calls) if (c.action == action) n++;
        return n;
    }

    public void Play(AudioSource source) => calls.Add(("Play", source, source.clip));
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => calls.Add(("PlayOneShot", source, clip));
    public void Stop(AudioSource source) => calls.Add(("Stop", source, source.clip));
    public void Pause(AudioSource source) => calls.Add(("Pause", source, source.clip));
    public void UnPause(AudioSource source) => calls.Add(("UnPause", source, source.clip));
}
