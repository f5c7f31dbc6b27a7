namespace Kestrix.Game.UI;

using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// The key help: the key table's rows of the open screen, and those of every screen, in the
/// current language. Its rows are made from the table when it opens, so it lists what the keys do.
/// </summary>
public sealed class KeyHelp : Component
{
    public Text? title;
    /// <summary>Row labels made ahead, two a row (the keys and what they do); the unused ones hidden.</summary>
    public Text?[] keyTexts = Array.Empty<Text?>();
    public Text?[] whatTexts = Array.Empty<Text?>();

    public static readonly string[] ScreenNames = ["全部画面", "战斗", "战机驾驶", "舰队编辑", "对话框"];

    public KeyScreen Screen { get; private set; }

    /// <summary>What the help shows now: each row's keys and what they do, as drawn.</summary>
    public List<(string keys, string what)> Rows { get; } = new();

    public void Show(KeyScreen screen)
    {
        Screen = screen;
        GameObject.SetActive(true);
        Fill();
    }

    /// <summary>The rows again in the current language.</summary>
    public void Fill()
    {
        Rows.Clear();
        var rows = KeyTable.For(Screen);
        if (title is not null) title.text = LocalizationManager.Text("按键") + " · " + LocalizationManager.Text(ScreenNames[(int)Screen]);
        for (int i = 0; i < keyTexts.Length; i++)
        {
            bool used = i < rows.Count;
            keyTexts[i]?.GameObject.SetActive(used);
            whatTexts[i]?.GameObject.SetActive(used);
            if (!used) continue;
            string keys = rows[i].Shown();
            string what = LocalizationManager.Text(rows[i].What);
            if (keyTexts[i] is { } k) k.text = keys;
            if (whatTexts[i] is { } w) w.text = what;
            Rows.Add((keys, what));
        }
        if (rows.Count > keyTexts.Length) Debug.LogWarning("key help: " + rows.Count + " keys, room for " + keyTexts.Length);
    }

    public void Close() => PauseMenu.instance?.CloseHelp();
}
