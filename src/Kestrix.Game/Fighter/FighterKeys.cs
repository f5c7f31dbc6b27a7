namespace Kestrix.Game.Fighter;

using Kestrix.Engine;

/// <summary>What a key does in fighter mode.</summary>
public enum FighterAction
{
    SpeedUp, SpeedDown, TurnLeft, TurnRight, NoseDown, NoseUp, Fire, Rockets, Strike,
}

/// <summary>One key of fighter mode: the key, what it does, and whether it acts while held or once per press.</summary>
public readonly record struct FighterKey(KeyCode Key, FighterAction Action, bool Held);

/// <summary>
/// The keys of fighter mode, in one table that the flight reads and the key help lists. The nose
/// follows a flight stick: W (or Up) pushes the nose down, S (or Down) pulls it up.
/// </summary>
public static class FighterKeys
{
    public static readonly FighterKey[] Table =
    [
        new(KeyCode.W, FighterAction.NoseDown, true),
        new(KeyCode.UpArrow, FighterAction.NoseDown, true),
        new(KeyCode.S, FighterAction.NoseUp, true),
        new(KeyCode.DownArrow, FighterAction.NoseUp, true),
        new(KeyCode.A, FighterAction.TurnLeft, true),
        new(KeyCode.LeftArrow, FighterAction.TurnLeft, true),
        new(KeyCode.D, FighterAction.TurnRight, true),
        new(KeyCode.RightArrow, FighterAction.TurnRight, true),
        new(KeyCode.Q, FighterAction.SpeedUp, false),
        new(KeyCode.LeftShift, FighterAction.SpeedUp, false),
        new(KeyCode.RightShift, FighterAction.SpeedUp, false),
        new(KeyCode.E, FighterAction.SpeedDown, false),
        new(KeyCode.LeftControl, FighterAction.SpeedDown, false),
        new(KeyCode.RightControl, FighterAction.SpeedDown, false),
        new(KeyCode.J, FighterAction.Fire, true),
        new(KeyCode.K, FighterAction.Rockets, false),
        new(KeyCode.L, FighterAction.Strike, false),
    ];

    /// <summary>A key of the action is down.</summary>
    public static bool Held(FighterAction action)
    {
        foreach (var k in Table)
            if (k.Action == action && Input.GetKey(k.Key)) return true;
        return false;
    }

    /// <summary>A key of the action went down in this frame.</summary>
    public static bool Pressed(FighterAction action)
    {
        foreach (var k in Table)
            if (k.Action == action && Input.GetKeyDown(k.Key)) return true;
        return false;
    }
}
