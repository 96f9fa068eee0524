using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// A text in the world (a station's name, a zone's caption) in the player's language: the text of its key, or of
/// its key with the text of a second key put in for "{0}" ("Buy {0}" with a skill's name). Written again whenever the
/// language changes.
/// </summary>
public sealed class WorldTextView : BxView
{
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public string key = "";
    [Authored] public string argumentKey = "";

    private TextRenderer3D? _text;
    private IBxLocalizationService? _subscribed;

    protected override void PreInit()
    {
        base.PreInit();
        _text = GetComponent<TextRenderer3D>();
    }

    protected override void Init()
    {
        base.Init();
        if (_subscribed is null)
        {
            _localizationService.OnSwitchLanguage += OnSwitchLanguage;
            _subscribed = _localizationService;
        }
        UpdateView();
    }

    private void OnSwitchLanguage(BxLanguage language) => UpdateView();

    public void UpdateView()
    {
        if (_text is null || key.Length == 0) return;
        var text = _localizationService.GetTextByKey(key);
        if (argumentKey.Length > 0) text = text.Replace("{0}", _localizationService.GetTextByKey(argumentKey), StringComparison.Ordinal);
        _text.Text = text;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed is not null) _subscribed.OnSwitchLanguage -= OnSwitchLanguage;
        _subscribed = null;
    }
}
