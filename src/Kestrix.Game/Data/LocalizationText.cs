/*
 * Writes the translation of key into a Text widget whenever the base binding calls LoadRes.
 */
using Kestrix.Engine;
namespace Kestrix.Game.Data;


/// <summary>Keeps one text widget in the current language.</summary>
public sealed class LocalizationText : LocalizationBinding
{
    public string key = "";
    public Text? word;

    public override void LoadRes()
    {
        word ??= GetComponent<Text>();
        var m = LocalizationManager._instance;
        // GetValue returns the key itself when the current language has no entry.
        if (m is not null && word is not null) word.text = m.GetValue(key);
    }
}
