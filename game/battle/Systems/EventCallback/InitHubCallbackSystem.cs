/*
 * Setup subscribes to one event and nothing runs per frame; the music tag is read from the
 * settings when the event fires, so a tag changed after setup is the one played.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>"Hub/Init": the hub's music.</summary>
public sealed class InitHubCallbackSystem : BxECSSystem
{
    [BxInject] private GameSettingsService _gameSettingsService = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.Hub__Init, OnInit);
    }

    private void OnInit(BxEvent bxEvent) => _audioService.PlayMusic(_gameSettingsService.Music.HubMusicTag);
}
