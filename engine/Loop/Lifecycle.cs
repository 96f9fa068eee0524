/*
 * Drives scene components from first activation to destruction. Activation runs Awake once, then
 * Enable runs OnEnable and queues the component for Start; it enters the fixed, update and late
 * lists only once started. The component itself stores its slot in each list, below zero meaning
 * absent, and HookList rewrites those slots when it closes holes, so flags, slots and lists must
 * change together. EngineRuntime.Tick sets the order: starts, fixed steps, update, late update,
 * then due delayed destructions and the destroy queue. An exception from a hook is logged and the
 * pass goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>Runs the hooks of scene components at the moments the loop defines.</summary>
public sealed class Lifecycle
{
    /// <summary>
    /// Shared by all runtimes in the process, which may live on different threads, hence the
    /// concurrent dictionary. What a type overrides cannot change, so entries never go stale.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    internal readonly HookList FixedList = new();
    internal readonly HookList UpdateList = new();
    internal readonly HookList LateList = new();
    /// <summary>
    /// Joined in Enable rather than after Start, so a component can be told of a pause before it
    /// has started.
    /// </summary>
    internal readonly HookList PauseList = new();

    private readonly List<SceneComponent> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneComponent> _componentDestroyQueue = new();
    /// <summary>
    /// Exactly one of obj and comp is set; at is a moment on the scaled game clock.
    /// </summary>
    private readonly List<(float at, SceneObject? obj, SceneComponent? comp)> _delayed = new();

    internal Lifecycle()
    {
    }

    private static HookFlags HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        var flags = HookFlags.None;
        if (Overrides(t, "FixedUpdate")) flags |= HookFlags.FixedUpdate;
        if (Overrides(t, "Update")) flags |= HookFlags.Update;
        if (Overrides(t, "LateUpdate")) flags |= HookFlags.LateUpdate;
        if (Overrides(t, "OnApplicationPause")) flags |= HookFlags.Pause;
        return flags;
    });

    /// <summary>
    /// Climbs from the concrete type to just below SceneComponent, looking at one level's own
    /// methods at a time, so an override inherited from a middle class counts. The base definition
    /// check rejects a method that merely shares the name, such as one declared with new, since a
    /// virtual call would not reach it.
    /// </summary>
    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type is not null && type != typeof(SceneComponent); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(SceneComponent)) return true;
        }
        return false;
    }

    // ---- activation ----

    internal void ActivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // The object may have been deactivated by an earlier component's hook.
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            ActivateComponent(comps[i]);
        }
    }

    /// <summary>
    /// Awake runs even when the component itself is disabled. Awoken is set before the hook, so
    /// activation re-entered from Awake does not run it twice. The state is read again afterwards
    /// because Awake may have disabled or destroyed the component.
    /// </summary>
    internal void ActivateComponent(SceneComponent c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Hooks = HooksOf(c.GetType());
            Guard(c, static x => x.InvokeAwake(), "Awake");
        }
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.Destroyed) Enable(c);
    }

    internal void Enable(SceneComponent c)
    {
        // Transforms never pass this point, so they get no enable, start or frame hooks.
        if (c.EnabledCalled || c is Transform || c.Destroyed || c.SceneObject.IsDying) return;
        c.EnabledCalled = true;
        Guard(c, static x => x.InvokeOnEnable(), "OnEnable");
        // OnEnable may have switched the component off again; Disable then cleared the flag, and
        // registering now would leave a disabled component in the lists.
        if (!c.EnabledCalled) return;
        // A component that has started before goes straight back into the lists, as Start runs
        // only once.
        if (c.Started) Register(c);
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        if ((c.Hooks & HookFlags.Pause) != 0 && c.PauseSlot < 0) c.PauseSlot = PauseList.Add(c, HookFlags.Pause);
    }

    /// <summary>
    /// EnabledCalled makes this the exact counterpart of Enable: OnDisable runs only after an
    /// OnEnable call, and a second call does nothing. The flag and slots are cleared before the
    /// hook, so a pass under way already skips the component.
    /// </summary>
    internal void Disable(SceneComponent c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unregister(c);
        if (c.PauseSlot >= 0)
        {
            PauseList.Remove(c.PauseSlot);
            c.PauseSlot = -1;
        }
        c.CancelDisableToken();
        Guard(c, static x => x.InvokeOnDisable(), "OnDisable");
    }

    internal void DeactivateObject(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) Disable(comps[i]);
    }

    /// <summary>
    /// The slot checks make a repeated call harmless. That matters when Start switches its own
    /// component off and on: Enable registers it, then RunStarts calls this again.
    /// </summary>
    private void Register(SceneComponent c)
    {
        if ((c.Hooks & HookFlags.FixedUpdate) != 0 && c.FixedSlot < 0) c.FixedSlot = FixedList.Add(c, HookFlags.FixedUpdate);
        if ((c.Hooks & HookFlags.Update) != 0 && c.UpdateSlot < 0) c.UpdateSlot = UpdateList.Add(c, HookFlags.Update);
        if ((c.Hooks & HookFlags.LateUpdate) != 0 && c.LateSlot < 0) c.LateSlot = LateList.Add(c, HookFlags.LateUpdate);
    }

    private void Unregister(SceneComponent c)
    {
        if (c.FixedSlot >= 0) { FixedList.Remove(c.FixedSlot); c.FixedSlot = -1; }
        if (c.UpdateSlot >= 0) { UpdateList.Remove(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateSlot >= 0) { LateList.Remove(c.LateSlot); c.LateSlot = -1; }
    }

    /// <summary>Runs Start for components enabled since the last frame, then lets them receive frame calls.</summary>
    internal void RunStarts()
    {
        // Starts may enable more components; those start in this pass too.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            // A component disabled while waiting is dropped without starting; its StartQueued flag
            // is already cleared, so the next Enable queues it anew.
            if (c.Started || !c.IsActiveAndEnabled || !c.EnabledCalled) continue;
            c.Started = true;
            Guard(c, static x => x.InvokeStart(), "Start");
            if (c.IsActiveAndEnabled && c.EnabledCalled) Register(c);
        }
        _startQueue.Clear();
    }

    // ---- per-frame hooks ----

    internal void RunFixedUpdate() => RunList<FixedHook>(FixedList);

    public void RunUpdate() => RunList<UpdateHook>(UpdateList);

    internal void RunLateUpdate() => RunList<LateHook>(LateList);

    // Struct type arguments make the JIT compile one loop per hook with a direct call inside.
    private interface IFrameHook
    {
        static abstract HookFlags Flag { get; }
        static abstract void Invoke(SceneComponent c);
    }

    private struct FixedHook : IFrameHook
    {
        public static HookFlags Flag => HookFlags.FixedUpdate;
        public static void Invoke(SceneComponent c) => c.InvokeFixedUpdate();
    }

    private struct UpdateHook : IFrameHook
    {
        public static HookFlags Flag => HookFlags.Update;
        public static void Invoke(SceneComponent c) => c.InvokeUpdate();
    }

    private struct LateHook : IFrameHook
    {
        public static HookFlags Flag => HookFlags.LateUpdate;
        public static void Invoke(SceneComponent c) => c.InvokeLateUpdate();
    }

    private static void RunList<THook>(HookList list) where THook : struct, IFrameHook
    {
        // Holds off compaction, so slots stay put while the index walks them; removed components
        // show up as null.
        list.Enter();
        var i = 0;
        // Components that join during the pass (including one switched off and on again) wait for the next frame.
        var end = list.RawCount;
        while (true)
        {
            // The try sits outside the hot loop; after a throw the loop resumes at the next component.
            try
            {
                var items = list.RawItems;
                for (; i < end; i++)
                {
                    // A hook that adds components may have replaced the array.
                    if (!ReferenceEquals(items, list.RawItems)) items = list.RawItems;
                    var c = items[i];
                    if (c is not null) THook.Invoke(c);
                }
                break;
            }
            catch (Exception e)
            {
                // The slot is already null if the hook disabled its own component before throwing,
                // which is why the logger accepts null.
                LogHookException(list.RawItems[i], THook.Flag.ToString(), e);
                i++;
            }
        }
        list.Exit(THook.Flag);
    }

    internal void BroadcastPause(bool paused)
    {
        PauseList.Enter();
        try
        {
            // The count is read anew each time round, so components enabled by a pause hook are
            // told as well, unlike in RunList.
            for (var i = 0; i < PauseList.RawCount; i++)
            {
                var c = PauseList.RawItems[i];
                if (c is null) continue;
                try { c.InvokePause(paused); }
                catch (Exception e) { LogHookException(c, "OnApplicationPause", e); }
            }
        }
        finally
        {
            PauseList.Exit(HookFlags.Pause);
        }
    }

    private static void Guard(SceneComponent c, Action<SceneComponent> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { LogHookException(c, name, e); }
    }

    private static void LogHookException(SceneComponent? c, string hook, Exception e) =>
        Log.Write(LogLevel.Exception, $"{hook} of {c?.GetType().Name} on '{c?.Name}' threw: {e}", c);

    // ---- destruction ----

    internal void QueueDestroy(SceneObject o, float delay)
    {
        // Time.time follows the time scale, so the delay stands still while the scale is 0. With a
        // delay of 2 at time 10, the entry falls due in the first frame whose time is at least 12.
        if (delay > 0f) { _delayed.Add((Time.time + delay, o, null)); return; }
        if (o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void QueueDestroy(SceneComponent c, float delay)
    {
        if (delay > 0f) { _delayed.Add((Time.time + delay, null, c)); return; }
        // Duplicates may enter here; DestroyComponentNow ignores a component already destroyed.
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Moves delayed destructions whose time has come into this frame's queue.</summary>
    internal void PromoteDelayed()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Requeuing
        // with delay 0 goes to the other queues and leaves this list alone.
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (at, o, c) = _delayed[i];
            if (at > Time.time) continue;
            _delayed.RemoveAt(i);
            if (o is not null) QueueDestroy(o, 0f);
            else if (c is not null) QueueDestroy(c, 0f);
        }
    }

    internal void ProcessDestroyQueue()
    {
        // Destroy hooks may destroy more objects; those go in the same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyComponentNow(SceneComponent c)
    {
        if (c.Destroyed) return;
        // Must come before Destroyed is set, so OnDisable runs while the component still counts as
        // alive. OnDestroy is reserved for components that were awoken.
        Disable(c);
        c.Destroyed = true;
        if (c.Awoken) Guard(c, static x => x.InvokeOnDestroy(), "OnDestroy");
        c.CancelDestroyToken();
        c.SceneObject.RemoveComponent(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // A snapshot, so hooks that change the hierarchy cannot disturb the loops below.
        var objects = o.SelfAndDescendants().ToList();
        // The whole tree is dying before any hook runs, so no hook can switch part of it back on.
        foreach (var x in objects) x.IsDying = true;
        // Disable hooks run for the whole tree before any destroy hook.
        foreach (var x in objects)
            if (x.ActiveInHierarchy) DeactivateObject(x);
        foreach (var x in objects)
        {
            x.IsDestroyed = true;
            x.MarkInactiveRaw();
            var components = x.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                c.Destroyed = true;
                if (c.Awoken && c is not Transform) Guard(c, static y => y.InvokeOnDestroy(), "OnDestroy");
                c.CancelDestroyToken();
            }
        }
        // Only the root of the destroyed tree is unlinked, from its parent or else from the
        // scene's roots; its descendants go with it.
        var parent = o.Transform.Parent;
        if (parent is not null) parent.DetachChildForDestroy(o.Transform);
        else o.Scene?.RemoveRoot(o);
        o.Transform.ClearParentForDestroy();
    }
}
