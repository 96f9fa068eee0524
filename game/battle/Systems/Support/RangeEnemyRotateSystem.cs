/*
 * Eases each ranged enemy's rotation towards the player a step per tick, at the enemy's own
 * rotateInterpolationRatio. Tick gets the wanted facing from GetRotation, which ignores height,
 * and blends the current rotation towards it.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>Turns ranged enemies, waiting or alive, towards the player on the horizontal plane; their shots follow this facing.</summary>
public sealed class RangeEnemyRotateSystem : BxECSSystem
{
    private EntityFilter _enemies = null!;
    private EntityFilter _players = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Ranged> _rangedPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _enemies = world.Filter<Enemy>().Inc<Ranged>().Inc<TransformRef>().Exc<Destroy>().Exc<Despawned>().End();
        _players = world.Filter<Player>().Exc<Destroy>().End();
        _transformPool = world.GetPool<TransformRef>();
        _rangedPool = world.GetPool<Ranged>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        foreach (var enemy in _enemies)
        {
            var transform = _transformPool.Get(enemy).instance;
            var ratio = _rangedPool.Get(enemy).rotateInterpolationRatio;
            foreach (var player in _players)
            {
                // The player filter does not ask for TransformRef, so a player without one is
                // skipped here before its position is read.
                if (!_transformPool.Has(player)) continue;
                var target = GetRotation(transform.Position, _transformPool.Get(player).instance.Position);
                // A ratio of 5 over 0.02 s covers 0.1 of the remaining turn; over 0.5 s it would
                // be 2.5, and the clamp to 1 lands on the target instead of overshooting.
                transform.Rotation = Quaternion.Slerp(transform.Rotation, target, Math.Clamp(ratio * deltaTime, 0f, 1f));
            }
        }
    }

    /// <summary>The rotation that looks from <paramref name="position"/> towards <paramref name="target"/> on the horizontal plane.</summary>
    public static Quaternion GetRotation(Vector3 position, Vector3 target)
    {
        var direction = target - position;
        // Dropping the height difference keeps the enemy upright: an offset of (3, 2, 4) becomes
        // (3, 0, 4).
        direction.Y = 0f;
        return VectorMath.LookRotation(direction);
    }
}
