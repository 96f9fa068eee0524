/*
 * Checks how `EnemyMovementSystem` and `DogsMovementSystem` steer enemies across a baked 80 x 80
 * floor. The constructor prepares the fixture, the floor, both systems and then the player, with
 * rings at 4, 8 and 12. Tests place enemies through `Walker`, step the host, and read back the
 * `Enemy` component and the agent's destination. The nested `WithoutRings` reuses the same set-up
 * with an empty radius list.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using Brivex.Generated;
using Engine.Animation;
using Engine.Ecs;
using Engine.Navigation;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>Walkers close in ring by ring on a walkable floor; dogs run straight at the player.</summary>
public sealed class EnemyMovementTests : IDisposable
{
    private readonly CombatFixture _c;
    private readonly SceneObject _player;

    public EnemyMovementTests() : this(new List<float> { 4f, 8f, 12f })
    {
    }

    /// <summary>
    /// Private because xUnit accepts only one public constructor on a test class; the nested class
    /// can still call it to pass other radii.
    /// </summary>
    private EnemyMovementTests(List<float> radii)
    {
        _c = new CombatFixture(targetRadii: radii);
        var floor = new SceneObject("Floor", _c.F.Scene);
        floor.AddComponent<NavFloor>().Size = new Vector2(80f, 80f);
        floor.AddComponent<NavSurface>().Bake();
        _c.Run(frame: new IEcsSystem[] { new EnemyMovementSystem(), new DogsMovementSystem() });
        _player = _c.Player();
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// With the default speed of 0 the agent takes a destination but does not travel, so a test
    /// decides the distance itself. The `build` callback has to run before `Enemy` returns, since
    /// it is what fills `agent`.
    /// </summary>
    private (SceneObject enemy, NavAgent agent) Walker(Vector3 at, float speed = 0f, bool dog = false)
    {
        NavAgent agent = null!;
        var enemy = _c.Enemy(at, build: o =>
        {
            agent = o.AddComponent<NavAgent>();
            agent.Speed = speed;
            agent.Acceleration = 100f;
            BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = agent });
            CombatFixture.Animated(o);
            if (dog) o.AddComponent<_Dog>();
        });
        return (enemy, agent);
    }

    [Fact]
    public void An_enemy_takes_the_outermost_ring_it_has_passed_and_a_new_spot_only_when_its_ring_changes()
    {
        var (enemy, agent) = Walker(new Vector3(20, 0, 0));
        // The ring is the largest radius below the distance, and the offset is that radius less
        // 0.1: at 11 the radius 8 applies, giving index 1 and length 7.9. At 3 no radius is below,
        // so the index stays 0 but the offset becomes zero.
        var steps = new (float distance, int ring, float offset)[]
        {
            (20f, 2, 11.9f),
            (11f, 1, 7.9f),
            (7f, 0, 3.9f),
            (3f, 0, 0f), // inside the innermost ring: straight at the player
            (6f, 0, 0f), // the same ring again: the zero offset stays
            (8.5f, 1, 7.9f),
        };
        foreach (var (distance, ring, offset) in steps)
        {
            enemy.Transform.Position = new Vector3(distance, 0, 0);
            _c.F.Host.Step();
            var value = _c.Get<Enemy>(enemy);
            Assert.Equal(ring, value.currentRadiusIndex);
            Assert.Equal(offset, value.targetOffset.Length(), 3);
            Assert.Equal(0f, value.targetOffset.Y);
            Assert.True(Vector3.Distance(agent.Destination, value.targetOffset) < 0.3f, $"heading for its spot at {distance}");
        }
    }

    [Fact]
    public void A_walking_enemy_approaches_ring_by_ring_around_the_moving_player()
    {
        var (enemy, agent) = Walker(new Vector3(20, 0, 0), speed: 8f);
        _player.Transform.Position = new Vector3(-2, 0, 1);
        var rings = new List<int>();
        // The start is about 22 from the moved player, beyond the radius of 12, so the first ring
        // noted is 2. The cap of 400 frames ends the loop if the enemy gets stuck, and the
        // distance check below then fails.
        for (var frame = 0; frame < 400 && Vector3.Distance(enemy.Transform.Position, _player.Transform.Position) > 1.5f; frame++)
        {
            _c.F.Host.Step();
            var ring = _c.Get<Enemy>(enemy).currentRadiusIndex;
            if (rings.Count == 0 || rings[^1] != ring) rings.Add(ring);
        }
        Assert.Equal(new[] { 2, 1, 0 }, rings);
        Assert.True(Vector3.Distance(enemy.Transform.Position, _player.Transform.Position) <= 1.5f, "reached the player");
        Assert.Equal(agent.Velocity.Length(), _c.Get<AnimatorRef>(enemy).animator.GetFloat(AnimatorHashStrings.Speed_f), 3);
    }

    [Fact]
    public void Dogs_run_straight_at_the_player_and_enemies_that_cannot_move_stay_put()
    {
        var (dog, dogAgent) = Walker(new Vector3(20, 0, 0), dog: true);
        var (frozen, frozenAgent) = Walker(new Vector3(0, 0, 20));
        _c.Pool<CanNotMove>().Add(_c.EntityOf(frozen)).time = 1f;
        var (resting, _) = Walker(new Vector3(0, 0, -20));
        _c.Pool<Despawned>().Add(_c.EntityOf(resting));

        _c.F.Host.Step();

        Assert.True(Vector3.Distance(dogAgent.Destination, Vector3.Zero) < 0.3f);
        // A walker at distance 20 would get index 2, so 0 shows that the ring logic left the dog
        // alone. The same reading applies to the frozen and resting enemies, which also stand 20
        // away.
        Assert.Equal(0, _c.Get<Enemy>(dog).currentRadiusIndex);
        Assert.Equal(frozen.Transform.Position, frozenAgent.Destination);
        Assert.Equal(0, _c.Get<Enemy>(frozen).currentRadiusIndex);
        Assert.Equal(0, _c.Get<Enemy>(resting).currentRadiusIndex);
    }

    public sealed class WithoutRings : IDisposable
    {
        private readonly EnemyMovementTests _t = new(new List<float>());

        public void Dispose() => _t.Dispose();

        [Fact]
        public void Without_rings_an_enemy_keeps_its_ring_and_offset_and_heads_for_it()
        {
            var (enemy, agent) = _t.Walker(new Vector3(20, 0, 0));
            // `Get` gives access to the stored component, so this offset is what the system finds
            // in the next step. With no radius to compare, it must survive unchanged.
            _t._c.Get<Enemy>(enemy).targetOffset = new Vector3(2, 0, 0);

            _t._c.F.Host.Step();

            Assert.Equal((0, new Vector3(2, 0, 0)), (_t._c.Get<Enemy>(enemy).currentRadiusIndex, _t._c.Get<Enemy>(enemy).targetOffset));
            Assert.True(Vector3.Distance(agent.Destination, new Vector3(2, 0, 0)) < 0.3f);
        }
    }
}
