namespace Engine.Core.Application;

/// <summary>
/// Maps locale names to <see cref="SystemLanguage"/>. Accepts BCP 47 ("pt-BR", "zh-Hant-TW") and POSIX
/// ("fr_FR.UTF-8@euro") forms; anything unrecognised, including "C" and "POSIX", is <see cref="SystemLanguage.Unknown"/>.
/// </summary>
public static class LocaleNames
{
    /// <summary>Language of a locale name; Unknown when the name is empty or its language is not in the enum.</summary>
    public static SystemLanguage ToLanguage(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // POSIX adds ".codeset" and "@modifier" after the territory; neither says anything about the language.
        int cut = locale.IndexOfAny(['.', '@']);
        string name = (cut >= 0 ? locale[..cut] : locale).Trim().Replace('_', '-').ToLowerInvariant();
        string[] tags = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (tags.Length == 0) return SystemLanguage.Unknown;
        return tags[0] == "zh" ? Chinese(tags) : ByIsoCode(tags[0]);
    }

    // The script subtag decides when present (zh-Hant-CN is traditional); otherwise the region does.
    private static SystemLanguage Chinese(string[] tags)
    {
        if (tags.Contains("hans")) return SystemLanguage.ChineseSimplified;
        if (tags.Contains("hant")) return SystemLanguage.ChineseTraditional;
        if (tags.Contains("cn") || tags.Contains("sg")) return SystemLanguage.ChineseSimplified;
        if (tags.Contains("tw") || tags.Contains("hk") || tags.Contains("mo")) return SystemLanguage.ChineseTraditional;
        return SystemLanguage.Chinese;
    }

    private static SystemLanguage ByIsoCode(string code) => code switch
    {
        "af" => SystemLanguage.Afrikaans,
        "ar" => SystemLanguage.Arabic,
        "eu" => SystemLanguage.Basque,
        "be" => SystemLanguage.Belarusian,
        "bg" => SystemLanguage.Bulgarian,
        "ca" => SystemLanguage.Catalan,
        "cs" => SystemLanguage.Czech,
        "da" => SystemLanguage.Danish,
        "nl" => SystemLanguage.Dutch,
        "en" => SystemLanguage.English,
        "et" => SystemLanguage.Estonian,
        "fo" => SystemLanguage.Faroese,
        "fi" => SystemLanguage.Finnish,
        "fr" => SystemLanguage.French,
        "de" => SystemLanguage.German,
        "el" => SystemLanguage.Greek,
        "he" or "iw" => SystemLanguage.Hebrew, // "iw" is the withdrawn code older systems still report
        "hu" => SystemLanguage.Hungarian,
        "is" => SystemLanguage.Icelandic,
        "id" or "in" => SystemLanguage.Indonesian,
        "it" => SystemLanguage.Italian,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "lv" => SystemLanguage.Latvian,
        "lt" => SystemLanguage.Lithuanian,
        "no" or "nb" or "nn" => SystemLanguage.Norwegian,
        "pl" => SystemLanguage.Polish,
        "pt" => SystemLanguage.Portuguese,
        "ro" => SystemLanguage.Romanian,
        "ru" => SystemLanguage.Russian,
        "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
        "sk" => SystemLanguage.Slovak,
        "sl" => SystemLanguage.Slovenian,
        "es" => SystemLanguage.Spanish,
        "sv" => SystemLanguage.Swedish,
        "th" => SystemLanguage.Thai,
        "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian,
        "vi" => SystemLanguage.Vietnamese,
        "hi" => SystemLanguage.Hindi,
        _ => SystemLanguage.Unknown,
    };
}
