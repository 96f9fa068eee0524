/*
 * Gives the physics event tests a running engine, entity objects with colliders, and a readable
 * text for the trigger events an entity holds. PhysicsEventFixture builds the objects and
 * remembers their names; ListRunner drives system lists from the engine's update calls; EventProbe
 * is a system in such a list that appends one line to a shared log per run. Both the probe and the
 * fixture's Events go through Describe, so logged and directly read events have the same form.
 */
using System.Numerics;
using Brivex.Core.Runtime;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;
using Engine.Scenes;

namespace Framework.Tests.Ecs.Physics;

/// <summary>Runs system lists at the moments the composition root does: fixed step, frame, late frame.</summary>
public sealed class ListRunner : SceneComponent
{
    /// <summary>
    /// A list left null is skipped. The runner does not call Init, so whoever assigns a list must
    /// do that before the next update.
    /// </summary>
    public SystemList? Fixed, Frame, Late;

    protected override void FixedUpdate() => Fixed?.Run();
    protected override void Update() => Frame?.Run();
    protected override void LateUpdate() => Late?.Run();
}

/// <summary>Writes which trigger events one entity holds, and whom they name, each time its list runs.</summary>
public sealed class EventProbe(string label, List<string> log, Func<PackedEntity, string> nameOf) : BxECSSystem
{
    /// <summary>
    /// Set by the creator of the probe. Only its id is used for the look-up, so the generation is
    /// not checked.
    /// </summary>
    public PackedEntity Watched;
    private ComponentPool<BxTrigger3D_Enter> _enter = null!;
    private ComponentPool<BxTrigger3D_Stay> _stay = null!;
    private ComponentPool<BxTrigger3D_Exit> _exit = null!;

    /// <summary>
    /// The pools are fetched once here; Tick depends on them, so the list must be initialised
    /// before it runs.
    /// </summary>
    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _enter = world.GetPool<BxTrigger3D_Enter>();
        _stay = world.GetPool<BxTrigger3D_Stay>();
        _exit = world.GetPool<BxTrigger3D_Exit>();
    }

    public override void Tick(ref SystemList systems) => log.Add(label + " " + PhysicsEventFixture.Describe(Watched.Id, _enter, _stay, _exit, nameOf));
}

/// <summary>Entity objects with colliders in a running engine; names the entities that events refer to.</summary>
internal sealed class PhysicsEventFixture : IDisposable
{
    private readonly Dictionary<PackedEntity, string> _names = new();

    public PhysicsEventFixture(float frameTime = 0.02f)
    {
        F = new EcsFixture(frameTime: frameTime);
        // Assigned before any object is built, so the tests start from the default physics
        // settings.
        F.Host.Runtime.GetModule<PhysicsWorld>().Settings = new PhysicsSettings();
    }

    public EcsFixture F { get; }
    public World World => F.World;

    /// <summary>
    /// An entity not made through Entity shows as its own text, which makes an unexpected contact
    /// visible in a failed comparison.
    /// </summary>
    public string NameOf(PackedEntity entity) => _names.TryGetValue(entity, out var name) ? name : entity.ToString();

    /// <summary>An entity object at <paramref name="position"/>, injected after <paramref name="build"/> has added its parts.</summary>
    public BxEntity Entity(string name, Vector3 position, Action<SceneObject>? build = null, bool mapChildren = false)
    {
        var entity = F.Entity(name, mapChildren: mapChildren);
        entity.Transform.Position = position;
        // The parts are added before injection, so that injection reaches them too. The name is
        // stored after it, under the packed entity the object then holds.
        build?.Invoke(entity.SceneObject);
        F.Container.Inject(entity.SceneObject, includeInactive: false);
        _names[entity.EcsPackedEntity] = name;
        return entity;
    }

    public static SphereCollider Sphere(SceneObject obj, float radius, bool trigger = false)
    {
        var c = obj.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static Rigidbody Kinematic(SceneObject obj)
    {
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        return body;
    }

    /// <summary>A child object of <paramref name="parent"/> with a sphere collider, <paramref name="offset"/> away.</summary>
    public static SceneObject ChildSphere(SceneObject parent, Vector3 offset, float radius)
    {
        var child = new SceneObject(parent.Name + "/part", parent.Scene);
        child.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the offset counts from the parent and not from the scene's
        // origin.
        child.Transform.LocalPosition = offset;
        Sphere(child, radius);
        return child;
    }

    public string Events(BxEntity entity) =>
        Describe(entity.EcsPackedEntity.Id, World.GetPool<BxTrigger3D_Enter>(), World.GetPool<BxTrigger3D_Stay>(), World.GetPool<BxTrigger3D_Exit>(), NameOf);

    /// <summary>
    /// Lists the kinds in the fixed order enter, stay, exit, separated by blanks, for example
    /// "enter:Pair stay:Pair", or gives "-" when the entity holds none. Has comes before Get, since
    /// a kind may be missing.
    /// </summary>
    public static string Describe(int entity, ComponentPool<BxTrigger3D_Enter> enter, ComponentPool<BxTrigger3D_Stay> stay,
        ComponentPool<BxTrigger3D_Exit> exit, Func<PackedEntity, string> nameOf)
    {
        var parts = new List<string>();
        if (enter.Has(entity)) parts.Add("enter:" + Names(enter.Get(entity).Other, nameOf));
        if (stay.Has(entity)) parts.Add("stay:" + Names(stay.Get(entity).Other, nameOf));
        if (exit.Has(entity)) parts.Add("exit:" + Names(exit.Get(entity).Other, nameOf));
        return parts.Count == 0 ? "-" : string.Join(" ", parts);
    }

    /// <summary>
    /// A hash set promises no order, so the names are sorted to give the same text on each run,
    /// such as "CastOnly,Touching".
    /// </summary>
    private static string Names(HashSet<PackedEntity> set, Func<PackedEntity, string> nameOf) =>
        string.Join(",", set.Select(nameOf).OrderBy(n => n, StringComparer.Ordinal));

    public void Dispose() => F.Dispose();
}
