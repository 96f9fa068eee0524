using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// Base of the composition root. Awake: debug output off, a new container holding itself and the engine runtime
/// the root runs in (services reach engine modules through it), PreInit, Setup (bindings), then every binding
/// injected in bind order. Start: Init with the container.
/// </summary>
public abstract class BxContextRoot : SceneComponent
{
    // Read by nothing: debug output is always switched off at creation.
    [Authored] protected bool _debug;

    /// <summary>The container of the running game; null before its root is created.</summary>
    public static IBxContainer? Container => BxRuntimeState.Current.Container;

    protected override void Awake()
    {
        BxDebug.SetDebug(false);
        var container = new BxContainer();
        container.Bind(EngineRuntime.Current);
        BxRuntimeState.Current.Container = container;
        PreInit();
        Setup(container);
        container.Inject();
    }

    protected override void Start() => Init(Container!);

    /// <summary>Prepares engine settings before anything is bound.</summary>
    protected abstract void PreInit();

    /// <summary>Binds configuration assets and services.</summary>
    protected abstract void Setup(IBxContainer container);

    /// <summary>Starts the game's systems.</summary>
    protected abstract void Init(IBxContainer container);

    /// <summary>Replaces the published container (tests that need no root).</summary>
    internal static void SetContainer(IBxContainer? container) => BxRuntimeState.Current.Container = container;
}
