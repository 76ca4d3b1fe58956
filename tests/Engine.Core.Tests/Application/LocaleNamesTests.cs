/*
 * Pins two contracts of the language support: how LocaleNames.ToLanguage reads a locale name, and
 * which number each listed SystemLanguage member has. The names cover the POSIX form with encoding
 * and modifier, the hyphenated form, mixed case, and input that names no known language.
 */
using Engine.Core.Application;

namespace Engine.Core.Tests.Application;

public class LocaleNamesTests
{
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French)]
    [InlineData("de_DE.UTF-8@euro", SystemLanguage.German)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr_HR", SystemLanguage.SerboCroatian)]
    [InlineData("iw_IL", SystemLanguage.Hebrew)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("EN_gb", SystemLanguage.English)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)] // the script outranks the region
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    [InlineData("tlh-Piqd", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string? locale, SystemLanguage expected)
    {
        // Null, empty and unknown names must give Unknown without throwing. Chinese is the one
        // language here split by script or region: zh-CN is Simplified, but zh-Hant-CN is
        // Traditional, and a bare zh stays Chinese.
        Assert.Equal(expected, LocaleNames.ToLanguage(locale));
    }

    [Theory]
    [InlineData(SystemLanguage.Afrikaans, 0)]
    [InlineData(SystemLanguage.English, 10)]
    [InlineData(SystemLanguage.SerboCroatian, 31)]
    [InlineData(SystemLanguage.Vietnamese, 39)]
    [InlineData(SystemLanguage.ChineseSimplified, 40)]
    [InlineData(SystemLanguage.Hindi, 42)]
    [InlineData(SystemLanguage.Unknown, 43)]
    public void Stored_language_numbers_never_change(SystemLanguage language, int stored)
    {
        // The cast compares the underlying number, so reordering the enum or inserting a member
        // that shifts these values fails here. Data that holds the old numbers would otherwise be
        // read as another language.
        Assert.Equal(stored, (int)language);
    }
}
