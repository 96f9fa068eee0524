/*
 * Checks the two systems that act on an aim target already chosen: AutoAimRotationSystem, which
 * turns the aimer, and EnemyTargetSystem, which places a marker object on the player's target. No
 * target search runs here; the Aim helper writes the packed enemy into the Autoaim component
 * itself. Systems are registered as frame systems with Run, and Host.Step then advances one frame
 * of 1/60 s. Aimers are left at the default position and rotation, so they start out facing +Z.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Maths;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class AimRotationAndMarkerTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private SceneObject Aimer(bool onlyByY, float ratio, bool player = false) => _f.Object("Aimer", o =>
    {
        if (player) o.AddComponent<_Player>();
        BattleFixture.Holder<_Autoaim, Autoaim>(o, new Autoaim
        {
            aimDistances = new[] { 10f }, onlyByY = onlyByY, rotateInterpolationRatio = ratio,
        });
    });

    private SceneObject Enemy(Vector3 position) => _f.Object("Enemy", o =>
    {
        o.Transform.Position = position;
        o.AddComponent<_Enemy>();
    });

    /// <summary>
    /// Does by hand what a search would leave behind: the packed target and, unless marker is
    /// false, the HasAimTarget component.
    /// </summary>
    private void Aim(SceneObject aimer, SceneObject target, bool marker = true)
    {
        var entity = _f.EntityOf(aimer);
        _f.Pool<Autoaim>().Get(entity).target = _f.World.PackEntity(_f.EntityOf(target));
        if (marker) _f.Pool<HasAimTarget>().Add(entity);
    }

    [Theory]
    // Turned fully at once: the aim point is 2 units above the target; level only when asked.
    [InlineData(false, 1000f)]
    [InlineData(true, 1000f)]
    public void An_aimer_turns_toward_a_point_two_units_above_its_target(bool onlyByY, float ratio)
    {
        var aimer = Aimer(onlyByY, ratio);
        var enemy = Enemy(new Vector3(0f, 0f, 2f));
        Aim(aimer, enemy);
        _f.Run(frame: new BxECSSystem[] { new AutoAimRotationSystem() });

        _f.Host.Step();

        // The enemy is 2 units ahead and the aim point 2 units above it, so the free aimer looks
        // up at 45 degrees along (0, 2, 2), while the level one keeps to +Z.
        var expected = onlyByY ? Vector3.UnitZ : Vector3.Normalize(new Vector3(0f, 2f, 2f));
        Assert.True(Vector3.Distance(expected, aimer.Transform.Forward) < 1e-3f, $"{aimer.Transform.Forward}");
    }

    [Fact]
    public void The_turn_blends_by_the_ratio_times_the_frame_time()
    {
        var aimer = Aimer(true, 6f);
        var enemy = Enemy(new Vector3(5f, 0f, 0f));
        Aim(aimer, enemy);
        _f.Run(frame: new BxECSSystem[] { new AutoAimRotationSystem() });

        _f.Host.Step();

        // A ratio of 6 times 1/60 s gives a blend of 0.1 between facing +Z and facing +X.
        // Quaternion.Lerp blends the components and normalizes, so the turn is about 8.3 degrees
        // and not a tenth of 90.
        var expected = System.Numerics.Quaternion.Lerp(System.Numerics.Quaternion.Identity, VectorMath.LookRotation(Vector3.UnitX), 0.1f);
        Assert.True(VectorMath.Angle(expected, aimer.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void A_dead_target_is_skipped_and_the_marker_left_for_the_aim_search()
    {
        var aimer = Aimer(true, 1000f);
        var enemy = Enemy(new Vector3(5f, 0f, 0f));
        Aim(aimer, enemy);
        // The target field still holds the packed reference after the deletion, so the system has
        // to notice that the entity is gone. The enemy stands to the side, so any turn toward it
        // would show as a rotation other than identity.
        _f.World.DelEntity(_f.EntityOf(enemy));
        _f.Run(frame: new BxECSSystem[] { new AutoAimRotationSystem() });

        _f.Host.Step();

        Assert.Equal(System.Numerics.Quaternion.Identity, aimer.Transform.Rotation);
        Assert.True(_f.Pool<HasAimTarget>().Has(_f.EntityOf(aimer)));
    }

    [Fact]
    public void Target_markers_show_at_the_players_live_target_and_hide_without_one()
    {
        var player = Aimer(true, 1f, player: true);
        var enemy = Enemy(new Vector3(4f, 0f, 7f));
        var marker = _f.Object("Marker", o => o.AddComponent<_EnemyTarget>());
        _f.Run(frame: new BxECSSystem[] { new EnemyTargetSystem() });

        _f.Host.Step();
        Assert.False(marker.ActiveSelf);

        // HasAimTarget is left off, so the marker object has to appear on the strength of the
        // target field alone.
        Aim(player, enemy, marker: false);
        _f.Host.Step();
        Assert.True(marker.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, 7f), marker.Transform.Position);

        _f.World.DelEntity(_f.EntityOf(enemy));
        _f.Host.Step();
        Assert.False(marker.ActiveSelf);
    }
}
