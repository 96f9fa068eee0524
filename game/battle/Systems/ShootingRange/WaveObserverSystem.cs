using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// The battle clock: runs while the gems held are worth player level 1 or more, ends the pause before each wave,
/// and moves on once a wave's time is over (a boss wave only after one of its bosses has died).
/// </summary>
public sealed class WaveObserverSystem : BxECSSystem
{
    private EntityFilter _observers = null!;
    private EntityFilter _gemStorages = null!;
    private ComponentPool<WaveObserver> _observerPool = null!;
    private ComponentPool<GemStorage> _gemStoragePool = null!;
    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private PlayerLevelsService _playerLevelsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _observers = world.Filter<WaveObserver>().End();
        _gemStorages = world.Filter<GemStorage>().End();
        _observerPool = world.GetPool<WaveObserver>();
        _gemStoragePool = world.GetPool<GemStorage>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _observers)
        {
            if (GetCurrentPlayerLevel() <= 0) continue;
            ref var observer = ref _observerPool.Get(entity);
            observer.levelTime += deltaTime;
            if (observer.currentWave == _locationsService.WavesCount)
            {
                if (!observer.isEnd) Log.Info($"[BATTLE] All {_locationsService.WavesCount} waves are over");
                observer.isEnd = true;
                continue;
            }

            var elapsed = observer.levelTime - observer.importantTime;
            // While the clock is below the start cooldown a pause ends at once (normally only the first one).
            var pauseOver = elapsed > _locationsService.CooldownBetweenWaves || _locationsService.StartCooldown > observer.levelTime;
            var pauseEnds = observer.isDelay && pauseOver;
            if (pauseEnds)
            {
                observer.isDelay = false;
                Log.Info($"[BATTLE] Wave {observer.currentWave + 1} of {_locationsService.WavesCount} begins");
            }

            var wave = _locationsService.GetWave(observer.currentWave, -1, -1);
            if (elapsed > wave.Delta)
            {
                if (!HasBoss(wave))
                {
                    ChangeWave(ref observer);
                    observer.importantTime = observer.levelTime;
                    continue;
                }
                if (observer.deadBosses.Count > 0)
                {
                    if (AnyBossDead(observer))
                    {
                        ChangeWave(ref observer);
                        observer.importantTime = observer.levelTime;
                    }
                    continue;
                }
                // A boss wave whose boss has not come yet never ends on time alone.
            }
            // The wave's own time starts when its pause ends.
            if (pauseEnds) observer.importantTime = observer.levelTime;
        }
    }

    /// <summary>The player level of the first gem storage's count; 0 without one.</summary>
    public int GetCurrentPlayerLevel()
    {
        foreach (var entity in _gemStorages)
        {
            return _playerLevelsService.GetLevel(_gemStoragePool.Get(entity).gemCount);
        }
        return 0;
    }

    /// <summary>Next wave: both per-wave maps emptied and its pause begun.</summary>
    public static void ChangeWave(ref WaveObserver observer)
    {
        observer.currentWave += 1;
        observer.markers.Clear();
        observer.deadBosses.Clear();
        observer.isDelay = true;
    }

    private static bool HasBoss(Wave wave)
    {
        var data = wave.Data;
        for (var i = 0; i < data.Count; i++)
        {
            if (data[i].IsBoss) return true;
        }
        return false;
    }

    private static bool AnyBossDead(WaveObserver observer)
    {
        foreach (var dead in observer.deadBosses.Values)
        {
            if (dead) return true;
        }
        return false;
    }
}
