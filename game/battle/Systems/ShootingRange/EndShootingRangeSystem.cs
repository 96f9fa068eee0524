/*
 * Moves each WaveObserver from GameState.None to Win or Lose, then broadcasts the end and
 * completes a tutorial step. Tick judges by how many entities the dead-player and living-enemy
 * filters hold, and by the isEnd flag on the observer. The stored gameState doubles as the guard
 * against deciding twice.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Decides the battle once: a win when the last wave is over and no enemy is alive (tested first), else a loss
/// when the player has died. Waits while a skill choice is open.
/// </summary>
public sealed class EndShootingRangeSystem : BxECSSystem
{
    private EntityFilter _observers = null!;
    private EntityFilter _deadPlayers = null!;
    private EntityFilter _aliveEnemies = null!;
    private ComponentPool<WaveObserver> _observerPool = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;
    [BxInject] private ChooseSkillsService _chooseSkillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _observers = world.Filter<WaveObserver>().End();
        _deadPlayers = world.Filter<Player>().Inc<Died>().End();
        _aliveEnemies = world.Filter<Enemy>().Inc<IsAlive>().Inc<TransformRef>().End();
        _observerPool = world.GetPool<WaveObserver>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (_chooseSkillsService.HasChoice) return;
        foreach (var entity in _observers)
        {
            // Taken by ref so the result lands in the stored component; on a copy, None would
            // remain and the end would be broadcast every tick.
            ref var observer = ref _observerPool.Get(entity);
            if (observer.gameState != GameState.None) continue;

            // With isEnd set, 0 enemies and 1 dead player give Win; 2 enemies and 1 dead player
            // give Lose; 2 enemies and no dead player leave None for the next tick.
            if (observer.isEnd && _aliveEnemies.Count == 0) observer.gameState = GameState.Win;
            else if (_deadPlayers.Count > 0) observer.gameState = GameState.Lose;
            else continue;

            Log.Info(observer.gameState == GameState.Win ? "[BATTLE] Victory: the last wave is cleared" : "[BATTLE] Defeat: the player died");
            _eventsService.Broadcast(BxEvents.ShootingRange__End);
            // Reached on a loss as well as a win.
            _tutorialService.CompleteTutorialStep(TutorialStep.KillZombies);
        }
    }
}
