/*
 * Checks the application facts a game reads: language, platform, development flag and quitting.
 * Language lookups are called directly, while the other tests open a host first, because they
 * change static state that a new host must reset. Quitting is observed through handlers on the
 * static event.
 */
using System.Globalization;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.Services;

public class ApplicationTests
{
    /// <summary>
    /// For Chinese the script decides when it is given and the region otherwise, so zh-HK and
    /// zh-Hant-HK agree. The empty name is the invariant culture, which has no language and maps to
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("fr-FR", "French")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("", "Unknown")]
    public void The_system_language_of_a_culture_has_the_names_the_game_uses(string culture, string expected)
    {
        var lang = Application.LanguageFromCulture(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, lang.ToString());
    }

    /// <summary>
    /// Names match whatever their case, and codes may use a hyphen or an underscore. Plain Chinese
    /// stays a value of its own and is not turned into the simplified form.
    /// </summary>
    [Theory]
    [InlineData("English", SystemLanguage.English)]
    [InlineData("chinesesimplified", SystemLanguage.ChineseSimplified)]
    [InlineData("Chinese", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en", SystemLanguage.English)]
    public void The_lang_option_takes_names_and_culture_codes(string text, SystemLanguage expected)
    {
        Assert.True(Application.TryParseLanguage(text, out var lang));
        Assert.Equal(expected, lang);
    }

    /// <summary>
    /// Digits need their own refusal, because Enum.TryParse would accept "3" as a numeric value.
    /// Null gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Klingon")]
    [InlineData("3")]
    [InlineData(null)]
    public void A_language_that_is_not_one_is_refused(string? text)
    {
        Assert.False(Application.TryParseLanguage(text, out _));
    }

    [Fact]
    public void Test_hosts_start_from_the_same_facts_whatever_the_last_test_set()
    {
        // The block disposes the first host before the second is created, so each value set inside
        // has to be undone by then.
        using (TestHost.Create())
        {
            Application.Platform = RuntimePlatform.Android;
            Application.SystemLanguage = SystemLanguage.French;
            Application.IsDevelopmentRun = true;
            Application.QuitRequested += () => throw new InvalidOperationException("stale handler");
        }
        using var host = TestHost.Create();
        Assert.Equal(Application.DetectPlatform(), Application.Platform);
        Assert.True(Application.IsDesktop);
        Assert.False(Application.IsMobile);
        Assert.Equal(Application.TestLanguage, Application.SystemLanguage);
        Assert.False(Application.IsDevelopmentRun);

        int quits = 0;
        Application.QuitRequested += () => quits++;
        // A handler left over from the first host would throw here, so this call also proves that
        // old subscriptions are gone.
        Application.Quit();
        Assert.Equal(1, quits);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Quit_saves_the_preferences_first()
    {
        using var host = TestHost.Create();
        var prefs = TestHost.UseMemoryPrefs();
        // Starting at -1 tells a handler that never ran apart from one that ran before the save,
        // which would see 0.
        int savesSeen = -1;
        Application.QuitRequested += () => savesSeen = prefs.SaveCount;
        Application.Quit();
        Assert.Equal(1, savesSeen);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void Phones_and_desktops_are_told_apart(RuntimePlatform platform, bool phone)
    {
        using var host = TestHost.Create();
        Application.Platform = platform;
        // Both flags are checked on each row, so they must stay opposites; the editor counts as a
        // desktop.
        Assert.Equal(phone, Application.IsMobile);
        Assert.Equal(!phone, Application.IsDesktop);
    }
}
