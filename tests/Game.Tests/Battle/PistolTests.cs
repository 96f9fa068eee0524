/*
 * Checks the pistol's burst, cooldown and reload timing, its aim and the range of its projectiles,
 * one fixed step at a time. Boot must come first in a test: it fills the skill database, builds
 * the fixture and scene, and only then starts the systems. PistolSystem and PistolPostSystem run
 * in the fixed step, followed by a StepProbe that records how many sounds have been played;
 * ShotSteps turns those totals into the step numbers at which shots fell. Projectiles move in the
 * frame phase, and a frame is as long as a fixed step, 0.02 s.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class PistolTests : IDisposable
{
    /// <summary>
    /// Given to the pistol as its shot sound. The burst test checks that no other sound is played,
    /// which is what lets the probe count sounds as shots.
    /// </summary>
    private static readonly BxTag Shot = new("3b0c7a2e-1d4f-4a6b-9c8d-7e6f5a4b3c2d", "Audio/Pistol");

    private readonly BattleServices _services = new();
    /// <summary>
    /// Stays null until Boot runs, and Dispose uses it too, so a test has to call Boot before
    /// anything else.
    /// </summary>
    private SystemsFixture _f = null!;
    private SceneObject _player = null!;
    private SceneObject _pistol = null!;
    private SceneObject _enemy = null!;
    private ParticleEffect _muzzle = null!;
    // Shots heard by the end of each fixed step, from the first on.
    private readonly List<int> _shotsPerStep = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The levels of the pistol; the pistol's projectiles fly at 10 units per second.</summary>
    private void Boot(bool poolProjectiles = true, Pistol? pistol = null, params ActiveSkillData[] levels)
    {
        var skill = BattleServices.Skill(ActiveSkillType.Pistol, levels);
        var projectile = new ProjectileData();
        // Members are set by name in a string, so renaming one in ProjectileData is not caught by
        // the compiler here.
        BattleServices.Set(projectile, "prefab", BxPrefabs.Projectiles__Pistol);
        BattleServices.Set(projectile, "projectileSpeed", 10f);
        BattleServices.Set(skill, "projectileData", projectile);
        _services.ActiveSkills = new ActiveSkillsDatabase([skill]);

        _f = new SystemsFixture(_services.Bind, frameTime: 0.02f);
        _services.Pools.Scene = _f.Scene;
        if (poolProjectiles)
        {
            _services.Pools.Register(BxPrefabs.Projectiles__Pistol, o =>
            {
                o.AddComponent<_PistolProjectile>();
                // Starts at zero damage, so a damage read later must have been written by the
                // shot.
                BattleFixture.Holder<_Projectile, Projectile>(o, new Projectile { damage = 0f });
            });
        }
        // Runs before the probe is registered, so this step is not part of the step numbers the
        // tests expect.
        _f.Host.Step();

        _enemy = _f.Object("Enemy", o => o.AddComponent<_Enemy>());
        _enemy.Transform.Position = new Vector3(0f, 0f, 8f);
        _player = _f.Object("Player", o =>
        {
            o.AddComponent<_Player>();
            BattleFixture.Holder<_Autoaim, Autoaim>(o, new Autoaim { aimDistances = new[] { 20f } });
        });
        _pistol = _f.Object("Pistol", o =>
        {
            _muzzle = new SceneObject("Muzzle", _f.Scene).AddComponent<ParticleEffect>();
            // The with expression keeps the caller's values, such as maxDistance, but replaces any
            // particle or sound the caller had set.
            BattleFixture.Holder<_Pistol, Pistol>(o, (pistol ?? new Pistol { maxDistance = 15f }) with { particle = _muzzle, shootSFXType = Shot });
            o.AddComponent<_Skill>();
        }, parent: _player);
        // One unit above the player, so shots leave from (0, 1, 0).
        _pistol.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        _f.Pool<IsActive>().Add(Entity(_pistol));
        Aim(at: _enemy);

        // The probe must stay last: placed before the pistol systems, it would report each shot
        // one step late.
        _f.Run(fixedStep: new BxECSSystem[] { new PistolSystem(), new PistolPostSystem(), new StepProbe(_services.Audio, _shotsPerStep) },
            frame: new BxECSSystem[] { new PistolProjectileSystem() });
    }

    private int Entity(SceneObject o) => _f.EntityOf(o);

    /// <summary>
    /// Returns a reference into the component pool, looked up anew at each use; assigning it to a
    /// plain var takes a copy.
    /// </summary>
    private ref Pistol PistolValue => ref _f.Pool<Pistol>().Get(Entity(_pistol));

    /// <summary>
    /// Does by hand what an aim search would do, keeping the target and the HasAimTarget marker in
    /// agreement. Null clears both; the Has check prevents adding the marker twice when the target
    /// merely changes.
    /// </summary>
    private void Aim(SceneObject? at)
    {
        var player = Entity(_player);
        _f.Pool<Autoaim>().Get(player).target = at is null ? default : _f.World.PackEntity(Entity(at));
        var marker = _f.Pool<HasAimTarget>();
        if (at is null) marker.Del(player);
        else if (!marker.Has(player)) marker.Add(player);
    }

    /// <summary>
    /// Lists the 1-based steps at which the running total grew. Totals of 0, 0, 1, 1, 1, 2 give
    /// steps 3 and 6; two shots within one step would appear as a single entry.
    /// </summary>
    private int[] ShotSteps() => _shotsPerStep.Select((shots, i) => (shots, step: i + 1))
        .Where((s, i) => s.shots > (i == 0 ? 0 : _shotsPerStep[i - 1])).Select(s => s.step).ToArray();

    private List<SceneObject> Projectiles => _services.Pools.Instances[BxPrefabs.Projectiles__Pistol];

    [Fact]
    public void A_burst_of_three_fires_one_cooldown_apart_then_waits_the_reload_and_a_cooldown_again()
    {
        // Steps of 0.02 s: a cooldown of 0.03 is reached after two steps, a reload of 0.05 after three.
        Boot(levels: BattleServices.Level(cooldown: 0.03f, reloadTime: 0.05f, activationsCount: 3));

        _f.Host.RunFrames(27);

        // Steps 1 and 2 bring the cooldown to 0.04 and step 3 fires, then 6 and 9 end the burst.
        // Steps 10 to 12 fill the reload, 13 and 14 the cooldown again, and 15 opens the next
        // burst.
        Assert.Equal(new[] { 3, 6, 9, 15, 18, 21, 27 }, ShotSteps());
        // The oldest projectile has flown about 5 units by now, well inside the range of 15, so
        // none has expired.
        Assert.Equal(7, Projectiles.Count(p => p.ActiveSelf));
        Assert.True(_muzzle.IsPlaying);
        Assert.All(_services.Audio.Played, t => Assert.Equal(Shot, t));
        var pistol = PistolValue;
        Assert.Equal((1, 0f, 0f), (pistol.activationsCount, pistol.reloadTime, pistol.cooldown));
    }

    [Fact]
    public void Without_an_aim_target_no_timer_runs_and_a_ready_pistol_fires_at_the_first_step_with_one()
    {
        Boot(levels: BattleServices.Level(cooldown: 0.03f, reloadTime: 0.05f, activationsCount: 3));
        Aim(at: null);

        _f.Host.RunFrames(5);
        Assert.Equal((0, 0f, 0f), (PistolValue.activationsCount, PistolValue.reloadTime, PistolValue.cooldown));

        Aim(at: _enemy);
        _f.Host.RunFrames(2);
        Assert.Equal(0.04f, PistolValue.cooldown, 5);

        // The target dies between the aim search and the step: the shot is held, the ready timer kept.
        _f.World.DelEntity(Entity(_enemy));
        _f.Host.RunFrames(3);
        Assert.Empty(ShotSteps());
        // The timer stops at 0.04 once ready; had it kept counting through the three held steps it
        // would read 0.1.
        Assert.Equal((0, 0.04f), (PistolValue.activationsCount, MathF.Round(PistolValue.cooldown, 5)));

        var other = _f.Object("Other enemy", o => o.AddComponent<_Enemy>());
        Aim(at: other);
        _f.Host.Step();
        // 5 steps without a target, 2 to get ready and 3 held put the shot at step 11.
        Assert.Equal(new[] { 11 }, ShotSteps());
    }

    [Fact]
    public void An_upgrade_that_lowers_the_burst_below_the_shots_fired_starts_the_reload_at_the_next_step()
    {
        Boot(levels: new[]
        {
            BattleServices.Level(damage: 10f, cooldown: 0f, reloadTime: 0.05f, activationsCount: 3),
            BattleServices.Level(damage: 25f, cooldown: 0f, reloadTime: 0.05f, activationsCount: 1),
        });
        _services.Realtime.Reset();
        _services.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);

        _f.Host.RunFrames(2);
        Assert.Equal(new[] { 1, 2 }, ShotSteps());
        var early = Projectiles[0];

        // Two shots are already fired when the burst size drops to 1, so the count lies above the
        // limit rather than on it; a test for equality would never start the reload.
        _services.Realtime.UpdateSkill(ActiveSkillType.Pistol);
        _f.Host.RunFrames(3);

        Assert.Equal(new[] { 1, 2 }, ShotSteps());
        Assert.Equal((2, 0.06f), (PistolValue.activationsCount, MathF.Round(PistolValue.reloadTime, 5)));
        _f.Host.Step();
        Assert.Equal(new[] { 1, 2, 6 }, ShotSteps());
        // Damage is fixed at the shot: the projectile fired before the upgrade keeps the old level's.
        Assert.Equal(10f, _f.Pool<Projectile>().Get(_f.EntityOf(early)).damage);
        Assert.Equal(25f, _f.Pool<Projectile>().Get(_f.EntityOf(Projectiles.Last(p => p.ActiveSelf))).damage);
    }

    [Fact]
    public void A_shot_without_a_pooled_projectile_still_plays_its_effects_and_uses_up_the_burst()
    {
        // The 1 s reload keeps steps 3 and 4 silent, so the two recorded shots are the whole
        // burst.
        Boot(poolProjectiles: false, levels: BattleServices.Level(cooldown: 0f, reloadTime: 1f, activationsCount: 2));

        _f.Host.RunFrames(4);

        Assert.Equal(new[] { 1, 2 }, ShotSteps());
        Assert.True(_muzzle.IsPlaying);
        Assert.Equal(2, PistolValue.activationsCount);
    }

    [Fact]
    public void A_projectile_leaves_aimed_above_its_target_and_flies_straight_at_its_speed()
    {
        // No cooldown makes the first step fire, and the 10 s reload keeps a second projectile
        // from appearing, which Assert.Single relies on.
        Boot(levels: BattleServices.Level(cooldown: 0f, reloadTime: 10f, activationsCount: 1));

        _f.Host.Step();
        var projectile = Assert.Single(Projectiles).Transform;
        var start = new Vector3(0f, 1f, 0f);
        // The enemy stands at (0, 0, 8), so the aim point lies 3 units above its origin.
        var aim = Vector3.Normalize(new Vector3(0f, 3f, 8f) - start);
        Assert.True(Vector3.Distance(aim, projectile.Forward) < 1e-4f, $"forward {projectile.Forward}, expected {aim}");

        // The projectile moved in the frame it was fired too; ten more frames of 0.02 s at 10 units per second.
        var before = projectile.Position;
        _f.Host.RunFrames(10);
        Assert.True(Vector3.Distance(before + aim * 2f, projectile.Position) < 1e-3f, $"at {projectile.Position}");
    }

    [Fact]
    public void The_range_is_measured_from_where_the_pistol_is_now()
    {
        Boot(pistol: new Pistol { maxDistance = 3f }, levels: BattleServices.Level(cooldown: 0f, reloadTime: 10f, activationsCount: 1));
        _f.Host.Step();
        var projectile = Assert.Single(Projectiles);
        var entity = _f.EntityOf(projectile);

        // The player runs after its own shot: 10 frames, 2 units; the pistol follows.
        for (var i = 0; i < 25; i++)
        {
            // 0.2 is what the projectile flies in one frame, so the gap to the pistol stays the
            // same while both travel about 5 units, more than the range of 3.
            _player.Transform.Position += projectile.Transform.Forward * 0.2f;
            _f.Host.Step();
        }
        Assert.False(_f.Pool<Destroy>().Has(entity));

        // Only the pistol jumps back, leaving the projectile over 5 units away, so the very next
        // frame must mark it for removal.
        _player.Transform.Position = Vector3.Zero;
        _f.Host.Step();
        Assert.True(_f.Pool<Destroy>().Has(entity));
    }

    /// <summary>Counts the shots heard by the end of every fixed step.</summary>
    private sealed class StepProbe(RecordingAudio audio, List<int> shots) : BxECSSystem
    {
        /// <summary>
        /// Records the running total, not the shots of this step alone; ShotSteps depends on that.
        /// </summary>
        public override void Tick(ref SystemList systems) => shots.Add(audio.Played.Count);
    }
}
