using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Scenes.Runtime;

/// <summary>
/// The scenes service: listed scenes (from <see cref="BxScenesDatabase"/>) are loaded additively next to
/// the context scene and tracked by identifier. Each operation is a routine that tests its engine
/// operation at once and then once per frame; several may run at a time, for one scene or for many.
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

    public event Action<BxScene> OnSceneLoad = delegate { };
    public event Action<BxScene> OnSceneUnload = delegate { };
    public event Action<BxScene> OnSceneLoaded = delegate { };
    public event Action<BxScene> OnSceneUnloaded = delegate { };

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
        if (scene is null || !_availableScenes.TryGetValue(scene, out var path)) return;
        if (!Manager.CanLoad(path))
        {
            // A database entry that names no scene: refused before anything starts, so nothing waits on it.
            Log.Error($"[SCENES] Scene '{scene}' cannot be loaded: no scene '{path}' is known to the engine");
            return;
        }
        _loadingScenes.Add(scene);
        OnSceneLoad(scene);
        StartLoad(scene, path, setActive, loadCallback);
    }

    public void UnloadScene(BxScene scene, Action? unloadCallback)
    {
        if (scene is null || !_loadedScenes.TryGetValue(scene, out var engineScene)) return;
        _loadingScenes.Add(scene);
        OnSceneUnload(scene);
        Routines.Run(() => Unload(scene, engineScene, unloadCallback), this);
    }

    public void ReloadScene(BxScene scene, Action? unloadCallback, Action<Scene>? loadCallback)
    {
        var wasActive = GetActiveScene(out var active) && active == scene;
        if (scene is null || !_loadedScenes.TryGetValue(scene, out var engineScene)) return;
        _loadingScenes.Add(scene);
        OnSceneUnload(scene);
        Routines.Run(() => Reload(scene, engineScene, wasActive, unloadCallback, loadCallback), this);
    }

    public override string ToString() => nameof(BxScenesService);

    private static SceneManager Manager => EngineRuntime.Current.Scenes;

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
            return;
        }
        Routines.Run(() => FinishLoad(scene, path, operation, setActive, loadCallback), this);
    }

    private async Task FinishLoad(BxScene scene, string path, SceneOperation operation, bool setActive, Action<Scene>? loadCallback)
    {
        while (!operation.IsDone) await Wait.NextFrame();
        var manager = Manager;
        var loaded = manager.GetSceneByName(path) ?? operation.Scene;
        _loadingScenes.Remove(scene);
        _loadedScenes[scene] = loaded;
        _sceneToBxScene[loaded] = scene;
        if (setActive && loaded.IsLoaded) manager.SetActiveScene(loaded);
        loadCallback?.Invoke(loaded);
        OnSceneLoaded(scene);
    }

    private async Task Unload(BxScene scene, Scene engineScene, Action? unloadCallback)
    {
        await FinishUnload(scene, engineScene);
        unloadCallback?.Invoke();
        OnSceneUnloaded(scene);
    }

    private async Task Reload(BxScene scene, Scene engineScene, bool setActive, Action? unloadCallback, Action<Scene>? loadCallback)
    {
        await FinishUnload(scene, engineScene);
        unloadCallback?.Invoke();
        OnSceneUnloaded(scene);
        if (!_availableScenes.TryGetValue(scene, out var path)) return;
        // In the same step as the unload's end, so no frame sees the scene as neither loaded nor loading.
        _loadingScenes.Add(scene);
        OnSceneLoad(scene);
        StartLoad(scene, path, setActive, loadCallback);
    }

    private async Task FinishUnload(BxScene scene, Scene engineScene)
    {
        var operation = Manager.UnloadSceneAsync(engineScene);
        while (!operation.IsDone) await Wait.NextFrame();
        _loadingScenes.Remove(scene);
        _loadedScenes.Remove(scene);
        _sceneToBxScene.Remove(engineScene);
    }
}
