/*
 * Builds the surroundings an entity test needs: a headless engine with one scene, a log capture,
 * and an injected container whose worlds service is reachable through World. Tests create objects
 * with Object or Entity, call Inject on a root when they want its components wired, and read the
 * outcome with MappedId. Disposing the fixture tears the engine down and then releases the
 * statics.
 */
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Framework.Tests.Ecs;

/// <summary>A running engine with a container that holds the worlds service, published as the root's container.</summary>
internal sealed class EcsFixture : IDisposable
{
    public const string DefaultId = "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2";

    /// <summary>
    /// A field initialiser runs before the constructor body, so this exists before the host is
    /// created, and Dispose releases it last.
    /// </summary>
    private readonly FrameworkStatics _statics = new();

    public EcsFixture(BxEcsWorldsDatabase? database = null, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        Scene = Host.Scenes.CreateScene("Test");
        Log = new LogCapture();
        Container = new BxContainer();
        // The database and the service must both be bound before Inject, which wires the bound
        // objects together. Without an argument, the database holds one world, "Default", under
        // DefaultId.
        Container.Bind(database ?? Database((DefaultId, "Default")));
        Worlds = new BxWorldsService();
        Container.Bind<IBxWorldsService>(Worlds);
        Container.Inject();
        BxContextRoot.SetContainer(Container);
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public LogCapture Log { get; }
    public BxContainer Container { get; }
    public BxWorldsService Worlds { get; }
    public World World => Worlds.Default;

    public static BxEcsWorldsDatabase Database(params (string id, string name)[] entries)
    {
        var db = new BxEcsWorldsDatabase();
        // Names and ids go into the JSON unescaped, so they must not contain quotes or
        // backslashes.
        var items = string.Join(", ", entries.Select(e => $$"""{ "_name": "{{e.name}}", "_id": "{{e.id}}" }"""));
        BxSerializedFields.Populate(db, $$"""{ "_containers": [ {{items}} ] }""", "test worlds");
        return db;
    }

    /// <summary>An object with a <see cref="BxEntity"/>, not injected yet.</summary>
    public BxEntity Entity(string name, SceneObject? parent = null, bool mapChildren = false)
    {
        var obj = Object(name, parent);
        var entity = obj.AddComponent<BxEntity>();
        entity.MapChildren = mapChildren;
        return entity;
    }

    public SceneObject Object(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        if (!active) obj.SetActive(false);
        return obj;
    }

    public void Inject(SceneObject root) => Container.Inject(root, includeInactive: false);

    /// <summary>
    /// Null means that the object has no entity in the default world; an id of 0 would still come
    /// back as a value.
    /// </summary>
    public int? MappedId(SceneObject obj) => BxEntityMappingService.GetEntity(obj, World, out var id) ? id : null;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        _statics.Dispose();
    }
}
