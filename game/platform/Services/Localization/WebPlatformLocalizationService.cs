using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>The web-games platform's language as the localisation service sees it; installed as an engine module.</summary>
public interface IWebPlatformLanguageBridge
{
    bool IsSdkReady { get; }

    /// <summary>Two-letter code, lower case ("ru", "en").</summary>
    string Language { get; }

    event Action<string> OnLanguageChanged;
}

/// <summary>
/// The localisation service of the web-games platform: the language comes from the platform's code, the texts are
/// built once the platform is ready, without fallback and with "{DROP}" left as it is, and a platform language change
/// is followed and saved. Not bound in the phone configuration.
/// </summary>
public class WebPlatformLocalizationService : IBxLocalizationService, IBxInitializable
{
    private static readonly Action<BxLanguage> NoListener = delegate { };

    private static readonly Dictionary<string, BxLanguage> Codes = new(StringComparer.Ordinal)
    {
        ["ru"] = BxLanguage.Russian, ["en"] = BxLanguage.English, ["tr"] = BxLanguage.Turkish, ["az"] = BxLanguage.Azerbaijanian,
        ["ko"] = BxLanguage.Korean, ["be"] = BxLanguage.Belarusian, ["he"] = BxLanguage.Hebrew, ["hy"] = BxLanguage.Armenian,
        ["ka"] = BxLanguage.Georgian, ["et"] = BxLanguage.Estonian, ["es"] = BxLanguage.Spanish, ["pt"] = BxLanguage.Portuguese,
        ["ar"] = BxLanguage.Arabian, ["de"] = BxLanguage.German, ["fr"] = BxLanguage.French, ["kk"] = BxLanguage.Kazakh,
        ["ky"] = BxLanguage.Kyrgyz, ["lt"] = BxLanguage.Lithuanian, ["lv"] = BxLanguage.Latvian, ["ro"] = BxLanguage.Romanian,
        ["tg"] = BxLanguage.Tajick, ["tk"] = BxLanguage.Turkmen, ["uk"] = BxLanguage.Ukranian, ["uz"] = BxLanguage.Uzbek,
        ["id"] = BxLanguage.Indonesian, ["ja"] = BxLanguage.Japanese, ["it"] = BxLanguage.Italian, ["hi"] = BxLanguage.Hindi,
    };

    [BxInject] private BxLocalizationDatabase _database = null!;
    [BxInject] private ISaveService _saveService = null!;

    private readonly LocalizationTexts _keyToTextMapping = new(replaceLineBreaks: false);
    private readonly List<BxLanguage> _availableLanguages = new();
    private readonly BxLanguage _defaultLanguage = BxLanguage.Russian;
    private BxLanguage _currentLanguage;
    private IWebPlatformLanguageBridge? _bridge;

    public event Action<BxLanguage> OnSwitchLanguage = NoListener;

    public bool IsInitialized { get; private set; }

    [BxInject]
    private void Init()
    {
        var bridge = EngineRuntime.Current.FindModule<IWebPlatformLanguageBridge>()
            ?? throw new InvalidOperationException("The web localisation service needs the web platform bridge installed as an engine module");
        _bridge = bridge;
        var platform = LanguageOfCode(bridge.Language);
        _currentLanguage = _saveService.Has(LocalizationService.CurrentLanguageKey)
            ? LocalizationService.SavedLanguage(_saveService.Load(LocalizationService.CurrentLanguageKey, platform.ToString()), platform)
            : platform;
        LocalizationTexts.CollectLanguages(_database, _availableLanguages);
        Routines.Run(WaitForPlatform, this);
    }

    private async Task WaitForPlatform()
    {
        var bridge = _bridge!;
        while (!bridge.IsSdkReady) await Wait.NextFrame();
        _keyToTextMapping.Build(_database, _currentLanguage, fallBackToEnglish: false);
        bridge.OnLanguageChanged += OnPlatformLanguageChanged;
        IsInitialized = true;
    }

    public string GetTextByKey(BxLocalizationKey key) => _keyToTextMapping.Get(key);

    public string GetTextByKey(string key) => _keyToTextMapping.Get(key);

    public BxLanguage GetCurrentLanguage() => _currentLanguage;

    public void NextLanguage() => SwitchTo(LocalizationTexts.Step(_availableLanguages, _currentLanguage, +1));

    public void PrevLanguage() => SwitchTo(LocalizationTexts.Step(_availableLanguages, _currentLanguage, -1));

    private void OnPlatformLanguageChanged(string code)
    {
        var language = LanguageOfCode(code);
        SwitchTo(_availableLanguages.Contains(language) ? language : _defaultLanguage);
    }

    private void SwitchTo(BxLanguage language)
    {
        _currentLanguage = language;
        _saveService.Save(LocalizationService.CurrentLanguageKey, language.ToString());
        _keyToTextMapping.Build(_database, _currentLanguage, fallBackToEnglish: false);
        OnSwitchLanguage(_currentLanguage);
    }

    /// <summary>The language of a platform code, compared exactly; any other code, an empty one included, is English.</summary>
    internal static BxLanguage LanguageOfCode(string? code) =>
        code is not null && Codes.TryGetValue(code, out var language) ? language : BxLanguage.English;
}
