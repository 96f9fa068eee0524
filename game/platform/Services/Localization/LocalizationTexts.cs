using Brivex.Localization.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>The texts of one language out of the localisation asset, as both localisation services keep them.</summary>
internal sealed class LocalizationTexts
{
    public const string UnknownKey = "UNKNOWN KEY";
    private const string LineBreakMarker = "{DROP}";

    private readonly Dictionary<BxLocalizationKey, string> _keyToTextMapping = new();
    // The first key of each name, so a lookup by name answers as a walk in insertion order would.
    private readonly Dictionary<string, string> _textByName = new(StringComparer.Ordinal);
    private readonly bool _replaceLineBreaks;

    public LocalizationTexts(bool replaceLineBreaks) => _replaceLineBreaks = replaceLineBreaks;

    public int Count => _keyToTextMapping.Count;

    /// <summary>Every language with at least one text in the asset, in the order first seen.</summary>
    public static void CollectLanguages(BxLocalizationDatabase database, List<BxLanguage> into)
    {
        into.Clear();
        foreach (var group in database.Groups)
            foreach (var key in group.Keys)
                foreach (var text in key.TextData)
                    if (!into.Contains(text.Language)) into.Add(text.Language);
    }

    /// <summary>
    /// Rebuilds the map for <paramref name="language"/>. With fallback, the first key without a text in that language
    /// switches the build to English for it and every later key; the language the build ended in is returned.
    /// A key id twice, or two texts of one key in the language, fail as the map's duplicate key.
    /// </summary>
    public BxLanguage Build(BxLocalizationDatabase database, BxLanguage language, bool fallBackToEnglish)
    {
        _keyToTextMapping.Clear();
        _textByName.Clear();
        foreach (var group in database.Groups)
            foreach (var key in group.Keys)
            {
                if (fallBackToEnglish && !HasText(key, language)) language = BxLanguage.English;
                foreach (var text in key.TextData)
                {
                    if (text.Language != language) continue;
                    var name = group._Name + "/" + key._Name;
                    var value = _replaceLineBreaks ? text.Value.Replace(LineBreakMarker, "\n", StringComparison.Ordinal) : text.Value;
                    _keyToTextMapping.Add(new BxLocalizationKey(key._Id, name), value);
                    _textByName.TryAdd(name, value);
                }
            }
        return language;
    }

    public string Get(BxLocalizationKey? key) => key is not null && _keyToTextMapping.TryGetValue(key, out var text) ? text : UnknownKey;

    public string Get(string? name) => name is not null && _textByName.TryGetValue(name, out var text) ? text : UnknownKey;

    /// <summary>The language after (or before) the current one in the list, wrapping at either end.</summary>
    public static BxLanguage Step(List<BxLanguage> languages, BxLanguage current, int direction)
    {
        if (languages.Count == 0) return current;
        var index = languages.IndexOf(current) + direction;
        if (index >= languages.Count) index = 0;
        else if (index < 0) index = languages.Count - 1;
        return languages[index];
    }

    private static bool HasText(BxLocalizationKeyContainer key, BxLanguage language)
    {
        foreach (var text in key.TextData)
            if (text.Language == language) return true;
        return false;
    }
}
