namespace Kestrix.Game.UI;

/// <summary>The texts of the screens in the current language, looked up by key (usually the Chinese text).</summary>
public static class UiText
{
    public static string Get(string key) => key;
}
