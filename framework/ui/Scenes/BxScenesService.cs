using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Scenes.Runtime;

/// <summary>
/// The scenes service: listed scenes (from <see cref="BxScenesDatabase"/>) are loaded additively next to
/// the context scene and tracked by identifier. Each operation finishes in the frame its engine operation
/// completes; several may run at a time. A load of a scene that is loading joins that load, and of one
/// that is loaded answers with it at once, so the engine never holds a copy the service cannot unload.
/// Scenes that are not listed (boot, context) are never loaded, unloaded or named by it.
/// </summary>
public class BxScenesService : IBxScenesService
{
    // Scenes with a load, unload or reload in progress; one entry per operation, so a scene may be here twice.
    private readonly List<BxScene> _loadingScenes = new();
    private readonly Dictionary<BxScene, string> _availableScenes = new();
    private readonly Dictionary<BxScene, Scene> _loadedScenes = new();
    private readonly Dictionary<Scene, BxScene> _sceneToBxScene = new();
    private readonly Dictionary<BxScenesGroup, BxScene[]> _scenesMap = new();
    // One engine load per scene at a time: a second request joins it, so no copy is left that nothing records.
    private readonly Dictionary<BxScene, PendingLoad> _pendingLoads = new();

    public event Action<BxScene> OnSceneLoad = delegate { };
    public event Action<BxScene> OnSceneUnload = delegate { };
    public event Action<BxScene> OnSceneLoaded = delegate { };
    public event Action<BxScene> OnSceneUnloaded = delegate { };
    public event Action<BxScene> OnSceneLoadRefused = delegate { };

    [BxInject]
    public void Init(BxScenesDatabase database)
    {
        if (database is null)
        {
            Log.Error("[SCENES] No scenes database is bound; no scene can be loaded");
            return;
        }
        foreach (var groupContainer in database.Groups ?? Array.Empty<BxScenesGroupContainer>())
        {
            if (groupContainer is null) continue;
            var group = new BxScenesGroup(groupContainer._Id, groupContainer._Name);
            var containers = groupContainer.Scenes ?? Array.Empty<BxSceneContainer>();
            var scenes = new BxScene[containers.Length];
            for (var i = 0; i < containers.Length; i++)
            {
                var container = containers[i];
                if (container is null) continue;
                // The entry's own name, not the "Group/Name" of the generated table: equality is by id.
                var scene = new BxScene(container._Id, container._Name);
                scenes[i] = scene;
                _availableScenes[scene] = container.Scene?.ScenePath ?? "";
            }
            _scenesMap[group] = scenes;
        }
    }

    public bool IsLoading(BxScene scene) => scene is not null && _loadingScenes.Contains(scene);

    public bool IsLoading() => _loadingScenes.Count > 0;

    public bool IsLoaded(BxScene scene) => scene is not null && _loadedScenes.ContainsKey(scene);

    public BxScene[] GetBxScenes(BxScenesGroup scenesGroup) =>
        scenesGroup is not null && _scenesMap.TryGetValue(scenesGroup, out var scenes) ? scenes : Array.Empty<BxScene>();

    public bool GetActiveScene(out BxScene scene)
    {
        var active = Manager.ActiveScene;
        if (active is not null && _sceneToBxScene.TryGetValue(active, out var found))
        {
            scene = found;
            return true;
        }
        scene = new BxScene();
        return false;
    }

    public Scene? GetScene(BxScene scene) =>
        scene is not null && _loadedScenes.TryGetValue(scene, out var loaded) ? loaded : null;

    public void LoadScene(BxScene scene, bool setActive, Action<Scene>? loadCallback)
    {
        if (scene is null) return;
        if (!_availableScenes.TryGetValue(scene, out var path))
        {
            Log.Error($"[SCENES] Scene '{scene}' cannot be loaded: it is not listed in the scenes database");
            Raise(OnSceneLoadRefused, scene);
            return;
        }
        if (!Manager.CanLoad(path))
        {
            // A database entry that names no scene: refused before anything starts, so nothing waits on it.
            Log.Error($"[SCENES] Scene '{scene}' cannot be loaded: no scene '{path}' is known to the engine");
            Raise(OnSceneLoadRefused, scene);
            return;
        }
        if (_pendingLoads.TryGetValue(scene, out var pending))
        {
            pending.Join(setActive, loadCallback);
            return;
        }
        // Loaded and not on its way out (an unload in progress is the only other entry in the loading list).
        if (_loadedScenes.TryGetValue(scene, out var loaded) && !_loadingScenes.Contains(scene))
        {
            if (setActive) Manager.SetActiveScene(loaded);
            CallLoaded(loadCallback, scene, loaded);
            return;
        }
        BeginLoad(scene, path, setActive, loadCallback);
    }

