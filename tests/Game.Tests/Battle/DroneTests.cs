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
using Engine.Animation;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public sealed class DroneTests : IDisposable
{
    private SkillRig _r = null!;
    private SceneObject _player = null!;
    private SceneObject _droneA = null!;
    private SceneObject _droneB = null!;
    private readonly List<int> _spawnsPerStep = new();

    public void Dispose() => _r.Dispose();

    /// <summary>Drone A shoots at 10 units a second with the given level, drone B at 4 units a second.</summary>
    private void Boot(ActiveSkillData levelA, ActiveSkillData? levelB = null)
    {
        _r = new SkillRig(
            SkillRig.Skill(ActiveSkillType.DroneA, BxPrefabs.Projectiles__DroneA, 10f, levelA),
            SkillRig.Skill(ActiveSkillType.DroneB, BxPrefabs.Projectiles__DroneB, 4f, levelB ?? SkillRig.Level(attackRadius: 3f)));
        _r.Template(BxPrefabs.Projectiles__DroneA, 0.3f, o =>
        {
            o.AddComponent<_DroneProjectile>();
            o.AddComponent<_DroneA>();
            o.AddComponent<_DestroyableProjectileByContact>();
        });
        _r.Template(BxPrefabs.Projectiles__DroneB, 0.3f, o =>
        {
            o.AddComponent<_DroneProjectile>();
            o.AddComponent<_DroneB>();
        });
        _player = _r.Player(new Vector3(5f, 0f, 3f));
        _droneA = Drone("Drone A", ActiveSkillType.DroneA, height: 2f, radius: 3f, new Vector3(-1f, 2f, 0f));
        _droneB = Drone("Drone B", ActiveSkillType.DroneB, height: 2f, radius: 3f, new Vector3(1f, 2f, 0f));
        _r.Run(
            fixedStep: new IEcsSystem[] { new DroneSystem(), new SpawnProbe(_r.Services.Pools, _spawnsPerStep) },
            frame: new IEcsSystem[] { new DroneProjectileSystem(), new DroneMovementSystem() },
            late: new IEcsSystem[] { new DestroySystem(), new DestroyProjectileSystem() });
    }

    private SceneObject Drone(string name, ActiveSkillType type, float height, float radius, Vector3 local) =>
        _r.SkillObject(name, o =>
        {
            BattleFixture.Holder<_Drone, Drone>(o, new Drone
            {
                type = type, heightOffset = height, rotationRadius = radius,
                particle = CombatFixture.Child<ParticleEffect>(o, "Muzzle"),
            });
            if (type == ActiveSkillType.DroneA) o.AddComponent<_DroneA>();
            else o.AddComponent<_DroneB>();
            BattleFixture.Holder<_Autoaim, Autoaim>(o, new Autoaim { aimDistances = new[] { 2f, 5f } });
        }, _player, local);

    private void Aim(SceneObject drone, SceneObject? at)
    {
        var entity = _r.EntityOf(drone);
        _r.Pool<Autoaim>().Get(entity).target = at is null ? default : _r.World.PackEntity(_r.EntityOf(at));
        if (at is null) _r.Pool<HasAimTarget>().Del(entity);
        else if (!_r.Pool<HasAimTarget>().Has(entity)) _r.Pool<HasAimTarget>().Add(entity);
    }

    private int[] ShotSteps() => _spawnsPerStep.Select((n, i) => (n, step: i + 1))
        .Where(s => s.n > (s.step == 1 ? 0 : _spawnsPerStep[s.step - 2])).Select(s => s.step).ToArray();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_drones_circle_the_player_half_a_turn_apart_at_seventy_degrees_a_second_and_face_its_heading_without_a_target()
    {
        Boot(SkillRig.Level());
        _player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);

        // The first frame places them at their start angles, -90 (world -x) and 90 (world +x), and detaches them.
        _r.F.Host.Step();
        Near(new Vector3(2f, 2f, 3f), _droneA.Transform.Position);
        Near(new Vector3(8f, 2f, 3f), _droneB.Transform.Position);
        Assert.Null(_droneA.Transform.Parent);
        Assert.True(Vector3.Distance(Vector3.UnitX, _droneA.Transform.Forward) < 1e-4f, $"drone A faces {_droneA.Transform.Forward}");

        // 49 frames later the angles have grown by 49 x 70 x 0.02 = 68.6 degrees: A at -21.4, B at 158.6, from +z toward +x.
        _r.F.Host.RunFrames(49);
        float Rad(float degrees) => degrees * MathF.PI / 180f;
        Near(new Vector3(5f + 3f * MathF.Sin(Rad(-21.4f)), 2f, 3f + 3f * MathF.Cos(Rad(-21.4f))), _droneA.Transform.Position);
        Near(new Vector3(5f + 3f * MathF.Sin(Rad(158.6f)), 2f, 3f + 3f * MathF.Cos(Rad(158.6f))), _droneB.Transform.Position);

        // They follow the player; past 180 degrees the angle wraps and the drones stay opposite.
        _player.Transform.Position = new Vector3(-4f, 0f, 0f);
        _r.F.Host.RunFrames(100);
        var centre = new Vector3(-4f, 2f, 0f);
        Assert.Equal(3f, Vector3.Distance(centre, _droneA.Transform.Position), 3);
        Near(centre, (_droneA.Transform.Position + _droneB.Transform.Position) / 2f);
    }

    [Fact]
    public void A_drone_fires_its_bursts_at_its_own_target_and_its_shot_hurts_the_enemy_it_reaches()
    {
        // Steps of 0.02 s: the cooldown of 0.03 is reached after two steps, the reload of 0.05 after three.
        Boot(SkillRig.Level(damage: 7f, cooldown: 0.03f, reloadTime: 0.05f, activationsCount: 2, attackRadius: 30f));
        var enemy = _r.Enemy(new Vector3(5f, 0f, 9f));
        _r.F.Host.Step();
        Aim(_droneA, enemy);

        _r.F.Host.RunFrames(20);

        // The shot steps are counted from the first step with a target.
        Assert.Equal(new[] { 4, 7, 13, 16 }, ShotSteps());
        Assert.Equal(30f, _r.Get<Autoaim>(_droneA).aimDistances[^1]);
        Assert.Equal(2f, _r.Get<Autoaim>(_droneA).aimDistances[0]);
        Assert.True(_r.Get<Drone>(_droneA).particle.IsPlaying);

        // The shots fly into the enemy's body, hurt it by the level's damage each and are spent on contact.
        Aim(_droneA, null);
        _r.F.Host.RunFrames(60);
        Assert.Equal(1000f - 4 * 7f, _r.HealthOf(enemy));
        Assert.Empty(_r.Active(BxPrefabs.Projectiles__DroneA));
    }

    [Fact]
    public void Without_a_target_a_drone_keeps_its_counters_and_its_search_range()
    {
        Boot(SkillRig.Level(cooldown: 0.03f, reloadTime: 0.05f, activationsCount: 2, attackRadius: 30f));

        _r.F.Host.RunFrames(10);

        var drone = _r.Get<Drone>(_droneA);
        Assert.Equal((0, 0f, 0f), (drone.activationsCount, drone.reloadTime, drone.cooldown));
        Assert.Equal(5f, _r.Get<Autoaim>(_droneA).aimDistances[^1]);
        Assert.Empty(ShotSteps());
    }

    [Fact]
    public void Each_drone_moves_and_limits_only_its_own_projectiles_measured_from_itself()
    {
        Boot(SkillRig.Level(cooldown: 0f, reloadTime: 100f, activationsCount: 1, attackRadius: 3f),
            SkillRig.Level(cooldown: 0f, reloadTime: 100f, activationsCount: 1, attackRadius: 3f));
        var farEnemy = _r.Enemy(new Vector3(5f, 0f, 60f));
        // Drones circling close to the player's centre, so that how far a shot is from its drone is how far it flew.
        _r.Get<Drone>(_droneA).rotationRadius = 0.1f;
        _r.Get<Drone>(_droneB).rotationRadius = 0.1f;
        _r.F.Host.Step();
        Aim(_droneA, farEnemy);
        Aim(_droneB, farEnemy);
        _r.F.Host.Step();
        var shotA = Assert.Single(_r.Active(BxPrefabs.Projectiles__DroneA));
        var shotB = Assert.Single(_r.Active(BxPrefabs.Projectiles__DroneB));
        var startA = shotA.Transform.Position;
        var startB = shotB.Transform.Position;

        _r.F.Host.RunFrames(5);

        // Five frames of 0.02 s: 1 unit at drone A's 10 units a second, 0.4 at drone B's 4.
        Assert.Equal(1f, Vector3.Distance(startA, shotA.Transform.Position), 2);
        Assert.Equal(0.4f, Vector3.Distance(startB, shotB.Transform.Position), 2);

        // Past drone A's 3 units from where drone A is, its shot is removed; drone B's, slower, flies on.
        _r.F.Host.RunFrames(30);
        Assert.False(shotA.ActiveSelf);
        Assert.True(shotB.ActiveSelf);

        // A drone switched off leaves its projectiles where they are.
        _r.Pool<IsActive>().Del(_r.EntityOf(_droneB));
        var heldAt = shotB.Transform.Position;
        _r.F.Host.RunFrames(5);
        Assert.Equal(heldAt, shotB.Transform.Position);
    }

    /// <summary>Counts the projectiles spawned by the end of every fixed step.</summary>
    private sealed class SpawnProbe(FakePools pools, List<int> spawns) : BxECSSystem
    {
        public override void Tick(ref SystemList systems) => spawns.Add(pools.SpawnCount);
    }
}
