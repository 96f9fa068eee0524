using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>Plays the click sound when the button on its object is pressed. The sound plays on the audio service's
/// own sources, which outlive scene unloads, so a click that unloads the scene is still heard.</summary>
public sealed class ClickSFXView : BxView
{
    [BxInject] private GameSettingsService _settingsService = null!;
    [BxInject] private AudioService _audioService = null!;

    private Button? _button;
    private readonly Action _onClick;

    public ClickSFXView() => _onClick = ButtonClick;

    protected override void PostInit()
    {
        base.PostInit();
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(_onClick);
    }

    public void ButtonClick()
    {
        if (_settingsService.UI.ClickSFXType is { } sound) _audioService.PlaySFX(sound);
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(_onClick);
        base.OnDestroy();
    }
}
