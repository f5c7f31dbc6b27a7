namespace Kestrix.Engine;

/// <summary>
/// The engine clock. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// The host passes each frame's real duration, so tests drive a manual clock.
/// </summary>
public static class Time
{
    private static float timeScale = 1f;
    private static bool inFixedStep;
    private static float deltaTime;
    private static float fixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since start-up (scaled).</summary>
    public static double GameTime { get; private set; }

    /// <summary>Game time at the current or last fixed step.</summary>
    public static double FixedTime { get; private set; }

    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, as reported by the host.</summary>
    public static double RealtimeSinceStartup { get; private set; }

    /// <summary>Scaled frame time; inside FixedUpdate, the fixed step.</summary>
    public static float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;

    public static float UnscaledDeltaTime { get; private set; }
    public static float SmoothDeltaTime { get; private set; }
    public static int FrameCount { get; private set; }

    /// <summary>The longest frame the game accepts; a longer stall is cut to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Fixed step in game seconds (1/50 by default).</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be finite and not negative");
    }

    public static bool InFixedStep => inFixedStep;

    /// <summary>Frame rate the desktop loop aims for; -1 leaves it to vsync.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Back to time zero (a new test, a new run). Scene reloads keep the clock running.</summary>
    public static void Reset()
    {
        GameTime = FixedTime = UnscaledTime = RealtimeSinceStartup = 0;
        deltaTime = 0; UnscaledDeltaTime = 0; SmoothDeltaTime = 0;
        FrameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        inFixedStep = false;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0) || !float.IsFinite(realDelta)) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        float clamped = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledTime += clamped;
        deltaTime = clamped * timeScale;
        GameTime += deltaTime;
        SmoothDeltaTime = FrameCount == 0 ? deltaTime : SmoothDeltaTime + (deltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
    }

    internal static void BeginFixedStep()
    {
        FixedTime += fixedDeltaTime;
        inFixedStep = true;
    }

    internal static void EndFixedStep() => inFixedStep = false;
}
