/*
 * Hands out and takes back test objects, keyed by prefab. Register has to come first, as it sets
 * up the builder, the resting stack and the build count. Spawn pops a resting object or calls
 * Build, which notes the object's prefab in _instances; Despawn uses that note to find the right
 * stack. The worlds service is injected, so the container must have injected the pool before
 * either method looks up an entity.
 */
using System.Reflection;
using _Client_.Scripts.ECS.Components;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>
/// The pool contract over templates built by the test: a spawn reuses the latest resting instance or builds one
/// (its entity made by injection), places it and clears <see cref="Despawned"/>; a despawn strips the pool-removed
/// components, runs the reset hooks, deactivates the object and marks it <see cref="Despawned"/>.
/// </summary>
public sealed class TemplatePools : IBxPoolsService
{
    /// <summary>
    /// Only value types from the assembly that declares Despawned are found; a pool-removed
    /// component declared elsewhere would stay on the entity.
    /// </summary>
    private static readonly Type[] RemovedTypes = typeof(Despawned).Assembly.GetTypes()
        .Where(t => t.IsValueType && typeof(IBxPoolRemove).IsAssignableFrom(t)).ToArray();

    [BxInject] private IBxWorldsService _worlds = null!;
    private readonly Dictionary<BxPrefab, Func<SceneObject>> _builders = new();
    private readonly Dictionary<BxPrefab, Stack<SceneObject>> _resting = new();
    private readonly Dictionary<SceneObject, BxPrefab> _instances = new();

    private World World => _worlds.Default;

    public Action<SceneObject?, bool> OnPoolSpawn { get; set; } = delegate { };
    public Action<SceneObject> OnPoolDespawn { get; set; } = delegate { };
    public bool IsInitialized => true;
    public float GetLoadValue() => 1f;

    /// <summary>How many objects each template has built so far.</summary>
    public Dictionary<BxPrefab, int> Built { get; } = new();

    public void Register(BxPrefab prefab, Func<SceneObject> build)
    {
        // Registering a prefab again drops its resting objects and resets its count, while objects
        // still out stay known and later rest on the new stack.
        _builders[prefab] = build;
        _resting[prefab] = new Stack<SceneObject>();
        Built[prefab] = 0;
    }

    public bool Spawn(BxPrefab prefab, BxPrefabSpawnSettings settings, out SceneObject? gameObject)
    {
        if (!_builders.TryGetValue(prefab, out var build))
        {
            gameObject = null;
            OnPoolSpawn(null, false);
            return false;
        }
        var resting = _resting[prefab];
        var obj = resting.Count > 0 ? resting.Pop() : Build(prefab, build);
        obj.SetActive(true);
        if (settings.Position is { } position) obj.Transform.Position = position;
        if (settings.Rotation is { } rotation) obj.Transform.Rotation = rotation;
        // Parenting comes after the pose and keeps it, so the settings are world values whatever
        // the parent.
        obj.Transform.SetParent(settings.Parent, worldPositionStays: true);
        if (BxEntityMappingService.GetEntity(obj, World, out var entity))
        {
            // There is no check before Get, so a template that has an entity must also have
            // TransformRef.
            ref var transform = ref World.GetPool<TransformRef>().Get(entity);
            if (settings.Position is { } p) transform.InitialPosition = p;
            if (settings.Rotation is { } r) transform.InitialRotation = r;
            World.GetPool<Despawned>().Del(entity);
        }
        gameObject = obj;
        OnPoolSpawn(obj, true);
        return true;
    }

    public bool Despawn(SceneObject gameObject)
    {
        // Refusing an inactive object keeps a second despawn from pushing it twice, which would
        // let two spawns share it.
        if (!gameObject.ActiveSelf || !_instances.TryGetValue(gameObject, out var prefab)) return false;
        if (BxEntityMappingService.GetEntity(gameObject, World, out var entity))
        {
            foreach (var type in RemovedTypes)
            {
                var pool = World.GetPoolByType(type);
                if (pool is not null && pool.Has(entity)) pool.Del(entity);
            }
            // Hooks run after the stripping, so a component that a hook adds is not stripped
            // again.
            foreach (var reset in gameObject.GetComponents<IBxPoolReset>()) reset.PoolReset();
        }
        gameObject.SetActive(false);
        if (BxEntityMappingService.GetEntity(gameObject, World, out entity) && !World.GetPool<Despawned>().Has(entity))
            World.GetPool<Despawned>().Add(entity);
        // Pushed before the callback, so a listener that spawns the same prefab gets this very
        // object.
        _resting[prefab].Push(gameObject);
        OnPoolDespawn(gameObject);
        return true;
    }

    private SceneObject Build(BxPrefab prefab, Func<SceneObject> build)
    {
        var obj = build();
        _instances[obj] = prefab;
        // Counts builds, not spawns: spawn, despawn and spawn again leaves it at 1.
        Built[prefab]++;
        return obj;
    }
}
