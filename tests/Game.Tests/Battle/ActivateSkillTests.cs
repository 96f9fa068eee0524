/*
 * Checks how ActivateSkillSystem turns the run's skill slots into IsActive markers on entities and
 * shown or hidden skill objects. The tests build objects with skill components, set slots through
 * the fixture's Realtime service, and run their own fixed-step list by hand instead of stepping
 * the host. A change takes two runs to come through: the first moves the marker, the second makes
 * the object's shown state follow it. xUnit creates a new instance, and with it a new fixture, for
 * each test case, so slots and markers don't carry over.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class ActivateSkillTests : IDisposable
{
    /// <summary>
    /// The database gets an entry for each skill type except None, and the run allows 8 active
    /// skills, as many as EverySkill has rows.
    /// </summary>
    private readonly BattleFixture _f = new(new BattleSetup
    {
        ActiveSkills = new ActiveSkillsDatabase(Enum.GetValues<ActiveSkillType>().Where(t => t != ActiveSkillType.None)
            .Select(t => Game.Tests.Support.ProgressFixture.Active(t, 2)).ToList()),
        Run = new RealtimeData(maxActiveSkillsCount: 8, maxPassiveSkillsCount: 1),
    });
    private readonly SystemList _fixedStep;

    public ActivateSkillTests()
    {
        _fixedStep = _f.Systems(new ActivateSkillSystem());
        _f.Realtime.Reset();
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Skill<TH>(bool shown) where TH : SceneComponent, new()
    {
        var skill = _f.Object(typeof(TH).Name, o => o.AddComponent<TH>());
        skill.SetActive(shown);
        return skill;
    }

    private bool IsActive(SceneObject skill) => _f.Pool<IsActive>().Has(_f.EntityOf(skill));

    [Fact]
    public void A_skill_taken_in_the_run_gets_its_marker_at_one_step_and_shows_its_object_at_the_next()
    {
        var pistol = Skill<_Pistol>(shown: false);
        var axes = Skill<_Axes>(shown: false);
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);

        _fixedStep.Run();
        Assert.True(IsActive(pistol));
        Assert.False(pistol.ActiveSelf);

        _fixedStep.Run();
        Assert.True(pistol.ActiveSelf);
        Assert.False(IsActive(axes));
        Assert.False(axes.ActiveSelf);
    }

    [Fact]
    public void A_skill_that_lost_its_slot_loses_its_marker_first_and_its_object_at_the_next_step()
    {
        // No slot holds the turret, yet its object is shown and its marker set by hand, which is
        // the state a skill is in just after losing its slot.
        var turret = Skill<_TurretSpawner>(shown: true);
        _f.Pool<IsActive>().Add(_f.EntityOf(turret));

        _fixedStep.Run();
        Assert.False(IsActive(turret));
        Assert.True(turret.ActiveSelf);

        _fixedStep.Run();
        Assert.False(turret.ActiveSelf);
    }

    /// <summary>
    /// xUnit reads this static member before it has a test instance, so each row carries a factory
    /// that is given the instance later and builds the object in that test's own fixture.
    /// </summary>
    public static TheoryData<ActiveSkillType, Func<ActivateSkillTests, SceneObject>> EverySkill => new()
    {
        { ActiveSkillType.Pistol, t => t.Skill<_Pistol>(false) },
        { ActiveSkillType.CircularDiscs, t => t.Skill<_CircularDisks>(false) },
        { ActiveSkillType.ForceArea, t => t.Skill<_ForceArea>(false) },
        { ActiveSkillType.DroneA, t => t.Skill<_DroneA>(false) },
        { ActiveSkillType.DroneB, t => t.Skill<_DroneB>(false) },
        { ActiveSkillType.Grenades, t => t.Skill<_Grenades>(false) },
        { ActiveSkillType.Turret, t => t.Skill<_TurretSpawner>(false) },
        { ActiveSkillType.Axes, t => t.Skill<_Axes>(false) },
    };

    [Theory]
    [MemberData(nameof(EverySkill))]
    public void Each_skill_type_switches_its_own_objects(ActiveSkillType type, Func<ActivateSkillTests, SceneObject> make)
    {
        var skill = make(this);
        // The bystander must be of another type than the one under test, so axes step in when the
        // pistol itself is tested.
        var other = type == ActiveSkillType.Pistol ? Skill<_Axes>(false) : Skill<_Pistol>(false);
        _f.Realtime.SetSkillInFreeSlot(type);

        _fixedStep.Run();
        _fixedStep.Run();

        Assert.True(skill.ActiveSelf);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void Drone_projectiles_and_resting_drones_and_grenades_are_left_alone()
    {
        // All three skills hold slots below, so only the _Projectile or Despawned component can be
        // what keeps these objects off. The projectile carries _DroneA as well, just as the drone
        // skill object does.
        var projectile = _f.Object("DroneProjectile", o =>
        {
            o.AddComponent<_DroneA>();
            o.AddComponent<_Projectile>();
        });
        projectile.SetActive(false);
        var restingDrone = Skill<_DroneB>(shown: false);
        _f.Pool<Despawned>().Add(_f.EntityOf(restingDrone));
        var restingGrenades = Skill<_Grenades>(shown: false);
        _f.Pool<Despawned>().Add(_f.EntityOf(restingGrenades));
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneA);
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.DroneB);
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.Grenades);

        _fixedStep.Run();
        _fixedStep.Run();

        // One condition covers both the marker and the shown state, and a failure prints the name
        // of the object concerned.
        Assert.All(new[] { projectile, restingDrone, restingGrenades }, o => Assert.False(IsActive(o) || o.ActiveSelf, o.Name));
    }
}
