/*
 * Follows grenades from the throw to the end of their explosion. Boot builds a skill rig with one
 * grenade level, registers the grenade prefab with the pools and sets up three stages:
 * GrenadesSystem throws in the fixed step, the projectile and explosion systems move and age
 * things in the frame, and DestroySystem removes them late. The tests then step the host and read
 * positions, damage and ages from the components. Reload times of 100 s keep a second volley out
 * of the runs.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using _Client_.Scripts.Enums;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Game.Tests.Battle;

public sealed class GrenadeTests : IDisposable
{
    /// <summary>
    /// Set by Boot, which each test calls before anything else; Dispose relies on that as well.
    /// </summary>
    private SkillRig _r = null!;
    private SceneObject _skill = null!;
    private SceneObject? _explosionTemplate;

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Grenades fly for 0.2 s (ten frames). The explosion template lives outside every scene, as a template's prototype
    /// does; without <paramref name="explosionEntity"/> it has no entity component, and with no template at all the
    /// grenade has no explosion to make.
    /// </summary>
    private void Boot(ActiveSkillData level, bool explosionTemplate = true, bool explosionEntity = true, float maxLiveTime = 0.1f)
    {
        _r = new SkillRig(SkillRig.Skill(ActiveSkillType.Grenades, BxPrefabs.Projectiles__Granade, 0f, level));
        _r.PublishContainer();
        _Explosion? explosion = null;
        if (explosionTemplate)
        {
            _explosionTemplate = new SceneObject("Explosion", null);
            // BxEntity is left out for the case in which a template exists but its copy could not
            // become an entity.
            if (explosionEntity) _explosionTemplate.AddComponent<BxEntity>();
            _explosionTemplate.Layer = 7;
            _explosionTemplate.AddComponent<Rigidbody>().IsKinematic = true;
            var trigger = _explosionTemplate.AddComponent<SphereCollider>();
            // The trigger has radius 1, so the scale given to an explosion is also its radius in
            // world units.
            trigger.IsTrigger = true;
            trigger.Radius = 1f;
            _explosionTemplate.AddComponent<BxTriggerEventsProvider>();
            BattleFixture.Holder<_Projectile, Projectile>(_explosionTemplate, new Projectile());
            explosion = BattleFixture.Holder<_Explosion, Explosion>(_explosionTemplate, new Explosion { maxLiveTime = maxLiveTime, repulsiveForce = 3f });
        }
        // The explosion is captured here, so it must be built before this registration. Without a
        // template it is null, and the grenades carry a null explosionPrefab.
        _r.Services.Pools.Register(BxPrefabs.Projectiles__Granade, o =>
        {
            BattleFixture.Holder<_Projectile, Projectile>(o, new Projectile());
            BattleFixture.Holder<_GrenadesProjectile, GrenadesProjectile>(o, new GrenadesProjectile { explosionPrefab = explosion!, flightTime = 0.2f });
        });
        _skill = _r.SkillObject("Grenades", o => o.AddComponent<_Grenades>());
        // This is the throw point the tests measure from. Its height of 0.5 is also the height at
        // which the grenades land.
        _skill.Transform.Position = new Vector3(1f, 0.5f, 2f);
        _r.Run(fixedStep: new IEcsSystem[] { new GrenadesSystem() },
            frame: new IEcsSystem[] { new GrenadesProjectileSystem(), new GrenadeExplosionSystem() },
            late: new IEcsSystem[] { new DestroySystem() });
    }

    private List<SceneObject> Grenades => _r.Active(BxPrefabs.Projectiles__Granade);

    /// <summary>
    /// Looks only through the scene, so the template, which belongs to none, is not counted.
    /// Matching the start of the name also finds copies whose name has a suffix.
    /// </summary>
    private List<SceneObject> Explosions => _r.F.Scene.AllObjects().Where(o => o.Name.StartsWith("Explosion") && !o.IsDestroyed).ToList();

    private List<int> LastSlots()
    {
        foreach (var entity in _r.World.Filter<GrenadeLastPositions>().End()) return _r.Pool<GrenadeLastPositions>().Get(entity).Positions;
        throw new InvalidOperationException("no slot memory");
    }

    /// <summary>
    /// Turns a landing point into one of 36 slots of 10 degrees, measured from +Z towards +X. An
    /// offset of (4, 0, 0) is 90 degrees, slot 9; (-4, 0, 0) gives -90, which becomes 270, slot 27.
    /// The final % 36 brings 357 degrees, which rounds to 36, back to slot 0.
    /// </summary>
    private static int SlotOf(Vector3 from, Vector3 to)
    {
        var degrees = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        return (int)MathF.Round((degrees < 0f ? degrees + 360f : degrees) / 10f) % 36;
    }

    [Fact]
    public void A_grenade_never_lands_on_the_slot_of_any_of_the_four_before_it()
    {
        // All twelve grenades leave in one step, which gives a run of slots long enough to compare
        // with the four before.
        Boot(SkillRig.Level(reloadTime: 100f, activationsCount: 12, attackRadius: 4f));

        _r.F.Host.Step();

        var slots = Grenades.Select(g => SlotOf(_skill.Transform.Position, _r.Get<GrenadesProjectile>(g).finishPosition)).ToList();
        Assert.Equal(12, slots.Count);
        // The window grows until it holds four slots: for i = 2 it covers slots 0 and 1, for i = 6
        // slots 2 to 5.
        for (var i = 1; i < slots.Count; i++)
            Assert.DoesNotContain(slots[i], slots.Skip(Math.Max(0, i - 4)).Take(Math.Min(i, 4)));
        // The memory holds just the last four slots, oldest first.
        Assert.Equal(slots.TakeLast(4), LastSlots());
    }

    [Fact]
    public void A_grenade_arcs_to_its_slot_on_the_ring_around_where_it_was_thrown_and_explodes_there_at_the_end_of_its_flight()
    {
        Boot(SkillRig.Level(damage: 20f, reloadTime: 100f, activationsCount: 1, attackRadius: 4f, explosionRadius: 2.5f));
        _r.F.Host.Step();
        var grenade = Assert.Single(Grenades);
        var throwPoint = new Vector3(1f, 0.5f, 2f);
        var landing = _r.Get<GrenadesProjectile>(grenade).finishPosition;
        Assert.Equal(4f, Vector3.Distance(throwPoint, landing), 4);
        Assert.Equal(0.5f, landing.Y);
        // The bearing must be a multiple of 10 degrees. The remainder test also works for negative
        // angles, as -90 % 10 is 0.
        Assert.Equal(0, (int)MathF.Round(MathF.Atan2(landing.X - 1f, landing.Z - 2f) * 180f / MathF.PI) % 10);
        Assert.Equal(2.5f, _r.Get<GrenadesProjectile>(grenade).explosionScale);

        // The skill object moves on; at mid-flight the grenade is over the middle of its line, 0.6 x 4 above it.
        _skill.Transform.Position = new Vector3(-5f, 0.5f, -5f);
        // The step that threw the grenade already moved it once, so these four frames make five of
        // ten, half of the flight. Moving the skill object beforehand shows that the path is tied
        // to the throw point and not to the object.
        _r.F.Host.RunFrames(4);
        var middle = (throwPoint + landing) / 2f + new Vector3(0f, 2.4f, 0f);
        Assert.True(Vector3.Distance(middle, grenade.Transform.Position) < 1e-3f, $"at {grenade.Transform.Position}, expected {middle}");
        Assert.Empty(Explosions);

        // At the end of its flight it sits on the landing point and explodes in that frame.
        _r.F.Host.RunFrames(5);
        Assert.False(grenade.ActiveSelf);
        var explosion = Assert.Single(Explosions);
        Assert.True(Vector3.Distance(landing, explosion.Transform.Position) < 1e-4f, $"exploded at {explosion.Transform.Position}");
        Assert.Equal(new Vector3(2.5f), explosion.Transform.LocalScale);
        Assert.Equal(20f, _r.Get<Projectile>(explosion).damage);
        Assert.Equal(new[] { VibrationPlacement.GrenadeExplosion }, _r.Services.Vibrations.Played);
    }

    [Fact]
    public void The_explosion_hurts_the_enemies_in_it_once_pushes_those_not_pushed_already_and_goes_at_the_end_of_its_life()
    {
        Boot(SkillRig.Level(damage: 20f, reloadTime: 100f, activationsCount: 1, attackRadius: 4f, explosionRadius: 2f), maxLiveTime: 0.3f);
        _r.F.Host.Step();
        var landing = _r.Get<GrenadesProjectile>(Assert.Single(Grenades)).finishPosition;
        // A horizontal direction across the line of flight. Enemies 1.5 to either side are inside
        // the blast radius of 2, while the one at 6 is well outside.
        var side = Vector3.Normalize(Vector3.Cross(landing - _skill.Transform.Position, Vector3.UnitY));
        var hit = _r.Enemy(landing + side * 1.5f - new Vector3(0f, 0.5f, 0f));
        var pushedAlready = _r.Enemy(landing - side * 1.5f - new Vector3(0f, 0.5f, 0f));
        var outside = _r.Enemy(landing + side * 6f);
        // A long push from the enemy's own spot, which holds it where it stands.
        var running = new Push { source = pushedAlready.Transform.Position, force = 1f, delay = 100f, time = 0.1f, speed = 3f };
        _r.Pool<Push>().Add(_r.EntityOf(pushedAlready)) = running;

        // 40 frames are 0.8 s, which covers the flight of 0.2 s and the explosion's life of 0.3 s
        // with time to spare.
        _r.F.Host.RunFrames(40);

        // One hit of 20 from 1000 leaves 980; a blast that hit again in later frames would leave
        // less. An enemy that is already being pushed still takes the damage.
        Assert.Equal((980f, 980f, 1000f), (_r.HealthOf(hit), _r.HealthOf(pushedAlready), _r.HealthOf(outside)));
        Assert.True(Vector3.Dot(hit.Transform.Position - landing, side) > 1.5f, "the enemy in the blast was pushed away from it");
        // The source is unchanged, so the blast did not replace the push that was under way.
        Assert.Equal(running.source, _r.Get<Push>(pushedAlready).source);
        Assert.Empty(Explosions);
    }

    [Fact]
    public void With_three_explosions_alive_each_ages_only_every_third_frame()
    {
        Boot(SkillRig.Level(reloadTime: 100f, activationsCount: 3, attackRadius: 4f), maxLiveTime: 10f);
        // Ten frames of flight and one more, so that all three explosions exist before their ages
        // are noted.
        _r.F.Host.RunFrames(11);
        var explosions = Explosions;
        Assert.Equal(3, explosions.Count);
        var before = explosions.Select(e => _r.Get<Explosion>(e).currentLiveTime).ToArray();

        _r.F.Host.RunFrames(30);

        var aged = explosions.Select((e, i) => _r.Get<Explosion>(e).currentLiveTime - before[i]);
        // 30 frames shared by three explosions give each 10 turns. A turn adds a single step, not
        // the three frames that have passed, so the age grows by 10 steps and the explosions live
        // longer when there are more of them.
        Assert.All(aged, a => Assert.Equal(10 * SkillRig.Step, a, 4));
    }

    /// <summary>
    /// The second flag is only read when there is a template, so these two cases cover both ways of
    /// having no usable explosion.
    /// </summary>
    public static TheoryData<bool, bool> BrokenExplosions => new() { { false, false }, { true, false } };

    [Theory]
    [MemberData(nameof(BrokenExplosions))]
    public void A_grenade_whose_explosion_cannot_be_made_goes_once_and_leaves_nothing_behind(bool template, bool entity)
    {
        Boot(SkillRig.Level(reloadTime: 100f, activationsCount: 1, attackRadius: 4f), explosionTemplate: template, explosionEntity: entity);
        _r.F.Host.Step();
        var grenade = Assert.Single(Grenades);

        // Three times the flight time, so a grenade that kept trying to explode after landing
        // would show up in the checks below.
        _r.F.Host.RunFrames(30);

        Assert.False(grenade.ActiveSelf);
        Assert.True(_r.Has<Despawned>(grenade));
        Assert.Empty(Explosions);
        Assert.Empty(_r.Services.Vibrations.Played);
        Assert.DoesNotContain(_r.F.Logged, e => e.Level is Engine.Loop.LogLevel.Error or Engine.Loop.LogLevel.Exception);
    }
}
