/*
 * Compares the live generators with records held in memory and hands a record to the save service
 * only after a difference. Setup must have fetched the pools and the service; Tick then does
 * nothing until the service is initialized. For each generator it finds the key, loads the record
 * on first sight, copies state and index, and counts the source and output piles. The flag
 * "changed" gathers these results, so one save at the end covers several differences.
 */
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Platform;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// Saves each generator's production state and pile counts under "Generator_{0}_Data" when they changed since the
/// last write: every write flushes the store, so writing every step would rewrite the file fifty times a second.
/// A count is read every step, so an item a drop zone added (which asks for no new layout) is saved too.
/// </summary>
public sealed class GeneratorSaveSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<GeneratorZone> _generatorPool = null!;
    private ComponentPool<Stack> _stackPool = null!;
    private ComponentPool<DropZone> _dropZonePool = null!;
    private ISaveService _saveService = null!;
    private readonly Dictionary<string, string> _keys = new();
    /// <summary>
    /// Records by save key, loaded once and then changed in place, so later comparisons need no
    /// read from the store.
    /// </summary>
    private readonly Dictionary<string, GeneratorDataContainer> _written = new();

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<GeneratorZone>().End();
        _generatorPool = _world.GetPool<GeneratorZone>();
        _stackPool = _world.GetPool<Stack>();
        _dropZonePool = _world.GetPool<DropZone>();
        _saveService = container.Resolve<ISaveService>()!;
    }

    public static string Key(GeneratorZone generator) => $"Generator_{generator.generateItemTag}_Data";

    public override void Tick(ref SystemList systems)
    {
        if (!_saveService.IsInitialized) return;
        foreach (var entity in _filter)
        {
            ref var generator = ref _generatorPool.Get(entity);
            var name = generator.generateItemTag?.ToString() ?? "";
            // The key text is built once per tag. A missing tag becomes an empty name here and
            // empty text in Key, so both agree.
            if (!_keys.TryGetValue(name, out var key)) _keys[name] = key = Key(generator);
            var changed = false;
            if (!_written.TryGetValue(key, out var record))
            {
                _written[key] = record = _saveService.Load(key, new GeneratorDataContainer());
                // A generator that was never saved is written once, whatever its state.
                changed = !_saveService.Has(key);
            }

            changed |= record.state != generator.state || record.currentIndex != generator.currentIndex;
            record.state = generator.state;
            // Copied but not compared: the timer falls on each crafting step, and comparing it
            // would cause a write per step. The stored value is the one at the last write made for
            // another reason, such as entering Craft.
            record.timer = generator.timer;
            record.currentIndex = generator.currentIndex;

            if (generator.pickupFromEntity is not null)
            {
                foreach (var conversion in generator.pickupFromEntity)
                {
                    if (conversion?.pickupFromEntity is null || !conversion.pickupFromEntity.EcsPackedEntity.Unpack(_world, out var source))
                        throw new InvalidOperationException("Unpack failed");
                    if (!_stackPool.Has(source)) continue;
                    var dropKey = _dropZonePool.Has(source) ? _dropZonePool.Get(source).dropItemTags?.ToString() ?? "" : "";
                    var count = _stackPool.Get(source).Count();
                    // With 4 recorded and 4 counted the source is passed over; with 5 counted the
                    // entry becomes 5 and a write follows. A key with no entry yet counts as a
                    // change even when the piles are empty.
                    if (record.dropZoneCounts.TryGetValue(dropKey, out var saved) && saved == count) continue;
                    record.dropZoneCounts[dropKey] = count;
                    changed = true;
                }
            }

            if (generator.dropToEntity is null || !generator.dropToEntity.EcsPackedEntity.Unpack(_world, out var output))
                throw new InvalidOperationException("Unpack failed");
            if (_stackPool.Has(output))
            {
                var count = _stackPool.Get(output).Count();
                if (record.standZoneCount != count)
                {
                    record.standZoneCount = count;
                    changed = true;
                }
            }

            if (!changed) continue;
            record.dateTime = IndependentClock.Now;
            _saveService.Save(key, record);
        }
    }
}
