/*
 * Checks what a hit shows on an enemy: a damage number that rises while it shrinks, and a body
 * flash that swaps the renderer's material. The constructor gives the fixture the systems that
 * start, end and turn these effects and starts a battle; a test then builds an enemy with Target,
 * queues damage with Hit and advances the host by steps or frames. Number, text and materials
 * outlive a hit, so several tests look at what the next hit finds left over. A frame lasts 0.02 s,
 * which turns the frame counts into times.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweens;

namespace Game.Tests.Battle;

/// <summary>Damage numbers and body flashes, authored on the enemy and reused for every hit.</summary>
public sealed class HitFeedbackTests : IDisposable
{
    private readonly CombatFixture _c = new();
    private readonly Material _skin = new() { AssetName = "Skin", Color = Color.White };
    private readonly Material _flash = new() { AssetName = "Flash", Color = Color.Red };

    public HitFeedbackTests()
    {
        // Effects start in the fixed step and count down per frame. Turning the number belongs to
        // the late pass, so it acts on a number that the same frame switched on.
        _c.Run(
            fixedStep: new IEcsSystem[] { new EnableDamageIndicationSystem(), new EnableDamageHighlightingSystem(), new HealthSystem() },
            frame: new IEcsSystem[] { new DisableDamageIndicationSystem(), new DisableDamageHighlightingSystem() },
            late: new IEcsSystem[] { new DamageIndicationRotationSystem() });
        _c.StartBattle();
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Builds an enemy with 1000 health, so the small hits used here do not kill it. The text is a
    /// child of the number object and is animated in local space, which is why the tests read its
    /// local position and scale.
    /// </summary>
    private SceneObject Target(float visibility = 1f, float flash = 0.1f, Material? authoredDefault = null) => _c.Enemy(health: 1000f, build: o =>
    {
        var number = new SceneObject("Number", o.Scene!);
        number.Transform.SetParent(o.Transform, false);
        number.Transform.LocalPosition = new Vector3(0, 2, 0);
        var text = CombatFixture.Child<TextRenderer3D>(number, "Text");
        text.Text = "888";
        BattleFixture.Holder<_DamageIndication, DamageIndication>(o, new DamageIndication
        {
            indicationObject = number,
            indicationText = text,
            indicationVisibilityTime = visibility,
        });
        var body = o.AddComponent<ShapeRenderer>();
        body.SharedMaterial = _skin;
        BattleFixture.Holder<_DamageHighlighting, DamageHighlighting>(o, new DamageHighlighting
        {
            bodyRenderer = body,
            highlightMaterial = _flash,
            highlightingTime = flash,
            defaultMaterial = authoredDefault,
        });
    });

    /// <summary>
    /// The damage is written through the reference that Add returns, so it lands in the pooled
    /// component. Nothing shows until the next step runs the systems.
    /// </summary>
    private void Hit(SceneObject target, float damage) => _c.Pool<TakeDamage>().Add(_c.EntityOf(target)).damage = damage;

    [Fact]
    public void A_number_starts_hidden_rises_while_it_shrinks_and_hides_after_its_visibility_time()
    {
        var target = Target(visibility: 1f);
        var indication = _c.Get<DamageIndication>(target);
        Assert.False(indication.indicationObject.ActiveSelf);
        Assert.Equal("", indication.indicationText.Text);

        Hit(target, 7.5f);
        _c.F.Host.Step();
        Assert.True(indication.indicationObject.ActiveSelf);
        Assert.Equal("7.5", indication.indicationText.Text);
        Assert.True(_c.Has<DamageIndicationEnabled>(target));

        // One step and 25 frames make 0.52 s, just past half of the 1 s visibility, and by then
        // the rise to 3 and the shrink to zero are complete.
        _c.F.Host.RunFrames(25);
        var text = indication.indicationText.Transform;
        Assert.Equal(3f, text.LocalPosition.Y, 3);
        Assert.Equal(Vector3.Zero, text.LocalScale);

        _c.F.Host.RunFrames(26);
        Assert.False(indication.indicationObject.ActiveSelf);
        Assert.False(_c.Has<DamageIndicationEnabled>(target));
        // Hiding also resets position and scale, so the next number does not start shrunken at the
        // top.
        Assert.Equal((Vector3.Zero, Vector3.One, ""), (text.LocalPosition, text.LocalScale, indication.indicationText.Text));
    }

    [Fact]
    public void A_second_hit_while_a_number_shows_restarts_it_from_the_bottom_at_full_size()
    {
        var target = Target(visibility: 1f);
        Hit(target, 10f);
        _c.F.Host.Step();
        _c.F.Host.RunFrames(14);
        var indication = _c.Get<DamageIndication>(target);
        var text = indication.indicationText.Transform;
        // Kept apart because the second hit starts a new tween, and the check below needs the old
        // one.
        var first = indication.textMoveTweener;
        Assert.True(text.LocalPosition.Y > 1f);

        Hit(target, 4f);
        _c.F.Host.Step();
        indication = _c.Get<DamageIndication>(target);
        Assert.False(first.IsActive);
        Assert.Equal("4", indication.indicationText.Text);
        Assert.True(text.LocalPosition.Y < 0.5f, "started again from the bottom");
        Assert.Equal(Vector3.One, text.LocalScale);

        // Hidden 1 s after the second hit, not after the first.
        _c.F.Host.RunFrames(40);
        // The first hit is now 56 frames or 1.12 s old, the second only 41 frames or 0.82 s. A
        // timer that kept running from the first hit would have hidden the number already.
        Assert.True(indication.indicationObject.ActiveSelf);
        _c.F.Host.RunFrames(12);
        Assert.False(indication.indicationObject.ActiveSelf);
    }

    /// <summary>
    /// The default material is authored as the highlight itself, which would leave the body red for
    /// good if it were kept. It is dropped at setup, and the first flash captures the body's own
    /// material: a separate object with the skin's colour.
    /// </summary>
    [Fact]
    public void A_flash_shows_the_highlight_for_its_time_then_the_bodys_own_material_returns()
    {
        var target = Target(flash: 0.1f, authoredDefault: _flash);
        var highlighting = _c.Get<DamageHighlighting>(target);
        Assert.Null(highlighting.defaultMaterial);
        var body = highlighting.bodyRenderer;

        Hit(target, 5f);
        _c.F.Host.Step();
        Assert.Same(_flash, body.SharedMaterial);
        var own = _c.Get<DamageHighlighting>(target).defaultMaterial;
        Assert.NotNull(own);
        Assert.NotSame(_skin, own);
        Assert.Equal(_skin.Color, own!.Color);

        var frames = 0;
        // The limit of 30 frames ends the loop if the material never comes back; the range check
        // then fails.
        while (ReferenceEquals(body.SharedMaterial, _flash) && frames < 30)
        {
            _c.F.Host.Step();
            frames++;
        }
        // 0.1 s counted down in frame time, plus the frame that ends it.
        Assert.InRange(frames, 5, 7);
        Assert.Same(own, body.SharedMaterial);
        Assert.False(_c.Has<DamageHighlightingEnabled>(target));

        // Later flashes reuse the captured material.
        Hit(target, 5f);
        // Ten frames are 0.2 s, twice the flash time, so the second flash is over when the
        // material is compared.
        _c.F.Host.RunFrames(10);
        Assert.Same(own, body.SharedMaterial);
    }

    /// <summary>
    /// The two cameras look in clearly different directions, one turned 90 degrees sideways and one
    /// tilted by 40, so a number that followed the first camera would fail the comparison.
    /// </summary>
    [Fact]
    public void Numbers_face_the_way_the_last_camera_looks()
    {
        var target = Target();
        _c.F.Object("Camera A", o =>
        {
            o.Transform.Rotation = VectorMath.Euler(0, 90, 0);
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent());
        });
        var last = _c.F.Object("Camera B", o =>
        {
            o.Transform.Rotation = VectorMath.Euler(40, 0, 0);
            BattleFixture.Holder<_CameraComponent, CameraComponent>(o, new CameraComponent());
        });
        Hit(target, 1f);

        _c.F.Host.Step();

        var facing = _c.Get<DamageIndication>(target).indicationObject.Transform.Forward;
        Assert.True(Vector3.Distance(last.Transform.Forward, facing) < 1e-4f);
    }
}
