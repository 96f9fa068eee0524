using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Chooses each aimer's target every <see cref="Autoaim.delay"/> seconds, measured from a point ahead of the
/// mover: a target in the innermost ring is kept, one in an outer ring gives way to the nearest enemy inside the
/// next inner ring, one beyond every ring is dropped; without a target the nearest enemy in range is taken.
/// </summary>
public sealed class AutoAimSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _aimers = null!;
    private EntityFilter _enemies = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    private ComponentPool<HasAimTarget> _hasAimTargetPool = null!;
    private ComponentPool<PlayerController> _playerControllerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<IsAlive> _isAlivePool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _aimers = _world.Filter<Autoaim>().End();
        _enemies = _world.Filter<Enemy>().Inc<IsAlive>().Exc<Destroy>().Exc<Despawned>().End();
        _autoaimPool = _world.GetPool<Autoaim>();
        _hasAimTargetPool = _world.GetPool<HasAimTarget>();
        _playerControllerPool = _world.GetPool<PlayerController>();
        _transformPool = _world.GetPool<TransformRef>();
        _isAlivePool = _world.GetPool<IsAlive>();
        _destroyPool = _world.GetPool<Destroy>();
        _despawnedPool = _world.GetPool<Despawned>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var entity in _aimers)
        {
            ref var autoaim = ref _autoaimPool.Get(entity);
            autoaim.delayTimer -= deltaTime;
            if (autoaim.delayTimer > 0f) continue;

            var checkPoint = GetCheckPoint(entity, ref autoaim);
            if (IsTargetValid(autoaim.target, out var target))
            {
                var distance = Vector3.Distance(checkPoint, _transformPool.Get(target).instance.Position);
                var zone = CalculateZone(distance, autoaim.aimDistances);
                autoaim.targetZone = zone;
                if (zone > 0) FindNearestTarget(ref autoaim, checkPoint, zone - 1);
                else if (zone < 0) autoaim.target = default;
            }
            else
            {
                FindNearestTarget(ref autoaim, checkPoint, autoaim.aimDistances.Length - 1);
            }

            if (IsTargetValid(autoaim.target, out _))
            {
                if (!_hasAimTargetPool.Has(entity)) _hasAimTargetPool.Add(entity);
            }
            else
            {
                autoaim.target = default;
                _hasAimTargetPool.Del(entity);
            }
            autoaim.delayTimer = autoaim.delay;
        }
    }

    /// <summary>Alive with the packed generation, active, and neither being removed nor resting in a pool.</summary>
    public bool IsTargetValid(PackedEntity packed, out int entity) =>
        packed.Unpack(_world, out entity)
        && _isAlivePool.Has(entity)
        && !_destroyPool.Has(entity)
        && !_despawnedPool.Has(entity);

    /// <summary>The index of the first radius that is at least the distance; -1 beyond every radius.</summary>
    public static int CalculateZone(float distance, float[] radii)
    {
        for (var i = 0; i < radii.Length; i++)
        {
            if (distance <= radii[i]) return i;
        }
        return -1;
    }

    /// <summary>
    /// The nearest enemy within the radius of <paramref name="ring"/>; among equally near ones the last in filter
    /// order. Leaves the target untouched when none is in reach.
    /// </summary>
    public void FindNearestTarget(ref Autoaim autoaim, Vector3 checkPoint, int ring)
    {
        var radius = autoaim.aimDistances[ring];
        var nearest = -1;
        var nearestDistance = float.MaxValue;
        foreach (var enemy in _enemies)
        {
            var distance = Vector3.Distance(checkPoint, _transformPool.Get(enemy).instance.Position);
            if (distance > radius || distance > nearestDistance) continue;
            nearest = enemy;
            nearestDistance = distance;
        }
        if (nearest < 0) return;
        autoaim.target = _world.PackEntity(nearest);
        autoaim.targetZone = CalculateZone(nearestDistance, autoaim.aimDistances);
    }

    // A player measures from ahead of where it runs (its own position while it stands); anything else from
    // ahead of where it faces.
    private Vector3 GetCheckPoint(int entity, ref Autoaim autoaim)
    {
        var transform = _transformPool.Get(entity).instance;
        var direction = _playerControllerPool.Has(entity)
            ? _playerControllerPool.Get(entity).characterController.Velocity.Normalized()
            : transform.Forward;
        return transform.Position + direction * autoaim.checkAimTargetOffset;
    }
}
