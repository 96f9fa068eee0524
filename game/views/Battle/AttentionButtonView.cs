using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The attention pop-up's confirming button: leaving takes back the cash the battle credited. Cash spent meanwhile
/// cannot be taken twice, so the forfeit stops at what the player still owns rather than leaving a debt.
/// </summary>
public sealed class AttentionButtonView : ButtonView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private ItemService _itemService = null!;

    private World? _world;
    private EntityFilter? _killsCounterFilter;
    private ComponentPool<KillsCounter>? _killsCounterPool;

    protected override void Init()
    {
        base.Init();
        _world = _worldsService.Default;
        _killsCounterFilter = _world.Filter<KillsCounter>().End();
        _killsCounterPool = _world.GetPool<KillsCounter>();
    }

    protected override void ButtonClick()
    {
        base.ButtonClick();
        if (_world is null || _world.IsDestroyed) return;
        foreach (var entity in _killsCounterFilter!)
        {
            var owned = Math.Max(0, _itemService.Get(BxTags.Items__Cash));
            var forfeit = Math.Clamp(_killsCounterPool!.Get(entity).rewards, 0, owned);
            if (forfeit > 0) _itemService.Remove(BxTags.Items__Cash, forfeit);
        }
    }
}
