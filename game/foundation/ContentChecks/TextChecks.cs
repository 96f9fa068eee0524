using System.Reflection;
using _Client_.Scripts.Databases;
using Brivex.Localization.Runtime;
using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// The texts: every text key has a text, not null, in every language the game can choose (English first, which the
/// others fall back to), every active language has texts, and every key a view asks for by name (a constant
/// "Group/Key" of the game's code, a tutorial hint's "Tutorial/" key) is defined. Otherwise a button shows
/// "UNKNOWN KEY", or a missing text switches every later key to English, or a null text fails every frame.
/// </summary>
internal static class TextChecks
{
    private const string HintGroup = "Tutorial/";

    public static void Find(ContentDatabase content, List<ContentError> errors)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var groups = new HashSet<string>(StringComparer.Ordinal);
        var databases = content.GetAssets<BxLocalizationDatabase>();
        if (databases.Count == 0) return;
        foreach (var database in databases)
            CheckDatabase(new AssetCheck(content, database, errors), database, names, groups);

        var first = new AssetCheck(content, databases[0], errors);
        foreach (var key in KeysOfViews())
            if (groups.Contains(key[..key.IndexOf('/')]) && !names.Contains(key))
                first.Fail($"no text key '{key}', which a view of the game shows", "_groups");
        foreach (var hints in content.GetAssets<TutorialHintsDatabase>())
        {
            var check = new AssetCheck(content, hints, errors);
            for (var i = 0; i < hints.Hints.Count; i++)
                if (!names.Contains(HintGroup + hints.Hints[i].Hint))
                    check.Fail($"no text key '{HintGroup}{hints.Hints[i].Hint}' for the hint", "hints", i, "hint");
        }
    }

    private static void CheckDatabase(AssetCheck check, BxLocalizationDatabase database, HashSet<string> names, HashSet<string> groups)
    {
        // The languages a player can have: those with a text anywhere, and those marked active.
        var languages = new List<BxLanguage>();
        foreach (var group in database.Groups)
            foreach (var key in group.Keys)
                foreach (var text in key.TextData)
                    if (!languages.Contains(text.Language)) languages.Add(text.Language);
        for (var i = 0; i < database.ActiveLanguages.Length; i++)
        {
            var active = database.ActiveLanguages[i];
            if (active is null || !active.active || languages.Contains(active.language)) continue;
            check.Fail($"{active.language} is active but no key has a text in it", "activeLanguages", i, "language");
        }
        if (languages.Count > 0 && !languages.Contains(BxLanguage.English)) languages.Insert(0, BxLanguage.English);

        for (var g = 0; g < database.Groups.Length; g++)
        {
            var group = database.Groups[g];
            groups.Add(group._Name);
            for (var k = 0; k < group.Keys.Length; k++)
            {
                var key = group.Keys[k];
                names.Add(group._Name + "/" + key._Name);
                if (key.Type != BxLocalizationKeyType.Text) continue;
                for (var t = 0; t < key.TextData.Length; t++)
                    if (key.TextData[t].Value is null)
                        check.Fail($"the {key.TextData[t].Language} text of '{group._Name}/{key._Name}' is null", "_groups", g, "_keys", k, "textData", t, "value");
                foreach (var language in languages)
                    if (!key.TextData.Any(text => text.Language == language))
                        check.Fail($"'{group._Name}/{key._Name}' has no {language} text; in {language} it and every later key would show English",
                            "_groups", g, "_keys", k, "textData");
            }
        }
    }

    private static string[]? _keysOfViews;

    /// <summary>The text keys the game's views name ("Main/Level"): string constants of the form "Group/Key" in the
    /// views' classes (those of the views' namespaces, and any "...View").</summary>
    internal static string[] KeysOfViews()
    {
        if (_keysOfViews is { } known) return known;
        var keys = new List<string>();
        const BindingFlags Constants = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(TextChecks).Assembly.GetTypes())
        {
            var views = type.Namespace?.StartsWith("_Client_.Scripts.Views", StringComparison.Ordinal) == true
                || type.Namespace?.StartsWith("_Client_.Scripts", StringComparison.Ordinal) == true && type.Name.EndsWith("View", StringComparison.Ordinal);
            if (!views) continue;
            foreach (var field in type.GetFields(Constants))
                if (field is { IsLiteral: true } && field.FieldType == typeof(string) && field.GetRawConstantValue() is string value
                    && value.IndexOf('/') is > 0 and var slash && slash < value.Length - 1 && value.IndexOf('/', slash + 1) < 0)
                    keys.Add(value);
        }
        return _keysOfViews = keys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
    }
}
