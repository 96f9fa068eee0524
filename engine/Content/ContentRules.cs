namespace Engine.Content;

/// <summary>
/// Rules an editor would enforce on the objects of scenes and templates (one component of a kind, companions a
/// component needs), checked by the content loader over every object with the rest of the content, so a broken
/// rule stops start-up with its file, line and object.
/// </summary>
public static class ContentRules
{
    private static readonly object Gate = new();
    private static readonly List<Func<IReadOnlyList<Type>, IEnumerable<string>>> ObjectRules = new();

    /// <summary>Adds a rule over the component types of one object (a template instance with those its template gives it,
    /// the transform first). It returns one message per broken rule. Adding the same rule twice keeps one.</summary>
    public static void AddObjectRule(Func<IReadOnlyList<Type>, IEnumerable<string>> rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (Gate)
            if (!ObjectRules.Contains(rule)) ObjectRules.Add(rule);
    }

    internal static Func<IReadOnlyList<Type>, IEnumerable<string>>[] Current()
    {
        lock (Gate) return ObjectRules.ToArray();
    }
}
