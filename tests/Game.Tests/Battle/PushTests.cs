/*
 * Follows one push from its first step to its end with PushSystem alone in the fixed step. The
 * enemy has a NavAgent whose speed must be 0 during the push and return afterwards, with
 * Push.speed holding it in between.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Navigation;

namespace Game.Tests.Battle;

public sealed class PushTests : IDisposable
{
    private readonly CombatFixture _c = new();

    public void Dispose() => _c.Dispose();

    [Fact]
    public void A_push_slides_the_body_away_on_the_ground_fading_out_while_its_agent_stands_and_then_gets_its_speed_back()
    {
        _c.Run(fixedStep: new IEcsSystem[] { new PushSystem() });
        NavAgent agent = null!;
        var enemy = _c.Enemy(new Vector3(4, 1, 0), build: o =>
        {
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 3.5f;
            BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = agent });
        });
        const float force = 2f;
        ref var push = ref _c.Pool<Push>().Add(_c.EntityOf(enemy));
        // The source lies 4 units above the body, yet the body's height must stay 1, so only the
        // level direction counts. A delay of 0.5 s is 25 steps of 0.02 s.
        push = new Push { source = new Vector3(0, 5, 0), force = force, delay = 0.5f };

        _c.F.Host.Step();

        // (delay - time) is 0.48 after the first step's increment: the step is force x 4 x 0.48 x 0.02 along +x.
        var expected = 4f + force * 4f * 0.48f * CombatFixture.Step;
        Assert.Equal(expected, enemy.Transform.Position.X, 4);
        Assert.Equal((1f, 0f), (enemy.Transform.Position.Y, enemy.Transform.Position.Z));
        Assert.Equal((0f, 3.5f), (agent.Speed, _c.Get<Push>(enemy).speed));

        var previousStep = expected - 4f;
        // With the first step this makes 24, or 0.48 s, so the push is still running in each
        // round. The factor 1.001 only absorbs rounding.
        for (var i = 0; i < 23; i++)
        {
            var before = enemy.Transform.Position.X;
            _c.F.Host.Step();
            var step = enemy.Transform.Position.X - before;
            Assert.True(step > 0f && step < previousStep * 1.001f, "the push fades out");
            previousStep = step;
            Assert.Equal(0f, agent.Speed);
        }

        // Reaches step 27, past the 25 that the delay takes, so rounding in the summed time cannot
        // matter.
        _c.F.Host.RunFrames(3);
        Assert.False(_c.Has<Push>(enemy));
        Assert.Equal(3.5f, agent.Speed);
    }
}
