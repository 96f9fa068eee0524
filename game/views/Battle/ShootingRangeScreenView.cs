/*
 * Shows kills from the ECS world and cash from ItemService on the battle screen. PostInit builds
 * the filter and pool, then subscribes to item changes and the battle's start; both handlers, like
 * showing the screen, end in UpdateView, which rereads both values instead of counting changes
 * itself. OnDestroy detaches the two handlers.
 */
using System.Globalization;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The battle screen: the kill and cash counters of the running battle and its location bar. The counters follow
/// every item change (a kill credits its cash at once, so they move together) and the battle's start; without a
/// battle's kill counter they stay as they are.
/// </summary>
public class ShootingRangeScreenView : ScreenView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;

    [Authored] public LocationProgressBarView? locationProgressBarView;
    [Authored] public Text? _kills;
    [Authored] public Text? _cash;

    private World? _world;
    private EntityFilter? _killsCounterFilter;
    private ComponentPool<KillsCounter>? _killsCounterPool;
    /// <summary>
    /// Both delegates are kept in fields because removal in OnDestroy needs the same instances that
    /// were added.
    /// </summary>
    private readonly Action<BxTag> _onItemsChanged;
    private readonly BxCallback _onStart;
    private bool _subscribed;

    public ShootingRangeScreenView()
    {
        _onItemsChanged = _ => UpdateView();
        _onStart = _ => UpdateView();
    }

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _killsCounterFilter = _world.Filter<KillsCounter>().End();
        _killsCounterPool = _world.GetPool<KillsCounter>();
        _itemService.OnItemsCountChanged += _onItemsChanged;
        _eventsService.AddListener(BxEvents.ShootingRange__Start, _onStart);
        _subscribed = true;
        // Fills the counters at once for a battle whose start event was raised before the listener
        // was added.
        UpdateView();
    }

    public void UpdateView()
    {
        // The filter is null until PostInit has run, so an earlier call returns without touching
        // the texts.
        if (_killsCounterFilter is null || _world is null || _world.IsDestroyed) return;
        // Cash is written inside the loop too, so with no KillsCounter entity neither text
        // changes, even when the item count does.
        foreach (var entity in _killsCounterFilter)
        {
            if (_kills is not null) _kills.Content = _killsCounterPool!.Get(entity).kills.ToString(CultureInfo.InvariantCulture);
            if (_cash is not null) _cash.Content = _itemService.Get(BxTags.Items__Cash).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        locationProgressBarView?.UpdateView(false);
        UpdateView();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without a completed PostInit there is nothing to detach.
        if (!_subscribed) return;
        // Delegate.Remove returns null once the last handler is gone, and that null is stored back
        // as an empty handler list.
        _itemService.OnItemsCountChanged = (Action<BxTag>)Delegate.Remove(_itemService.OnItemsCountChanged, _onItemsChanged)!;
        _eventsService.RemoveListener(BxEvents.ShootingRange__Start, _onStart);
    }
}
