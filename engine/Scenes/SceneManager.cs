using Engine.Loop;

namespace Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of a scene load or unload; completes on a later frame than the request.</summary>
public sealed class SceneOperation
{
    private Action<SceneOperation>? _completed;

    internal SceneOperation(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public bool IsDone { get; private set; }
    internal bool Single { get; init; }
    public float Progress { get; internal set; }

    /// <summary>Raised once when done; a handler added after completion runs at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Awaits completion on the main thread.</summary>
    public Task AsTask()
    {
        if (IsDone) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        Completed += _ => tcs.TrySetResult();
        return tcs.Task;
    }
}

/// <summary>Builds the objects of a named scene into an empty scene.</summary>
public interface ISceneSource
{
    bool HasScene(string name);
    void BuildScene(string name, Scene into);
}

/// <summary>Loaded scenes, the active one and asynchronous loading and unloading.</summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    private readonly List<(SceneOperation op, bool load, int frame)> _pending = new();
    private readonly EngineRuntime _runtime;
    private int _nextHandle = 1;
    private Scene? _active;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(PersistentSceneName, _nextHandle++) { IsLive = true, IsLoaded = true };
    }

    /// <summary>Where objects that survive scene unloads live.</summary>
    public Scene Persistent { get; }

    public Scene? ActiveScene => _active;
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void RegisterBuilder(string name, Action<Scene> build) => _builders[name] = build;
    public void AddSource(ISceneSource source) => _sources.Add(source);

    public bool CanLoad(string name) => _builders.ContainsKey(name) || _sources.Exists(s => s.HasScene(name));

    public Scene? GetSceneByName(string name) => _scenes.Find(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded");
        _active = scene;
    }

    /// <summary>Creates an empty loaded scene at once (for code-built content and tests).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name, _nextHandle++) { IsLive = true, IsLoaded = true };
        _scenes.Add(s);
        _active ??= s;
        return s;
    }

    /// <summary>Starts loading a scene; its objects are created, woken and reported loaded on the next frame.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!CanLoad(name)) throw new ArgumentException($"Scene '{name}' is not known", nameof(name));
        var scene = new Scene(name, _nextHandle++);
        var op = new SceneOperation(scene) { Single = mode == LoadSceneMode.Single };
        _pending.Add((op, true, _runtime.FrameCount));
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene);
        _pending.Add((op, false, _runtime.FrameCount));
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? null : UnloadSceneAsync(s);
    }

    /// <summary>Finishes operations requested in earlier frames, in request order.</summary>
    internal void ProcessPending()
    {
        // Kept apart so the idle path allocates nothing.
        if (_pending.Count > 0) ProcessReady(_runtime.FrameCount);
    }

    private void ProcessReady(int frame)
    {
        var ready = new List<(SceneOperation op, bool load, int frame)>();
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].frame < frame) ready.Add(_pending[i]);
        _pending.RemoveAll(p => p.frame < frame);
        foreach (var (op, load, _) in ready)
        {
            // One failing scene must not strand the other operations of this frame.
            try
            {
                if (load) FinishLoad(op);
                else FinishUnload(op);
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Exception, $"Scene '{op.Scene.Name}' failed to {(load ? "load" : "unload")}: {e}", null);
            }
            finally
            {
                if (!op.IsDone) op.Complete();
            }
        }
    }

    private void FinishLoad(SceneOperation op)
    {
        var scene = op.Scene;
        // A single load replaces what is loaded when it completes, including loads that completed before it.
        if (op.Single)
            foreach (var other in _scenes.ToArray())
                FinishUnload(new SceneOperation(other));
        _scenes.Add(scene);
        try
        {
            if (_builders.TryGetValue(scene.Name, out var build)) build(scene);
            else _sources.First(s => s.HasScene(scene.Name)).BuildScene(scene.Name, scene);
        }
        catch
        {
            // Whatever was built is dropped without running any hook; the operation still completes.
            scene.IsLive = false;
            foreach (var root in scene.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
            _scenes.Remove(scene);
            throw;
        }
        scene.IsLoaded = true;
        scene.IsLive = true;
        _active ??= scene;
        // Every object exists before the first creation hook runs.
        foreach (var o in scene.AllObjects().ToList())
            if (o.ActiveInHierarchy && !o.IsDestroyed) _runtime.Lifecycle.ActivateObject(o);
        SceneLoaded?.Invoke(scene);
        op.Complete();
    }

    private void FinishUnload(SceneOperation op)
    {
        var scene = op.Scene;
        if (!_scenes.Contains(scene))
        {
            op.Complete();
            return;
        }
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        // Objects that destroy hooks create go to a scene that stays, not into the one going away.
        if (_active == scene) _active = _scenes.Count > 0 ? _scenes[0] : null;
        while (scene.RootObjects.Count > 0)
            foreach (var root in scene.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
        scene.IsLive = false;
        SceneUnloaded?.Invoke(scene);
        op.Complete();
    }

    /// <summary>Moves a root object into the scene that survives unloads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var wasLive = root.IsLive;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(Persistent, asRoot: true);
        // An object taken out of a scene still being built wakes now, since that scene's wake-up will not reach it.
        if (!wasLive && root.ActiveSelf) root.OnHierarchyChanged(false);
    }

    internal void UnloadAllNow()
    {
        foreach (var s in _scenes.ToArray())
        {
            foreach (var root in s.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
            s.IsLoaded = false;
            s.IsLive = false;
        }
        foreach (var root in Persistent.RootObjects.ToArray()) _runtime.Lifecycle.DestroyNow(root);
        _scenes.Clear();
        _active = null;
    }
}
