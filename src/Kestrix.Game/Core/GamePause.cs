namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>
/// Stops game time and gives back exactly the speed it had. The pause menu and the pause key each
/// hold the pause; time runs again when the last hold is let go. The speed steps of the time
/// control live here too, so that a step taken while paused is the speed the pause gives back.
/// </summary>
public static class GamePause
{
    [Flags]
    public enum Hold { None = 0, Menu = 1, Key = 2 }

    /// <summary>The speeds the time control steps through.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    private static Hold holds;
    private static float resumeTo = 1f;

    public static bool Paused => holds != Hold.None;

    public static bool Holds(Hold h) => (holds & h) != 0;

    /// <summary>The speed the battle runs at, or will run at when the pause ends.</summary>
    public static float RunningScale => Paused ? resumeTo : Time.TimeScale;

    public static void Take(Hold h)
    {
        if (h == Hold.None || Holds(h)) return;
        if (!Paused)
        {
            resumeTo = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        holds |= h;
    }

    public static void Release(Hold h)
    {
        if (!Holds(h)) return;
        holds &= ~h;
        if (!Paused) Time.TimeScale = resumeTo;
    }

    /// <summary>Sets the running speed; while paused it is kept for the pause's end.</summary>
    public static void SetRunningScale(float scale)
    {
        if (Paused) resumeTo = scale;
        else Time.TimeScale = scale;
    }

    /// <summary>The next speed step above (direction 1) or below (-1) a speed, held at the ends.</summary>
    public static float Step(float from, int direction)
    {
        if (direction > 0)
        {
            foreach (float s in Speeds)
                if (s > from + 1e-4f) return s;
            return Speeds[^1];
        }
        for (int i = Speeds.Length - 1; i >= 0; i--)
            if (Speeds[i] < from - 1e-4f) return Speeds[i];
        return Speeds[0];
    }

    /// <summary>Lets go of every hold without touching the time scale: a new scene starts unpaused.</summary>
    public static void Clear()
    {
        holds = Hold.None;
        resumeTo = 1f;
    }
}
