using Engine.Scenes;

namespace Engine.Graphs;

/// <summary>How a typed task finds its agent in the graph's agent object.</summary>
public static class GraphAgents
{
    /// <summary>
    /// The agent itself when it is a T; otherwise, for a scene object or component, the first component
    /// of type T on that scene object; otherwise null.
    /// </summary>
    public static T? Resolve<T>(object? agent) where T : class => agent switch
    {
        null => null,
        T direct => direct,
        SceneObject sceneObject => sceneObject.GetComponent<T>(),
        SceneComponent { IsDestroyed: false } component => component.SceneObject.GetComponent<T>(),
        _ => null,
    };
}
