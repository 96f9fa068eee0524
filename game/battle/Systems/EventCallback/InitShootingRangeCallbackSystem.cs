/*
 * Prepares a battle run in one pass when the init event fires, with no work per frame. OnInit
 * resets the run data before placing the initial skill, so that the reset does not take the skill
 * away again. The kill counter entity is kept from run to run and only zeroed, and a tween times
 * the helicopter sound through two delegates held by the system.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Tweens;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>
/// "ShootingRange/Init": a fresh battle run with its initial skill, the one kill counter zeroed, the level's
/// battle track, and the helicopter heard for the first five seconds.
/// </summary>
public sealed class InitShootingRangeCallbackSystem : BxECSSystem
{
    // How long the helicopter that brought the player is heard.
    public const float HelicopterSoundDuration = 5f;

    private World _world = null!;
    private EntityFilter _killsCounters = null!;
    private ComponentPool<KillsCounter> _killsCounterPool = null!;
    /// <summary>
    /// Built once in Setup, so each init hands the tween the same two delegates.
    /// </summary>
    private Action _playHelicopter = null!;
    private Action _stopHelicopter = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;
    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private GameSettingsService _gameSettingsService = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _killsCounters = _world.Filter<KillsCounter>().End();
        _killsCounterPool = _world.GetPool<KillsCounter>();
        _playHelicopter = () => _audioService.PlaySFX(BxTags.Audio__Helicopter);
        _stopHelicopter = () => _audioService.Stop(BxTags.Audio__Helicopter);
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.ShootingRange__Init, OnInit);
    }

    private void OnInit(BxEvent bxEvent)
    {
        _realtimeDataService.Reset();

        // Added only when none exists: the counter outlives a clear, and adding one at each init
        // would pile them up.
        if (_killsCounters.Count == 0) _killsCounterPool.Add(_world.NewEntity());
        foreach (var entity in _killsCounters)
        {
            ref var counter = ref _killsCounterPool.Get(entity);
            counter.kills = 0;
            counter.rewards = 0;
        }

        _realtimeDataService.SetSkillInFreeSlot(_realtimeDataService.GetInitSkill());

        // An empty list would make the remainder below divide by zero. By this point the reset,
        // the counter and the skill have already been applied.
        var tracks = _gameSettingsService.Music.BattleMusicTags;
        if (tracks is null || tracks.Count == 0)
            throw new InvalidOperationException("ShootingRange/Init: the game settings list no battle music (music.battleMusicTags is empty)");
        // Each location shifts the choice by three tracks: with 5 tracks, level 1 of location 2
        // gives (1 + 6) % 5 = 2, the third track.
        var track = (_locationsService.CurrentLevel + 3 * _locationsService.CurrentLocation) % tracks.Count;
        _audioService.PlayMusic(tracks[track]);

        // The tween's value goes nowhere: it only times the sound.
        Tweener.Float(0f, 1f, HelicopterSoundDuration).OnStart(_playHelicopter).OnComplete(_stopHelicopter);
    }
}
