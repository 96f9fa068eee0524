using System.Reflection;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>
/// A headless engine with a live scene, a container holding the worlds service (and whatever a test binds), and
/// the default world; scene objects made here become entities when injected, as in a loaded scene.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const string DefaultWorldId = "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2";

    private readonly IDisposable _sink;

    /// <param name="frameTime">Seconds per frame; 0.02 gives exactly one fixed step per frame.</param>
    public BattleFixture(Action<BxContainer>? bind = null, float frameTime = 1f / 60f)
    {
        _sink = Log.AddSink(Logged.Add);
        Host = new HeadlessHost(frameTime);
        Scene = Host.Scenes.CreateScene("Battle");
        BxEntityMappingService.Clean();
        Container = new BxContainer();
        var worlds = new BxEcsWorldsDatabase();
        BxSerializedFields.Populate(worlds, $$"""{ "_containers": [ { "_name": "Default", "_id": "{{DefaultWorldId}}" } ] }""", "test worlds");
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

    /// <summary>The entity of an object made by <see cref="Object"/>.</summary>
    public int EntityOf(SceneObject obj) =>
        BxEntityMappingService.GetEntity(obj, World, out var entity) ? entity : throw new InvalidOperationException($"{obj.Name} has no entity");

    public ComponentPool<T> Pool<T>() where T : struct => World.GetPool<T>();

    /// <summary>Adds a holder to the object with the given authored value.</summary>
    public static TH Holder<TH, T>(SceneObject obj, T value) where TH : BxComponent<T>, new() where T : struct
    {
        var holder = obj.AddComponent<TH>();
        ValueField<T>().SetValue(holder, value);
        return holder;
    }

    /// <summary>A system list of the given systems on the default world, initialised with the container.</summary>
    public SystemList Systems(params IEcsSystem[] systems)
    {
        var list = new SystemList(World, Container);
        foreach (var system in systems) list.Add(system);
        list.Init();
        return list;
    }

    /// <summary>
    /// Runs the three lists as the composition root does: the fixed-step list at every fixed step, the frame list
    /// every frame, the late list late in every frame. Returns the runner; advance the engine with the host.
    /// </summary>
    public ListRunner Run(IEcsSystem[]? fixedStep = null, IEcsSystem[]? frame = null, IEcsSystem[]? late = null)
    {
        var runner = new SceneObject("Systems", Scene).AddComponent<ListRunner>();
        runner.FixedStep = Systems(fixedStep ?? Array.Empty<IEcsSystem>());
        runner.Frame = Systems(frame ?? Array.Empty<IEcsSystem>());
        runner.Late = Systems(late ?? Array.Empty<IEcsSystem>());
        return runner;
    }

    private static FieldInfo ValueField<T>() where T : struct =>
        typeof(BxComponent<T>).GetField("_value", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("holder value field not found");

    public void Dispose()
    {
        BxEntityMappingService.Clean();
        Host.Dispose();
        _sink.Dispose();
    }
}

/// <summary>Drives three system lists from the engine's fixed-step, frame and late hooks.</summary>
public sealed class ListRunner : SceneComponent
{
    public SystemList? FixedStep;
    public SystemList? Frame;
    public SystemList? Late;

    protected override void FixedUpdate() => FixedStep?.Run();

    protected override void Update() => Frame?.Run();

    protected override void LateUpdate() => Late?.Run();
}
