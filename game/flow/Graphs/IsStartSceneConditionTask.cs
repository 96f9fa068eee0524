using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Graphs;

/// <summary>True when the program was asked to start in the scene named <see cref="SceneName"/>.</summary>
[BxGraphTask("Brivex", "Is Start Scene")]
public class IsStartSceneConditionTask : BxConditionTask
{
    public string SceneName = "";

    public override string Info => $"<color=yellow>Is Start Scene</color> {SceneName}";

    protected override void Init(IBxContainer container)
    {
    }

    protected override bool OnCheck() =>
        EngineRuntime.CurrentOrNull?.FindModule<StartSceneRequest>() is { } request && request.SceneName == SceneName;
}
