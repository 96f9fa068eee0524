using _Client_.Scripts.Services;
using Brivex.Tags.Runtime;

namespace Game.Tests.Battle;

/// <summary>The audio service with the sounds it was asked to play.</summary>
public sealed class RecordingAudio : AudioService
{
    public readonly List<BxTag> Played = new();

    public override void PlaySFX(BxTag tag) => Played.Add(tag);
}
