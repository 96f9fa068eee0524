using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// A headless engine with a live scene, a container holding the worlds service and whatever the test binds
/// (<see cref="BattleServices.Bind"/> for the game's services), and the default world. Scene objects made here
/// become entities when injected, as in a loaded scene.
/// </summary>
public sealed class SystemsFixture : IDisposable
{
    private readonly IDisposable _sink;

    /// <param name="frameTime">Seconds per frame; 0.02 gives exactly one fixed step per frame.</param>
    public SystemsFixture(Action<BxContainer>? bind = null, float frameTime = 1f / 60f)
    {
        _sink = Log.AddSink(Logged.Add);
        Host = new HeadlessHost(frameTime);
        Scene = Host.Scenes.CreateScene("Battle");
        BxEntityMappingService.Clean();
        Container = TestContainer.Create();
        var worlds = new BxEcsWorldsDatabase();
        BxSerializedFields.Populate(worlds, $$"""{ "_containers": [ { "_name": "Default", "_id": "{{BattleFixture.DefaultWorldId}}" } ] }""", "test worlds");
        Container.Bind(worlds);
        Container.Bind<IBxWorldsService>(new BxWorldsService());
        try
        {
            bind?.Invoke(Container);
            Container.Inject();
        }
        catch
        {
            // A runtime left running would fail every later test on this thread.
            Host.Dispose();
            _sink.Dispose();
            throw;
        }
        World = Container.Resolve<IBxWorldsService>()!.Default;
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public BxContainer Container { get; }
    public World World { get; }
    public List<Log.Entry> Logged { get; } = new();

    /// <summary>A scene object with its entity, injected at once; its holders' values go to the entity.</summary>
    public SceneObject Object(string name, Action<SceneObject>? build = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, Scene);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<BxEntity>();
        build?.Invoke(obj);
        Container.Inject(obj, includeInactive: true);
        return obj;
    }

    public int EntityOf(SceneObject obj) =>
        BxEntityMappingService.GetEntity(obj, World, out var entity) ? entity : throw new InvalidOperationException($"{obj.Name} has no entity");

    public ComponentPool<T> Pool<T>() where T : struct => World.GetPool<T>();

    public SystemList Systems(params IEcsSystem[] systems)
    {
        var list = new SystemList(World, Container);
        foreach (var system in systems) list.Add(system);
        list.Init();
        return list;
    }

    /// <summary>The three lists run as the composition root runs them; advance the engine with the host.</summary>
    public ListRunner Run(IEcsSystem[]? fixedStep = null, IEcsSystem[]? frame = null, IEcsSystem[]? late = null)
    {
        var runner = new SceneObject("Systems", Scene).AddComponent<ListRunner>();
        runner.FixedStep = Systems(fixedStep ?? Array.Empty<IEcsSystem>());
        runner.Frame = Systems(frame ?? Array.Empty<IEcsSystem>());
        runner.Late = Systems(late ?? Array.Empty<IEcsSystem>());
        return runner;
    }

    public void Dispose()
    {
        BxEntityMappingService.Clean();
        Host.Dispose();
        _sink.Dispose();
    }
}
