/*
 * Covers BxComponent holders, scene components that carry a struct and add it to their object's
 * entity when the BxEntity is set up. The first tests build holders in code and compare the
 * holder's value with the one in the world's pool, including the init hook, shared references and
 * dead handles. The later ones load a scene from JSON, where stepping the host turns the authored
 * objects into entities, and check the authoring rules and the refusal of unknown fields.
 */
using System.Numerics;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Content;
using Engine.Ecs;
using Engine.Scenes;

namespace Framework.Tests.Ecs;

[Serializable]
public struct Vitality : IEcsInit<Vitality>
{
    public float initHealth;
    public float maxHealth;
    public float currentHealth;

    /// <summary>
    /// Results have to be written through c. With initHealth 30, both other fields become 30,
    /// whatever they held before.
    /// </summary>
    public void Init(ref Vitality c)
    {
        c.maxHealth = c.initHealth;
        c.currentHealth = c.initHealth;
        // The receiver is a copy: this write is lost.
        initHealth = -1f;
    }
}

[Serializable]
public struct Pile
{
    public List<int> content;
    public int capacity;
}

/// <summary>
/// Opens the inherited members to the tests, which need to set the value before injection and read
/// the handle afterwards.
/// </summary>
public sealed class _Vitality : BxComponent<Vitality>
{
    public Vitality TargetValue { get => Value; set => Value = value; }
    public PackedEntity Handle => PackedEntity;
    public World? HeldWorld => World;
}

public sealed class _Pile : BxComponent<Pile>
{
    public Pile TargetValue { get => Value; set => Value = value; }
}

public class HolderTests : IDisposable
{
    private readonly EcsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns before injection, so the caller can still set the value that will be copied to the
    /// entity.
    /// </summary>
    private (BxEntity entity, T holder) WithHolder<T>() where T : SceneComponent, new()
    {
        var entity = _f.Entity("Thing");
        return (entity, entity.SceneObject.AddComponent<T>());
    }

    [Fact]
    public void The_entity_gets_the_value_as_the_init_hook_left_it_and_the_holder_keeps_that_value()
    {
        var (entity, holder) = WithHolder<_Vitality>();
        // The three numbers differ on purpose: a skipped hook would leave 5 and 1, and a lasting
        // write to the receiver would turn 30 into -1.
        holder.TargetValue = new Vitality { initHealth = 30, maxHealth = 5, currentHealth = 1 };

        _f.Container.Inject(entity);

        var onEntity = _f.World.GetPool<Vitality>().Get(entity.EcsPackedEntity.Id);
        Assert.Equal((30f, 30f, 30f), (onEntity.initHealth, onEntity.maxHealth, onEntity.currentHealth));
        // The holder takes over the hook's result too, replacing its authored 5.
        Assert.Equal(30f, holder.TargetValue.maxHealth);
        Assert.Equal(entity.EcsPackedEntity, holder.Handle);
        Assert.Same(_f.World, holder.HeldWorld);
    }

    [Fact]
    public void Plain_fields_are_copied_while_lists_stay_shared_between_holder_and_entity()
    {
        var (entity, holder) = WithHolder<_Pile>();
        holder.TargetValue = new Pile { content = new List<int> { 1 }, capacity = 3 };
        _f.Container.Inject(entity);

        // A ref local is needed: without it, the capacity would be changed on a copy and the pool
        // would keep 3.
        ref var onEntity = ref _f.World.GetPool<Pile>().Get(entity.EcsPackedEntity.Id);
        onEntity.content.Add(2);
        onEntity.capacity = 9;
        // The value is a struct behind a property, so a changed copy is assigned back. The copy
        // still holds the same list reference.
        holder.TargetValue = holder.TargetValue with { capacity = 4 };

        Assert.Same(holder.TargetValue.content, onEntity.content);
        Assert.Equal(new[] { 1, 2 }, holder.TargetValue.content);
        Assert.Equal(4, holder.TargetValue.capacity);
        Assert.Equal(9, _f.World.GetPool<Pile>().Get(entity.EcsPackedEntity.Id).capacity);
    }

    [Fact]
    public void A_holder_set_up_with_a_dead_handle_adds_nothing_runs_no_hook_but_reports_what_it_was_given()
    {
        var holder = new SceneObject("Loose", _f.Scene).AddComponent<_Vitality>();
        holder.TargetValue = new Vitality { initHealth = 30, maxHealth = 5 };
        var world = _f.World;
        var dead = world.PackEntity(world.NewEntity());
        // The handle was valid when packed and is dead by the time it is used, as when an entity
        // is deleted during set-up.
        world.DelEntity(dead.Id);

        holder.Setup(ref world, ref dead);

        Assert.Equal(0, world.GetPool<Vitality>().Count);
        // Still the authored 5; the hook would have made it 30.
        Assert.Equal(5f, holder.TargetValue.maxHealth);
        Assert.Equal(dead, holder.Handle);
        Assert.Same(world, holder.HeldWorld);
    }

    [Fact]
    public void Trail_holder_clears_the_trail_on_return_to_the_pool_and_does_nothing_before_set_up()
    {
        var entity = _f.Entity("Bullet");
        var trail = entity.SceneObject.AddComponent<TrailRenderer>();
        // Far below the one unit moved per step, so the movement leaves points to clear.
        trail.MinVertexDistance = 0.01f;
        var holder = entity.SceneObject.AddComponent<_TrailRef>();
        // The held value has no trail yet, so this call must get by without one.
        holder.PoolReset();

        SetValue(holder, new TrailRef { trail = trail });
        _f.Container.Inject(entity);
        for (var i = 0; i < 5; i++)
        {
            entity.Transform.Position += new Vector3(1, 0, 0);
            _f.Host.Step();
        }
        Assert.True(trail.PointCount > 0);

        holder.PoolReset();
        Assert.Equal(0, trail.PointCount);
    }

