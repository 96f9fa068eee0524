using Brivex.Core.Runtime;
using Engine.Loop;

namespace Game.Tests.Support;

/// <summary>Containers as the composition root starts one: holding itself and the engine runtime of this
/// thread (when one runs), through which the services reach the engine's modules.</summary>
public static class TestContainer
{
    public static BxContainer Create()
    {
        var container = new BxContainer();
        if (EngineRuntime.CurrentOrNull is { } runtime) container.Bind(runtime);
        return container;
    }
}
