/*
 * Sets an audio source's volume to its stored value or to 0, once in Init and then on each change
 * of the sound setting.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Audio;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>Mutes an audio source while the sound setting is off, keeping its authored volume for when it is on.</summary>
public sealed class TimelineAudioSourceView : BxView
{
    [BxInject] private SettingsService _settingsService = null!;

    [Authored] public AudioSource? audioSource;

    private float _volume;
    private bool _subscribed;
    private readonly Action<bool> _onSound;

    public TimelineAudioSourceView() => _onSound = UpdateView;

    protected override void Init()
    {
        base.Init();
        // A second Init must stop here: with the sound off it would read the muted 0 as the
        // authored volume.
        if (audioSource is null || _subscribed) return;
        // Read before UpdateView, which may overwrite the source's volume with 0.
        _volume = audioSource.Volume;
        UpdateView(_settingsService.IsSound);
        _settingsService.OnSoundChanged += _onSound;
        _subscribed = true;
    }

    public void UpdateView(bool on)
    {
        if (audioSource is not null) audioSource.Volume = on ? _volume : 0f;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _settingsService.OnSoundChanged -= _onSound;
        base.OnDestroy();
    }
}
