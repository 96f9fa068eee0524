using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;

/// <summary>
/// A ranged enemy fires a projectile along its facing whenever the player is closer than its attack range and its
/// cooldown has run out; the cooldown counts in fixed steps.
/// </summary>
public sealed class EnemyRangedAttackSystem : BxECSSystem
{
    /// <summary>Height above the shooter's feet at which its projectile appears.</summary>
    public const float MuzzleHeight = 2f;

    private World _world = null!;
    private EntityFilter _enemyFilter = null!;
    private EntityFilter _playerFilter = null!;
    private ComponentPool<Ranged> _rangedPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<TagRef> _tagPool = null!;
    private ComponentPool<EnemyProjectile> _projectilePool = null!;
    private EnemyService _enemyService = null!;
    private IBxPoolsService _poolsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _enemyFilter = _world.Filter<Enemy>().Inc<Ranged>().Inc<TransformRef>().Exc<Destroy>().Exc<Despawned>().End();
        _playerFilter = _world.Filter<Player>().Inc<TransformRef>().Exc<Destroy>().End();
        _rangedPool = _world.GetPool<Ranged>();
        _transformPool = _world.GetPool<TransformRef>();
        _tagPool = _world.GetPool<TagRef>();
        _projectilePool = _world.GetPool<EnemyProjectile>();
        _enemyService = container.Resolve<EnemyService>()!;
        _poolsService = container.Resolve<IBxPoolsService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        var delta = Time.DeltaTime;
        foreach (var player in _playerFilter)
        {
            var playerPosition = _transformPool.Get(player).instance.Position;
            foreach (var shooter in _enemyFilter)
            {
                var transform = _transformPool.Get(shooter).instance;
                var tags = _tagPool.Get(shooter).tags;
                ref var ranged = ref _rangedPool.Get(shooter);
                if (!ranged.canThrow)
                {
                    var distance = Vector3.Distance(transform.Position, playerPosition);
                    if (distance < _enemyService.GetAttackRange(tags) && ranged.delay <= 0f)
                    {
                        ranged.canThrow = true;
                        ranged.delay = _enemyService.GetAttackSpeed(tags);
                    }
                    if (ranged.delay > 0f) ranged.delay -= delta;
                    if (!ranged.canThrow) continue;
                }
                Fire(transform, tags);
                // Fire may have created a projectile entity; fetch the shooter's value again.
                _rangedPool.Get(shooter).canThrow = false;
            }
        }
    }

    /// <summary>Spawns one projectile for the shooter with this transform and tags, set up from its configuration.</summary>
    public void Fire(Transform transform, BxTag[] tags)
    {
        var origin = transform.Position;
        var settings = new BxPrefabSpawnSettings
        {
            Position = origin + MuzzleHeight * VectorMath.Up,
            Rotation = transform.Rotation,
        };
        var prefab = _enemyService.GetProjectilePrefab(tags);
        if (prefab is null || !_poolsService.Spawn(prefab, settings, out var spawned) || spawned is null)
        {
            BxDebug.Log("Projectile spawn failed");
            return;
        }
        if (!BxEntityMappingService.GetEntity(spawned, _world, out var projectile)) return;
        ref var value = ref _projectilePool.Get(projectile);
        value.damage = _enemyService.GetDamage(tags);
        value.bulletSpeed = _enemyService.GetBulletSpeed(tags);
        // Range is measured from the shooter, not from the raised muzzle.
        _transformPool.Get(projectile).InitialPosition = origin;
    }
}
