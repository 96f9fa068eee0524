using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Brings each generator back as it was saved under "Generator_{0}_Data" when the hub is loaded: its production
/// state, and the items that lay in its source piles and on its output, so crystals given to a generator are never
/// lost by leaving the hub. A generator is restored once, the first step its entity is alive with its marker.
/// </summary>
public sealed class InitHubSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<GeneratorZone> _generatorPool = null!;
    private ComponentPool<Init> _initPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<DropZone> _dropZonePool = null!;
    private ComponentPool<BoundsRef> _boundsPool = null!;
    private ComponentPool<PickupAction> _pickupActionPool = null!;
    private ComponentPool<Cash> _cashPool = null!;
    private ItemService _itemService = null!;
    private IBxPoolsService _poolsService = null!;
    private ISaveService _saveService = null!;
    private GeneratorDataContainer _record = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<GeneratorZone>().Inc<Init>().End();
        _generatorPool = _world.GetPool<GeneratorZone>();
        _initPool = _world.GetPool<Init>();
        _stackPool = _world.GetPool<Stack>();
        _dropZonePool = _world.GetPool<DropZone>();
        _boundsPool = _world.GetPool<BoundsRef>();
        _pickupActionPool = _world.GetPool<PickupAction>();
        _cashPool = _world.GetPool<Cash>();
        _itemService = container.Resolve<ItemService>()!;
        _poolsService = container.Resolve<IBxPoolsService>()!;
        _saveService = container.Resolve<ISaveService>()!;
        _record = new GeneratorDataContainer();
    }

    public override void Tick(ref SystemList systems)
    {
        if (!_saveService.IsInitialized) return;
        foreach (var entity in _filter)
        {
            _initPool.Del(entity);
            ref var generator = ref _generatorPool.Get(entity);
            var key = GeneratorSaveSystem.Key(generator);
            if (!_saveService.Has(key)) continue;
            _record = _saveService.Load(key, _record);
            generator.state = _record.state;
            generator.timer = _record.timer;
            var points = generator.spawnTransforms?.Length ?? 0;
            generator.currentIndex = points > 0 ? Math.Clamp(_record.currentIndex, 0, points - 1) : 0;
            // Items taken for a production that was under way when the hub closed were destroyed with it: the
            // production goes on from its craft.
            if (generator.state == GeneratorZoneState.Pickup)
            {
                generator.pickupPackedEntity?.Clear();
                generator.state = GeneratorZoneState.Craft;
                if (generator.timer <= 0f) generator.timer = generator.craftTime;
            }

            if (generator.pickupFromEntity is not null)
            {
                foreach (var conversion in generator.pickupFromEntity)
                {
                    if (conversion?.pickupFromEntity is null || !conversion.pickupFromEntity.EcsPackedEntity.Unpack(_world, out var source)
                        || !_dropZonePool.Has(source)) continue;
                    var tag = _dropZonePool.Get(source).dropItemTags;
                    if (_record.dropZoneCounts.TryGetValue(tag?.ToString() ?? "", out var count)) Fill(source, tag, count, product: false);
                }
            }
            if (generator.dropToEntity is not null && generator.dropToEntity.EcsPackedEntity.Unpack(_world, out var output))
                Fill(output, generator.generateItemTag, _record.standZoneCount, product: true);
        }
    }

    // Lays count items of the tag into the piles at once, as they lay when they were saved.
    private void Fill(int owner, BxTag? tag, int count, bool product)
    {
        if (tag is null || count <= 0 || !_stackPool.Has(owner) || _itemService.GetPrefab(tag) is not { } template) return;
        ref var stack = ref _stackPool.Get(owner);
        if (stack.stackTargetTransforms is not { Length: > 0 }) return;
        if (stack.maxObjStackCount != -1) count = Math.Min(count, stack.maxObjStackCount - stack.Count());
        for (var i = 0; i < count; i++)
        {
            var index = stack.stacksContent.GetIndexWithMinCount();
            var pile = stack.stacksContent[index];
            var parent = stack.stackTargetTransforms[index];
            var settings = new BxPrefabSpawnSettings { Position = parent.Position, Rotation = Quaternion.Identity, Parent = parent };
            if (!_poolsService.Spawn(template, settings, out var spawned) || spawned is null) return;
            if (!BxEntityMappingService.GetEntity(spawned, _world, out var item))
            {
                _poolsService.Despawn(spawned);
                return;
            }
            var position = PileLayout.NextPosition(_world, _boundsPool, pile, item);
            spawned.Transform.LocalPosition = position;
            pile.Add(new StackContent(_world.PackEntity(item), position));
            // A product on an output keeps what it needs to be handed on and credited, as one made now does.
            if (!product) continue;
            if (_pickupActionPool.Has(item)) _pickupActionPool.Del(item);
            ref var action = ref _pickupActionPool.Add(item);
            action.pickupTargetPackedEntity = _world.PackEntity(owner);
            action.wasPickup = true;
            if (!_cashPool.Has(item)) _cashPool.Add(item);
        }
    }
}
