/*
 * Keeps a registry of ECS worlds that can be looked up by identifier, id string or name. Init runs
 * on injection and passes each database entry through CreateWorld, which callers can also use
 * later to add worlds. CreateWorld and DestroyWorld update the same four dictionaries, so a new
 * index must be handled in both. Look-ups answer null for a null or unknown key, whereas Default
 * throws until a first entry has been registered.
 */
using Brivex.Core.Runtime;
using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>Creates the configured worlds when the container injects it, and owns them.</summary>
public class BxWorldsService : IBxWorldsService
{
    private readonly Dictionary<BxEcsWorld, World> _ecsWorlds = new();
    // Stored, never read: the key marks a world that DestroyWorld may destroy.
    private readonly Dictionary<BxEcsWorld, bool> _ecsWorldsStates = new();
    private readonly Dictionary<string, World> _guidToEcsWorld = new(StringComparer.Ordinal);
    private readonly Dictionary<string, World> _nameToEcsWorld = new(StringComparer.Ordinal);
    private World? _default;

    public World Default => _default ?? throw new InvalidOperationException(
        $"{nameof(BxWorldsService)}: there is no default world (the worlds database has no entries, or the service has not been initialised)");

    [BxInject]
    public void Init(BxEcsWorldsDatabase database)
    {
        if (database is null)
            throw new InvalidOperationException($"{nameof(BxWorldsService)}: no {nameof(BxEcsWorldsDatabase)} is bound in the container, so no world exists");
        var containers = database.Containers;
        for (var i = 0; i < containers.Length; i++)
        {
            var entry = containers[i];
            var world = CreateWorld(new BxEcsWorld(entry._Id, entry._Name), entry.EnableOnStart);
            // Position decides the default world, so reordering the database entries changes what
            // Default returns.
            if (i == 0) _default = world;
        }
    }

    public World? GetWorld(BxEcsWorld world) =>
        world is not null && _ecsWorlds.TryGetValue(world, out var found) ? found : null;

    public World? GetWorldByGuid(string guid) =>
        guid is not null && _guidToEcsWorld.TryGetValue(guid, out var found) ? found : null;

    public World? GetWorldByName(string name) =>
        name is not null && _nameToEcsWorld.TryGetValue(name, out var found) ? found : null;

    /// <summary>
    /// A new array, so a caller may create or destroy worlds while looping over it.
    /// </summary>
    public World[] GetWorlds() => _ecsWorlds.Values.ToArray();

    /// <summary>
    /// Names are dictionary keys, so two worlds created under one name give a single entry here.
    /// </summary>
    public string[] GetWorldsName() => _nameToEcsWorld.Keys.ToArray();

    public World CreateWorld(BxEcsWorld world, bool started)
    {
        ArgumentNullException.ThrowIfNull(world);
        var created = new World();
        // A key registered again points at the new world; the old one is left as it is.
        _ecsWorlds[world] = created;
        // A dictionary key cannot be null, so a null id or name is replaced; DestroyWorld makes
        // the same replacement to reach the same entry.
        _guidToEcsWorld[world._Id ?? ""] = created;
        _nameToEcsWorld[world._Name ?? ""] = created;
        _ecsWorldsStates[world] = started;
        return created;
    }

    public void DestroyWorld(BxEcsWorld world)
    {
        if (world is null || world._Name == BxConstants.NONE || !_ecsWorldsStates.ContainsKey(world)) return;
        if (_ecsWorlds.TryGetValue(world, out var existing)) existing.Destroy();
        _ecsWorldsStates.Remove(world);
        _nameToEcsWorld.Remove(world._Name ?? "");
        _guidToEcsWorld.Remove(world._Id ?? "");
        _ecsWorlds.Remove(world);
    }
}
