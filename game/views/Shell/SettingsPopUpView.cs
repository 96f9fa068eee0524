/*
 * Ties the three toggles to the settings service through one SettingsSwitches object, which is
 * given both the setters that store a change and the callbacks that move the toggles. PostInit
 * creates and binds it, each show refreshes it, and OnDestroy unbinds it.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The music, sound and vibration switches, bound both ways to the settings service.</summary>
public sealed class SettingsPopUpView : PopUpView
{
    [BxInject] private SettingsService _settingsService = null!;

    [Authored] public Toggle? musicToggle;
    [Authored] public Toggle? soundToggle;
    [Authored] public Toggle? vibroToggle;

    private SettingsSwitches? _switches;

    protected override void PostInit()
    {
        base.PostInit();
        // Created only once, so a repeated PostInit binds the same object with the same callbacks
        // rather than a second set.
        _switches ??= new SettingsSwitches(_settingsService, musicToggle, soundToggle, vibroToggle,
            OnMusicChange, OnSoundChange, OnVibroChange, UpdateMusicToggle, UpdateSoundToggle, UpdateVibroToggle);
        _switches.Bind();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        _switches?.Refresh();
    }

    public void OnMusicChange(bool on) => _settingsService.SetMusicState(on);

    public void OnSoundChange(bool on) => _settingsService.SetSoundState(on);

    public void OnVibroChange(bool on) => _settingsService.SetVibrationsState(on);

    public void UpdateMusicToggle(bool on) => SettingsSwitches.Set(musicToggle, on);

    public void UpdateSoundToggle(bool on) => SettingsSwitches.Set(soundToggle, on);

    public void UpdateVibroToggle(bool on) => SettingsSwitches.Set(vibroToggle, on);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Null when the pop-up is destroyed before PostInit ran, and then there is nothing to
        // unbind.
        _switches?.Unbind();
    }
}
