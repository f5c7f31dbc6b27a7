namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Data;
using Kestrix.Game.Fighter;

/// <summary>The screens that have keys of their own; <see cref="Anywhere"/> keys work on every one.</summary>
public enum KeyScreen { Anywhere, Battle, Fighter, Editor, Dialog }

/// <summary>
/// One binding: the keys (none for a mouse binding), the text key of what they do, and what the
/// help adds after the keys' names (a mouse button, the wheel, a chord the window reads itself).
/// The help shows the names of the keys themselves, so it names the key the code reads.
/// </summary>
public sealed record KeyBinding(KeyScreen Screen, string What, KeyCode[] Keys, string? Extra = null)
{
    public bool Down()
    {
        foreach (var k in Keys)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    public bool Held()
    {
        foreach (var k in Keys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    /// <summary>The i-th key of a numbered binding (1-9) went down this frame.</summary>
    public bool Down(int i) => i < Keys.Length && Input.GetKeyDown(Keys[i]);

    /// <summary>How the help names the keys: "1-9" for a run of digits, else each name once, then the extra's text.</summary>
    public string Shown()
    {
        var names = new List<string>();
        bool run = Keys.Length >= 3;
        for (int i = 1; i < Keys.Length && run; i++)
            run = Keys[i] == Keys[i - 1] + 1 && Keys[i] >= KeyCode.Alpha0 && Keys[i] <= KeyCode.Alpha9;
        if (run) names.Add(Name(Keys[0]) + "-" + Name(Keys[^1]));
        else
            foreach (var k in Keys)
                if (!names.Contains(Name(k))) names.Add(Name(k));
        if (Extra is not null) names.Add(LocalizationManager.Text(Extra));
        return string.Join(" / ", names);
    }

    public static string Name(KeyCode k) => k switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Period => ".",
        KeyCode.Comma => ",",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Slash => "/",
        KeyCode.LeftShift or KeyCode.RightShift => "Shift",
        KeyCode.LeftControl or KeyCode.RightControl => "Ctrl",
        KeyCode.LeftAlt or KeyCode.RightAlt => "Alt",
        KeyCode.Return => "Enter",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };
}

/// <summary>
/// Every key of the game in one table. The input code asks these rows, and the key help lists
/// them, so the help cannot tell of a key that does something else.
/// </summary>
public static class KeyTable
{
    private static readonly KeyCode[] Digits =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9,
    ];

    // ---- every screen ----
    public static readonly KeyBinding Menu = new(KeyScreen.Anywhere, "暂停菜单（无对话框时）", [KeyCode.Escape]);
    public static readonly KeyBinding Help = new(KeyScreen.Anywhere, "按键帮助", [KeyCode.F1]);
    // the window takes these two itself; they are here so that the help lists them
    public static readonly KeyBinding Fullscreen = new(KeyScreen.Anywhere, "全屏切换", [KeyCode.F11], "Alt+Enter");
    public static readonly KeyBinding UiSize = new(KeyScreen.Anywhere, "界面大小", [], "Ctrl + / - / 0");

    // ---- the battle ----
    /// <summary>One digit a slot of the longest skill row, so the help names the digits that pick something.</summary>
    public static readonly KeyBinding Skill = new(KeyScreen.Battle, "选择当前技能栏的技能", Digits[..Math.Min(Digits.Length, Defs.SkillDefs.MostInRow)]);
    public static readonly KeyBinding NextRow = new(KeyScreen.Battle, "打开下一个技能栏", [KeyCode.Tab]);
    public static readonly KeyBinding CameraTool = new(KeyScreen.Battle, "镜头工具（拖动环绕，滚轮缩放）", [KeyCode.C]);
    public static readonly KeyBinding SlowMotion = new(KeyScreen.Battle, "慢动作开关", [KeyCode.Space]);
    public static readonly KeyBinding Slower = new(KeyScreen.Battle, "减慢时间（0.25x 到 4x）", [KeyCode.LeftBracket]);
    public static readonly KeyBinding Faster = new(KeyScreen.Battle, "加快时间（0.25x 到 4x）", [KeyCode.RightBracket]);
    public static readonly KeyBinding Pause = new(KeyScreen.Battle, "暂停或继续（不打开菜单）", [KeyCode.P]);
    public static readonly KeyBinding StepFrame = new(KeyScreen.Battle, "暂停时前进一帧", [KeyCode.Period]);
    public static readonly KeyBinding Focus = new(KeyScreen.Battle, "镜头对准指针下的星舰并跟随（或双击）", [KeyCode.F]);
    public static readonly KeyBinding Unfollow = new(KeyScreen.Battle, "停止跟随（跟随星舰时，先于菜单）", [KeyCode.Escape]);
    public static readonly KeyBinding CameraHome = new(KeyScreen.Battle, "镜头回到起点", [KeyCode.Home]);
    // read by the camera from the mouse itself; here so that the help lists it
    public static readonly KeyBinding Pan = new(KeyScreen.Battle, "平移镜头", [], "中键拖动");
    public static readonly KeyBinding Lab = new(KeyScreen.Battle, "实验室", [KeyCode.L]);
    public static readonly KeyBinding Unlock = new(KeyScreen.Battle, "技能面板和随机解锁", [KeyCode.U]);
    public static readonly KeyBinding Screenshot = new(KeyScreen.Battle, "截图", [KeyCode.F12]);

    // ---- the piloted fighter: its rows are the flight's own key table ----
    public static readonly KeyBinding NoseDown = Flight(FighterAction.NoseDown, "机头向下");
    public static readonly KeyBinding NoseUp = Flight(FighterAction.NoseUp, "机头向上");
    public static readonly KeyBinding TurnLeft = Flight(FighterAction.TurnLeft, "向左转");
    public static readonly KeyBinding TurnRight = Flight(FighterAction.TurnRight, "向右转");
    public static readonly KeyBinding Steer = new(KeyScreen.Fighter, "飞向指针", [], "右键按住");
    public static readonly KeyBinding SpeedUp = Flight(FighterAction.SpeedUp, "加速一档", "滚轮上");
    public static readonly KeyBinding SpeedDown = Flight(FighterAction.SpeedDown, "减速一档", "滚轮下");
    public static readonly KeyBinding Guns = Flight(FighterAction.Fire, "机炮（按住）");
    public static readonly KeyBinding Rocket = Flight(FighterAction.Rockets, "向锁定目标发射火箭");
    public static readonly KeyBinding Strike = Flight(FighterAction.Strike, "召唤打击");
    public static readonly KeyBinding FighterShot = new(KeyScreen.Fighter, "截图", [KeyCode.F12]);

    /// <summary>A row of the help made from the keys the flight reads for an action.</summary>
    private static KeyBinding Flight(FighterAction action, string what, string? extra = null)
    {
        var keys = new List<KeyCode>();
        foreach (var k in FighterKeys.Table)
            if (k.Action == action) keys.Add(k.Key);
        return new KeyBinding(KeyScreen.Fighter, what, keys.ToArray(), extra);
    }

    // ---- the ship editor ----
    public static readonly KeyBinding ShipKind = new(KeyScreen.Editor, "旗舰、战列舰、主力舰、护卫舰", [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4]);
    public static readonly KeyBinding EditorShot = new(KeyScreen.Editor, "截图", [KeyCode.F12]);

    // ---- any dialog ----
    public static readonly KeyBinding CloseDialog = new(KeyScreen.Dialog, "关闭对话框", [KeyCode.Escape]);

    public static readonly KeyBinding[] All =
    [
        Menu, Help, Fullscreen, UiSize,
        Skill, NextRow, CameraTool, Focus, Unfollow, CameraHome, Pan, SlowMotion, Slower, Faster, Pause, StepFrame, Lab, Unlock, Screenshot,
        NoseDown, NoseUp, TurnLeft, TurnRight, Steer, SpeedUp, SpeedDown, Guns, Rocket, Strike, FighterShot,
        ShipKind, EditorShot,
        CloseDialog,
    ];

    /// <summary>The rows the help shows on a screen: its own, then those of every screen (a dialog's Esc replaces the menu's).</summary>
    public static List<KeyBinding> For(KeyScreen screen)
    {
        var list = new List<KeyBinding>();
        foreach (var b in All)
            if (b.Screen == screen) list.Add(b);
        if (screen == KeyScreen.Anywhere) return list;
        foreach (var b in All)
            if (b.Screen == KeyScreen.Anywhere && !(screen == KeyScreen.Dialog && b == Menu)) list.Add(b);
        return list;
    }
}
