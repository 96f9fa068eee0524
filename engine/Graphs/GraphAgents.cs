namespace Engine.Graphs;

/// <summary>How a typed task finds its agent in the graph's agent object.</summary>
public static class GraphAgents
{
    private static readonly List<Func<object, Type, object?>> Resolvers = new();

    /// <summary>
    /// Adds a way to find an agent of a type inside an agent object (the scene layer registers one
    /// that looks up a component of the agent's scene object).
    /// </summary>
    public static void AddResolver(Func<object, Type, object?> resolver) => Resolvers.Add(resolver);

    public static T? Resolve<T>(object? agent) where T : class
    {
        if (agent == null) return null;
        if (agent is T direct) return direct;
        foreach (var resolver in Resolvers)
        {
            if (resolver(agent, typeof(T)) is T found) return found;
        }
        return null;
    }
}
