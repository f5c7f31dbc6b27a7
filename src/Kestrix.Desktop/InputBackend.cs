using System.Numerics;
using System.Text;
using Kestrix.Engine;
using Raylib_cs;

namespace Kestrix.Desktop;

/// <summary>
/// Copies the window's mouse, wheel, keys, typed text and touches into the engine's input model
/// once per frame, before the frame runs. Screen points are flipped to the engine's bottom-left origin.
/// </summary>
internal sealed class InputBackend
{
    private static readonly (KeyCode code, KeyboardKey key)[] keyMap = BuildKeyMap();
    private readonly StringBuilder typed = new(16);
    private readonly TouchTracker touches = new();
    private readonly List<KeyboardKey> pressed = new(16);
    private static readonly Func<KeyboardKey, bool> libraryDown = k => Raylib.IsKeyDown(k);
    private readonly KeyPresses presses = new(keyMap.Length);
    private readonly int[] queued = new int[keyMap.Length];
    private readonly int[] taps = new int[keyMap.Length];
    private MouseTaps? mouseTaps;
    private bool tapsOpened;

    /// <summary>
    /// The window library emulates a touch from the left mouse button; on the desktop only real
    /// touch screens should report touches, and this build has none, so touches stay off here.
    /// </summary>
    public bool ReportTouches { get; set; }

    /// <summary>
    /// A key from the library's key queue. The library's held state is polled once a frame, so a
    /// tap shorter than a frame never shows in it; the queue keeps every press. F12 is always
    /// taken from here (the library's own F12 capture is muted by holding it down in its state).
    /// </summary>
    public void NoteKeyPressed(KeyboardKey key) => pressed.Add(key);

    public void Poll()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Input.ScreenSize = new Vector2(w, h);
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(ToEngine(m, h));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);

        if (!tapsOpened)
        {
            tapsOpened = true;
            mouseTaps = MouseTaps.Open();
            Kestrix.Engine.Debug.Log(mouseTaps is null ? "input: no raw mouse events, short taps may be lost" : "input: raw mouse events read for short taps");
        }
        mouseTaps?.Read();
        if (mouseTaps is not null && Raylib.IsWindowFocused())
        {
            var inside = m.X >= 0 && m.Y >= 0 && m.X < w && m.Y < h;
            for (int b = 0; b < 3; b++)
                if (mouseTaps.Take(b) && inside && !Raylib.IsMouseButtonDown((MouseButton)b)) Input.TapMouseButton(b);
        }
        else mouseTaps?.Drain();

        typed.Clear();
        bool enterWentDown = WriteKeys(libraryDown, UIInput.FocusedField is not null, typed);
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed()) AppendTyped(typed, cp);
        AppendEdits(typed, Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace), enterWentDown || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        if (typed.Length > 0) Input.AddText(typed.ToString());

        if (ReportTouches)
        {
            int n = Math.Min(Raylib.GetTouchPointCount(), TouchTracker.MaxTouches);
            touches.BeginFrame();
            for (int i = 0; i < n; i++) touches.Report(Raylib.GetTouchPointId(i), ToEngine(Raylib.GetTouchPosition(i), h));
            touches.EndFrame();
            Input.SetTouches(touches.Current);
        }
    }

    /// <summary>
    /// The keys' held states and taps for this frame from the queued presses, and a field's edits
    /// into <paramref name="typed"/>; whether Enter's held state went down.
    /// </summary>
    internal bool WriteKeys(Func<KeyboardKey, bool> isDown, bool field, StringBuilder typed)
    {
        Array.Clear(queued);
        foreach (var key in pressed)
            if (Index(key) is { } i) queued[i]++;
        bool enterWentDown = false;
        for (int i = 0; i < keyMap.Length; i++)
        {
            var (code, key) = keyMap[i];
            var (held, tapped) = presses.Frame(i, code != KeyCode.F12 && isDown(key), queued[i], Input.GetKey(code));
            Input.SetKey(code, held);
            taps[i] = tapped;
            if (code == KeyCode.Return) enterWentDown = presses.WentDown(i);
        }
        foreach (var key in pressed)
        {
            // the keypad's Enter has no key of its own in the engine: only a field hears it
            if (key == KeyboardKey.KpEnter && field && !isDown(key)) typed.Append('\n');
            if (Index(key) is { } i && taps[i] > 0)
            {
                taps[i]--;
                Tap(i, field, typed);
            }
        }
        // presses carried from the last frame have no place in this frame's queue
        for (int i = 0; i < keyMap.Length; i++)
            for (; taps[i] > 0; taps[i]--) Tap(i, field, typed);
        pressed.Clear();
        return enterWentDown;
    }

    private static void Tap(int i, bool field, StringBuilder typed)
    {
        // a field's edits stay in order with the typed text: a tap waiting a frame for its turn
        // would delete what was typed after it
        var (code, key) = keyMap[i];
        if (field && key == KeyboardKey.Backspace) typed.Append('\b');
        else if (field && key == KeyboardKey.Enter) typed.Append('\n');
        else Input.TapKey(code);
    }

    /// <summary>A typed character; control characters are not text.</summary>
    public static void AppendTyped(StringBuilder into, int cp)
    {
        if (cp < 0x20 || (cp >= 0x7f && cp < 0xa0) || cp > 0x10ffff || (cp >= 0xd800 && cp <= 0xdfff)) return;
        if (cp <= 0xffff) into.Append((char)cp);
        else into.Append(char.ConvertFromUtf32(cp));
    }

    /// <summary>
    /// Edits as the characters "\b" and "\n". The first press of Backspace reaches text fields as
    /// the key going down; only its repeats while held are sent as "\b", or one press would delete twice.
    /// </summary>
    public static void AppendEdits(StringBuilder into, bool backspaceRepeat, bool enterPressed)
    {
        if (backspaceRepeat) into.Append('\b');
        if (enterPressed) into.Append('\n');
    }

    private static int? Index(KeyboardKey key)
    {
        for (int i = 0; i < keyMap.Length; i++)
            if (keyMap[i].key == key) return i;
        return null;
    }

    /// <summary>Window pixels (origin top left) to engine screen points (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 window, float screenHeight) => new(window.X, screenHeight - window.Y);

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
        };
        for (int i = 0; i <= 9; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}

