using System.Collections.Concurrent;
using System.Reflection;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>Calls an animation event's method by name on the components of an object. Methods are found once per
/// component type and name: an instance method (any visibility) taking one text, or else taking nothing.</summary>
internal static class AnimationEventDispatcher
{
    private sealed record Receiver(MethodInfo Method, bool TakesText);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> Cache = new();
    [ThreadStatic] private static List<SceneComponent>? _scratch;

    /// <summary>Calls the method on every component of <paramref name="target"/> that has it; false when none has.</summary>
    public static bool Dispatch(SceneObject target, string function, string text)
    {
        var found = false;
        var scratch = _scratch ??= new List<SceneComponent>();
        scratch.Clear();
        target.GetComponents(scratch);
        // Receivers may add or remove components; the copy keeps the walk stable.
        var components = scratch.ToArray();
        scratch.Clear();
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            var receiver = Cache.GetOrAdd((c.GetType(), function), static key => Find(key.Item1, key.Item2));
            if (receiver is null) continue;
            found = true;
            try
            {
                receiver.Method.Invoke(c, receiver.TakesText ? [text] : null);
            }
            catch (TargetInvocationException e)
            {
                Log.Write(LogLevel.Exception, $"Animation event '{function}' on {c} threw: {e.InnerException ?? e}", c);
            }
        }
        return found;
    }

    private static Receiver? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? none = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType.IsByRef) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return new Receiver(m, true);
                if (ps.Length == 0) none ??= m;
            }
        }
        return none is null ? null : new Receiver(none, false);
    }
}
