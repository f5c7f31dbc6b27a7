namespace Kestrix.Game.Data;

using System.Collections;
using Kestrix.Engine;
using Kestrix.Game.Core;

/// <summary>
/// The game's texts per language, read from the shipped table when the scene wakes. A text's key
/// is usually its Chinese text, so a missing entry still shows something readable.
/// </summary>
public sealed class LocalizationManager : Component
{
    /// <summary>The table, from the program's assets folder.</summary>
    public const string TablePath = "/language.csv";
    public const string Chinese = "Chinese";
    public const string English = "English";

    public static LocalizationManager? _instance;

    public static LocalizationManager? GetInstance => _instance;

    public bool isUse = true;

    public string language { get; private set; } = "";

    /// <summary>Language name to (key to text).</summary>
    public readonly Dictionary<string, Dictionary<string, string>> dic = new(StringComparer.Ordinal);

    /// <summary>
    /// The text to show for <paramref name="key"/>: its entry in the current language while the
    /// table is in use, else the key itself (the built-in text). A cell cannot hold a comma, so a
    /// key with one is filed under its full-width form; an empty cell also shows the key.
    /// </summary>
    public static string Text(string key)
    {
        var m = _instance;
        if (m is null || m.IsDestroyed || !m.isUse || string.IsNullOrEmpty(key)) return key;
        if (m.TryText(key, out var text)) return text;
        if (key.Contains(',') && m.TryText(key.Replace(',', '，'), out text)) return text;
        return key;
    }

    private bool TryText(string key, out string text)
    {
        if (dic.TryGetValue(language, out var texts) && texts.TryGetValue(key, out text!) && text.Length > 0) return true;
        text = key;
        return false;
    }

    protected override void Awake()
    {
        _instance = this;
        language = UI.SettingsApply.LanguageName();
        StartCoroutine(LoadTable());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public string GetValue(string key)
    {
        if (key is not null && dic.TryGetValue(language, out var texts) && texts.TryGetValue(key, out var text)) return text;
        return key!;
    }

    public void SetLanguage(string value)
    {
        if (!isUse) return;
        value = TryChangeCH(value);
        language = dic.ContainsKey(value) ? value : English;
        EventBus.instance?.broadcast(new VeskMsg(Evts.MsgStr_ChangleLanguage));
    }

    public static string TryChangeCH(string value) =>
        value is "ChineseSimplified" or "ChineseTraditional" ? Chinese : value;

    private IEnumerator LoadTable()
    {
        // A local file: it is there at once, so the first frame already shows the right texts.
        string? text = Resources.LoadText(TablePath);
        if (text is null)
        {
            Debug.LogWarning("language table not found: " + TablePath);
            yield break;
        }
        Parse(text);
        SetLanguage(language);
        // A damaged table shows the built-in texts in place of the player's language: say so.
        string file = Resources.ResolveFile(TablePath, Resources.TextExtensions) ?? TablePath;
        int rows = 0;
        foreach (var texts in dic.Values) rows = Math.Max(rows, texts.Count);
        if (rows == 0)
            Debug.LogWarning($"language table {file} yields no rows ({(dic.Count == 0 ? "no header with language columns, or lines not ended by carriage returns" : "no line under its header")}): the built-in texts are shown");
        else if (!dic.TryGetValue(language, out var chosen) || !chosen.Values.Any(t => t.Length > 0))
            Debug.LogWarning($"language table {file} has no texts for {language}: the built-in texts are shown");
    }

    /// <summary>Adds the table's columns and texts; the first text of a key in a language wins.</summary>
    public void Parse(string text)
    {
        // Lines end at a carriage return alone: a following line feed stays at the start of the
        // next line and only the key's trimming drops it.
        string[] lines = text.Split('\r');
        if (lines.Length <= 1) return;
        string[] header = lines[0].Split(',');
        for (int j = 2; j < header.Length; j++)
            if (!dic.ContainsKey(header[j])) dic.Add(header[j], new Dictionary<string, string>(StringComparer.Ordinal));
        for (int i = 1; i < lines.Length; i++)
        {
            string[] cells = lines[i].Split(',');
            if (cells.Length < 3) continue;
            string key = cells[0].Trim();
            // Cells past the header have no language to go to.
            int last = Math.Min(cells.Length, header.Length);
            for (int j = 2; j < last; j++)
            {
                var texts = dic[header[j]];
                if (texts.ContainsKey(key)) Debug.Log("第  " + i + "  行Key值重复   " + key);
                else texts.Add(key, cells[j]);
            }
        }
    }
}
