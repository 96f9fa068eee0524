/*
 * Keeps the discs circling the disc object. Each tick first gives the discs their places on the
 * ring, then advances the ring's shared start angle and sets each disc's position from the sum of
 * the two. Positions are computed afresh from the object's current position and the level's attack
 * radius, so the discs follow the object and a level change shows at once.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;

/// <summary>
/// Spaces the discs present evenly on the ring, every frame, and turns the ring around the disc object at the skill's
/// projectile speed, read as degrees per second.
/// </summary>
public sealed class CircularProjectileSystem : BxECSSystem
{
    private EntityFilter _disks = null!;
    private EntityFilter _projectiles = null!;
    private ComponentPool<CircularDisks> _disksPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<CircularProjectile> _circularProjectilePool = null!;
    [BxInject] private SkillsService _skillsService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _disks = world.Filter<CircularDisks>().Inc<IsActive>().Inc<TransformRef>().End();
        _projectiles = world.Filter<CircularProjectile>().Inc<TransformRef>().Exc<Despawned>().End();
        _disksPool = world.GetPool<CircularDisks>();
        _transformPool = world.GetPool<TransformRef>();
        _circularProjectilePool = world.GetPool<CircularProjectile>();
    }

    public override void Tick(ref SystemList systems)
    {
        foreach (var disks in _disks)
        {
            // Has to come before the placement, which reads the angles written here.
            InitProjectile();
            ControlProjectiles(_transformPool.Get(disks).instance, ref _disksPool.Get(disks));
        }
    }

    public void InitProjectile()
    {
        var count = _projectiles.Count;
        if (count == 0) return;
        var index = 0;
        foreach (var projectile in _projectiles)
        {
            // Places follow filter order and close up when a disc goes: 4 discs stand at 0, 90,
            // 180 and 270 degrees, and after one leaves the other 3 stand at 0, 120 and 240. The
            // division is in whole degrees, so a count that does not divide 360 leaves a wider
            // last gap.
            _circularProjectilePool.Get(projectile).angle = index * (360 / count);
            index++;
        }
    }

    public void ControlProjectiles(Transform transform, ref CircularDisks disks)
    {
        // Advanced before the check for discs, so the ring goes on turning while it is empty. At
        // speed 90 a frame of 0.02 s adds 1.8 degrees.
        disks.startAngle += _skillsService.GetProjectileData(ActiveSkillType.CircularDiscs).ProjectileSpeed * Time.DeltaTime;
        if (_projectiles.Count == 0) return;
        var radius = _skillsService.GetSkillOfCurrentLevel(ActiveSkillType.CircularDiscs).AttackRadius;
        var centre = transform.Position;
        foreach (var projectile in _projectiles)
        {
            // The start angle is common to the ring and the disc's own angle is its fixed share: a
            // start of 30 puts the disc with place 90 at 120 degrees.
            var angle = disks.startAngle + _circularProjectilePool.Get(projectile).angle;
            _transformPool.Get(projectile).instance.Position = Extensions.GetPositionOnCircle(centre, radius, angle);
        }
    }
}
