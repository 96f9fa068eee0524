using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Loop;
using Engine.Platform;

namespace _Client_.Scripts.Services;

/// <summary>
/// The texts of every screen in the player's language: the saved choice, else the system's. A key without a text in
/// that language switches the rest of the build to English (not saved). "{DROP}" in a text is a line break.
/// </summary>
public class LocalizationService : IBxLocalizationService, IBxInitializable
{
    public const string CurrentLanguageKey = "CurrentLanguage";

    private static readonly Action<BxLanguage> NoListener = delegate { };

    [BxInject] private BxLocalizationDatabase _database = null!;
    [BxInject] private ISaveService _saveService = null!;

    private readonly LocalizationTexts _keyToTextMapping = new(replaceLineBreaks: true);
    private readonly List<BxLanguage> _availableLanguages = new();
    private BxLanguage _currentLanguage;

    public event Action<BxLanguage> OnSwitchLanguage = NoListener;

    public bool IsInitialized { get; private set; }

    [BxInject]
    private void Init()
    {
        var device = DeviceLanguage(Application.SystemLanguage);
        _currentLanguage = _saveService.Has(CurrentLanguageKey)
            ? SavedLanguage(_saveService.Load(CurrentLanguageKey, device.ToString()), device)
            : device;
        LocalizationTexts.CollectLanguages(_database, _availableLanguages);
        _currentLanguage = _keyToTextMapping.Build(_database, _currentLanguage, fallBackToEnglish: true);
        IsInitialized = true;
    }

    public string GetTextByKey(BxLocalizationKey key) => _keyToTextMapping.Get(key);

    public string GetTextByKey(string key) => _keyToTextMapping.Get(key);

    public BxLanguage GetCurrentLanguage() => _currentLanguage;

    public void NextLanguage() => SwitchTo(LocalizationTexts.Step(_availableLanguages, _currentLanguage, +1));

    public void PrevLanguage() => SwitchTo(LocalizationTexts.Step(_availableLanguages, _currentLanguage, -1));

    private void SwitchTo(BxLanguage language)
    {
        _currentLanguage = language;
        _saveService.Save(CurrentLanguageKey, language.ToString());
        _currentLanguage = _keyToTextMapping.Build(_database, _currentLanguage, fallBackToEnglish: true);
        OnSwitchLanguage(_currentLanguage);
    }

    /// <summary>The language of a saved name; a name that is no language (a damaged or foreign value) reads as the default.</summary>
    internal static BxLanguage SavedLanguage(string? saved, BxLanguage fallback)
    {
        // Names only, letter for letter: a number or a list of names is no saved language.
        if (saved is not null && Array.IndexOf(Enum.GetNames<BxLanguage>(), saved) >= 0) return Enum.Parse<BxLanguage>(saved);
        Engine.Loop.Log.Warning($"[LOCALIZATION] The saved language '{saved}' is not a known language; using {fallback}");
        return fallback;
    }

    /// <summary>The game's language for the language the system reports.</summary>
    internal static BxLanguage DeviceLanguage(SystemLanguage system) => system switch
    {
        SystemLanguage.Arabic => BxLanguage.Arabian,
        SystemLanguage.Ukrainian => BxLanguage.Ukranian,
        SystemLanguage.ChineseTraditional => BxLanguage.Chinese,
        SystemLanguage.Unknown => BxLanguage.Unknown,
        _ when Enum.IsDefined(system) && Enum.TryParse<BxLanguage>(system.ToString(), out var same) => same,
        _ => BxLanguage.English,
    };
}
