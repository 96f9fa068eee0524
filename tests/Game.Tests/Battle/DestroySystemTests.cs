/*
 * Checks what DestroySystem does with a Destroy request, which depends on what the entity belongs
 * to: a bare entity is deleted, a pooled object returns to its pool and keeps its entity, and any
 * other scene object is destroyed along with its entity. The constructor sets up one pool and puts
 * the system in the late list; each test then adds a request, steps frames and checks both entity
 * and object.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Systems;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Navigation;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class DestroySystemTests : IDisposable
{
    private static readonly BxPrefab Gem = new("5d2c8e4a-0b1f-4a3e-8c7d-000000000010", "Gems/Blue");

    private readonly BattleFixture _f;

    public DestroySystemTests()
    {
        // In a $$ raw string only doubled braces interpolate, so the JSON keeps its own. The
        // container takes its id from the Gem prefab, and the asset reference names the template
        // added below; both must match for Spawn to find the object.
        var setup = new BattleSetup
        {
            Pools = $$"""
                [ { "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [ { "_name": "Gems", "_id": "g", "_prefabContainers": [
                    { "_name": "Blue", "_id": "{{Gem._Id}}", "_prefabData": "GemPool" } ] } ] },
                  { "type": "BxPrefabData", "name": "GemPool", "_prefabAssetReference": "Gem", "_maxPoolSize": 4 } ]
                """,
        };
        setup.Templates["Gem"] = """{ "name": "Gem", "components": [ { "type": "BxEntity" } ] }""";
        _f = new BattleFixture(setup);
        _f.Run(late: new BxECSSystem[] { new DestroySystem() });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Add returns a reference, so the whole component is written in place, with time starting at
    /// 0.
    /// </summary>
    private void Request(int entity, float delay) => _f.Pool<Destroy>().Add(entity) = new Destroy { delay = delay };

    [Fact]
    public void An_entity_without_a_scene_object_is_deleted_in_the_first_pass_at_delay_0()
    {
        var observer = _f.World.NewEntity();
        _f.Pool<IsAlive>().Add(observer);
        Request(observer, 0f);

        _f.Host.Step();

        Assert.False(_f.World.IsEntityAlive(observer));
    }

    [Fact]
    public void A_pooled_object_goes_back_to_its_pool_and_keeps_its_entity_for_the_next_spawn()
    {
        Assert.True(_f.Pools.Spawn(Gem, default, out var gem));
        var entity = _f.EntityOf(gem!);
        // The packed handle also holds the generation, so unpacking it later proves that this very
        // entity survived, not a new one with the same id.
        var packed = _f.World.PackEntity(entity);
        Request(entity, 0f);

        _f.Host.Step();

        Assert.True(packed.Unpack(_f.World, out _));
        Assert.False(_f.Pool<Destroy>().Has(entity));
        Assert.True(_f.Pool<Despawned>().Has(entity));
        Assert.False(gem!.ActiveSelf);

        // Spawned again: the same object and entity, without the request.
        Assert.True(_f.Pools.Spawn(Gem, default, out var again));
        Assert.Same(gem, again);
        Assert.Equal(entity, _f.EntityOf(again!));
    }

    [Fact]
    public void An_object_outside_the_pools_is_destroyed_with_its_entity()
    {
        var projectile = _f.Object("Projectile");
        var entity = _f.EntityOf(projectile);
        Request(entity, 0f);

        _f.Host.Step();

        Assert.False(_f.World.IsEntityAlive(entity));
        Assert.True(projectile.IsDestroyed);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_dead_body_loses_IsAlive_and_stops_its_agent_at_once_but_stays_until_its_delay()
    {
        NavAgent agent = null!;
        var enemy = _f.Object("Zombie", o =>
        {
            agent = o.AddComponent<NavAgent>();
            // Speed and velocity start above zero so that the stop can be seen.
            agent.Speed = 3.5f;
            agent.Velocity = new Vector3(1f, 0f, 2f);
            BattleFixture.Holder<_NavMeshAgentRef, NavMeshAgentRef>(o, new NavMeshAgentRef { navMeshAgent = agent });
        });
        var entity = _f.EntityOf(enemy);
        _f.Pool<IsAlive>().Add(entity);
        Request(entity, 4.15f);

        _f.Host.Step();

        Assert.False(_f.Pool<IsAlive>().Has(entity));
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(_f.World.IsEntityAlive(entity));

        // 4.15 s at 1/60 s a frame is about 249 frames.
        _f.Host.RunFrames(246);
        Assert.True(_f.World.IsEntityAlive(entity));
        Assert.False(enemy.IsDestroyed);
        // With the first step, 247 frames have passed, about 4.12 s and short of the delay. Four
        // more make 251, about 4.18 s; the gap on both sides allows for float rounding.
        _f.Host.RunFrames(4);
        Assert.False(_f.World.IsEntityAlive(entity));
        Assert.True(enemy.IsDestroyed);
    }
}
