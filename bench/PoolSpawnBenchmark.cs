/*
 * Times taking a full set of instances from a pool and handing them back. Setup describes the
 * prefab, world and pool in JSON held in memory, binds the services, steps the host until the
 * pools report ready, and runs ten rounds to warm up. Each SpawnAndDespawn returns all it took, so
 * the next call can start from the same resting pool.
 */
using System.Numerics;
using _Client_.Scripts.Services;
using BenchmarkDotNet.Attributes;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// Spawning resting pool instances at a position and despawning them again, as the battle does with gems and
/// projectiles. Steady state: the pool service should allocate nothing per spawn.
/// </summary>
[MemoryDiagnoser]
public class PoolSpawnBenchmark
{
    /// <summary>
    /// Its _Id is written into the pool database in Setup, so the key passed to Spawn and the
    /// configured entry cannot drift apart.
    /// </summary>
    private static readonly BxPrefab Gem = new("c0ffee00-0000-4000-8000-000000000001", "Items/Gem");

    /// <summary>
    /// Also sets the pool's maximum size and its initial spawn count, so with 100 the pool is
    /// configured to hold exactly what one round takes.
    /// </summary>
    [Params(100)]
    public int Instances;

    private HeadlessHost _host = null!;
    private PoolService _pools = null!;
    private SceneObject[] _spawned = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var content = ContentDatabase.LoadFiles("content", new Dictionary<string, string>
        {
            ["templates/Gem.json"] = """{ "name": "Gem", "components": [ { "type": "BxEntity" } ] }""",
            ["databases/db_ecs_worlds.json"] = """{ "type": "BxEcsWorldsDatabase", "_containers": [ { "_name": "Default", "_id": "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2" } ] }""",
            ["databases/db_pools.json"] = $$"""
                [ { "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [ { "_name": "Items", "_id": "g",
                    "_prefabContainers": [ { "_name": "Gem", "_id": "{{Gem._Id}}", "_prefabData": "GemPool" } ] } ] },
                  { "type": "BxPrefabData", "name": "GemPool", "_prefabAssetReference": "Gem", "_maxPoolSize": {{Instances}}, "_spawnOnInitCount": {{Instances}} } ]
                """,
        });
        _host.Runtime.SetModule(content);
        _host.Scenes.CreateScene("Battle");
        _pools = new PoolService();
        var container = new BxContainer();
        container.Bind(_host.Runtime);
        container.Bind(content.GetAsset<BxEcsWorldsDatabase>("db_ecs_worlds"));
        container.Bind(content.GetAsset<BxPoolsDatabase>("db_pools"));
        container.Bind<IBxWorldsService>(new BxWorldsService());
        container.Bind<IBxPoolsService>(_pools);
        container.Bind(new PoolCallbacksService());
        container.Inject();
        // Pools become ready only as the host runs. Giving up with an exception keeps an unloaded
        // pool from being measured.
        if (!_host.RunUntil(() => _pools.IsInitialized, 30)) throw new InvalidOperationException("the pools did not load");
        _spawned = new SceneObject[Instances];
        for (var i = 0; i < 10; i++) SpawnAndDespawn();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SpawnAndDespawn()
    {
        var settings = new BxPrefabSpawnSettings { Position = new Vector3(1f, 0f, 2f) };
        for (var i = 0; i < _spawned.Length; i++)
        {
            _pools.Spawn(Gem, settings, out var instance);
            _spawned[i] = instance!;
        }
        // A separate loop keeps all instances out at the same time; despawning within the first
        // loop could let one instance serve all the spawns.
        for (var i = 0; i < _spawned.Length; i++) _pools.Despawn(_spawned[i]);
    }
}
