/*
 * Turns a locale code into one of a fixed set of languages. FromEnvironment picks the first locale
 * variable that has a value and passes it to FromLocale, which strips the code to its language
 * part and looks that up in a shared table. Chinese alone is refined further, by the region or
 * script that follows. Input that cannot be matched ends as Unknown rather than an exception.
 */
namespace Engine.Platform;

/// <summary>The languages the system can report, numbered 0 to 43; Unknown when it names none of them.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values come from position, so inserting or reordering a name renumbers the ones after it.
    /// Afrikaans is 0 and therefore the default of an unset field, not Unknown, which is 43.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian, Faroese,
    Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean, Latvian,
    Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish,
    Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

/// <summary>Reads the system's language from a locale code ("ru", "ru_RU.UTF-8", "pt-BR", "zh_TW").</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys are bare language codes, matched without regard to case. Several codes may share a
    /// language: "he" and "iw" both give Hebrew, and "no", "nb" and "nn" all give Norwegian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian, ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a locale code; Unknown for an empty code, "C", "POSIX" or a language not listed.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // "ll_CC.charset@modifier" or "ll-Script-CC": the language, then the region or script.
        var trimmed = locale.Trim();
        // The charset and modifier go first, so that "zh_TW.UTF-8" splits into "zh" and "TW";
        // otherwise the region would read "TW.UTF-8" and match no case below.
        var cut = trimmed.IndexOfAny(['.', '@']);
        if (cut >= 0) trimmed = trimmed[..cut];
        var parts = trimmed.Split('_', '-');
        if (!ByCode.TryGetValue(parts[0], out var language)) return SystemLanguage.Unknown;
        if (language != SystemLanguage.Chinese || parts.Length < 2) return language;
        // Only the second part decides: "zh-Hant-HK" is settled by "HANT", and a plain "zh" has
        // already returned as Chinese.
        return parts[1].ToUpperInvariant() switch
        {
            "CN" or "SG" or "HANS" => SystemLanguage.ChineseSimplified,
            "TW" or "HK" or "MO" or "HANT" => SystemLanguage.ChineseTraditional,
            _ => SystemLanguage.Chinese,
        };
    }

    /// <summary>The language of the process's locale, by the POSIX order LC_ALL, LC_MESSAGES, LANG.</summary>
    public static SystemLanguage FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // The first variable that is not blank wins even if its language is unknown: with LC_ALL
        // "C" and LANG "ru_RU" the result is Unknown, not Russian.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocale(value);
        }
        return SystemLanguage.Unknown;
    }
}
