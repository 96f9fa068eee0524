/*
 * Gathers its dependencies at setup: a filter over generator zones, the generator pool, four
 * services and an empty GeneratorDataContainer. Setup is the only method it overrides, so the
 * results stay in private fields and no entity is changed here.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Holds what a restore of the generators would need; its run does nothing. No system list holds it.</summary>
public sealed class InitHubSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<GeneratorZone> _generatorPool = null!;
    private ItemService _itemService = null!;
    private IBxPoolsService _poolsService = null!;
    private BuildingsService _buildingsService = null!;
    private ISaveService _saveService = null!;
    private GeneratorDataContainer _record = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        // An entity must carry Init as well as GeneratorZone to match.
        _filter = world.Filter<GeneratorZone>().Inc<Init>().End();
        _generatorPool = world.GetPool<GeneratorZone>();
        // The ! marks only quiet the compiler's null warnings; they check nothing at run time.
        _itemService = container.Resolve<ItemService>()!;
        _poolsService = container.Resolve<IBxPoolsService>()!;
        _buildingsService = container.Resolve<BuildingsService>()!;
        _saveService = container.Resolve<ISaveService>()!;
        _record = new GeneratorDataContainer();
    }
}
