using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.Enemies;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Navigation;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>
/// Fills the battle with enemies from the current wave's spawn table and releases the level's booster-carrying
/// enemies on their schedule. An enemy comes from its pool, gets its configured values, stands on the ring
/// around the player (mostly ahead of where the player is heading), faces the player, and is marked alive
/// once its activation delay has passed.
/// <para>
/// A spawn that fails after the pool handed out its object gives the object back, so no stray enemy stands at
/// the origin counted against its tag. The activation waits in a list of its own, not in a routine per enemy,
/// so spawning allocates nothing; it marks an enemy alive only if that same spawn of it is still in play.
/// </para>
/// </summary>
public sealed class EnemySpawnSystem : BxECSSystem, IEcsDestroySystem
{
    public const string SpawnFailedMessage = "Spawn is failed";
    public const string NoEntityMessage = "failed to get entity from the ";
    public const string PathNotFoundMessage = "Path not found";

    // Tries on the ring before a default spawn point is used.
    private const int PointTries = 10;
    // A sampled point closer than this to the player is too close to appear at.
    private const float MinimumDistanceToPlayer = 5f;
    // Share of spawns placed in the arc ahead of the player.
    private const float AheadShare = 0.8f;
    private const float QuarterPi = 0.7853982f;
    private const float HalfPi = 1.5707964f;
    // Below this speed the player counts as standing and its facing is the heading.
    private const float StandingSpeed = 0.1f;
    // Physics layer of a living enemy's ragdoll bodies.
    private const int RagdollLayer = 11;
    // Runs right after the engine's own waits, where an awaited delay would resume.
    private const int ActivationPhaseOrder = -1000;

    private World _world = null!;
    private EntityFilter _waves = null!;
    private EntityFilter _boosterObservers = null!;
    private EntityFilter _liveEnemies = null!;
    private EntityFilter _spawnedEnemies = null!;
    private EntityFilter _players = null!;
    private EntityFilter _defaultSpawnPoints = null!;

    private ComponentPool<Health> _healthPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<NavMeshAgentRef> _navMeshAgentPool = null!;
    private ComponentPool<IsAlive> _isAlivePool = null!;
    private ComponentPool<ColliderRef> _colliderPool = null!;
    private ComponentPool<CanNotMove> _canNotMovePool = null!;
    private ComponentPool<Ragdoll> _ragdollPool = null!;
    private ComponentPool<AnimatorRef> _animatorPool = null!;
    private ComponentPool<PlayerController> _playerControllerPool = null!;
    private ComponentPool<WaveObserver> _waveObserverPool = null!;
    private ComponentPool<BoosterEnemiesObserver> _boosterObserverPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<SpawnOnDie> _spawnOnDiePool = null!;
    private ComponentPool<Spawned> _spawnedPool = null!;
    private ComponentPool<Despawned> _despawnedPool = null!;
    private ComponentPool<Destroy> _destroyPool = null!;

    private LocationsService _locationsService = null!;
    private EnemyService _enemyService = null!;
    private IBxPoolsService _poolsService = null!;

    // One tag array per enemy tag, built once, so that a request allocates nothing.
    private readonly Dictionary<BxTag, BxTag[]> _tagArrays = new();
    private readonly NavPath _path = new();
    private readonly List<Vector3> _defaultSpawnPositions = new();
    // Per entity id, how many times the entity has been spawned; an activation belongs to one spawn.
    private int[] _spawnCounts = new int[64];
    private PendingActivation[] _pending = new PendingActivation[64];
    private int _pendingCount;
    private IDisposable? _activationHook;

    private struct PendingActivation
    {
        public PackedEntity Enemy;
        public int Spawn;
        // Scaled seconds still to wait; counted from the frame after the spawn.
        public float Remaining;
        public int Frame;
    }

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _waves = _world.Filter<WaveObserver>().End();
        _boosterObservers = _world.Filter<BoosterEnemiesObserver>().End();
        _liveEnemies = _world.Filter<Enemy>().Inc<TagRef>().Inc<IsAlive>().Exc<Despawned>().Exc<Destroy>().End();
        _spawnedEnemies = _world.Filter<Spawned>().Exc<Despawned>().Exc<Destroy>().End();
        _players = _world.Filter<Player>().Inc<PlayerController>().Inc<TransformRef>().End();
        _defaultSpawnPoints = _world.Filter<DefaultSpawnPoint>().Inc<TransformRef>().End();

