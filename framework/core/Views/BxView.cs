using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>
/// Base of the framework's and the game's views. Awake -> PreInit; injection (by whoever created the view,
/// else at Start) -> Init; one pass of the main-thread loop later -> PostInit. Views that override Awake or
/// Start call the base hook.
/// </summary>
public abstract class BxView : SceneComponent, IBxInjectable
{
    [BxInject] private IBxContainer? _container = null;

    protected override void Awake() => PreInit();

    protected override void Start()
    {
        if (_container is not null) return;
        var container = BxContextRoot.Container
            ?? throw new InvalidOperationException($"{this}: started before the container exists");
        container.Inject(this);
    }

    /// <summary>At creation, before any injection: cache own components.</summary>
    protected virtual void PreInit()
    {
    }

    /// <summary>Inside the injection, after every marked field and property is set: build and subscribe to services.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>After the injection has returned, at the loop's next pass over queued continuations: subscribe to events and refresh.</summary>
    protected virtual void PostInit()
    {
    }

    // Errors in Init or PostInit are logged and never reach the injector, so siblings are still injected.
    [BxInject]
    private void _inject() => Routines.Run(InitThenPostInit, this);

    private async Task InitThenPostInit()
    {
        Init();
        await new MainThreadYield();
        PostInit();
    }
}
