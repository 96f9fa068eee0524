using _Client_.Scripts.Services;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The music, sound and vibration switches of a pop-up bound both ways to the settings service: a switch saves its
/// setting, a setting changed elsewhere moves its switch. Bind once, unbind when the pop-up goes.
/// </summary>
public sealed class SettingsSwitches
{
    private readonly SettingsService _settings;
    private readonly Toggle? _music;
    private readonly Toggle? _sound;
    private readonly Toggle? _vibro;
    private readonly Action<bool> _onMusic;
    private readonly Action<bool> _onSound;
    private readonly Action<bool> _onVibro;
    private readonly Action<bool> _updateMusic;
    private readonly Action<bool> _updateSound;
    private readonly Action<bool> _updateVibro;
    private bool _bound;

    public SettingsSwitches(SettingsService settings, Toggle? music, Toggle? sound, Toggle? vibro,
        Action<bool> onMusic, Action<bool> onSound, Action<bool> onVibro,
        Action<bool> updateMusic, Action<bool> updateSound, Action<bool> updateVibro)
    {
        _settings = settings;
        _music = music;
        _sound = sound;
        _vibro = vibro;
        _onMusic = onMusic;
        _onSound = onSound;
        _onVibro = onVibro;
        _updateMusic = updateMusic;
        _updateSound = updateSound;
        _updateVibro = updateVibro;
    }

    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        _music?.OnValueChanged.AddListener(_onMusic);
        _sound?.OnValueChanged.AddListener(_onSound);
        _vibro?.OnValueChanged.AddListener(_onVibro);
        _settings.OnMusicChanged += _updateMusic;
        _settings.OnSoundChanged += _updateSound;
        _settings.OnVibrationChanged += _updateVibro;
    }

    /// <summary>Every switch takes the saved setting.</summary>
    public void Refresh()
    {
        Set(_music, _settings.IsMusic);
        Set(_sound, _settings.IsSound);
        Set(_vibro, _settings.IsVibration);
    }

    public void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        _music?.OnValueChanged.RemoveListener(_onMusic);
        _sound?.OnValueChanged.RemoveListener(_onSound);
        _vibro?.OnValueChanged.RemoveListener(_onVibro);
        _settings.OnMusicChanged -= _updateMusic;
        _settings.OnSoundChanged -= _updateSound;
        _settings.OnVibrationChanged -= _updateVibro;
    }

    // Setting the value the toggle already has raises no change, so the service's echo ends here.
    public static void Set(Toggle? toggle, bool on)
    {
        if (toggle is not null && toggle.IsOn != on) toggle.IsOn = on;
    }
}
