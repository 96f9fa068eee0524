/*
 * Checks the events that shape casts put on entities, both from provider components and from pure
 * ECS components. The constructor builds one fixed list: clean-up first, then the active and
 * inactive cast systems. A test places targets and a caster, calls Step for one frame with one
 * fixed step, and compares the caster's events as text. After moving a target between steps it
 * must sync the transforms, or the next cast still finds the old pose.
 */
using System.Numerics;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Framework.Tests.Ecs.Physics;

public class TriggerCastTests : IDisposable
{
    private readonly PhysicsEventFixture _p = new();
    private readonly ListRunner _runner;

    public TriggerCastTests()
    {
        // Created first, so the clean-up runs before the casts of each fixed step and their events can be read after it.
        _runner = _p.F.Object("Root").AddComponent<ListRunner>();
        _runner.Fixed = new SystemList(_p.World, _p.F.Container).Add(new BxPhysics3DCleanSystem())
            .Add(new BxPhysics3DTriggerCastSystem()).Add(new BxPhysics3DTriggerInactiveCastSystem());
        _runner.Fixed.Init();
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Layer 0 and a radius of 0.1 are the defaults; the small radius keeps each target close to a
    /// point, so the distances in the tests decide a hit.
    /// </summary>
    private BxEntity Target(string name, Vector3 position, float radius = 0.1f, int layer = 0) =>
        _p.Entity(name, position, o =>
        {
            o.Layer = layer;
            PhysicsEventFixture.Sphere(o, radius);
        });

    /// <summary>
    /// The mask is opened to all layers before configure runs, so a test can still narrow it. Parts
    /// from build come last, and injection follows when the whole object is ready.
    /// </summary>
    private BxEntity Caster<T>(Action<T>? configure = null, Action<SceneObject>? build = null) where T : BxTriggerCastEventsProvider, new() =>
        _p.Entity("Caster", Vector3.Zero, o =>
        {
            var provider = o.AddComponent<T>();
            provider.layerMask = Engine.Physics.Physics.AllLayers;
            configure?.Invoke(provider);
            build?.Invoke(o);
        });

    /// <summary>One frame, which holds one fixed step; returns the caster's events of that step.</summary>
    private string Step(BxEntity caster)
    {
        _p.F.Host.Step();
        return _p.Events(caster);
    }

    /// <summary>
    /// The target is well within reach, as the other sphere tests show. Only the mask, left
    /// untouched here, keeps it from being found, and it stays unfound on later steps.
    /// </summary>
    [Fact]
    public void A_provider_with_its_default_empty_mask_finds_nothing()
    {
        Target("Player", new Vector3(1, 0, 0));
        var caster = _p.Entity("Caster", Vector3.Zero, o => o.AddComponent<BxSphereTriggerCastEventsProvider>());

        Assert.Equal(new[] { "-", "-", "-" }, new[] { Step(caster), Step(caster), Step(caster) });
    }

    [Fact]
    public void Two_colliders_of_a_new_entity_give_enter_and_stay_at_once_then_stay_then_one_exit()
    {
        var pair = _p.Entity("Pair", new Vector3(1, 0, 0), o =>
        {
            PhysicsEventFixture.ChildSphere(o, Vector3.Zero, 0.1f);
            PhysicsEventFixture.ChildSphere(o, new Vector3(0, 0.5f, 0), 0.1f);
        }, mapChildren: true);
        var caster = Caster<BxSphereTriggerCastEventsProvider>();

        // An entity with one collider gives just an enter on its first step, as the tests below
        // expect. The second collider of the same entity adds the stay within that step.
        Assert.Equal("enter:Pair stay:Pair", Step(caster));
        Assert.Equal("stay:Pair", Step(caster));
        pair.Transform.Position = new Vector3(10, 0, 0);
        // Queries see the poses of the last physics step unless told to re-read them.
        Engine.Physics.Physics.SyncTransforms();
        // Both colliders left together, yet the entity is reported once, and the next step has
        // nothing more to tell.
        Assert.Equal("exit:Pair", Step(caster));
        Assert.Equal("-", Step(caster));
    }

    [Fact]
    public void A_buffer_of_ten_sees_at_most_ten_of_twelve_entities_and_the_unseen_count_as_absent()
    {
        // The twelve targets stand from x = 0 to 1.1, all within the sphere's reach, so it is the
        // buffer that limits the result.
        var targets = Enumerable.Range(0, 12).Select(i => Target($"T{i:00}", new Vector3(0.1f * i, 0, 0))).ToList();
        var caster = Caster<BxSphereTriggerCastEventsProvider>();
        var enter = _p.World.GetPool<BxTrigger3D_Enter>();
        var stay = _p.World.GetPool<BxTrigger3D_Stay>();
        var id = caster.EcsPackedEntity.Id;

        _p.F.Host.Step();
        // Copied, because the clean-up of the next step empties the event's own set.
        var firstSeen = enter.Get(id).Other.ToHashSet();
        Assert.Equal(10, firstSeen.Count);

        // The one that leaves has to be among those seen, or there would be no exit to report.
        var leaving = targets.First(t => firstSeen.Contains(t.EcsPackedEntity));
        leaving.Transform.Position = new Vector3(50, 0, 0);
        Engine.Physics.Physics.SyncTransforms();
        _p.F.Host.Step();

        // Eleven targets remain in reach for ten places. The nine others seen before must keep
        // theirs: had one lost its place, it would count as absent and give a second exit.
        Assert.Equal(leaving.EcsPackedEntity, Assert.Single(_p.World.GetPool<BxTrigger3D_Exit>().Get(id).Other));
        var seen = stay.Get(id).Other.Concat(enter.Has(id) ? enter.Get(id).Other : []).ToList();
        Assert.Equal(10, seen.Count);
        // Whoever is new this step was not seen in the first one.
        if (enter.Has(id)) Assert.DoesNotContain(enter.Get(id).Other, firstSeen.Contains);
    }

    /// <summary>
    /// Scaling by 3 moves the centre from z = 1 to z = 3. With a radius of 2 the sphere ends at z =
    /// 5: Near begins at 4.4 and is hit, FarForRadius2 begins at 5.5 and is not. A radius scaled to
    /// 6 would hit all three targets, and an unmoved centre would hit NearUnscaledCentre.
    /// </summary>
    [Fact]
    public void A_scaled_sphere_moves_its_centre_with_the_scale_but_keeps_its_radius()
    {
        Target("Near", new Vector3(0, 0, 4.5f));
        Target("FarForRadius2", new Vector3(0, 0, 5.6f));
        Target("NearUnscaledCentre", new Vector3(0, 0, -0.5f));
        var caster = Caster<BxSphereTriggerCastEventsProvider>(s => s.center = new Vector3(0, 0, 1));
        caster.Transform.LocalScale = new Vector3(3, 3, 3);

        Assert.Equal("enter:Near", Step(caster));
    }

    [Fact]
    public void Capsule_and_box_providers_cast_their_shapes_the_box_staying_aligned_with_the_world()
    {
        Target("AboveTop", new Vector3(0, 5.5f, 0));
        Target("Beside", new Vector3(2.5f, 2, 0));
        var capsule = Caster<BxCapsuleTriggerCastEventsProvider>();
        // Beside must stay out: at 2.5 from the axis it is past the capsule's side, while AboveTop
        // is within its rounded end.
        Assert.Equal("enter:AboveTop", Step(capsule));

        Target("AlongX", new Vector3(11.8f, 0, 0));
        var box = Caster<BxBoxTriggerCastEventsProvider>(b => b.bounds = new Bounds(Vector3.Zero, new Vector3(4, 1, 0.5f)));
        box.Transform.Position = new Vector3(10, 0, 0);
        // If the box turned by these 45 degrees, the target 1.8 along world x would lie about 1.27
        // off its long axis, far outside the thin side. The hit shows that the rotation is
        // ignored.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal("enter:AlongX", Step(box));
    }

    [Fact]
    public void Trigger_contacts_and_cast_results_between_two_clean_ups_share_one_event_per_kind()
    {
        Target("Touching", new Vector3(0.4f, 0, 0));
        Target("CastOnly", new Vector3(0, 1.5f, 0), layer: 3);
        // The mask lets the cast see layer 3 alone, so it misses Touching; the trigger sphere of
        // 0.5 is too small for CastOnly. Each target thus comes from one source, and both end up
        // in the same enter event.
        var zone = Caster<BxSphereTriggerCastEventsProvider>(s => s.layerMask = 1 << 3, o =>
        {
            o.AddComponent<BxTriggerEventsProvider>();
            PhysicsEventFixture.Sphere(o, 0.5f, trigger: true);
            PhysicsEventFixture.Kinematic(o);
        });

        Assert.Equal("enter:CastOnly,Touching", Step(zone));
    }

    [Fact]
    public void The_ecs_cast_shares_its_buffers_with_its_holder_turns_its_box_and_reports_one_exit_when_switched_off()
    {
        Target("Inside", new Vector3(1, 0, 0));
        Target("AlongX", new Vector3(11.8f, 0, 0));
        _BxTriggerCastEvent? holder = null;
        var sphere = _p.Entity("EcsSphere", Vector3.Zero, o =>
        {
            holder = o.AddComponent<_BxTriggerCastEvent>();
            // The with expression copies the value and changes the mask alone, so the buffers in
            // it stay the same objects.
            holder.TargetValue = holder.TargetValue with { layerMask = Engine.Physics.Physics.AllLayers };
            o.AddComponent<_BxSphereTriggerCastEvent>();
            o.AddComponent<_BxTrigger3D_Active>();
        });
        var box = _p.Entity("EcsBox", new Vector3(10, 0, 0), o =>
        {
            var cast = o.AddComponent<_BxTriggerCastEvent>();
            cast.TargetValue = cast.TargetValue with { layerMask = Engine.Physics.Physics.AllLayers };
            o.AddComponent<_BxBoxTriggerCastEvent>().TargetValue = new BxBoxTriggerCastEvent { bounds = new Bounds(Vector3.Zero, new Vector3(4, 1, 0.5f)) };
            o.AddComponent<_BxTrigger3D_Active>();
        });
        // The same layout as in the provider test, but this cast follows the rotation, so AlongX
        // falls outside and the box reports nothing.
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        Assert.Equal("enter:Inside", Step(sphere));
        // Read without another step: one step serves the casts of both entities.
        Assert.Equal("-", _p.Events(box));
        var onEntity = _p.World.GetPool<BxTriggerCastEvent>().Get(sphere.EcsPackedEntity.Id);
        Assert.Equal(10, onEntity.colliders.Length);
        // Holder and entity component refer to one dictionary, so what the cast records through
        // one is visible through the other.
        Assert.Same(holder!.TargetValue.entitiesDictionary, onEntity.entitiesDictionary);
        Assert.Equal("stay:Inside", Step(sphere));

        // Inside has not moved; removing the active marker alone ends the contact, with one exit
        // and then silence.
        _p.World.GetPool<BxTrigger3D_Active>().Del(sphere.EcsPackedEntity.Id);
        Assert.Equal("exit:Inside", Step(sphere));
        Assert.Equal("-", Step(sphere));
    }
}
