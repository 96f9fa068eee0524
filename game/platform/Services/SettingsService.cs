using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The player's music, sound and vibration switches, kept in the save store. Every switch reads on until the
/// saved values are loaded; loading then announces all three, so listeners that subscribed early catch up.
/// </summary>
public class SettingsService : IBxService
{
    private const string MusicKey = "IsMusicOn";
    private const string SoundKey = "IsSoundOn";
    private const string VibrationKey = "IsVibrationOn";

    [BxInject] private ISaveService _saveService = null!;

    public event Action<bool> OnMusicChanged = delegate { };
    public event Action<bool> OnSoundChanged = delegate { };
    public event Action<bool> OnVibrationChanged = delegate { };

    // The setters only store: saving and announcing is what the Set...State methods are for.
    public bool IsMusic { get; set; } = true;
    public bool IsSound { get; set; } = true;
    public bool IsVibration { get; set; } = true;

    [BxInject]
    public void Init() => Routines.Run(LoadAsync, this);

    private async Task LoadAsync()
    {
        await SaveStoreWait.UntilReady(_saveService);
        IsMusic = _saveService.Load(MusicKey, true);
        IsSound = _saveService.Load(SoundKey, true);
        IsVibration = _saveService.Load(VibrationKey, true);
        OnMusicChanged(IsMusic);
        OnSoundChanged(IsSound);
        OnVibrationChanged(IsVibration);
    }

    public void SetMusicState(bool state)
    {
        IsMusic = state;
        _saveService.Save(MusicKey, state);
        OnMusicChanged(IsMusic);
    }

    public void SetSoundState(bool state)
    {
        IsSound = state;
        _saveService.Save(SoundKey, state);
        OnSoundChanged(IsSound);
    }

    public void SetVibrationsState(bool state)
    {
        IsVibration = state;
        _saveService.Save(VibrationKey, state);
        OnVibrationChanged(IsVibration);
    }
}
