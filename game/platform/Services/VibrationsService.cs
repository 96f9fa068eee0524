using _Client_.Scripts.Databases;
using _Client_.Scripts.Enums;
using Engine.Platform;
using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// Plays the preset of a gameplay moment when vibration is on and no pattern is playing; a request that
/// comes while one plays is dropped, not queued.
/// </summary>
public class VibrationsService : IBxService
{
    [BxInject] private VibrationsDatabase _vibrationsDatabase = null!;
    [BxInject] private SettingsService _settingsService = null!;
    [BxInject] private EngineRuntime _engine = null!;

    [BxInject]
    public void Init()
    {
    }

    public virtual void Play(VibrationPlacement placement)
    {
        if (!_settingsService.IsVibration) return;
        var device = _engine.GetModule<HapticsDevice>();
        if (device.IsPlaying) return;
        device.PlayPreset(_vibrationsDatabase.GetVibrationType(placement));
    }
}
