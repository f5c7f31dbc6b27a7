using System.Numerics;

namespace Kestrix.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, LeftBracket, RightBracket,
    /// <summary>
    /// Not a key but the length of the key arrays, so it must stay last: a key placed after it
    /// would index past their end.
    /// </summary>
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The input of the current frame. A backend (the window, or a test script) writes the raw state
/// before each frame; the game reads it through these members. Screen points are pixels with the
/// origin at the bottom left.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    // what the backend wrote, and what the frame shows: the written state plus one frame for a tap
    private static readonly bool[] keyRaw = new bool[(int)KeyCode.Count];
    private static readonly bool[] mouseRaw = new bool[MouseButtons];
    private static readonly int[] keyTaps = new int[(int)KeyCode.Count];
    private static readonly int[] mouseTaps = new int[MouseButtons];
    private static readonly bool[] keyHeld = new bool[(int)KeyCode.Count];
    private static readonly bool[] keyPrev = new bool[(int)KeyCode.Count];
    private static readonly bool[] mouseHeld = new bool[MouseButtons];
    private static readonly bool[] mousePrev = new bool[MouseButtons];
    private static readonly bool[] mouseDownLatched = new bool[MouseButtons];
    private static readonly bool[] mouseUpLatched = new bool[MouseButtons];
    private static readonly bool[] keyDownLatched = new bool[(int)KeyCode.Count];
    private static readonly bool[] keyUpLatched = new bool[(int)KeyCode.Count];
    private static readonly List<Touch> touches = new();
    private static readonly Dictionary<string, float> axes = new();
    private static Vector2 mousePosition, lastMousePosition;
    private static Vector2 pendingScroll;
    private static string pendingText = "";
    private static bool firstFrame = true;

    /// <summary>Screen size in pixels, as the window reports it.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 720);
    public static int ScreenWidth => (int)ScreenSize.X;
    public static int ScreenHeight => (int)ScreenSize.Y;

    public static Vector2 MousePosition => mousePosition;
    public static Vector2 MouseScrollDelta { get; private set; }
    public static string InputString { get; private set; } = "";
    public static bool MousePresent { get; set; } = true;
    public static bool TouchSupported { get; set; }

    public static int TouchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];
    public static IReadOnlyList<Touch> Touches => touches;

    /// <summary>
    /// The cast to uint covers both bounds in one test: -1 becomes a huge number, so an unknown
    /// button reads as false instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouseDownLatched[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && mouseUpLatched[button];
    /// <summary>
    /// Unlike mouse buttons, keys are not range-checked; a value outside the enum's keys, Count
    /// included, throws.
    /// </summary>
    public static bool GetKey(KeyCode key) => keyHeld[(int)key];
    public static bool GetKeyDown(KeyCode key) => keyDownLatched[(int)key];
    public static bool GetKeyUp(KeyCode key) => keyUpLatched[(int)key];
    /// <summary>
    /// True while a key or mouse button is held, not just on the frame it goes down.
    /// </summary>
    public static bool AnyKey { get; private set; }

    /// <summary>"Mouse X", "Mouse Y" (mouse movement), "Mouse ScrollWheel", "Horizontal", "Vertical".</summary>
    public static float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public static float GetAxisRaw(string name) => GetAxis(name);

    /// <summary>Mouse movement in pixels per axis unit, as "Mouse X" reports it.</summary>
    public static float MouseAxisScale { get; set; } = 0.1f;

    // ---- what backends write ----

    public static void SetMousePosition(Vector2 p) => mousePosition = p;
    public static void SetMouseButton(int button, bool held) { if ((uint)button < MouseButtons) mouseRaw[button] = held; }
    public static void SetKey(KeyCode key, bool held) => keyRaw[(int)key] = held;

    /// <summary>
    /// A press that went down and up again between two frames, which the held state never shows.
    /// The model shows it held for one frame, then released, so readers of the held state and of
    /// the edges see an ordinary short press; taps that come faster wait their turn, a frame apart.
    /// </summary>
    public static void TapKey(KeyCode key) { if (key is > KeyCode.None and < KeyCode.Count) keyTaps[(int)key]++; }

    /// <summary>The same for a mouse button (a touchpad tap is often one).</summary>
    public static void TapMouseButton(int button) { if ((uint)button < MouseButtons) mouseTaps[button]++; }
    public static void AddScroll(Vector2 delta) => pendingScroll += delta;
    public static void AddText(string text) => pendingText += text;

    /// <summary>
    /// Replaces the whole set; the list object stays the same, so a reference obtained from Touches
    /// sees the new contents.
    /// </summary>
    public static void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public static void ClearTouches() => touches.Clear();

    /// <summary>Turns the written raw state into this frame's edges and axes. The frame calls it first.</summary>
    public static void BeginFrame()
    {
        for (int i = 0; i < MouseButtons; i++)
        {
            mouseHeld[i] = Shown(mouseRaw[i], mousePrev[i], ref mouseTaps[i]);
            mouseDownLatched[i] = mouseHeld[i] && !mousePrev[i];
            mouseUpLatched[i] = !mouseHeld[i] && mousePrev[i];
            mousePrev[i] = mouseHeld[i];
        }
        bool any = false;
        for (int i = 0; i < keyHeld.Length; i++)
        {
            keyHeld[i] = Shown(keyRaw[i], keyPrev[i], ref keyTaps[i]);
            keyDownLatched[i] = keyHeld[i] && !keyPrev[i];
            keyUpLatched[i] = !keyHeld[i] && keyPrev[i];
            keyPrev[i] = keyHeld[i];
            any |= keyHeld[i];
        }
        AnyKey = any || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
        var delta = firstFrame ? Vector2.Zero : mousePosition - lastMousePosition;
        firstFrame = false;
        lastMousePosition = mousePosition;
        axes["Mouse X"] = delta.X * MouseAxisScale;
        axes["Mouse Y"] = delta.Y * MouseAxisScale;
        MouseScrollDelta = pendingScroll;
        axes["Mouse ScrollWheel"] = pendingScroll.Y * 0.1f;
        pendingScroll = Vector2.Zero;
        axes["Horizontal"] = (keyHeld[(int)KeyCode.D] || keyHeld[(int)KeyCode.RightArrow] ? 1f : 0f) - (keyHeld[(int)KeyCode.A] || keyHeld[(int)KeyCode.LeftArrow] ? 1f : 0f);
        axes["Vertical"] = (keyHeld[(int)KeyCode.W] || keyHeld[(int)KeyCode.UpArrow] ? 1f : 0f) - (keyHeld[(int)KeyCode.S] || keyHeld[(int)KeyCode.DownArrow] ? 1f : 0f);
        InputString = pendingText;
        pendingText = "";
    }

    // Held as written; a waiting tap is shown held only after a frame up, so its edges are seen.
    private static bool Shown(bool raw, bool prev, ref int taps)
    {
        if (raw) { taps = 0; return true; }
        if (taps > 0 && !prev) { taps--; return true; }
        return false;
    }

    /// <summary>Everything released and forgotten (a new test, a lost window focus).</summary>
    public static void Reset()
    {
        Array.Clear(keyHeld); Array.Clear(keyPrev); Array.Clear(mouseHeld); Array.Clear(mousePrev);
        Array.Clear(keyRaw); Array.Clear(mouseRaw); Array.Clear(keyTaps); Array.Clear(mouseTaps);
        Array.Clear(mouseDownLatched); Array.Clear(mouseUpLatched); Array.Clear(keyDownLatched); Array.Clear(keyUpLatched);
        touches.Clear();
        axes.Clear();
        mousePosition = lastMousePosition = Vector2.Zero;
        pendingScroll = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        pendingText = "";
        InputString = "";
        firstFrame = true;
        AnyKey = false;
        ScreenSize = new Vector2(1280, 720);
    }
}
