using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;

namespace Game.Tests.Battle;

/// <summary>The haptics service with the moments it was asked to vibrate for.</summary>
public sealed class RecordingVibrations : VibrationsService
{
    public readonly List<VibrationPlacement> Played = new();

    public override void Play(VibrationPlacement placement) => Played.Add(placement);
}
