using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public sealed class TurretTests : IDisposable
{
    private SkillRig _r = null!;
    private SceneObject _spawner = null!;

    public void Dispose() => _r.Dispose();

    /// <summary>Turret shots fly at 10 units a second.</summary>
    private void Boot(ActiveSkillData level, bool poolTurrets = true)
    {
        _r = new SkillRig(SkillRig.Skill(ActiveSkillType.Turret, BxPrefabs.Projectiles__TurretProjectile, 10f, level));
        if (poolTurrets)
        {
            _r.Services.Pools.Register(BxPrefabs.Projectiles__Turret, o =>
            {
                var gun = new SceneObject("Gun", o.Scene);
                gun.Transform.SetParent(o.Transform, false);
                gun.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
                var gunEntity = gun.AddComponent<BxEntity>();
                var muzzle = new SceneObject("Muzzle", o.Scene);
                muzzle.Transform.SetParent(gun.Transform, false);
                muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
                BattleFixture.Holder<_Turret, Turret>(o, new Turret { gun = gunEntity, projectileSpawn = muzzle.Transform });
            });
        }
        _r.Template(BxPrefabs.Projectiles__TurretProjectile, 0.3f, o =>
        {
            o.AddComponent<_TurretProjectile>();
            o.AddComponent<_DestroyableProjectileByContact>();
        });
        _spawner = _r.SkillObject("Turret spawner", o =>
            BattleFixture.Holder<_TurretSpawner, TurretSpawner>(o, new TurretSpawner { prefab = BxPrefabs.Projectiles__Turret }));
        _r.Run(
            fixedStep: new IEcsSystem[] { new TurretSpawnerSystem(), new TurretSystem(), new TurretPostSystem() },
            frame: new IEcsSystem[] { new AutoAimSystem(), new AutoAimRotationSystem(), new TurretProjectileSystem() },
            late: new IEcsSystem[] { new DestroySystem(), new DestroyProjectileSystem() });
    }

    private List<SceneObject> Turrets => _r.Active(BxPrefabs.Projectiles__Turret);

    private int GunOf(SceneObject turret) => _r.EntityOf(turret.Transform.Find("Gun")!.SceneObject);

    [Fact]
    public void Turrets_stand_for_their_lifetime_one_placed_every_cooldown_where_the_spawner_stood()
    {
        // A turret every 0.6 s that lives 1 s: two stand at once for 0.4 of every 0.6 s.
        Boot(SkillRig.Level(cooldown: 0.6f, activationsCount: 1, reloadTime: 10f, attackRadius: 7f));

        _r.F.Host.Step();
        var first = Assert.Single(Turrets);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        var aim = _r.Pool<Autoaim>().Get(GunOf(first));
        Assert.Equal(new[] { 7f }, aim.aimDistances);
        Assert.Equal((2f, false, 0f, 10f, 0, true),
            (aim.checkAimTargetOffset, aim.onlyByY, aim.delay, aim.rotateInterpolationRatio, aim.targetZone, aim.target.IsNone));

        _spawner.Transform.Position = new Vector3(4f, 0f, 0f);
        _r.F.Host.RunFrames(39);
        Assert.Equal(2, Turrets.Count);
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Equal(new Vector3(4f, 0f, 0f), Turrets[1].Transform.Position);

        // The first goes after its second of life, its gun disarmed; the second stands alone until the third comes.
        _r.F.Host.RunFrames(12);
        var alone = Assert.Single(Turrets);
        Assert.False(first.ActiveSelf);
        Assert.False(_r.Pool<Autoaim>().Has(GunOf(first)));
        Assert.Equal(new Vector3(4f, 0f, 0f), alone.Transform.Position);
        _r.F.Host.RunFrames(14);
        Assert.Equal(2, Turrets.Count);
    }

    [Fact]
    public void A_turret_aims_its_own_gun_holds_its_shot_without_a_target_and_fires_one_shot_per_reload_into_an_enemy_in_range()
    {
        Boot(SkillRig.Level(damage: 6f, cooldown: 100f, activationsCount: 100, reloadTime: 0.2f, attackRadius: 8f));
        var enemy = _r.Enemy(new Vector3(0f, 0f, 20f));

        _r.F.Host.RunFrames(30);
        var turret = Assert.Single(Turrets);
        Assert.Empty(_r.Active(BxPrefabs.Projectiles__TurretProjectile));
        // Held where it reached the reload time (the last step's 0.02 may overshoot it).
        var held = _r.Get<Turret>(turret).rechargeTime;
        Assert.InRange(held, 0.2f, 0.2201f);
        _r.F.Host.RunFrames(5);
        Assert.Equal(held, _r.Get<Turret>(turret).rechargeTime);

        // The enemy steps into range to the turret's right: the gun turns to it and fires at once, then once every 0.2 s.
        enemy.Transform.Position = new Vector3(6f, 0f, 0f);
        _r.F.Host.RunFrames(2);
        var shot = Assert.Single(_r.Active(BxPrefabs.Projectiles__TurretProjectile));
        Assert.Equal(_r.World.PackEntity(_r.EntityOf(turret)), _r.Get<TurretProjectile>(shot).parentEntity);
        var gun = turret.Transform.Find("Gun")!;
        _r.F.Host.RunFrames(40);
        Assert.True(gun.Forward.X > 0.9f, $"the gun faces {gun.Forward}");
        // 0.2 s of reload is eleven steps of 0.02 in single precision, so the shots come twelve steps apart: four by now.
        Assert.Equal(1 + 4, _r.Services.Pools.SpawnCount);

        // The enemy stops counting as a target: no further shot, and the four in flight land with the level's damage.
        _r.Pool<IsAlive>().Del(_r.EntityOf(enemy));
        _r.F.Host.RunFrames(60);
        Assert.Equal(1 + 4, _r.Services.Pools.SpawnCount);
        Assert.Equal(1000f - 4 * 6f, _r.HealthOf(enemy));
    }

    [Fact]
    public void The_shots_of_an_expired_turret_fly_on_until_they_leave_the_attack_radius_around_where_it_stood()
    {
        Boot(SkillRig.Level(cooldown: 100f, activationsCount: 1, reloadTime: 0f, attackRadius: 8f));
        var enemy = _r.Enemy(new Vector3(0f, 0f, 7f));
        _r.F.Host.RunFrames(45);
        _r.Pool<IsAlive>().Del(_r.EntityOf(enemy));
        enemy.SetActive(false);

        // The turret expires after one second; its last shots are still in flight.
        _r.F.Host.RunFrames(8);
        Assert.Empty(Turrets);
        var inFlight = _r.Active(BxPrefabs.Projectiles__TurretProjectile);
        Assert.NotEmpty(inFlight);

        _r.F.Host.RunFrames(60);
        Assert.All(inFlight, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void A_turret_template_without_a_pool_is_a_template_error_that_stops_the_step()
    {
        Boot(SkillRig.Level(cooldown: 1f, activationsCount: 1), poolTurrets: false);

        _r.F.Host.Step();

        Assert.Contains(_r.F.Logged, e => e.Level == Engine.Loop.LogLevel.Exception && e.Message.Contains("InvalidOperationException"));
        Assert.Equal(1f, _r.Get<TurretSpawner>(_spawner).cooldown);
    }
}
