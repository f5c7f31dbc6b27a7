using System.Numerics;

namespace Kestrix.Engine.Testing;

/// <summary>
/// Runs a scene headless with a manual clock: build it, step frames, script mouse, keys and
/// touches, then read back what happened. Each host starts from a clean clock, input and log.
/// </summary>
public sealed partial class TestHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private TestHost(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; private set; }

    /// <summary>Errors logged since the host was made (exceptions in callbacks count).</summary>
    public int ErrorCount => Debug.ErrorCount;
    public IReadOnlyList<string> LogLines => Debug.Lines;

    /// <summary>Real seconds one <see cref="Step"/> lasts unless told otherwise.</summary>
    public float FrameSeconds { get; set; } = DefaultFrame;

    /// <summary>Resets the engine's statics, then builds a scene with the builder (objects wake together).</summary>
    public static TestHost Create(Action<Scene> build, string name = "Test")
    {
        ResetStatics();
        var scene = SceneManager.Load(name, build);
        return new TestHost(scene);
    }

    /// <summary>An empty scene; add objects with <c>new GameObject(...)</c> afterwards.</summary>
    public static TestHost Create() => Create(static _ => { });

    public static void ResetStatics()
    {
        if (Scene.Active is { IsUnloaded: false } old) old.Unload();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Debug.ClearRecord();
        ModelStatics.Reset();
        StaticsReset?.Invoke();
    }

    /// <summary>Other layers hook their own statics in here (preferences, platform, game singletons).</summary>
    public static event Action? StaticsReset;

    /// <summary>Runs n frames of <see cref="FrameSeconds"/> real seconds each.</summary>
    public TestHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(FrameSeconds);
        return this;
    }

    /// <summary>Runs one frame of the given real length.</summary>
    public TestHost Frame(float realSeconds)
    {
        var s = Scene.Active;
        s.RunFrame(realSeconds);
        Scene = Scene.Active; // a reload swaps the scene
        return this;
    }

    /// <summary>Runs frames until this many real seconds have passed.</summary>
    public TestHost StepSeconds(float realSeconds)
    {
        int n = (int)MathF.Ceiling(realSeconds / FrameSeconds - 1e-4f);
        return Step(n);
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public TestHost StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            Step();
        }
        if (condition()) return this;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    // ---- scripted input ----

    public TestHost MoveMouse(Vector2 screenPoint) { Input.SetMousePosition(screenPoint); return this; }
    public TestHost MouseDown(int button = 0) { Input.SetMouseButton(button, true); return this; }
    public TestHost MouseUp(int button = 0) { Input.SetMouseButton(button, false); return this; }
    public TestHost Scroll(float wheel) { Input.AddScroll(new Vector2(0, wheel)); return this; }
    public TestHost KeyDown(KeyCode key) { Input.SetKey(key, true); return this; }
    public TestHost KeyUp(KeyCode key) { Input.SetKey(key, false); return this; }
    public TestHost Type(string text) { Input.AddText(text); return this; }

    /// <summary>Presses and releases a key over two frames.</summary>
    public TestHost PressKey(KeyCode key) => KeyDown(key).Step().KeyUp(key).Step();

    /// <summary>A click at a screen point: press for <paramref name="holdFrames"/> frames, then release.</summary>
    public TestHost Click(Vector2 screenPoint, int button = 0, int holdFrames = 1)
    {
        MoveMouse(screenPoint).MouseDown(button).Step(holdFrames);
        return MouseUp(button).Step();
    }

    /// <summary>Sets the touches of the next frame (an empty list lifts all fingers).</summary>
    public TestHost Touches(params Touch[] touches) { Input.SetTouches(touches); return this; }

    public static Touch TouchAt(int finger, Vector2 pos, TouchPhase phase, Vector2 delta = default)
        => new() { fingerId = finger, position = pos, phase = phase, deltaPosition = delta };

    public void Dispose()
    {
        if (!Scene.IsUnloaded) Scene.Unload();
    }
}
