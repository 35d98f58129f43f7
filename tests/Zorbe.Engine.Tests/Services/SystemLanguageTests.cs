/*
 * Checks how a language is chosen from an override code and the locale variables. The variables
 * are passed in as a dictionary, so the machine's own locale does not affect the result. The first
 * test gives no override and tries the variables; the second sets LANG to German, so a German
 * result means that the override was ignored.
 */
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// Encoding and modifier are cut off, so "sv_FI.UTF-8@euro" is read as Swedish. An empty LC_ALL
    /// counts as unset and lets LC_MESSAGES decide. Missing, empty, C and POSIX locales give
    /// English, while a well-formed but unfamiliar code gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(null, null, "fi_FI.UTF-8", SystemLanguage.Finnish)]
    [InlineData(null, null, "sv", SystemLanguage.Swedish)]
    [InlineData(null, null, "sv_FI.UTF-8@euro", SystemLanguage.Swedish)]
    [InlineData(null, null, "en_GB.UTF-8", SystemLanguage.English)]
    [InlineData(null, null, "de_DE", SystemLanguage.German)]
    [InlineData(null, null, "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData(null, null, "nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData(null, null, "C", SystemLanguage.English)]
    [InlineData(null, null, "C.UTF-8", SystemLanguage.English)]
    [InlineData(null, null, "POSIX", SystemLanguage.English)]
    [InlineData(null, null, "", SystemLanguage.English)]
    [InlineData(null, null, null, SystemLanguage.English)]
    [InlineData(null, null, "xx_YY.UTF-8", SystemLanguage.Unknown)]
    [InlineData("fr_FR.UTF-8", "sv_SE", "fi_FI", SystemLanguage.French)]
    [InlineData("", "sv_SE.UTF-8", "fi_FI", SystemLanguage.Swedish)]
    public void The_environment_is_read_lc_all_then_lc_messages_then_lang(string? lcAll, string? lcMessages, string? lang,
        SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguageDetector.Detect(null, env));
    }

    /// <summary>
    /// Codes, locale names and language names in any letter case are accepted. "13" matters because
    /// .NET enum parsing takes digits as a value, and a bare number must not pass as a language
    /// name.
    /// </summary>
    [Theory]
    [InlineData("fi", SystemLanguage.Finnish)]
    [InlineData("sv", SystemLanguage.Swedish)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("Finnish", SystemLanguage.Finnish)]
    [InlineData("swedish", SystemLanguage.Swedish)]
    [InlineData("sv_FI", SystemLanguage.Swedish)]
    [InlineData("klingon", SystemLanguage.German)]
    [InlineData("13", SystemLanguage.German)]
    public void An_override_replaces_the_environment_unless_it_names_no_language(string code, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = "de_DE.UTF-8" };
        Assert.Equal(expected, SystemLanguageDetector.Detect(code, env));
    }
}
