using Engine.Loop;
using Engine.Rendering;
using System.Numerics;

namespace Brivex.Core.Runtime;

/// <summary>The framework's share of one running game: its container, its debug switch and where its debug lines go.
/// <see cref="BxContextRoot.Container"/> and <see cref="BxDebug"/> read those of the runtime on this thread.</summary>
public sealed class BxRuntimeState : IEngineModule
{
    internal IBxContainer? Container;
    internal bool IsDebug = true;
    internal Action<bool> OnDebugStateSet = delegate { };
    internal Action<Vector3, Vector3, Color>? LineSink;

    public static BxRuntimeState Current => RuntimeLocal<BxRuntimeState>.Current;

    public void Attach(EngineRuntime runtime) { }
}
