using System.Reflection;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Battle;

/// <summary>
/// The one rig of battle tests: a headless engine with a live "Battle" scene, a container holding itself, the
/// engine runtime and what the test binds, and the default world. Scene objects made here become entities when
/// injected, as in a loaded scene. The log written meanwhile is kept. <see cref="SystemsFixture"/>,
/// <see cref="CombatWorld"/> and <see cref="BattleFixture"/> are this rig with their sets of services.
/// </summary>
public class BattleRig : IDisposable
{
    public const string DefaultWorldId = "b9331b9f-fbc9-4ca6-b71a-24aa0af74ee2";

    private readonly IDisposable _sink;
    private readonly Action<BxContainer>? _bind;

    /// <param name="frameTime">Seconds per frame; 0.02 gives exactly one fixed step per frame.</param>
    /// <param name="prepare">Runs on the new runtime before the scene and the container exist (modules, content).</param>
    /// <param name="bind">Binds the test's objects; without <paramref name="bindsWorlds"/> the worlds asset and service come first.</param>
    /// <param name="bindsWorlds">True when <paramref name="bind"/> binds the worlds asset and service itself, in its own order.</param>
    public BattleRig(float frameTime = 1f / 60f, Action<BattleRig>? prepare = null, Action<BxContainer>? bind = null, bool bindsWorlds = false)
    {
        _bind = bind;
        _sink = Log.AddSink(Logged.Add);
        Host = new HeadlessHost(frameTime);
        try
        {
            prepare?.Invoke(this);
            Scene = Host.Scenes.CreateScene("Battle");
            Container = TestContainer.Create();
            if (!bindsWorlds)
            {
                var worlds = new BxEcsWorldsDatabase();
                BxSerializedFields.Populate(worlds, $$"""{ "_containers": [ { "_name": "Default", "_id": "{{DefaultWorldId}}" } ] }""", "test worlds");
                Container.Bind(worlds);
                Container.Bind<IBxWorldsService>(new BxWorldsService());
            }
            Bind(Container);
            Container.Inject();
            World = Container.Resolve<IBxWorldsService>()!.Default;
        }
        catch
        {
            // A runtime left running would fail every later test on this thread.
            Dispose();
            throw;
        }
    }

    /// <summary>Binds the test's objects after the worlds (unless the rig binds those itself).</summary>
    protected virtual void Bind(BxContainer container) => _bind?.Invoke(container);

    public HeadlessHost Host { get; }
    public Scene Scene { get; } = null!;
    public BxContainer Container { get; } = null!;
    public World World { get; } = null!;
    public List<Log.Entry> Logged { get; } = new();
    public IEnumerable<string> Errors => Logged.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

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

    /// <summary>The entity of an object made by <see cref="Object"/> or spawned from a pool.</summary>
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
    /// every frame, the late list late in every frame. Advance the engine with the host.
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

    public virtual void Dispose()
    {
        Host.Dispose();
        _sink.Dispose();
        GC.SuppressFinalize(this);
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

/// <summary>The battle rig with the worlds service and whatever the test binds (<see cref="BattleServices.Bind"/> for the game's services).</summary>
public sealed class SystemsFixture(Action<BxContainer>? bind = null, float frameTime = 1f / 60f) : BattleRig(frameTime, bind: bind);

/// <summary>The battle rig whose frames last <c>frameTime</c>, with the worlds service and whatever the caller binds.</summary>
public sealed class CombatWorld(float frameTime, Action<BxContainer> bind) : BattleRig(frameTime, bind: bind);
