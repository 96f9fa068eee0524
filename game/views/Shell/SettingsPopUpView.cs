/*
 * Keeps three toggles and the settings service in step in both directions. A toggle's change goes
 * to the service through the handlers ending in Change, and the service's events come back through
 * those ending in Toggle, which write only a value that differs. PostInit attaches both sides,
 * OnShowScreen copies the current settings into the toggles, and OnDestroy detaches both sides.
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

    /// <summary>
    /// The first three delegates carry a toggle's change to the service, the other three a
    /// service's change to its toggle.
    /// </summary>
    private readonly Action<bool> _onMusic;
    private readonly Action<bool> _onSound;
    private readonly Action<bool> _onVibro;
    private readonly Action<bool> _updateMusic;
    private readonly Action<bool> _updateSound;
    private readonly Action<bool> _updateVibro;
    private bool _subscribed;

    public SettingsPopUpView()
    {
        _onMusic = OnMusicChange;
        _onSound = OnSoundChange;
        _onVibro = OnVibroChange;
        _updateMusic = UpdateMusicToggle;
        _updateSound = UpdateSoundToggle;
        _updateVibro = UpdateVibroToggle;
    }

    protected override void PostInit()
    {
        base.PostInit();
        musicToggle?.OnValueChanged.AddListener(_onMusic);
        soundToggle?.OnValueChanged.AddListener(_onSound);
        vibroToggle?.OnValueChanged.AddListener(_onVibro);
        _settingsService.OnMusicChanged += _updateMusic;
        _settingsService.OnSoundChanged += _updateSound;
        _settingsService.OnVibrationChanged += _updateVibro;
        // Set last, after both sides are attached; without it OnDestroy leaves the toggles and the
        // injected service alone.
        _subscribed = true;
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        // PostInit attaches listeners but reads no values, so the toggles take theirs here, on
        // each show.
        UpdateMusicToggle(_settingsService.IsMusic);
        UpdateSoundToggle(_settingsService.IsSound);
        UpdateVibroToggle(_settingsService.IsVibration);
    }

    public void OnMusicChange(bool on) => _settingsService.SetMusicState(on);

    public void OnSoundChange(bool on) => _settingsService.SetSoundState(on);

    public void OnVibroChange(bool on) => _settingsService.SetVibrationsState(on);

    /// <summary>
    /// When the player turns music on, OnMusicChange(true) reaches the service; if that raises
    /// OnMusicChanged(true), the toggle is already on and nothing is written.
    /// </summary>
    public void UpdateMusicToggle(bool on) => Set(musicToggle, on);

    public void UpdateSoundToggle(bool on) => Set(soundToggle, on);

    public void UpdateVibroToggle(bool on) => Set(vibroToggle, on);

    // Setting the value the toggle already has raises no change, so the service's echo ends here.
    private static void Set(Toggle? toggle, bool on)
    {
        if (toggle is not null && toggle.IsOn != on) toggle.IsOn = on;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed) return;
        musicToggle?.OnValueChanged.RemoveListener(_onMusic);
        soundToggle?.OnValueChanged.RemoveListener(_onSound);
        vibroToggle?.OnValueChanged.RemoveListener(_onVibro);
        _settingsService.OnMusicChanged -= _updateMusic;
        _settingsService.OnSoundChanged -= _updateSound;
        _settingsService.OnVibrationChanged -= _updateVibro;
    }
}
