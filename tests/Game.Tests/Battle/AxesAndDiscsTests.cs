/*
 * Plays the axes and circular discs skills through a SkillRig and checks spacing, motion, damage
 * and timing. Each test first calls BootAxes or BootDiscs, which create the rig, player and skill
 * object and register the systems: spawning and timing in the fixed step, projectile motion in the
 * frame, removal in the late phase. The Dispose method and the helpers need the rig that the boot
 * call stores. The frames last 0.02 s, which is what the frame counts and distances in the tests
 * are based on.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public sealed class AxesAndDiscsTests : IDisposable
{
    private SkillRig _r = null!;
    private SceneObject _player = null!;
    private SceneObject _skill = null!;

    public void Dispose() => _r.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Axes fly at 5 units a second from an axes object at the player's chest.</summary>
    private void BootAxes(params ActiveSkillData[] levels)
    {
        _r = new SkillRig(SkillRig.Skill(ActiveSkillType.Axes, BxPrefabs.Projectiles__Axes, 5f, levels));
        _r.Template(BxPrefabs.Projectiles__Axes, 0.5f, o => o.AddComponent<_AxesProjectile>());
        _player = _r.Player();
        _skill = _r.SkillObject("Axes", o => o.AddComponent<_Axes>(), _player, new Vector3(0f, 1.5f, 0f));
        _r.Run(fixedStep: new IEcsSystem[] { new AxesSystem(), new AxesPostSystem() },
            frame: new IEcsSystem[] { new AxesProjectileSystem() },
            late: new IEcsSystem[] { new DestroySystem() });
    }

    /// <summary>
    /// Asks the rig anew on each access, so a test that has to follow one axe after others are gone
    /// must keep the first list in a local.
    /// </summary>
    private List<SceneObject> Axes => _r.Active(BxPrefabs.Projectiles__Axes);

    [Fact]
    public void A_volley_of_four_flies_out_along_the_skill_objects_forward_and_at_90_180_and_270_degrees_from_it()
    {
        BootAxes(SkillRig.Level(damage: 12f, cooldown: 1f, activationsCount: 4, attackRadius: 5f));
        // The player faces world +x.
        _player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);

        _r.F.Host.Step();

        var axes = Axes;
        Assert.Equal(4, axes.Count);
        var directions = axes.Select(a => _r.Get<AxesProjectile>(a).direction).ToArray();
        Near(Vector3.UnitX, directions[0]);
        Near(-Vector3.UnitZ, directions[1]);
        Near(-Vector3.UnitX, directions[2]);
        Near(Vector3.UnitZ, directions[3]);
        Assert.All(axes, a => Assert.Equal(12f, _r.Get<Projectile>(a).damage));
        Assert.Equal(1f, _r.Get<Axes>(_skill).cooldown);

        // They keep their line when the player turns and walks; the range is measured from where the axes object is now.
        _player.Transform.Rotation = Quaternion.Identity;
        _player.Transform.Position = new Vector3(0f, 0f, 2f);
        var start = axes[0].Transform.Position;
        // Ten frames are 0.2 s, which is 1 unit at 5 units a second. In all 41 frames run, 0.82 s,
        // so the cooldown of 1 s keeps a second volley out of the picture.
        _r.F.Host.RunFrames(10);
        Near(start + Vector3.UnitX * 1f, axes[0].Transform.Position);
        _r.F.Host.RunFrames(30);
        // 4 units out along x, but the player walked 2 units along z: the +z axe is nearer, the -z one past the range.
        Assert.True(axes[0].ActiveSelf && axes[3].ActiveSelf);
        Assert.False(axes[1].ActiveSelf);
    }

    [Fact]
    public void Seven_axes_are_spaced_by_whole_degrees_leaving_the_last_gap_wider()
    {
        BootAxes(SkillRig.Level(cooldown: 10f, activationsCount: 7));

        _r.F.Host.Step();

        // Turns each direction into degrees from +z toward +x. Atan2 gives negative values for the
        // far half of the circle, so those are moved up by 360. The spacing is 360 / 7 cut to 51,
        // which puts the seventh axe at 6 * 51 = 306 and leaves a gap of 54 back to the first.
        var angles = Axes.Select(a =>
        {
            var d = _r.Get<AxesProjectile>(a).direction;
            var degrees = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            return (int)MathF.Round(degrees < 0f ? degrees + 360f : degrees);
        });
        Assert.Equal(new[] { 0, 51, 102, 153, 204, 255, 306 }, angles);
    }

    [Fact]
    public void An_axes_level_with_no_axes_throws_none_and_keeps_its_cooldown()
    {
        BootAxes(SkillRig.Level(cooldown: 0.5f, activationsCount: 0));

        // Sixty frames are 1.2 s, more than two cooldowns of 0.5 s, so the case of zero axes,
        // where a spacing of 360 by the count has no value, is really reached. The log must then
        // show no error or exception.
        _r.F.Host.RunFrames(60);

        Assert.Empty(Axes);
        Assert.DoesNotContain(_r.F.Logged, e => e.Level is Engine.Loop.LogLevel.Error or Engine.Loop.LogLevel.Exception);
        Assert.InRange(_r.Get<Axes>(_skill).cooldown, 0f, 0.5f);
    }

    [Fact]
    public void An_axe_cuts_every_enemy_on_its_way()
    {
        BootAxes(SkillRig.Level(damage: 15f, cooldown: 100f, activationsCount: 1, attackRadius: 12f));
        var near = _r.Enemy(new Vector3(0f, 0f, 3f));
        var far = _r.Enemy(new Vector3(0f, 0f, 6f));

        // In 2 s the axe covers about 10 units, past both enemies but still within its range of
        // 12, and the cooldown of 100 s rules out a second one. Each enemy goes from 1000 to 985,
        // so it is hit once and the axe isn't used up by the first.
        _r.F.Host.RunFrames(100);

        Assert.Equal((985f, 985f), (_r.HealthOf(near), _r.HealthOf(far)));
    }

    /// <summary>Discs turn at 90 degrees a second around a disc object at the player's feet.</summary>
    private void BootDiscs(params ActiveSkillData[] levels)
    {
        _r = new SkillRig(SkillRig.Skill(ActiveSkillType.CircularDiscs, BxPrefabs.Projectiles__CircularDisc, 90f, levels));
        _r.Template(BxPrefabs.Projectiles__CircularDisc, 0.5f, o => o.AddComponent<_CircularProjectile>());
        _player = _r.Player(new Vector3(2f, 0f, 1f));
        _skill = _r.SkillObject("Discs", o => o.AddComponent<_CircularDisks>(), _player);
        _r.Run(fixedStep: new IEcsSystem[] { new CircularSystem(), new CircularPostSystem(), new CircularResetSystem() },
            frame: new IEcsSystem[] { new CircularProjectileSystem() },
            late: new IEcsSystem[] { new DestroySystem() });
    }

    private List<SceneObject> Discs => _r.Active(BxPrefabs.Projectiles__CircularDisc);

    /// <summary>
    /// Gives the point on the ring at an angle measured from +z toward +x. The centre (2, 0, 1) is
    /// the player's position in BootDiscs, and the two must be changed together.
    /// </summary>
    private Vector3 OnRing(float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(2f + radius * MathF.Sin(a), 0f, 1f + radius * MathF.Cos(a));
    }

    [Fact]
    public void Three_discs_sit_a_third_of_a_turn_apart_on_the_turning_ring_and_re_space_when_one_goes()
    {
        BootDiscs(SkillRig.Level(damage: 9f, cooldown: 10f, reloadTime: 1f, activationsCount: 3, attackRadius: 2f));

        _r.F.Host.Step();

        // One frame of 0.02 s has turned the ring by 1.8 degrees.
        var discs = Discs;
        Assert.Equal(3, discs.Count);
        Near(OnRing(2f, 1.8f), discs[0].Transform.Position);
        Near(OnRing(2f, 121.8f), discs[1].Transform.Position);
        Near(OnRing(2f, 241.8f), discs[2].Transform.Position);
        Assert.All(discs, d => Assert.Equal(9f, _r.Get<Projectile>(d).damage));

        // One disc is spent: the two left sit half a turn apart from the next frame on.
        _r.Pool<Destroy>().Add(_r.EntityOf(discs[1]));
        _r.F.Host.RunFrames(2);
        var left = Discs;
        Assert.Equal(2, left.Count);
        Assert.Equal(new[] { 0, 180 }, left.Select(d => _r.Get<CircularProjectile>(d).angle).OrderBy(a => a));
        Assert.Equal(4f, Vector3.Distance(left[0].Transform.Position, left[1].Transform.Position), 3);
    }

    [Fact]
    public void The_ring_is_out_for_the_cooldown_then_paused_for_the_reload_and_an_upgrade_brings_the_new_ring_at_the_next_step()
    {
        BootDiscs(
            SkillRig.Level(cooldown: 0.5f, reloadTime: 0.5f, activationsCount: 2, attackRadius: 2f),
            SkillRig.Level(damage: 30f, cooldown: 0.5f, reloadTime: 0.5f, activationsCount: 4, attackRadius: 3f));

        _r.F.Host.Step();
        Assert.Equal(2, Discs.Count);
        // With the first step that makes 27 frames, or 0.54 s: past the 0.5 s the ring stays out,
        // and just into the 0.5 s pause. Left alone, the pause would last until about 1 s, so a
        // ring at the next step can only come from the upgrade.
        _r.F.Host.RunFrames(26);
        Assert.Empty(Discs);

        // An upgrade in the pause cuts it short: the next step spawns the new level's ring.
        _r.Services.Realtime.UpdateSkill(ActiveSkillType.CircularDiscs);
        _r.F.Host.Step();
        var ring = Discs;
        Assert.Equal(4, ring.Count);
        Assert.All(ring, d => Assert.Equal(30f, _r.Get<Projectile>(d).damage));
        Assert.Equal(3f, Vector3.Distance(new Vector3(2f, 0f, 1f), ring[0].Transform.Position), 3);
    }

    [Fact]
    public void A_disc_hurts_an_enemy_it_passes_once()
    {
        BootDiscs(SkillRig.Level(damage: 5f, cooldown: 10f, reloadTime: 1f, activationsCount: 1, attackRadius: 3f));
        var enemy = _r.Enemy(new Vector3(2f + 3f, 0f, 1f));

        // A quarter turn at 90 degrees a second brings the disc from +z to +x, where the enemy stands.
        _r.F.Host.RunFrames(60);

        Assert.Equal(995f, _r.HealthOf(enemy));
    }

    [Fact]
    public void A_level_whose_ring_has_no_time_out_spawns_discs_that_are_gone_in_the_same_step()
    {
        BootDiscs(SkillRig.Level(cooldown: 0f, reloadTime: 1f, activationsCount: 3));

        _r.F.Host.Step();

        // An empty list alone would also fit a skill that did nothing, so the spawn count shows
        // that three discs did come out before they were removed.
        Assert.Equal(3, _r.Services.Pools.SpawnCount);
        Assert.Empty(Discs);
    }
}