    public void UnloadScene(BxScene scene, Action? unloadCallback)
    {
        if (scene is null || !_loadedScenes.TryGetValue(scene, out var engineScene)) return;
        _loadingScenes.Add(scene);
        Raise(OnSceneUnload, scene);
        StartUnload(scene, engineScene, () =>
        {
            Call(unloadCallback, scene);
            Raise(OnSceneUnloaded, scene);
        });
    }

    public void ReloadScene(BxScene scene, Action? unloadCallback, Action<Scene>? loadCallback)
    {
        var wasActive = GetActiveScene(out var active) && active == scene;
        if (scene is null || !_loadedScenes.TryGetValue(scene, out var engineScene)) return;
        _loadingScenes.Add(scene);
        Raise(OnSceneUnload, scene);
        StartUnload(scene, engineScene, () =>
        {
            Call(unloadCallback, scene);
            Raise(OnSceneUnloaded, scene);
            if (!_availableScenes.TryGetValue(scene, out var path)) return;
            if (_pendingLoads.TryGetValue(scene, out var pending))
            {
                // A load asked for during the unload is already bringing the scene back.
                pending.Join(wasActive, loadCallback);
                return;
            }
            // In the same step as the unload's end, so no frame sees the scene as neither loaded nor loading.
            BeginLoad(scene, path, wasActive, loadCallback);
        });
    }

    public override string ToString() => nameof(BxScenesService);

    private static SceneManager Manager => EngineRuntime.Current.Scenes;

    private void BeginLoad(BxScene scene, string path, bool setActive, Action<Scene>? loadCallback)
    {
        _loadingScenes.Add(scene);
        Raise(OnSceneLoad, scene);
        StartLoad(scene, path, setActive, loadCallback);
    }

    // Completion is taken from the engine operation itself, in the frame's scene step: callbacks and events
    // then come before that frame's graph updates, so a one-check answer they set is seen in the same frame.
    private void StartLoad(BxScene scene, string path, bool setActive, Action<Scene>? loadCallback)
    {
        SceneOperation operation;
        try
        {
            operation = Manager.LoadSceneAsync(path, LoadSceneMode.Additive);
        }
        catch (ArgumentException e)
        {
            // The engine refused; the scene must not stay "loading" for ever.
            _loadingScenes.Remove(scene);
            Log.Error($"[SCENES] Scene '{scene}' cannot be loaded: {e.Message}");
            Raise(OnSceneLoadRefused, scene);
            return;
        }
        var pending = new PendingLoad();
        pending.Join(setActive, loadCallback);
        _pendingLoads[scene] = pending;
        operation.Completed += _ => FinishLoad(scene, operation, pending);
    }

    private void FinishLoad(BxScene scene, SceneOperation operation, PendingLoad pending)
    {
        _pendingLoads.Remove(scene);
        _loadingScenes.Remove(scene);
        var loaded = operation.Scene;
        if (!loaded.IsLoaded)
        {
            // The engine dropped what it could not build: a refused load, so nobody is told it arrived.
            Log.Error($"[SCENES] Scene '{scene}' failed to load: its content could not be built");
            Raise(OnSceneLoadRefused, scene);
            return;
        }
        _loadedScenes[scene] = loaded;
        _sceneToBxScene[loaded] = scene;
        if (pending.SetActive) Manager.SetActiveScene(loaded);
        foreach (var callback in pending.Callbacks) CallLoaded(callback, scene, loaded);
        Raise(OnSceneLoaded, scene);
    }

    private void StartUnload(BxScene scene, Scene engineScene, Action then)
    {
        var operation = Manager.UnloadSceneAsync(engineScene);
        operation.Completed += _ =>
        {
            _loadingScenes.Remove(scene);
            _loadedScenes.Remove(scene);
            _sceneToBxScene.Remove(engineScene);
            then();
        };
    }

    private static void CallLoaded(Action<Scene>? callback, BxScene scene, Scene loaded)
    {
        if (callback is null) return;
        try
        {
            callback(loaded);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"load callback of scene '{scene}'");
        }
    }

    // A failing callback or handler is logged: it runs inside the engine's scene step and must not stop it.
    private static void Call(Action? callback, BxScene scene)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"unload callback of scene '{scene}'");
        }
    }

    private static void Raise(Action<BxScene> handlers, BxScene scene)
    {
        try
        {
            handlers(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"scene event of '{scene}'");
        }
    }

    private sealed class PendingLoad
    {
        public readonly List<Action<Scene>?> Callbacks = new();
        public bool SetActive;

        public void Join(bool setActive, Action<Scene>? callback)
        {
            SetActive |= setActive;
            Callbacks.Add(callback);
        }
    }
}
