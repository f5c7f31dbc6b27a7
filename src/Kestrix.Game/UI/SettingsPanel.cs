namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The settings screen: a row per setting with its caption, its value and a step down and up.
/// A step is saved and in force at once; a value the command line set for this run says so.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Each row's value text, in the order of <see cref="PlayerSettings.All"/>.</summary>
    public Text?[] values = Array.Empty<Text?>();

    public const string FromCommandLine = "（命令行）";

    public void Step(int row, int direction)
    {
        var s = PlayerSettings.All[row];
        int next = s.Next(PlayerSettings.Get(s), direction);
        PlayerSettings.Set(s, next);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "settings: {0} = {1}", s.Key, PlayerSettings.Get(s)));
        Refresh();
    }

    public void Refresh()
    {
        for (int i = 0; i < values.Length && i < PlayerSettings.All.Length; i++)
        {
            if (values[i] is not { } t) continue;
            var s = PlayerSettings.All[i];
            int v = PlayerSettings.Get(s);
            string shown = s == PlayerSettings.WindowSize && !s.Valid(v) ? LocalizationManager.Text("自定义") : LocalizationManager.Text(PlayerSettings.Shown(s, v));
            t.text = PlayerSettings.Overridden(s) ? shown + LocalizationManager.Text(FromCommandLine) : shown;
        }
    }

    public void Back() => PauseMenu.instance?.CloseSettings();
}