        _healthPool = _world.GetPool<Health>();
        _transformPool = _world.GetPool<TransformRef>();
        _navMeshAgentPool = _world.GetPool<NavMeshAgentRef>();
        _isAlivePool = _world.GetPool<IsAlive>();
        _colliderPool = _world.GetPool<ColliderRef>();
        _canNotMovePool = _world.GetPool<CanNotMove>();
        _ragdollPool = _world.GetPool<Ragdoll>();
        _animatorPool = _world.GetPool<AnimatorRef>();
        _playerControllerPool = _world.GetPool<PlayerController>();
        _waveObserverPool = _world.GetPool<WaveObserver>();
        _boosterObserverPool = _world.GetPool<BoosterEnemiesObserver>();
        _tagPool = _world.GetPool<TagRef>();
        _spawnOnDiePool = _world.GetPool<SpawnOnDie>();
        _spawnedPool = _world.GetPool<Spawned>();
        _despawnedPool = _world.GetPool<Despawned>();
        _destroyPool = _world.GetPool<Destroy>();

        _locationsService = Require<LocationsService>(container);
        _enemyService = Require<EnemyService>(container);
        _poolsService = Require<IBxPoolsService>(container);

        _activationHook = Require<EngineRuntime>(container).OnPhase(LoopPhase.AfterUpdate, ActivationPhaseOrder, RunActivations);
    }

    public void Destroy(SystemList systems)
    {
        _activationHook?.Dispose();
        _activationHook = null;
        _pendingCount = 0;
    }

    private static T Require<T>(IBxContainer container) where T : class =>
        container.Resolve<T>() ?? throw new InvalidOperationException($"{nameof(EnemySpawnSystem)}: no {typeof(T).Name} in the container");

    /// <summary>Enemies waiting for their activation.</summary>
    public int PendingActivations => _pendingCount;

    public override void Tick(ref SystemList systems)
    {
        foreach (var waveEntity in _waves)
        {
            ref var observer = ref _waveObserverPool.Get(waveEntity);
            if (observer.isDelay || observer.isEnd) continue;
            SpawnWave(ref observer);
        }

        foreach (var observerEntity in _boosterObservers)
        {
            ref var observer = ref _boosterObserverPool.Get(observerEntity);
            if (observer.currentEnemy == _locationsService.BoosterEnemiesCount) continue;
            var boosterEnemy = _locationsService.GetBoosterEnemy(observer.currentEnemy, -1, -1);
            if (observer.levelTime <= boosterEnemy.StartTime) continue;
            MarkBoosterEnemy(boosterEnemy.EnemyTag!, 1, boosterEnemy.BoosterPrefab!);
            observer.currentEnemy++;
        }
    }

    private void SpawnWave(ref WaveObserver observer)
    {
        var wave = _locationsService.GetWave(observer.currentWave, -1, -1);
        var waveTime = observer.levelTime - observer.importantTime;
        foreach (var entry in wave.Data)
        {
            if (entry.StartTime > waveTime) continue;
            var tag = entry.Tag!;

            if (entry.IsBoss)
            {
                // Once per wave: the wave clock empties the map at every change of wave.
                if (observer.deadBosses.ContainsKey(tag)) continue;
                observer.deadBosses.Add(tag, false);
                MarkEnemy(tag, entry.SingleCount);
                continue;
            }

            // A live spawned enemy counts twice (alive and spawned), one waiting for its activation once.
            var count = GetEnemyCount(_liveEnemies, tag) + GetEnemyCount(_spawnedEnemies, tag);
            if (count >= entry.MaxCount) continue;
            if (count <= entry.MinCount)
            {
                MarkEnemy(tag, entry.MinCount - count);
                continue;
            }

            // Entries of one wave that share a tag share this timer.
            observer.markers.TryAdd(tag, 0f);
            if (observer.markers[tag] < entry.Interval)
            {
                observer.markers[tag] += Time.DeltaTime;
                continue;
            }
            observer.markers[tag] = 0f;
            MarkEnemy(tag, entry.MaxCount - count >= entry.SingleCount ? entry.SingleCount : 1);
        }
    }

    /// <summary>A batch of enemies of one tag, all dropping the same gem drawn once for the batch.</summary>
    private void MarkEnemy(BxTag tag, int neededCount)
    {
        if (neededCount <= 0) return;
        var tags = TagsOf(tag);
        var gemPrefab = _enemyService.GetGemPrefab(tags);
        Mark(tags, neededCount, BonusState.Gem, gemPrefab);
    }

    private void MarkBoosterEnemy(BxTag tag, int neededCount, BxPrefab boosterPrefab)
    {
        if (neededCount <= 0) return;
        Mark(TagsOf(tag), neededCount, BonusState.Booster, boosterPrefab);
    }

    private void Mark(BxTag[] tags, int neededCount, BonusState state, BxPrefab? spawnPrefab)
    {
        foreach (var player in _players)
        {
            var playerTransform = _transformPool.Get(player).instance;
            var velocity = _playerControllerPool.Get(player).characterController?.Velocity ?? Vector3.Zero;
            var speed = velocity.Length();
            var heading = speed <= StandingSpeed ? playerTransform.Forward : velocity / speed;
            var position = playerTransform.Position;
            for (var i = 0; i < neededCount; i++)
            {
                try
                {
                    Spawn(tags, position, heading, state, spawnPrefab);
                }
                catch (Exception e)
                {
                    // One failed spawn ends only itself; the batch and the tick go on.
                    Log.Exception(e);
                }
            }
        }
    }

    private void Spawn(BxTag[] tags, Vector3 playerPosition, Vector3 playerVelocity, BonusState bonusState, BxPrefab? spawnPrefab)
    {
        var prefab = _enemyService.GetPrefab(tags);
        var settings = new BxPrefabSpawnSettings { Position = Vector3.Zero, Rotation = null, Parent = null };
        if (prefab is null || !_poolsService.Spawn(prefab, settings, out var enemyObject) || enemyObject is null)
            throw new InvalidOperationException(SpawnFailedMessage);

        if (!BxEntityMappingService.GetEntity(enemyObject, _world, out var entity))
        {
            _poolsService.Despawn(enemyObject);
            throw new InvalidOperationException(NoEntityMessage + enemyObject.Name);
        }

        var spawn = NextSpawn(entity);
        SetDefaultValues(entity, tags);

        Vector3 point;
        try
        {
            point = GetRandomPointOnNavMesh(entity, playerPosition, playerVelocity);
        }
        catch
        {
            _poolsService.Despawn(enemyObject);
            throw;
        }

        var transform = enemyObject.Transform;
        transform.Position = point;
        transform.LookAtY(playerPosition);

        ref var spawnOnDie = ref _spawnOnDiePool.Replace(entity);
        spawnOnDie.state = bonusState;
        spawnOnDie.spawnPrefab = spawnPrefab!;

        QueueActivation(_world.PackEntity(entity), spawn, _enemyService.DelayBetweenActivation);
    }

    private void SetDefaultValues(int entity, BxTag[] tags)
    {
        if (!_spawnedPool.Has(entity)) _spawnedPool.Add(entity);

        if (_colliderPool.Has(entity) && _colliderPool.Get(entity).collider is { } collider) collider.Enabled = true;
        NavAgent? agent = _navMeshAgentPool.Has(entity) ? _navMeshAgentPool.Get(entity).navMeshAgent : null;
        if (agent is not null) agent.Enabled = true;
        if (_animatorPool.Has(entity) && _animatorPool.Get(entity).animator is { } animator) animator.Enabled = true;

        if (agent is not null) agent.Speed = _enemyService.GetSpeed(tags);

        ref var health = ref _healthPool.Replace(entity);
        var configuredHealth = _enemyService.GetHealth(tags);
        health.initHealth = configuredHealth;
        health.maxHealth = configuredHealth;
        health.currentHealth = configuredHealth;

        if (_ragdollPool.Has(entity) && _ragdollPool.Get(entity).rigidbodies is { } bodies)
        {
            foreach (var body in bodies)
            {
                if (body is null) continue;
                body.IsKinematic = true;
                body.SceneObject.Layer = RagdollLayer;
            }
        }

        if (!_canNotMovePool.Has(entity)) _canNotMovePool.Add(entity).time = _enemyService.DelayBetweenActivation;
        if (!_tagPool.Has(entity)) _tagPool.Add(entity).tags = tags;
    }

    /// <summary>
    /// A reachable walkable point on the ring of spawn radius around <paramref name="origin"/>: in the quarter arc
    /// ahead of the heading most of the time, elsewhere on the ring otherwise; a default spawn point when ten
    /// tries find nothing. A sampled point the enemy cannot walk to ends the spawn.
    /// </summary>
    private Vector3 GetRandomPointOnNavMesh(int entity, Vector3 origin, Vector3 originVelocity)
    {
        var heading = MathF.PI - GetDirectionAngle(originVelocity);
        float minAngle, maxAngle;
        if (RandomService.GetFloat() <= AheadShare)
        {
            minAngle = heading - QuarterPi;
            maxAngle = heading + QuarterPi;
        }
        else
        {
            minAngle = heading + QuarterPi + 3f * HalfPi;
            maxAngle = heading + QuarterPi;
        }

        var radius = _enemyService.GetSpawnRadius();
        var agent = _navMeshAgentPool.Has(entity) ? _navMeshAgentPool.Get(entity).navMeshAgent : null;
        for (var i = 0; i < PointTries; i++)
        {
            var candidate = Extensions.GetRandomPositionOnCircle(origin, radius, minAngle, maxAngle);
            if (!NavMesh.SamplePosition(candidate, out var hit, radius * 0.5f, NavMesh.AllAreas)) continue;
            if (Vector3.Distance(hit.Position, origin) < MinimumDistanceToPlayer) continue;
            if (agent is not null && agent.CalculatePath(hit.Position, _path)) return hit.Position;
            throw new InvalidOperationException(PathNotFoundMessage);
        }
        return GetRandomDefaultSpawnPoint();
    }

    /// <summary>The angle θ of a heading on the horizontal plane such that π − θ is its angle from +x towards +z.</summary>
    public static float GetDirectionAngle(Vector3 direction)
    {
        if (direction.Z > 0f)
            return direction.X < 0f ? MathF.Asin(direction.Z) : MathF.PI - MathF.Asin(direction.Z);
        return direction.X >= 0f ? MathF.PI - MathF.Asin(direction.Z) : 2f * MathF.PI - MathF.Asin(-direction.Z);
    }

    private Vector3 GetRandomDefaultSpawnPoint()
    {
        _defaultSpawnPositions.Clear();
        foreach (var point in _defaultSpawnPoints)
        {
            _defaultSpawnPositions.Add(_transformPool.Get(point).instance.Position);
        }
        if (_defaultSpawnPositions.Count == 0) return Vector3.Zero;
        return _defaultSpawnPositions[RandomService.Range(0, _defaultSpawnPositions.Count)];
    }

    private void PostSetValues(int entity)
    {
        if (!_isAlivePool.Has(entity)) _isAlivePool.Add(entity);
    }

    private int GetEnemyCount(EntityFilter filter, BxTag tag)
    {
        var count = 0;
        foreach (var entity in filter)
        {
            var tags = _tagPool.Has(entity) ? _tagPool.Get(entity).tags : null;
            if (BxExtensions.HasTag(tags, tag)) count++;
        }
        return count;
    }

    private BxTag[] TagsOf(BxTag tag)
    {
        if (!_tagArrays.TryGetValue(tag, out var tags))
        {
            tags = new[] { tag };
            _tagArrays.Add(tag, tags);
        }
        return tags;
    }

    private int NextSpawn(int entity)
    {
        if (entity >= _spawnCounts.Length) Array.Resize(ref _spawnCounts, Math.Max(entity + 1, _spawnCounts.Length * 2));
        return ++_spawnCounts[entity];
    }

    private void QueueActivation(PackedEntity enemy, int spawn, float delay)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = new PendingActivation { Enemy = enemy, Spawn = spawn, Remaining = delay, Frame = Time.FrameCount };
    }

    // Once per frame after the frame calls, on scaled time: nothing advances while the game is paused.
    private void RunActivations()
    {
        if (_pendingCount == 0) return;
        var deltaTime = Time.DeltaTime;
        var frame = Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < _pendingCount; i++)
        {
            var pending = _pending[i];
            if (pending.Frame != frame) pending.Remaining -= deltaTime;
            if (pending.Remaining > 1e-6f)
            {
                _pending[kept++] = pending;
                continue;
            }
            if (IsSameSpawn(pending, out var entity)) PostSetValues(entity);
        }
        _pendingCount = kept;
    }

    // The enemy is still the one this activation was queued for: not back in its pool, not being removed, not spawned again.
    private bool IsSameSpawn(in PendingActivation pending, out int entity)
    {
        if (_world.IsDestroyed || !pending.Enemy.Unpack(_world, out entity)) return Fail(out entity);
        if (entity >= _spawnCounts.Length || _spawnCounts[entity] != pending.Spawn) return false;
        return _spawnedPool.Has(entity) && !_despawnedPool.Has(entity) && !_destroyPool.Has(entity);
    }

    private static bool Fail(out int entity)
    {
        entity = -1;
        return false;
    }
}
