using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;

namespace _Client_.Scripts.ECS.Systems.ShootingRange;

/// <summary>
/// Knock-back: the agent stands still while its body slides away from the push's source on the ground plane.
/// The step grows with the distance from the source and fades linearly to nothing at the end of the push;
/// then the agent's speed comes back.
/// </summary>
public sealed class PushSystem : BxECSSystem
{
    private World _world = null!;
    private EntityFilter _pushFilter = null!;
    private ComponentPool<Push> _pushPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<NavMeshAgentRef> _agentPool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _pushFilter = _world.Filter<Push>().Inc<NavMeshAgentRef>().End();
        _pushPool = _world.GetPool<Push>();
        _transformPool = _world.GetPool<TransformRef>();
        _agentPool = _world.GetPool<NavMeshAgentRef>();
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var entity in _pushFilter)
        {
            ref var push = ref _pushPool.Get(entity);
            var agent = _agentPool.Get(entity).navMeshAgent;
            if (push.time == 0f)
            {
                // A push that took over a running one carries the speed from before it: the agent stands still now.
                if (push.speed == 0f) push.speed = agent.Speed;
                agent.Speed = 0f;
                agent.Velocity = Vector3.Zero;
            }
            if (push.time < push.delay)
            {
                push.time += delta;
                var transform = _transformPool.Get(entity).instance;
                var p = transform.Position;
                var fade = push.delay - push.time;
                transform.Position = p + new Vector3(
                    push.force * ((p.X - push.source.X) * fade) * delta,
                    0f,
                    push.force * ((p.Z - push.source.Z) * fade) * delta);
            }
            else
            {
                agent.Speed = push.speed;
                _pushPool.Del(entity);
            }
        }
    }
}
