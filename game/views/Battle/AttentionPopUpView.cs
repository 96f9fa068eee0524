/*
 * Formats the rewards of the battle's KillsCounter into a text. PostInit caches the world, filter
 * and pool; every refresh then reads the component through them, so the figure is as fresh as the
 * last refresh.
 */
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.UI.Runtime;
using Engine.Ecs;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>Before leaving a battle: the cash earned in it, which leaving forfeits.</summary>
public sealed class AttentionPopUpView : PopUpView
{
    [BxInject] private IBxWorldsService _worldsService = null!;

    [Authored] public Text? punishmentText;

    private World? _world;
    private EntityFilter? _killsCounterFilter;
    private ComponentPool<KillsCounter>? _killsCounterPool;

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _killsCounterFilter = _world.Filter<KillsCounter>().End();
        _killsCounterPool = _world.GetPool<KillsCounter>();
        UpdateView();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        UpdateView();
    }

    public void UpdateView(BxEvent bxEvent) => UpdateView();

    public void UpdateView()
    {
        // The world is null until PostInit has run, and the filter and pool are set right after
        // it, so this check also covers their null-forgiving uses below.
        if (_world is null || _world.IsDestroyed) return;
        // With no counter entity the text keeps its previous content; with several, the last one
        // visited wins.
        foreach (var entity in _killsCounterFilter!)
            if (punishmentText is not null) punishmentText.Content = BxExtensions.FormatNumber(_killsCounterPool!.Get(entity).rewards);
    }
}
