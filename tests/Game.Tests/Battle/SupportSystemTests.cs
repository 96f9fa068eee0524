/*
 * Checks four small battle and hub systems and the animation event component on hand-made entities
 * in a headless world. The constructor puts two systems in the frame list and two in the late
 * list, so a test only adds components, steps the host and reads pools or transforms back. The two
 * animation event tests call SendEvent directly and need no step.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Authorings;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.Hub;
using _Client_.Scripts.ECS.Systems.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Systems.ShootingRange.Enemies;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Maths;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class SupportSystemTests : IDisposable
{
    /// <summary>
    /// One frame lasts 0.02 s. The countdown and spin figures below are worked out from it, so
    /// another frame time would break them.
    /// </summary>
    private readonly SystemsFixture _f = new(frameTime: 0.02f);

    public SupportSystemTests() =>
        _f.Run(frame: new BxECSSystem[] { new ConstantRotationSystem(), new RangeEnemyRotateSystem() },
            late: new BxECSSystem[] { new CanNotMoveSystem(), new DestroySkillsWithPlayer() });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_movement_freeze_counts_down_in_frame_time_and_ends_once_below_zero()
    {
        var frozen = _f.World.NewEntity();
        _f.Pool<CanNotMove>().Add(frozen).time = 0.05f;
        var none = _f.World.NewEntity();
        // The first step takes 0 to -0.02, so this freeze is gone at once. The other runs 0.05,
        // 0.03, 0.01 and then -0.01, which removes it in the third step.
        _f.Pool<CanNotMove>().Add(none).time = 0f;

        _f.Host.Step();
        Assert.Equal(0.03f, _f.Pool<CanNotMove>().Get(frozen).time, 5);
        Assert.False(_f.Pool<CanNotMove>().Has(none));
        _f.Host.Step();
        Assert.Equal(0.01f, _f.Pool<CanNotMove>().Get(frozen).time, 5);
        _f.Host.Step();
        Assert.False(_f.Pool<CanNotMove>().Has(frozen));
    }

    /// <summary>
    /// The ratio has to be set inside the build callback, because the holder's value goes to the
    /// entity when Object injects it. A ratio of 0 must never turn the enemy, while 1000 must
    /// finish the turn within one frame.
    /// </summary>
    private SceneObject RangedEnemy(float ratio, Vector3 at)
    {
        var enemy = _f.Object("Ranged", o =>
        {
            o.Transform.Position = at;
            o.AddComponent<_Enemy>();
            BattleFixture.Holder<_Ranged, Ranged>(o, new Ranged { rotateInterpolationRatio = ratio });
        });
        return enemy;
    }

    [Fact]
    public void Ranged_enemies_turn_towards_the_player_on_the_horizontal_plane_by_their_ratio()
    {
        var still = RangedEnemy(0f, new Vector3(10f, 0f, 0f));
        var quick = RangedEnemy(1000f, new Vector3(-10f, 0f, 0f));
        var leaving = RangedEnemy(1000f, new Vector3(0f, 0f, 10f));
        _f.Pool<Destroy>().Add(_f.EntityOf(leaving));

        // There is no player yet, so even the quick enemy has nothing to face.
        _f.Host.Step();
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, quick.Transform.Rotation);

        // A dead player is still looked at; one being removed is not.
        var player = _f.Object("Player", o => o.AddComponent<_Player>());
        // The player stands 5 above the enemies, so the direction from the quick one is (10, 5,
        // 0). Facing along X afterwards shows that the height is dropped.
        player.Transform.Position = new Vector3(0f, 5f, 0f);
        _f.Pool<Died>().Add(_f.EntityOf(player));
        _f.Host.Step();

        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, quick.Transform.Forward) < 1e-4f, $"faces {quick.Transform.Forward}");
        Assert.Equal(Quaternion.Identity, leaving.Transform.Rotation);

        _f.Pool<Destroy>().Add(_f.EntityOf(player));
        // Without this reset, the rotation left by the previous step would look like a fresh turn.
        quick.Transform.Rotation = Quaternion.Identity;
        _f.Host.Step();
        Assert.Equal(Quaternion.Identity, quick.Transform.Rotation);
    }

    [Fact]
    public void Decor_spins_about_its_own_axes_at_its_rate()
    {
        var fan = _f.Object("Fan", o => BattleFixture.Holder<_ConstantRotation, ConstantRotation>(o, new ConstantRotation { direction = new Vector3(0f, 90f, 0f) }));
        fan.Transform.Rotation = VectorMath.Euler(new Vector3(0f, 0f, 90f));

        _f.Host.RunFrames(50);

        // 50 frames of 0.02 s make one second, so a rate of 90 gives a quarter turn. It stands on
        // the right of the product because it is applied about the tilted fan's own axes; swapped,
        // it would be a spin about the world's Y axis. The tolerance covers rounding over the 50
        // steps.
        var expected = VectorMath.Euler(new Vector3(0f, 0f, 90f)) * VectorMath.Euler(new Vector3(0f, 90f, 0f));
        Assert.True(VectorMath.Angle(expected, fan.Transform.Rotation) < 0.05f, $"{fan.Transform.Rotation} is not {expected}");
    }

    [Fact]
    public void The_skills_are_removed_while_the_aiming_player_is_being_removed()
    {
        var player = _f.World.NewEntity();
        _f.Pool<Player>().Add(player);
        _f.Pool<Autoaim>().Add(player);
        var pistol = _f.World.NewEntity();
        _f.Pool<Skill>().Add(pistol);
        var leaving = _f.World.NewEntity();
        _f.Pool<Skill>().Add(leaving);
        // This skill already has a removal delay of its own, which must survive: the system may
        // mark only skills that have no Destroy yet.
        _f.Pool<Destroy>().Add(leaving) = new Destroy { delay = 2f };

        _f.Host.Step();
        Assert.False(_f.Pool<Destroy>().Has(pistol));

        _f.Pool<Destroy>().Add(player) = new Destroy { delay = 1f };
        _f.Host.Step();
        // The skill gets a delay of 0 and does not take over the player's 1 s.
        Assert.Equal(0f, _f.Pool<Destroy>().Get(pistol).delay);
        Assert.Equal(2f, _f.Pool<Destroy>().Get(leaving).delay);
    }

    [Fact]
    public void A_named_animation_event_marks_the_entity_once_and_other_events_mark_nothing()
    {
        ThrowAnimationEventAuthoring events = null!;
        var enemy = _f.Object("Ranged", o => events = o.AddComponent<ThrowAnimationEventAuthoring>());
        var entity = _f.EntityOf(enemy);
        Assert.Equal("Throw", events.eventName);

        events.SendEvent("Step");
        Assert.False(_f.Pool<Throw>().Has(entity));
        events.SendEvent("Throw");
        // The second send finds the mark already there and must neither fail nor add another.
        events.SendEvent("Throw");
        Assert.True(_f.Pool<Throw>().Has(entity));
        Assert.Equal(1, _f.Pool<Throw>().Count);

        // The component outlives its entity here, so a late event has to be dropped rather than
        // mark a deleted entity.
        _f.World.DelEntity(entity);
        events.SendEvent("Throw");
        Assert.Equal(0, _f.Pool<Throw>().Count);
    }

    [Fact]
    public void An_event_of_a_model_below_its_entity_marks_the_parent_entity_or_nothing_when_the_parent_has_none()
    {
        var body = _f.Object("Body");
        // Made directly and not through the fixture's Object, so it gets no BxEntity and there is
        // no entity to mark.
        var plain = new SceneObject("Plain", _f.Scene);
        ThrowAnimationEventAuthoring toBody = null!, toPlain = null!;
        _f.Object("Model", o =>
        {
            toBody = o.AddComponent<ThrowAnimationEventAuthoring>();
            toBody.getParentEntity = true;
            toBody.parentObject = body;
        });
        _f.Object("Other model", o =>
        {
            toPlain = o.AddComponent<ThrowAnimationEventAuthoring>();
            toPlain.getParentEntity = true;
            toPlain.parentObject = plain;
            toPlain.eventName = "Release";
        });

        toBody.SendEvent("Throw");
        toPlain.SendEvent("Release");

        Assert.True(_f.Pool<Throw>().Has(_f.EntityOf(body)));
        // One mark in all shows that the models' own entities, which exist too, were left alone.
        Assert.Equal(1, _f.Pool<Throw>().Count);
        Assert.True(toPlain.PackedEntity.IsNone);
    }
}
