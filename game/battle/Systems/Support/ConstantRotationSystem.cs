/*
 * Turns every entity that has both ConstantRotation and TransformRef a little each tick, using
 * filters and pools cached in Setup.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>Spins decorative objects about their own axes at their authored rate.</summary>
public sealed class ConstantRotationSystem : BxECSSystem
{
    private EntityFilter _filter = null!;
    private ComponentPool<ConstantRotation> _rotationPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _filter = world.Filter<ConstantRotation>().Inc<TransformRef>().End();
        _rotationPool = world.GetPool<ConstantRotation>();
        _transformPool = world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _filter)
        {
            // Scaling by delta time makes direction a per-second rate, independent of frame rate:
            // a Y of 90 adds 1.8 in a 0.02 s frame and 0.9 in a 0.01 s one.
            _transformPool.Get(entity).instance.Rotate(_rotationPool.Get(entity).direction * deltaTime);
        }
    }
}
