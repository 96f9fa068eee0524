using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Fires the pistol in bursts at the player's aim target: shots one cooldown apart until the level's count is
/// spent, then a reload. The level table is read at every step, so an upgrade applies inside a running burst.
/// </summary>
public sealed class PistolSystem : BxECSSystem
{
    // Aim at the chest rather than the feet.
    private static readonly Vector3 AimOffset = new(0f, 3f, 0f);

    private World _world = null!;
    private EntityFilter _pistols = null!;
    private EntityFilter _players = null!;
    private ComponentPool<Pistol> _pistolPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<Projectile> _projectilePool = null!;
    private ComponentPool<Autoaim> _autoaimPool = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private IBxPoolsService _poolsService = null!;
    [BxInject] private AudioService _audioService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        _world = systems.GetWorld();
        _pistols = _world.Filter<Pistol>().Inc<IsActive>().End();
        _players = _world.Filter<Player>().Inc<Autoaim>().Inc<HasAimTarget>().End();
        _pistolPool = _world.GetPool<Pistol>();
        _transformPool = _world.GetPool<TransformRef>();
        _projectilePool = _world.GetPool<Projectile>();
        _autoaimPool = _world.GetPool<Autoaim>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var player in _players)
        {
            ref var autoaim = ref _autoaimPool.Get(player);
            foreach (var pistol in _pistols)
            {
                Activate(_transformPool.Get(pistol).instance, ref _pistolPool.Get(pistol), ref autoaim);
            }
        }
    }

    /// <summary>One step of the burst-fire pattern.</summary>
    public void Activate(Transform transform, ref Pistol pistol, ref Autoaim autoaim)
    {
        var level = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Pistol);
        var deltaTime = Time.DeltaTime;

        if (pistol.activationsCount >= level.ActivationsCount)
        {
            if (pistol.reloadTime < level.ReloadTime)
            {
                pistol.reloadTime += deltaTime;
                return;
            }
            pistol.activationsCount = 0;
            pistol.reloadTime = 0f;
        }

        if (!(pistol.cooldown >= level.Cooldown))
        {
            pistol.cooldown += deltaTime;
            return;
        }

        // A target gone since the last aim search: hold the shot, keep the timers, fire at the next live target.
        if (autoaim.target.IsNone || !autoaim.target.Unpack(_world, out var target)) return;

        InitProjectile(transform, target);
        PlayShootEffects(pistol);
        pistol.cooldown = 0f;
        pistol.activationsCount++;
    }

    /// <summary>A projectile from the pistol's pool aimed at the target; a shot without a pool or an entity has none.</summary>
    public void InitProjectile(Transform transform, int target)
    {
        var prefab = _skillsService.GetProjectileData(ActiveSkillType.Pistol).Prefab;
        if (prefab is null) return;
        var settings = new BxPrefabSpawnSettings { Position = transform.Position, Rotation = transform.Rotation };
        if (!_poolsService.Spawn(prefab, settings, out var projectileObject)) return;
        if (!BxEntityMappingService.GetEntity(projectileObject, _world, out var projectile)) return;

        if (_transformPool.Has(target))
            _transformPool.Get(projectile).instance.LookAt(_transformPool.Get(target).instance.Position + AimOffset);
        _projectilePool.Replace(projectile).damage = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.Pistol).Damage;
    }

    public void PlayShootEffects(Pistol pistol)
    {
        pistol.particle?.Play();
        _audioService.PlaySFX(pistol.shootSFXType);
    }
}
