/*
 * Two countdown systems that differ in what expiry leaves behind: nothing, or a TK on the same
 * entity. Setup caches the filter and pools of the list's world, and Tick relies on them, so Setup
 * has to come first. Each run takes one delta off a timer and handles expiry at once.
 */
using Brivex.Core.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace Brivex.ECS.Runtime;

/// <summary>Counts every T's timer down by the step's delta time and deletes T once it is not above 0.</summary>
public sealed class TimerHereSystem<T> : BxECSSystem where T : struct, IBxEcsTimer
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
        var delta = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            // Taken by reference so that the subtraction lands in the pool; on a copy of the
            // struct the countdown would be lost.
            ref var timer = ref _pool.Get(entity);
            timer.Timer -= delta;
            if (timer.Timer <= 0f) _pool.Del(entity);
        }
    }
}

/// <summary>As <see cref="TimerHereSystem{T}"/>, but adds TK to the entity just before T goes.</summary>
public sealed class TimerHereCallbackSystem<T, TK> : BxECSSystem where T : struct, IBxEcsTimer where TK : struct
{
    private World _world = null!;
    private EntityFilter _filter = null!;
    private ComponentPool<T> _pool = null!;
    private ComponentPool<TK> _callbackPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _filter = _world.Filter<T>().End();
        _pool = _world.GetPool<T>();
        _callbackPool = _world.GetPool<TK>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            ref var timer = ref _pool.Get(entity);
            timer.Timer -= delta;
            // With 0.05 left and a delta of 0.02, successive runs leave about 0.03, 0.01 and
            // -0.01, so the third one expires it.
            if (timer.Timer > 0f) continue;
            // Added before the deletion, so the entity holds at least one of the two components
            // throughout the hand-over.
            _callbackPool.Add(entity);
            _pool.Del(entity);
        }
    }
}
