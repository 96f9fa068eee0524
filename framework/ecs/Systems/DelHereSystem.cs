/*
 * Removes T from the entities that a filter over T yields on each run, so the system's position in
 * its list decides which other systems get to see the component first.
 */
using Brivex.Core.Runtime;
using Engine.Ecs;

namespace Brivex.ECS.Runtime;

/// <summary>Deletes every T at its place in the list.</summary>
public sealed class DelHereSystem<T> : BxECSSystem where T : struct
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<T> _pool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<T>().End();
        _pool = _world.GetPool<T>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var entity in _filter) _pool.Del(entity);
    }
}
