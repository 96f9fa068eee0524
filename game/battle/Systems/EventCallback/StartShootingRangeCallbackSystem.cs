/*
 * Creates one observer entity for waves and one for booster enemies when the battle starts; the
 * enemy spawn system reads both on its ticks. Each start adds a new pair without looking for an
 * old one, so the previous pair must have been cleared first.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>"ShootingRange/Start": the battle's wave clock and booster-enemy clock begin, and the tutorial moves on.</summary>
public sealed class StartShootingRangeCallbackSystem : BxECSSystem
{
    private World _world = null!;
    private ComponentPool<WaveObserver> _waveObserverPool = null!;
    private ComponentPool<BoosterEnemiesObserver> _boosterObserverPool = null!;
    [BxInject] private TutorialService _tutorialService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _waveObserverPool = _world.GetPool<WaveObserver>();
        _boosterObserverPool = _world.GetPool<BoosterEnemiesObserver>();
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.ShootingRange__Start, OnStart);
    }

    private void OnStart(BxEvent bxEvent)
    {
        // With isDelay true the spawn system passes over this observer until the flag is lifted.
        // The dictionaries are new for each battle, because a boss tag left in deadBosses would
        // keep that boss from spawning.
        _waveObserverPool.Add(_world.NewEntity()) = new WaveObserver
        {
            currentWave = 0,
            levelTime = 0f,
            importantTime = 0f,
            isDelay = true,
            isEnd = false,
            gameState = GameState.None,
            markers = new Dictionary<BxTag, float>(),
            deadBosses = new Dictionary<BxTag, bool>(),
        };
        // Index 0 is the first booster enemy, released once levelTime exceeds its StartTime.
        _boosterObserverPool.Add(_world.NewEntity()) = new BoosterEnemiesObserver { currentEnemy = 0, levelTime = 0f };

        _tutorialService.CompleteTutorialStep(TutorialStep.LoadShootingScene);
        // Read after the completion above, so the hint follows the updated progress.
        var step = _tutorialService.GetCurrentTutorialStep();
        // The skill choice shows its own hint with the pop-up.
        if (step != TutorialStep.SelectSkill) _tutorialService.ShowHint(step);
    }
}
