/*
 * Shows the battle by polling: Init builds one filter for each kind of entity it reads, and Update
 * gathers their values into a tuple and compares it with the last one shown. The outcome is
 * tracked apart from the numbers, so either text can change without rewriting the other. Init must
 * have run before Update reads the filters, which the null check on the world ensures.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// One line of the battle's state (health, player level, wave, kills) and, once the battle is decided, its
/// outcome. It stands in for the battle HUD and the win and loss screens; it reads the world each frame and
/// writes its texts only when something shown has changed.
/// </summary>
public class BattleStatusView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private PlayerLevelsService _playerLevelsService = null!;
    [BxInject] private LocationsService _locationsService = null!;

    [Authored] protected Text? statusText;
    [Authored] protected Text? outcomeText;

    private World? _world;
    private EntityFilter? _players;
    private EntityFilter? _gemStorages;
    private EntityFilter? _waves;
    private EntityFilter? _counters;
    /// <summary>
    /// Displayed health is clamped to 0 or more, so these starting values differ from the first
    /// reading and force a first write.
    /// </summary>
    private (int health, int maxHealth, int level, int wave, int waves, int kills) _shown = (-1, -1, -1, -1, -1, -1);
    private GameState _shownState = (GameState)(-1);

    protected override void Init()
    {
        base.Init();
        _world = _worldsService.Default;
        // Requiring Health as well as Player lets Update fetch Health for each match without
        // checking for it.
        _players = _world.Filter<Player>().Inc<Health>().End();
        _gemStorages = _world.Filter<GemStorage>().End();
        _waves = _world.Filter<WaveObserver>().End();
        _counters = _world.Filter<KillsCounter>().End();
        if (outcomeText is not null) outcomeText.Content = "";
    }

    protected override void Update()
    {
        if (_world is null || _world.IsDestroyed) return;
        // A value whose filter matches nothing stays 0; if several entities match, the last one
        // visited supplies it.
        var now = (0, 0, 0, 0, 0, 0);
        foreach (var player in _players!)
        {
            var health = _world.GetPool<Health>().Get(player);
            // Rounding up keeps a barely living player from showing zero: 0.2 health reads 1,
            // while 0 or less reads 0.
            now.Item1 = (int)MathF.Ceiling(MathF.Max(0f, health.currentHealth));
            now.Item2 = (int)MathF.Ceiling(health.maxHealth);
        }
        foreach (var storage in _gemStorages!) now.Item3 = _playerLevelsService.GetLevel(_world.GetPool<GemStorage>().Get(storage).gemCount);
        var state = GameState.None;
        foreach (var observer in _waves!)
        {
            var wave = _world.GetPool<WaveObserver>().Get(observer);
            now.Item5 = _locationsService.WavesCount;
            // The wave index counts from zero, so of 5 waves index 0 shows 1/5; index 5, past the
            // last, gives 6 and is capped to 5/5.
            now.Item4 = Math.Min(wave.currentWave + 1, now.Item5);
            state = wave.gameState;
        }
        foreach (var counter in _counters!) now.Item6 = _world.GetPool<KillsCounter>().Get(counter).kills;

        if (now != _shown && statusText is not null)
        {
            _shown = now;
            statusText.Content = $"HP {now.Item1}/{now.Item2}    Level {now.Item3}    Wave {now.Item4}/{now.Item5}    Kills {now.Item6}";
        }
        if (state != _shownState && outcomeText is not null)
        {
            _shownState = state;
            // An undecided state clears the text, so an earlier result does not linger if the
            // state goes back.
            outcomeText.Content = state switch
            {
                GameState.Win => "VICTORY",
                GameState.Lose => "DEFEAT",
                _ => "",
            };
        }
    }
}
