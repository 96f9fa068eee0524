namespace _Client_.Scripts.Graphs;

/// <summary>
/// A request, set on the engine runtime by the program before the context scene loads, to start in the named game
/// scene instead of the one the flow would choose ("--scene Hub"). Absent in a normal start.
/// </summary>
public sealed class StartSceneRequest
{
    public StartSceneRequest(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
}
