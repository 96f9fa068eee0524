using System.Numerics;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>Turns every aimer that holds a target toward a point 2 units above the target.</summary>
public sealed class AutoAimRotationSystem : BxECSSystem
{
    private const float TargetHeight = 2f;

    private World _world = null!;
    private EntityFilter _aimers = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _aimers = _world.Filter<Autoaim>().Inc<HasAimTarget>().End();
        _autoaimPool = _world.GetPool<Autoaim>();
        _transformPool = _world.GetPool<TransformRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _aimers)
        {
            ref var autoaim = ref _autoaimPool.Get(entity);
            // A target that died since the last search keeps the marker; the aim search clears it.
            if (!autoaim.target.Unpack(_world, out var target)) continue;

            var transform = _transformPool.Get(entity).instance;
            var goal = _transformPool.Get(target).instance.Position + VectorMath.Up * TargetHeight;
            var direction = goal - transform.Position;
            if (autoaim.onlyByY) direction.Y = 0f;
            var look = VectorMath.LookRotation(direction);
            transform.Rotation = Quaternion.Lerp(transform.Rotation, look,
                Mathf.Clamp01(autoaim.rotateInterpolationRatio * deltaTime));
        }
    }

    /// <summary>The look rotation from the position toward the target, level when <paramref name="onlyByY"/>.</summary>
    public static Quaternion GetRotation(bool onlyByY, Vector3 position, Vector3 target)
    {
        var direction = target - position;
        if (onlyByY) direction.Y = 0f;
        return VectorMath.LookRotation(direction);
    }
}
