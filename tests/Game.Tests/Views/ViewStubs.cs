/*
 * Answers text lookups in view tests from one fixed switch, whatever the language; a test raises
 * the language event through Switch.
 */
using Brivex.Localization.Runtime;

namespace Game.Tests.Views;

/// <summary>Texts as "[group/key]", so a test sees which key a view looked up.</summary>
public sealed class BracketLocalization : IBxLocalizationService
{
    /// <summary>
    /// The empty handler lets Switch raise this with no subscriber.
    /// </summary>
    public event Action<BxLanguage> OnSwitchLanguage = delegate { };

    public string GetTextByKey(BxLocalizationKey key) => GetTextByKey(key._Name);

    /// <summary>
    /// Listed texts keep {0} unfilled; an unlisted "Hub/Play" gives "[Hub/Play]", null gives "[]".
    /// </summary>
    public string GetTextByKey(string key) => key switch
    {
        "Main/CrystalGenerator" => "{0} Crystal Generator",
        "Main/CrystalConveyor" => "{0} Crystal Conveyor",
        "Hub/Level" => "{0} lvl",
        "Hub/Max" => "MAX",
        "Main/GetMore" => "Get +{0}",
        _ => $"[{key}]",
    };

    internal void Switch(BxLanguage language) => OnSwitchLanguage(language);
}
