/*
 * Moves the enemies that are not dogs by giving each agent a destination made of the player's
 * position plus an offset stored on the enemy. Tick works out which ring the enemy is in from its
 * distance to the player, and draws a new offset only when that ring index changes. Between
 * changes the stored offset moves along with the player, so the target does not jump about from
 * step to step.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>
/// Walking enemies close in ring by ring: outside the rings an enemy heads for a random spot just inside the
/// outermost ring it has passed, around the moving player; each inner ring it reaches draws a new spot, and
/// inside the innermost ring it walks straight at the player.
/// </summary>
public sealed class EnemyMovementSystem : BxECSSystem
{
    /// <summary>How far inside its ring an enemy's spot lies.</summary>
    public const float RingInset = 0.1f;
    /// <summary>
    /// One full circle in radians, so a spot can lie in any direction from the player.
    /// </summary>
    private const float FullTurn = 6.2831855f;

    private World _world = null!;
    private EntityFilter _playerFilter = null!;
    private EntityFilter _enemyFilter = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<NavMeshAgentRef> _navMeshAgentPool = null!;
    private ComponentPool<AnimatorRef> _animationPool = null!;
    private ComponentPool<Enemy> _enemyPool = null!;
    private EnemyService _enemyService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _playerFilter = _world.Filter<Player>().Inc<TransformRef>().Exc<Destroy>().End();
        _enemyFilter = _world.Filter<Enemy>().Inc<IsAlive>()
            .Exc<Dog>().Exc<Despawned>().Exc<CanNotMove>().Exc<Destroy>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _navMeshAgentPool = _world.GetPool<NavMeshAgentRef>();
        _animationPool = _world.GetPool<AnimatorRef>();
        _enemyPool = _world.GetPool<Enemy>();
        _enemyService = container.Resolve<EnemyService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        var ringCount = _enemyService.GetTargetRadiusCount();
        foreach (var player in _playerFilter)
        {
            var p = _transformPool.Get(player).instance.Position;
            foreach (var walker in _enemyFilter)
            {
                ref var enemy = ref _enemyPool.Get(walker);
                var l = Vector3.Distance(p, _transformPool.Get(walker).instance.Position);
                var index = enemy.currentRadiusIndex;
                // Searching from the highest index down finds the outermost ring already passed,
                // which relies on radii growing with the index. With radii 5, 10 and 15, a
                // distance of 12 fails 15, passes 10 and gives index 1.
                for (var i = ringCount - 1; i >= 0; i--)
                {
                    // Tested before the ring comparison, so a distance equal to the innermost
                    // radius counts as inside. The index is left alone here, so the zero offset is
                    // not overwritten below.
                    if (l <= _enemyService.GetTargetRadius(0))
                    {
                        enemy.targetOffset = Vector3.Zero;
                        break;
                    }
                    if (l >= _enemyService.GetTargetRadius(i))
                    {
                        index = i;
                        break;
                    }
                }
                // A change in either direction redraws, so an enemy that falls back to an outer
                // ring also gets a new spot.
                if (index != enemy.currentRadiusIndex)
                {
                    enemy.currentRadiusIndex = index;
                    // The inset lets the enemy cross the ring on reaching its spot. For radius 10
                    // the spot lies at 9.9, where the search no longer matches that ring and picks
                    // the next one inward; at exactly 10 it would still match.
                    var radius = _enemyService.GetTargetRadius(index) - RingInset;
                    enemy.targetOffset = Extensions.GetRandomPositionOnCircle(Vector3.Zero, radius, 0f, FullTurn);
                }
                var agent = _navMeshAgentPool.Get(walker).navMeshAgent;
                agent.SetDestination(p + enemy.targetOffset);
                _animationPool.Get(walker).animator.SetFloat(AnimatorHashStrings.Speed_f, agent.Velocity.Length());
            }
        }
    }
}
