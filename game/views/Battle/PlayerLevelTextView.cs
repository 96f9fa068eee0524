/*
 * Writes the player's level into a text by turning the gem count stored in the ECS world into a
 * level through PlayerLevelsService. Pick-up events and the base class's show handling both lead
 * to UpdateView, which reads the world afresh.
 */
using System.Globalization;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The player's level as the player counts it (from 1), refreshed at every pick-up while its screen is shown.</summary>
public class PlayerLevelTextView : ScreenBoundView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private PlayerLevelsService _playerLevels = null!;

    [Authored] public Text? playerLevelText;

    private World? _world;
    private EntityFilter? _gemStorageFilter;
    private ComponentPool<GemStorage>? _gemStoragePool;
    private readonly BxCallback _onPickUp;
    private bool _listening;

    public PlayerLevelTextView() => _onPickUp = _ => UpdateView();

    protected override void PostInit()
    {
        // Filter and pool must exist before base.PostInit, which calls UpdateView at once if the
        // target screen is already showing.
        _world = _worldsService.Default;
        _gemStorageFilter = _world.Filter<GemStorage>().End();
        _gemStoragePool = _world.GetPool<GemStorage>();
        _eventsService.AddListener(BxEvents.ShootingRange__PickUp, _onPickUp);
        _listening = true;
        // Stands until a GemStorage entity is read; set after the base call, it would overwrite a
        // level just shown.
        if (playerLevelText is not null) playerLevelText.Content = "1";
        base.PostInit();
    }

    public override void UpdateView()
    {
        if (!CanUpdateView || _gemStorageFilter is null || playerLevelText is null || _world is null || _world.IsDestroyed) return;
        // GetLevel's result is raised by one for display, so 0 reads "1"; without a GemStorage
        // entity the text keeps its last value.
        foreach (var entity in _gemStorageFilter)
            playerLevelText.Content = (_playerLevels.GetLevel(_gemStoragePool!.Get(entity).gemCount) + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) _eventsService.RemoveListener(BxEvents.ShootingRange__PickUp, _onPickUp);
    }
}
