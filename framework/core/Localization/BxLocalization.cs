using Brivex.Core.Runtime;
using Engine.Scenes;

namespace Brivex.Localization.Runtime;

/// <summary>Identifier of one localised entry ("Tutorial/Movement").</summary>
[Serializable]
public class BxLocalizationKey : BxType
{
    public BxLocalizationKey(string id, string name) : base(id, name)
    {
    }

    public BxLocalizationKey()
    {
    }
}

/// <summary>Languages; the names are also their saved form, letter for letter.</summary>
public enum BxLanguage
{
    Russian = 0, English = 1, Turkish = 2, Azerbaijanian = 3, Afrikaans = 4, Basque = 5, Bulgarian = 6, Catalan = 7,
    Chinese = 8, Czech = 9, Danish = 10, Dutch = 11, Faroese = 12, Finnish = 13, Greek = 14, Hungarian = 15,
    Icelandic = 16, Korean = 17, Norwegian = 18, Polish = 19, SerboCroatian = 20, Slovak = 21, Slovenian = 22,
    Swedish = 23, Thai = 24, Vietnamese = 25, ChineseSimplified = 26, Belarusian = 27, Hebrew = 28, Armenian = 29,
    Georgian = 30, Estonian = 31, French = 32, Kazakh = 33, Kyrgyz = 34, Lithuanian = 35, Latvian = 36,
    Romanian = 37, Tajick = 38, Turkmen = 39, Ukranian = 40, Uzbek = 41, Spanish = 42, Portuguese = 43,
    Arabian = 44, Indonesian = 45, Japanese = 46, Italian = 47, German = 48, Hindi = 49, Unknown = 50,
}

public enum BxLocalizationKeyType
{
    Text = 0,
    Sprite = 1,
}

/// <summary>An entry's content in one language.</summary>
[Serializable]
public struct BxLocalizationData<T>
{
    [Authored] private BxLanguage language;
    [Authored] private T value;

    public BxLocalizationData(BxLanguage language, T value)
    {
        this.language = language;
        this.value = value;
    }

    public readonly BxLanguage Language => language;
    public readonly T Value => value;
}

[Serializable]
public class BxLocalizationKeyContainer : BxTypeContainer
{
    [Authored] private BxLocalizationKeyType type = BxLocalizationKeyType.Text;
    [Authored] private BxLocalizationData<string>[] textData = Array.Empty<BxLocalizationData<string>>();
    // Image entries name their image; the engine has no image asset type of its own yet.
    [Authored] private BxLocalizationData<string>[] spriteData = Array.Empty<BxLocalizationData<string>>();

    public BxLocalizationKeyType Type => type;
    public BxLocalizationData<string>[] TextData => textData;
    public BxLocalizationData<string>[] SpriteData => spriteData;
}

[Serializable]
public class BxLocalizationKeyGroupContainer : BxTypeContainer
{
    [Authored] private BxLocalizationKeyContainer[] _keys = Array.Empty<BxLocalizationKeyContainer>();

    public BxLocalizationKeyContainer[] Keys => _keys;
}

[Serializable]
public class BxActiveLanguage
{
    public BxLanguage language;
    public bool active;
}

/// <summary>Every localised entry's content per language. No identifier table is generated for keys.</summary>
public class BxLocalizationDatabase : BxDatabase, Engine.Content.IContentValidated
{
    public const string MenuEntry = "Brivex/Localization";
    public const string DefaultFileName = "db_localization";

    [Authored] private BxLocalizationKeyGroupContainer[] _groups = Array.Empty<BxLocalizationKeyGroupContainer>();
    [Authored] private BxActiveLanguage[] activeLanguages = Array.Empty<BxActiveLanguage>();

    public BxLocalizationKeyGroupContainer[] Groups => _groups;

    public BxActiveLanguage[] ActiveLanguages
    {
        get => activeLanguages;
        set => activeLanguages = value;
    }

    public override string Title => "Localization";

    /// <summary>A key id twice, or two texts of one language in a key, would make every text lookup fail at start.</summary>
    public IEnumerable<string> Validate()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in _groups)
        {
            foreach (var key in group.Keys)
            {
                var name = group._Name + "/" + key._Name;
                if (string.IsNullOrWhiteSpace(key._Id)) yield return $"_groups: key '{name}' has no _id";
                else if (!ids.Add(key._Id)) yield return $"_groups: key '{name}' has the _id '{key._Id}' of another key";
                var languages = new HashSet<BxLanguage>();
                foreach (var text in key.TextData)
                    if (!languages.Add(text.Language)) yield return $"_groups: key '{name}' has two {text.Language} texts";
            }
        }
    }
}

/// <summary>Texts of localised entries in the current language.</summary>
public interface IBxLocalizationService : IBxService
{
    /// <summary>Raised with the new language after the texts have been rebuilt.</summary>
    event Action<BxLanguage> OnSwitchLanguage;

    /// <summary>The entry's text in the current language, or the service's placeholder.</summary>
    string GetTextByKey(BxLocalizationKey key);

    /// <summary>The same, found by the key's name (group, "/", key).</summary>
    string GetTextByKey(string key);
}

/// <summary>A component that shows a text; the localisation view writes into it.</summary>
public interface IBxTextLabel
{
    string Text { get; set; }
}
