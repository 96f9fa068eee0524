using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Starts a level-up when the gems collected are worth a level that no pick has answered yet and no choice is
/// open: the upgrade effect, invincibility with its graphic, the tutorial step and the broadcast that opens the
/// skill choice (or tells that no skill is left). A level with nothing to offer is answered once; a level
/// whose choice closed without a pick is offered again.
/// </summary>
public sealed class LevelUpSystem : BxECSSystem
{
    private const float UpgradeDelay = 0.25f;

    private World _world = null!;
    private EntityFilter _players = null!;
    private EntityFilter _gemStorages = null!;
    private EntityFilter _observers = null!;
    private ComponentPool<GemStorage> _gemStoragePool = null!;
    private ComponentPool<Upgrade> _upgradePool = null!;
    private ComponentPool<Invincibility> _invincibilityPool = null!;
    [BxInject] private PlayerLevelsService _playerLevelsService = null!;
    [BxInject] private ChooseSkillsService _chooseSkillsService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;
    [BxInject] private GameSettingsService _gameSettingsService = null!;
    [BxInject] private RealtimeDataService _realtimeDataService = null!;

    // Picks taken are not raised when no skill is left to offer, so without this the same level would be
    // answered again every time the upgrade effect ends. Only such answers count: a level offered a choice
    // stays owed until a pick raises the picks taken. Counted per battle (per wave observer).
    private int _answeredLevel;
    private PackedEntity _battle;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _players = _world.Filter<Player>().Exc<Upgrade>().Exc<Destroy>().Exc<Died>().End();
        _gemStorages = _world.Filter<GemStorage>().End();
        _observers = _world.Filter<WaveObserver>().End();
        _gemStoragePool = _world.GetPool<GemStorage>();
        _upgradePool = _world.GetPool<Upgrade>();
        _invincibilityPool = _world.GetPool<Invincibility>();
    }

    public override void Tick(ref SystemList systems)
    {
        if (!TrackBattle()) return;
        if (!CanUpgrade(out var player, out var gemStorage)) return;

        var level = _playerLevelsService.GetLevel(_gemStoragePool.Get(gemStorage).gemCount);
        var picks = _realtimeDataService.CurrentPlayerLevel;
        if (picks >= level || _chooseSkillsService.HasChoice) return;
        var next = Math.Max(picks, _answeredLevel) + 1;
        if (next > level) return;

        ref var upgrade = ref _upgradePool.Replace(player);
        upgrade.delay = UpgradeDelay;
        upgrade.time = 0f;
        ref var invincibility = ref _invincibilityPool.Replace(player);
        invincibility.delay = _gameSettingsService.Timers.InvincibilityTimeAfterLevelUp;
        invincibility.time = 0f;
        invincibility.withGraphic = true;

        _tutorialService.CompleteTutorialStep(TutorialStep.CollectGems);
        if (_chooseSkillsService.GetAvailableSkillsToChooseCount() < 1)
        {
            _answeredLevel = next;
            Log.Info($"[BATTLE] Player level {next}: no skill is left to offer");
            _eventsService.Broadcast(BxEvents.ShootingRange__MaxUpgradeLevel);
        }
        else
        {
            Log.Info($"[BATTLE] Player level {next}: a skill choice is offered");
            _eventsService.Broadcast(BxEvents.ShootingRange__Upgrade);
        }
    }

    /// <summary>The single eligible player and the single gem storage; false when either is missing.</summary>
    /// <exception cref="InvalidOperationException">More than one of either: "Uncertainty (There is more than 1 entity)".</exception>
    public bool CanUpgrade(out int player, out int gemStorage)
    {
        player = Extensions.Single(_players);
        gemStorage = Extensions.Single(_gemStorages);
        return player >= 0 && gemStorage >= 0;
    }

    // False while no battle runs; a new battle (a new wave observer) answers its levels from the start.
    private bool TrackBattle()
    {
        foreach (var entity in _observers)
        {
            var battle = _world.PackEntity(entity);
            if (battle != _battle)
            {
                _battle = battle;
                _answeredLevel = 0;
            }
            return true;
        }
        _battle = default;
        _answeredLevel = 0;
        return false;
    }
}