/// <summary>
/// Squares the library's key queue with its held state, one key at a time. The held state is
/// polled once a frame, so it misses what happened in between: a press released before the poll
/// (a tap), and a release pressed again before it (the key reads held in both frames). A queued
/// press the held state does not show as a fresh press becomes a tap, and a key that went up and
/// down again is written released for a frame and its press carried to the next one, so the game
/// sees the release and then the press instead of one long hold.
/// </summary>
internal sealed class KeyPresses(int keys)
{
    private readonly bool[] wentDown = new bool[keys];
    private readonly int[] carried = new int[keys];

    /// <param name="down">the library's held state now</param>
    /// <param name="queued">presses of the key in the queue since the last frame</param>
    /// <param name="shown">whether the game saw the key held in the last frame, by its held state or a tap</param>
    /// <returns>the held state to write for this frame, and the presses to give as taps</returns>
    public (bool held, int taps) Frame(int key, bool down, int queued, bool shown)
    {
        int presses = queued + carried[key];
        carried[key] = 0;
        bool held;
        int taps;
        if (presses == 0) (held, taps) = (down, 0);
        else if (!down) (held, taps) = (false, presses);
        else if (!shown) (held, taps) = (true, presses - 1); // the new hold shows the last press
        else
        {
            // seen held before and held now, yet pressed: released in between
            (held, taps) = (false, 0);
            carried[key] = presses;
        }
        wentDown[key] = held && !shown;
        return (held, taps);
    }

    /// <summary>Whether the held state written in the last call went down.</summary>
    public bool WentDown(int key) => wentDown[key];
}

/// <summary>
/// Turns the raw touch points of each frame (id and position) into touches with phases:
/// a new id begins, a known id moves or stays, a vanished id ends for one frame.
/// </summary>
internal sealed class TouchTracker
{
    public const int MaxTouches = 10;
    private readonly List<Touch> current = new(MaxTouches);
    private readonly List<Touch> previous = new(MaxTouches);
    private readonly bool[] seen = new bool[MaxTouches * 2];

    public List<Touch> Current => current;

    public void BeginFrame()
    {
        previous.Clear();
        for (int i = 0; i < current.Count; i++)
            if (current[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) previous.Add(current[i]);
        current.Clear();
        Array.Clear(seen);
    }

    public void Report(int id, Vector2 position)
    {
        for (int i = 0; i < current.Count; i++) if (current[i].fingerId == id) return; // duplicate id in one frame
        for (int i = 0; i < previous.Count; i++)
        {
            if (previous[i].fingerId != id) continue;
            seen[i] = true;
            var delta = position - previous[i].position;
            current.Add(new Touch { fingerId = id, position = position, deltaPosition = delta, phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved });
            return;
        }
        current.Add(new Touch { fingerId = id, position = position, deltaPosition = Vector2.Zero, phase = TouchPhase.Began });
    }

    public void EndFrame()
    {
        for (int i = 0; i < previous.Count; i++)
        {
            if (seen[i]) continue;
            var t = previous[i];
            current.Add(new Touch { fingerId = t.fingerId, position = t.position, deltaPosition = Vector2.Zero, phase = TouchPhase.Ended });
        }
    }
}