    /// <summary>
    /// Writes the non-public field directly. It is looked up on BxComponent&lt;T&gt; and not on the
    /// holder's own type, because reflection doesn't return a base class's private fields from a
    /// derived type.
    /// </summary>
    private static void SetValue<T>(BxComponent<T> holder, T value) where T : struct =>
        typeof(BxComponent<T>).GetField("_value", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(holder, value);

    private static readonly string TagId = "7e57a900-0000-0000-0000-000000000001";

    /// <summary>
    /// One enemy with an entity, three holders and a cast provider; only the tag holder's value
    /// varies, so a test can pass a valid or a broken one. Double braces mark insertions, leaving
    /// single ones as JSON.
    /// </summary>
    private static string Scene(string tagRefValue) => $$"""
        { "objects": [ { "name": "Enemy", "components": [
            { "type": "BxEntity", "_bxEcsWorld": { "id": "{{EcsFixture.DefaultId}}", "name": "Default" }, "_mapChildren": true },
            { "type": "_TagRef", "_value": {{tagRefValue}} },
            { "type": "BxSphereTriggerCastEventsProvider", "radius": 3, "layerMask": { "Value": 8 } },
            { "type": "_BxTriggerCastEvent", "_value": { "hitCount": 4, "layerMask": { "Value": 8 } } },
            { "type": "_BxSphereTriggerCastEvent" } ],
          "children": [ { "name": "Body" } ] } ] }
        """;

    private static ContentDatabase Load(string scene)
    {
        // The scene names its components by type, so the assembly defining them is registered
        // before the files are read.
        ContentTypes.RegisterAssembly(typeof(BxEntity).Assembly);
        return ContentDatabase.LoadFiles("content", new Dictionary<string, string> { ["scenes/Battle.json"] = scene });
    }

    [Fact]
    public void Content_authors_entity_objects_and_holders_and_the_loaded_scene_becomes_entities()
    {
        var db = Load(Scene($$"""{ "tags": [ { "id": "{{TagId}}", "name": "Enemy/Melee" } ] }"""));
        _f.Host.Scenes.AddSource(db);
        var op = _f.Host.Scenes.LoadSceneAsync("Battle");
        _f.Host.RunUntil(() => op.IsDone, 5);
        // Loading only places the objects; this further step lets the start hook run and create
        // the entity.
        _f.Host.Step();

        var entity = op.Scene.FindComponent<BxEntity>()!;
        Assert.True(entity.EcsPackedEntity.Unpack(_f.World, out var id));
        var tags = _f.World.GetPool<TagRef>().Get(id).tags;
        Assert.Equal(new BxTag(TagId, "Enemy/Melee"), Assert.Single(tags));
        // The child "Body" is mapped because the scene sets _mapChildren.
        Assert.Equal(id, _f.MappedId(entity.Transform.GetChild(0).SceneObject));
        // The buffer's length comes from the authored hitCount of 4.
        Assert.Equal(4, _f.World.GetPool<BxTriggerCastEvent>().Get(id).colliders.Length);
        // The scene gives this holder no value, so 2 is its built-in default; the provider's
        // radius of 3 on the same object is not copied here.
        Assert.Equal(2f, _f.World.GetPool<BxSphereTriggerCastEvent>().Get(id).radius);
        Assert.Equal(3f, entity.GetComponent<BxSphereTriggerCastEventsProvider>()!.Radius);

        var problems = new List<string>();
        BxComponentRules.Check(op.Scene.RootObjects[0], "Battle", problems);
        Assert.Empty(problems);
    }

    [Fact]
    public void Authoring_rules_report_holders_without_their_companions_and_doubled_components()
    {
        var loose = new SceneObject("Loose", _f.Scene);
        loose.AddComponent<_BxSphereTriggerCastEvent>();
        // Placed below Loose: its BxEntity must not satisfy the parent's requirement, and the path
        // in the message shows that the check descends into children.
        var doubled = _f.Entity("Doubled", loose).SceneObject;
        doubled.AddComponent<_TagRef>();
        doubled.AddComponent<_TagRef>();
        // A third copy must not add a second message: doubling is reported once per type and
        // object.
        doubled.AddComponent<_TagRef>();

        var problems = new List<string>();
        BxComponentRules.Check(loose, "scene", problems);

        Assert.Equal(new[]
        {
            "scene: object 'Loose': _BxSphereTriggerCastEvent needs a BxEntity on the same object",
            "scene: object 'Loose': _BxSphereTriggerCastEvent needs a _BxTriggerCastEvent on the same object",
            "scene: object 'Loose/Doubled': more than one _TagRef",
        }, problems);
    }

    [Fact]
    public void Content_with_an_unknown_field_in_a_held_value_is_refused_naming_it()
    {
        // The refusal comes while the files are loaded, before any scene exists, and names the
        // file, the component and the field.
        var error = Assert.Throws<ContentException>(() => Load(Scene("""{ "tagz": [] }""")));
        Assert.Contains("content/scenes/Battle.json", error.Message);
        Assert.Contains("'_TagRef'", error.Message);
        Assert.Contains("tagz", error.Message);
    }
}
