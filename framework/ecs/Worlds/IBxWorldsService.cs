using Brivex.Core.Runtime;
using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>The ECS worlds by identifier; the first configured world is the default one.</summary>
public interface IBxWorldsService : IBxService, IBxInjectable
{
    /// <summary>The world of the first database entry; an error while there is none.</summary>
    World Default { get; }

    /// <summary>The world registered for the identifier (compared by id), or null.</summary>
    World? GetWorld(BxEcsWorld world);

    World? GetWorldByGuid(string guid);

    World? GetWorldByName(string name);

    World[] GetWorlds();

    string[] GetWorldsName();

    /// <summary>Creates a world with the library's default sizes and registers it under the identifier, its id and its name.</summary>
    World CreateWorld(BxEcsWorld world, bool started);

    /// <summary>Destroys and unregisters a world this service created; unknown identifiers and "None" are ignored.</summary>
    void DestroyWorld(BxEcsWorld world);
}
