/*
 * Steers the agent of each dog that is alive and free to move towards the player's current
 * position, then passes the agent's real speed to its animator. Setup builds the filters and pools
 * that Tick reads. With no matching player the loop body does not run, so agents keep the
 * destination they had.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>Dogs chase the player straight, without the rings.</summary>
public sealed class DogsMovementSystem : BxECSSystem
{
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
        // A player marked Died still matches here; it drops out once it carries Destroy.
        _playerFilter = _world.Filter<Player>().Inc<TransformRef>().Exc<Destroy>().End();
        // Excluding Destroy matters for bodies: KillSystem adds it in the same call that may
        // disable the agent for a ragdoll, so no destination is set on that agent afterwards.
        _enemyFilter = _world.Filter<Enemy>().Inc<Dog>().Inc<IsAlive>()
            .Exc<Despawned>().Exc<CanNotMove>().Exc<Destroy>().End();
        _transformPool = _world.GetPool<TransformRef>();
        _navMeshAgentPool = _world.GetPool<NavMeshAgentRef>();
        _animationPool = _world.GetPool<AnimatorRef>();
        _enemyPool = _world.GetPool<Enemy>();
        _enemyService = container.Resolve<EnemyService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var player in _playerFilter)
        {
            var p = _transformPool.Get(player).instance.Position;
            foreach (var dog in _enemyFilter)
            {
                var agent = _navMeshAgentPool.Get(dog).navMeshAgent;
                agent.SetDestination(p);
                // Measured velocity is used, not the configured Speed, so the animation follows
                // what the dog really does, for instance when PushSystem has stopped its agent.
                _animationPool.Get(dog).animator.SetFloat(AnimatorHashStrings.Speed_f, agent.Velocity.Length());
            }
        }
    }
}
