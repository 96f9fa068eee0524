using Engine.Loop;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Sends pointer events to the handlers on an object, and finds which object up a hierarchy handles one.
/// A handler that throws is logged; the others still run.</summary>
public static class UiEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled <typeparamref name="T"/> of <paramref name="target"/>;
    /// true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed) return false;
        var comps = target.Components;
        var handled = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            handled = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Exception, $"UI event {typeof(T).Name} on '{target.Name}' threw: {e}", comps[i]);
            }
        }
        return handled;
    }

    /// <summary>The first object from <paramref name="start"/> up to the root with an active, enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed) return null;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Sends the event to the handling object found from <paramref name="start"/> upwards and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handler = GetEventHandler<T>(start);
        Execute(handler, data, call);
        return handler;
    }
}
