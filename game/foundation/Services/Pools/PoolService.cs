using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Content;
using Engine.Ecs;
using Engine.Loop;
using Engine.Pools;
using Engine.Scenes;

namespace _Client_.Scripts.Services;

/// <summary>
/// Pooled copies of the templates of the pools database. Start-up loads every template, makes its pool and warms
/// it up. An instance keeps its entity for its whole life: a despawn strips its pool-removed components, calls its
/// reset hooks and deactivates it under the pool parent; a spawn activates, places and parents it.
/// </summary>
public class PoolService : IBxPoolsService
{
    public const string PoolParentName = "~Bx-POOL-PARENT~";

    [BxInject] private IBxContainer _container = null!;
    [BxInject] private BxPoolsDatabase _bxPoolsDatabase = null!;

    private Action<SceneObject?, bool> _onPoolSpawn = static (_, _) => { };
    private Action<SceneObject> _onPoolDespawn = static _ => { };

    private readonly Dictionary<BxPrefab, SceneObject> _bxPrefabToAsset = new();
    private readonly Dictionary<BxPrefab, ObjectPool<SceneObject>> _bxPrefabToPool = new();
    private readonly Dictionary<SceneObject, BxPrefab> _instanceToBxPrefab = new();
    private Transform? _poolParent;
    private int _loadPoolCount;
    private int _allPoolCount;
    private World? _ecsWorld;
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private EngineRuntime _engine = null!;
    private HashSet<Type> _removeComponentHashSet = new();
    private readonly Dictionary<SceneObject, List<IBxPoolReset>> _instanceToReset = new();

    public Action<SceneObject?, bool> OnPoolSpawn
    {
        get => _onPoolSpawn;
        set => _onPoolSpawn = value;
    }

