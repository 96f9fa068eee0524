using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// Loads the battle scene of the current location as the active scene; once it has loaded, counts one more
/// played level and ends with success. A load the scenes service refuses ends it with failure.
/// </summary>
[BxGraphTask("Brivex/Scenes", "Load Current Level")]
public class LoadCurrentLevelActionTask : BxActionTask
{
    private IBxScenesService? _scenesService;
    private LocationsService? _locationsService;
    private TechService? _techService;

    private readonly Action<Scene> _loaded;
    private readonly Action<BxScene> _refused;
    private BxScene? _requested;

    public LoadCurrentLevelActionTask()
    {
        _loaded = OnLoaded;
        _refused = OnRefused;
    }

    public override string Info => "<color=green>Load</color> <color=blue>Current Level</color>";

    protected override void Init(IBxContainer container)
    {
        _scenesService = container.Resolve<IBxScenesService>();
        _locationsService = container.Resolve<LocationsService>();
        _techService = container.Resolve<TechService>();
    }

    protected override void OnExecute()
    {
        var scene = _locationsService!.GetScene(_locationsService.CurrentLocation);
        if (scene is null || scene.IsNone)
        {
            Log.Error($"[FLOW] Location {_locationsService.CurrentLocation} names no battle scene; the level is not loaded");
            EndAction(false);
            return;
        }
        _requested = scene;
        _scenesService!.OnSceneLoadRefused += _refused;
        _scenesService.LoadScene(scene, true, _loaded);
    }

    protected override void OnStop()
    {
        _scenesService!.OnSceneLoadRefused -= _refused;
        _requested = null;
    }

    private void OnLoaded(Scene scene)
    {
        // The scenes service calls back once per load; the count rises with the load, not with the request.
        if (!IsRunning) return;
        _techService!.IncreaseLevelCount();
        EndAction(true);
    }

    private void OnRefused(BxScene scene)
    {
        if (scene == _requested) EndAction(false);
    }
}

/// <summary>
/// Unloads the battle level that is loaded, which is the one that was played even when the current level has
/// already moved on to the next; ends when it is unloaded, or with failure (logged) when no level is loaded.
/// </summary>
[BxGraphTask("Brivex/Scenes", "Unload Current Level")]
public class UnloadCurrentLevelActionTask : BxActionTask
{
    private IBxScenesService? _scenesService;
    private LocationsService? _locationsService;

    private readonly Action _unloaded;

    public UnloadCurrentLevelActionTask() => _unloaded = () => EndAction(true);

    public override string Info => "<color=red>Unload</color> <color=blue>Current Level</color>";

    protected override void Init(IBxContainer container)
    {
        _scenesService = container.Resolve<IBxScenesService>();
        _locationsService = container.Resolve<LocationsService>();
    }

    protected override void OnExecute()
    {
        var scene = LoadedLevel();
        if (scene is null)
        {
            Log.Error("[FLOW] No battle level is loaded; there is nothing to unload");
            EndAction(false);
            return;
        }
        _scenesService!.UnloadScene(scene, _unloaded);
    }

    // The current location's scene first; after ChangeLevel moved on it is another location's that is loaded.
    private BxScene? LoadedLevel()
    {
        var locations = _locationsService!;
        var current = locations.GetScene(locations.CurrentLocation);
        if (current is not null && _scenesService!.IsLoaded(current)) return current;
        for (var i = 0; i < locations.LocationsCount; i++)
        {
            var scene = locations.GetScene(i);
            if (scene is not null && _scenesService!.IsLoaded(scene)) return scene;
        }
        return null;
    }
}
