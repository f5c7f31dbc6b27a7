/*
 * Checks how POSIX locale names become a SystemLanguage. Language maps one name, while
 * FromEnvironment first picks the name from three variables, read through a lookup function that
 * the caller passes in.
 */
namespace Kestrix.Desktop.Tests.Shell;

using Kestrix.Engine;

public sealed class PosixLocaleTests
{
    /// <summary>
    /// The encoding and the "@" modifier do not affect the result. The territory matters for
    /// Chinese: CN and SG give simplified, TW and HK traditional, and a bare "zh" plain Chinese.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("en_GB", SystemLanguage.English)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5HKSCS", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("de_DE.UTF-8@euro", SystemLanguage.German)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("123", SystemLanguage.Unknown)]
    public void A_locale_name_maps_to_the_platform_language(string locale, SystemLanguage expected)
        => Assert.Equal(expected, PosixLocale.Language(locale));

    /// <summary>
    /// An empty variable counts as unset, like null: in the third row the choice falls through to
    /// LANG. With nothing set the result is English, as for "C".
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "en_US.UTF-8", "en_US.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData(null, "zh_TW.UTF-8", "en_US.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("", null, "zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData(null, null, "C", SystemLanguage.English)]
    [InlineData(null, null, null, SystemLanguage.English)]
    public void LC_ALL_comes_before_LC_MESSAGES_before_LANG(string? all, string? messages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup reads the dictionary, so the locale of the machine running the tests has no
        // influence.
        Assert.Equal(expected, PosixLocale.FromEnvironment(n => env.GetValueOrDefault(n)));
    }
}