    public Action<SceneObject> OnPoolDespawn
    {
        get => _onPoolDespawn;
        set => _onPoolDespawn = value;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The parent of resting instances; null before start-up.</summary>
    public Transform? PoolParent => _poolParent;

    // The loading routine returns to the container at its first wait; an error ends it on the main-thread loop
    // and leaves the service uninitialised, so the game never counts as loaded.
    [BxInject]
    protected void Init() => Routines.Run(LoadPools, this);

    private async Task LoadPools()
    {
        foreach (var group in _bxPoolsDatabase.PrefabsGroupContainers) _allPoolCount += group.PrefabContainers.Length;
        _ecsWorld = _worldsService.Default;
        _removeComponentHashSet = FindPoolRemoveComponents();

        // The boot scene that is active now is unloaded once loading ends; the pooled objects must outlive it.
        var parent = new SceneObject(PoolParentName);
        _engine.Scenes.DontDestroyOnLoad(parent);
        _poolParent = parent.Transform;

        foreach (var group in _bxPoolsDatabase.PrefabsGroupContainers)
        {
            foreach (var entry in group.PrefabContainers)
            {
                var data = entry.PrefabData;
                if (data is null || string.IsNullOrWhiteSpace(data.PrefabAssetReference)) continue;

                var template = await new AssetReference<SceneObject>(data.PrefabAssetReference).LoadAsync();
                var prefab = new BxPrefab(entry._Id, group._Name + "/" + entry._Name);
                _bxPrefabToAsset[prefab] = template;
                _bxPrefabToPool[prefab] = new ObjectPool<SceneObject>(() => Create(prefab), OnGet, OnRelease, OnDestroy,
                    data.CollectionChecks, data.DefaultCapacity, data.MaxPoolSize);

                if (data.SpawnOnInitCount < 0)
                    throw new InvalidOperationException($"Pool {prefab}: a warm-up count of {data.SpawnOnInitCount} is not possible");
                var warmed = new List<SceneObject>(data.SpawnOnInitCount);
                for (var i = 0; i < data.SpawnOnInitCount; i++)
                    if (Spawn(prefab, default, out var instance)) warmed.Add(instance!);
                foreach (var instance in warmed) Despawn(instance);

                _loadPoolCount++;
            }
        }
        IsInitialized = true;
    }

    public bool Spawn(BxPrefab prefab, BxPrefabSpawnSettings settings, out SceneObject? gameObject)
    {
        if (prefab is null || !_bxPrefabToPool.TryGetValue(prefab, out var pool))
        {
            gameObject = null;
            _onPoolSpawn(null, false);
            return false;
        }

        var instance = pool.Get();
        var transform = instance.Transform;
        if (settings.Position is { } position) transform.Position = position;
        if (settings.Rotation is { } rotation) transform.Rotation = rotation;

        if (BxEntityMappingService.GetEntity(instance, _ecsWorld, out var entity))
        {
            var transformRefs = _ecsWorld!.GetPool<TransformRef>();
            if (transformRefs.Has(entity))
            {
                ref var transformRef = ref transformRefs.Get(entity);
                if (settings.Position is { } p) transformRef.InitialPosition = p;
                if (settings.Rotation is { } r) transformRef.InitialRotation = r;
            }
        }

        var parent = settings.Parent;
        transform.SetParent(parent is not null && !parent.IsDestroyed ? parent : null, worldPositionStays: true);

        gameObject = instance;
        _onPoolSpawn(instance, true);
        return true;
    }

    public bool Spawn<T>(BxPrefab prefab, BxPrefabSpawnSettings settings, out T? component) where T : class
    {
        if (Spawn(prefab, settings, out var instance))
        {
            component = instance!.GetComponent<T>();
            return true;
        }
        component = null;
        return false;
    }

    public bool Despawn(SceneObject gameObject)
    {
        if (gameObject is null || !gameObject.ActiveSelf) return false;
        if (!_instanceToBxPrefab.TryGetValue(gameObject, out var prefab) || !_bxPrefabToPool.TryGetValue(prefab, out var pool)) return false;
        if (gameObject.IsDestroyed)
        {
            // Destroyed with a scene it was parented into: it cannot rest again, and is forgotten.
            Forget(gameObject);
            return false;
        }

        pool.Release(gameObject);
        _onPoolDespawn(gameObject);
        return true;
    }

    /// <summary>Despawns every instance the service knows; resting ones are refused and stay as they are.</summary>
    public void DespawnAll()
    {
        foreach (var instance in _instanceToBxPrefab.Keys.ToArray()) Despawn(instance);
    }

    /// <summary>1 once loaded; before that the share of templates loaded (1 when the database lists none).</summary>
    public float GetLoadValue()
    {
        if (IsInitialized || _allPoolCount == 0) return 1f;
        return (float)_loadPoolCount / _allPoolCount;
    }

    private SceneObject Create(BxPrefab prefab)
    {
        var instance = SceneObject.Instantiate(_bxPrefabToAsset[prefab], _poolParent);
        // Creates the instance's entity and runs the Init of its views.
        _container.Inject(instance, includeInactive: false);
        _instanceToBxPrefab[instance] = prefab;

        List<IBxPoolReset>? resets = null;
        foreach (var component in instance.Components)
        {
            if (component is not IBxPoolReset reset) continue;
            (resets ??= new List<IBxPoolReset>()).Add(reset);
        }
        if (resets is not null) _instanceToReset[instance] = resets;
        return instance;
    }

    private static void OnGet(SceneObject instance) => instance.SetActive(true);

    private void OnRelease(SceneObject instance)
    {
        instance.Transform.SetParent(_poolParent, worldPositionStays: true);
        if (BxEntityMappingService.GetEntity(instance, _ecsWorld, out var entity))
        {
            foreach (var type in _removeComponentHashSet)
            {
                var components = _ecsWorld!.GetPoolByType(type);
                if (components is not null && components.Has(entity)) components.Del(entity);
            }
            if (_instanceToReset.TryGetValue(instance, out var resets))
                foreach (var reset in resets) reset.PoolReset();
        }
        instance.SetActive(false);
    }

    private void OnDestroy(SceneObject instance)
    {
        SceneObject.Destroy(instance);
        Forget(instance);
    }

    private void Forget(SceneObject instance)
    {
        _instanceToBxPrefab.Remove(instance);
        _instanceToReset.Remove(instance);
    }

    // Component value types that must not survive a return to the pool; found once, from every loaded assembly.
    private static HashSet<Type> FindPoolRemoveComponents()
    {
        var types = new HashSet<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] found;
            try
            {
                found = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                found = e.Types;
            }
            foreach (var type in found)
                if (type is { IsValueType: true, IsGenericTypeDefinition: false } && typeof(IBxPoolRemove).IsAssignableFrom(type))
                    types.Add(type);
        }
        return types;
    }
}
