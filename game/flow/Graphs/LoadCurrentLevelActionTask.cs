using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Graphs;

/// <summary>
/// Loads the battle scene of the current location as the active scene; once it has loaded, counts one more
/// played level and ends with success. A location whose scene is not listed leaves the action running.
/// </summary>
[BxGraphTask("Brivex/Scenes", "Load Current Level")]
public class LoadCurrentLevelActionTask : BxActionTask
{
    private IBxScenesService? _scenesService;
    private LocationsService? _locationsService;
    private TechService? _techService;

    private readonly Action<Scene> _loaded;

    public LoadCurrentLevelActionTask() => _loaded = OnLoaded;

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
        _scenesService!.LoadScene(scene!, true, _loaded);
    }

    private void OnLoaded(Scene scene)
    {
        // The scenes service calls back once per load; the count rises with the load, not with the request.
        _techService!.IncreaseLevelCount();
        EndAction(true);
    }
}
