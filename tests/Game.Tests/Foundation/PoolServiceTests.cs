/*
 * Exercises PoolService through real content: templates and pool settings are given as JSON,
 * loaded into a ContentDatabase and injected with the ECS world service. Start composes this
 * without running a frame, so tests of the loading phase use it directly; StartAndLoad goes on
 * until the pools are ready and forgets the events raised so far. SpawnCoin, EntityOf and
 * IsDespawned then link a pooled scene object to its entity in _world. The tests follow objects
 * through spawning, resting under the pool parent and reuse, and also cover refusals, size limits
 * and faulty settings.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Content;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

using Game.Tests.Support;

namespace Game.Tests.Foundation;

/// <summary>A request that must not survive a return to the pool.</summary>
public struct PoolTestRequest : IBxPoolRemove
{
    public int value;
}

/// <summary>State that stays with the entity while it rests.</summary>
public struct PoolTestHealth
{
    public float current;
}

/// <summary>Counts its pool resets.</summary>
public sealed class PoolResetProbe : SceneComponent, IBxPoolReset
{
    public int Resets;

    public void PoolReset() => Resets++;
}

public sealed class PoolServiceTests : IDisposable
{
    /// <summary>
    /// The ids are spliced into the JSON of Pools, which ties these prefabs to their pool entries.
    /// </summary>
    private static readonly BxPrefab Coin = new("6b0f7c8e-1f0a-4c0a-9a51-000000000001", "Items/Coin");
    private static readonly BxPrefab Rock = new("6b0f7c8e-1f0a-4c0a-9a51-000000000002", "Items/Rock");
    private static readonly BxPrefab Bare = new("6b0f7c8e-1f0a-4c0a-9a51-000000000003", "Items/Bare");

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Object and success flag of every spawn event; a refused spawn arrives as null and false.
    /// </summary>
    private readonly List<(SceneObject?, bool)> _spawned = new();
    private readonly List<SceneObject> _despawned = new();
    /// <summary>
    /// Set by Start, like _world; a test that skips Start finds null here.
    /// </summary>
    private PoolService _pools = null!;
    private World _world = null!;

    /// <summary>
    /// The Coin template names PoolResetProbe as a component type, so this assembly must be
    /// registered before the content is loaded.
    /// </summary>
    public PoolServiceTests() => ContentTypes.RegisterAssembly(typeof(PoolServiceTests).Assembly);

    public void Dispose() => _host.Dispose();

    private const string Worlds = """{ "type": "BxEcsWorldsDatabase", "_containers": [ { "_name": "Default", "_id": "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2" } ] }""";

    // Coin: at most 10 resting, 3 warmed up. Rock: at most 2, none warmed. Bare: no pool data, so no pool.
    private static string Pools(string coinData = """{ "type": "BxPrefabData", "name": "CoinPool", "_prefabAssetReference": "Coin", "_maxPoolSize": 10, "_spawnOnInitCount": 3 }""") => $$"""
        [
          { "type": "BxPoolsDatabase", "name": "db_pools", "_prefabsGroupContainers": [ { "_name": "Items", "_id": "g", "_prefabContainers": [
            { "_name": "Coin", "_id": "{{Coin._Id}}", "_prefabData": "CoinPool" },
            { "_name": "Rock", "_id": "{{Rock._Id}}", "_prefabData": "RockPool" },
            { "_name": "Bare", "_id": "{{Bare._Id}}" } ] } ] },
          {{coinData}},
          { "type": "BxPrefabData", "name": "RockPool", "_prefabAssetReference": "Rock", "_maxPoolSize": 2 }
        ]
        """;

    /// <summary>
    /// Composes the services and hooks the events but runs no frame, so the pools are not ready on
    /// return. Passing other pool JSON lets a test supply faulty settings.
    /// </summary>
    private void Start(string? pools = null)
    {
        var content = ContentDatabase.LoadFiles("content", new Dictionary<string, string>
        {
            ["templates/Coin.json"] = """{ "name": "Coin", "components": [ { "type": "BxEntity" }, { "type": "PoolResetProbe" } ] }""",
            ["templates/Rock.json"] = """{ "name": "Rock", "components": [ { "type": "BxEntity" } ] }""",
            ["databases/db_ecs_worlds.json"] = Worlds,
            ["databases/db_pools.json"] = pools ?? Pools(),
        });
        _host.Runtime.SetModule(content);
        _host.Scenes.CreateScene("Boot");
        _pools = new PoolService();
        var worlds = new BxWorldsService();
        var callbacks = new PoolCallbacksService();
        var container = TestContainer.Create();
        container.Bind(content.GetAsset<BxEcsWorldsDatabase>("db_ecs_worlds"));
        container.Bind(content.GetAsset<BxPoolsDatabase>("db_pools"));
        container.Bind<IBxWorldsService>(worlds);
        container.Bind<IBxPoolsService>(_pools);
        container.Bind(callbacks);
        container.Inject();
        _pools.OnPoolSpawn += (obj, ok) => _spawned.Add((obj, ok));
        _pools.OnPoolDespawn += obj => _despawned.Add(obj);
        _world = worlds.Default;
    }

    private void StartAndLoad(string? pools = null)
    {
        Start(pools);
        Assert.True(_host.RunUntil(() => _pools.IsInitialized, 20));
        // Drops events raised during loading, so a test counts its own spawns and despawns alone.
        _spawned.Clear();
        _despawned.Clear();
    }

    /// <summary>
    /// Default settings leave position, rotation and parent unset. A refused spawn fails the test
    /// here, so callers get a real object.
    /// </summary>
    private SceneObject SpawnCoin(BxPrefabSpawnSettings settings = default)
    {
        Assert.True(_pools.Spawn(Coin, settings, out var obj));
        return obj!;
    }

    /// <summary>
    /// Fails the test when the object has no entity in _world, so a missing link is not mistaken
    /// for a missing component.
    /// </summary>
    private int EntityOf(SceneObject obj)
    {
        Assert.True(BxEntityMappingService.GetEntity(obj, _world, out var entity));
        return entity;
    }

    private bool IsDespawned(SceneObject obj) => _world.GetPool<Despawned>().Has(EntityOf(obj));

    [Fact]
    public void WarmUpRestsEveryWarmedObjectMarkedDespawnedUnderThePoolParent()
    {
        Start();
        Assert.False(_pools.IsInitialized);
        Assert.True(_host.RunUntil(() => _pools.IsInitialized, 20));

        var parent = _pools.PoolParent!;
        Assert.Equal("~Bx-POOL-PARENT~", parent.SceneObject.Name);
        // Three coins and nothing else: Rock asks for no warm-up and Bare has no pool.
        var warmed = parent.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(3, warmed.Count);
        Assert.All(warmed, o => Assert.Equal("Coin", o.Name.Replace("(Clone)", "").Trim()));
        Assert.All(warmed, o => Assert.False(o.ActiveSelf));
        Assert.All(warmed, o => Assert.True(IsDespawned(o)));
        // Bare is counted but never loaded, so counting alone would stop at 2/3; once the service
        // is ready the value is 1 all the same.
        Assert.Equal(1f, _pools.GetLoadValue());
    }

    [Fact]
    public void ThePoolParentOutlivesTheSceneThatWasActiveAtStartUp()
    {
        StartAndLoad();
        var boot = _host.Scenes.GetSceneByName("Boot")!;
        // Taken out before the unload, so the test covers an object in use as well as the pool
        // parent.
        var coin = SpawnCoin();

        _host.Scenes.UnloadSceneAsync(boot);
        // The unload is asynchronous and needs frames to finish before survival can be judged.
        _host.RunFrames(2);

        Assert.False(_pools.PoolParent!.SceneObject.IsDestroyed);
        Assert.False(coin.IsDestroyed);
        Assert.True(_pools.Despawn(coin));
        Assert.Same(coin, SpawnCoin());
    }

    [Fact]
    public void SpawnDespawnAndSpawnAgainHandOutTheSameInstanceWithTheSameEntity()
    {
        StartAndLoad();

        var first = SpawnCoin();
        // Packed before the round trip and compared afterwards, to show that the entity itself is
        // kept and not replaced.
        var packed = _world.PackEntity(EntityOf(first));
        Assert.True(first.ActiveSelf);
        Assert.False(IsDespawned(first));
        // A spawn without a parent takes the object out from under the pool parent and makes it a
        // root.
        Assert.Null(first.Transform.Parent);
        Assert.Equal(new[] { (first, true) }, _spawned.Select(s => (s.Item1!, s.Item2)));

        Assert.True(_pools.Despawn(first));
        Assert.True(IsDespawned(first));
        Assert.False(first.ActiveSelf);
        Assert.Same(_pools.PoolParent, first.Transform.Parent);
        Assert.Equal(new[] { first }, _despawned);

        // Two other warmed coins are resting too, so getting this one back means the last object
        // returned is the first handed out.
        var again = SpawnCoin();
        Assert.Same(first, again);
        Assert.Equal(packed, _world.PackEntity(EntityOf(again)));
        Assert.False(IsDespawned(again));
    }

    [Fact]
    public void ADespawnDeletesThePoolRemovedComponentsAndKeepsTheRestAndCallsTheResetHooks()
    {
        StartAndLoad();
        var coin = SpawnCoin();
        var entity = EntityOf(coin);
        // One component implements IBxPoolRemove and the other does not; that interface alone
        // decides which of them outlives the despawn.
        _world.GetPool<PoolTestRequest>().Add(entity).value = 5;
        _world.GetPool<PoolTestHealth>().Add(entity).current = 42f;

        // Read just before the despawn, so resets from loading or spawning do not disturb the
        // count.
        var resets = coin.GetComponent<PoolResetProbe>()!.Resets;
        Assert.True(_pools.Despawn(coin));
        Assert.Equal(resets + 1, coin.GetComponent<PoolResetProbe>()!.Resets);
        SpawnCoin();

        Assert.False(_world.GetPool<PoolTestRequest>().Has(entity));
        Assert.Equal(42f, _world.GetPool<PoolTestHealth>().Get(entity).current);
    }

    [Fact]
    public void ASecondDespawnOrAForeignObjectIsRefusedWithoutCallbacks()
    {
        StartAndLoad();
        var coin = SpawnCoin();

        Assert.True(_pools.Despawn(coin));
        Assert.False(_pools.Despawn(coin));
        Assert.False(_pools.Despawn(new SceneObject("Stranger")));
        // One event for three calls: the refused despawns raise none.
        Assert.Single(_despawned);
    }

    [Fact]
    public void AnUnknownTemplateIsRefusedAndTheCallbacksHearOfIt()
    {
        StartAndLoad();

        // Bare is listed in the database but has no pool data, while the prefab two lines down is
        // not listed at all; both are refused in the same way.
        Assert.False(_pools.Spawn(Bare, default, out var bare));
        Assert.Null(bare);
        Assert.False(_pools.Spawn(new BxPrefab("nowhere", "Items/Nowhere"), default, out _));
        // The generic overload reports its refusal too, which makes the third event.
        Assert.False(_pools.Spawn<PoolResetProbe>(Bare, default, out var probe));
        Assert.Null(probe);
        Assert.Equal(new (SceneObject?, bool)[] { (null, false), (null, false), (null, false) }, _spawned);
        Assert.True(_pools.Spawn<PoolResetProbe>(Coin, default, out probe));
        Assert.NotNull(probe);
    }

    [Fact]
    public void ReleasingBeyondTheMaximumSizeDestroysTheSurplus()
    {
        StartAndLoad();
        var rocks = Enumerable.Range(0, 4).Select(_ =>
        {
            Assert.True(_pools.Spawn(Rock, default, out var rock));
            return rock!;
        }).ToList();

        // Rocks 0 and 1 fill the pool of two; 2 and 3 are surplus. Their despawn still returns
        // true, although they end up destroyed.
        Assert.All(rocks, r => Assert.True(_pools.Despawn(r)));
        // Gives the destruction of the surplus a frame to take effect before it is checked.
        _host.Step();

        Assert.Equal(2, rocks.Count(r => r.IsDestroyed));
        Assert.True(rocks[0].ActiveSelf == false && !rocks[0].IsDestroyed);
        Assert.True(rocks[2].IsDestroyed && rocks[3].IsDestroyed);
        // The destroyed ones are no longer known: despawning them again is refused.
        Assert.False(_pools.Despawn(rocks[3]));
        // With no rock in use this must leave the two resting ones as they are.
        _pools.DespawnAll();
        Assert.Equal(2, _pools.PoolParent!.Children.Count(c => c.SceneObject.Name.StartsWith("Rock")));
    }

    [Fact]
    public void ASpawnPositionMovesTheObjectAndReplacesOnlyTheInitialPosition()
    {
        StartAndLoad();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var coin = SpawnCoin(new BxPrefabSpawnSettings { Position = new Vector3(1, 2, 3), Rotation = turned });
        Assert.True(_pools.Despawn(coin));

        // No rotation is given this time, so the object and its InitialRotation keep the turn from
        // the first spawn.
        var again = SpawnCoin(new BxPrefabSpawnSettings { Position = new Vector3(7, 0, 7) });

        Assert.Equal(new Vector3(7, 0, 7), again.Transform.Position);
        ref var transformRef = ref _world.GetPool<TransformRef>().Get(EntityOf(again));
        Assert.Equal(new Vector3(7, 0, 7), transformRef.InitialPosition);
        // The dot product of two unit quaternions is close to 1 when they describe the same turn,
        // which leaves room for rounding.
        Assert.True(Quaternion.Dot(turned, again.Transform.Rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(turned, transformRef.InitialRotation) > 0.9999f);
    }

    [Fact]
    public void AParentThatWasDestroyedMakesTheSpawnARootObject()
    {
        StartAndLoad();
        var holder = new SceneObject("Holder");
        var alive = new SceneObject("Alive");
        var gone = new SceneObject("Gone");
        // Destroyed at once, so the spawn below is handed the transform of a dead object and not a
        // null parent.
        SceneObject.DestroyImmediate(gone);

        Assert.Same(alive.Transform, SpawnCoin(new BxPrefabSpawnSettings { Parent = alive.Transform }).Transform.Parent);
        Assert.Null(SpawnCoin(new BxPrefabSpawnSettings { Parent = gone.Transform }).Transform.Parent);
        Assert.False(holder.IsDestroyed);
    }

    [Fact]
    public void LoadProgressCountsLoadedTemplatesAndIsWholeWithNothingToLoad()
    {
        Start();
        Assert.Equal(0f, _pools.GetLoadValue());
        // Stops at the first progress seen. Had two templates arrived in the same frame, the value
        // would be 2/3.
        _host.RunUntil(() => _pools.GetLoadValue() > 0f, 20);
        // Coin of three entries; the entry without pool data is counted but never loaded.
        Assert.Equal(1f / 3f, _pools.GetLoadValue(), 3);

        // A service that was never composed has no entries and reports 1 instead of dividing zero
        // by zero.
        var empty = new PoolService();
        Assert.Equal(1f, empty.GetLoadValue());
    }

    /// <summary>
    /// A maximum size of 0, a negative warm-up count and a template that does not exist. The second
    /// argument is a piece of the error message expected for each.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "BxPrefabData", "name": "CoinPool", "_prefabAssetReference": "Coin", "_maxPoolSize": 0 }""", "Max Size")]
    [InlineData("""{ "type": "BxPrefabData", "name": "CoinPool", "_prefabAssetReference": "Coin", "_spawnOnInitCount": -1 }""", "warm-up")]
    [InlineData("""{ "type": "BxPrefabData", "name": "CoinPool", "_prefabAssetReference": "NoSuchTemplate" }""", "NoSuchTemplate")]
    public void AFaultyEntryEndsStartUpWithAnErrorAndTheServiceNeverBecomesReady(string coinData, string reported)
    {
        var errors = new List<string>();
        // Added before Start so that no start-up error is missed, and removed again when the test
        // ends.
        using var sink = Log.AddSink(e => errors.Add(e.Message));
        Start(Pools(coinData));
        // A fixed number of frames, since waiting for readiness would just run into the limit.
        _host.RunFrames(10);

        Assert.False(_pools.IsInitialized);
        Assert.Contains(errors, e => e.Contains(reported));
        Assert.True(_pools.GetLoadValue() < 1f);
    }
}
