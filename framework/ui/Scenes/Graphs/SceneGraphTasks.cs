using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Graphs;
using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Scenes.Runtime.Graphs;

// Thin adapters over the scenes service. Actions end in the service's callback and never cancel the
// service's operation: when the graph has stopped the action meanwhile, the late end is ignored. A request the
// service refuses (logged) ends the action with failure, so that no flow waits for ever on a scene.
// Conditions answer from the service's state or turn true for one check when a service event arrives.

/// <summary>Loads a scene (optionally making it active); ends when the load completes.</summary>
[BxGraphTask("Brivex/Scenes", "Load Scene")]
public class LoadSceneActionTask : BxActionTask
{
    private GraphParameter<BxScene> _scene = new();
    public bool SetActive;
    private IBxScenesService? _scenesService;

    private readonly Action<Scene> _loaded;
    private readonly Action<BxScene> _refused;
    private BxScene? _requested;

    public LoadSceneActionTask()
    {
        _loaded = _ => EndAction(true);
        _refused = scene =>
        {
            if (scene == _requested) EndAction(false);
        };
    }

    public override string Info => $"<color=green>Load</color> <color=yellow>{_scene}</color> Scene";

    protected override void Init(IBxContainer container) => _scenesService = container.Resolve<IBxScenesService>();

    protected override void OnExecute()
    {
        var scene = _scene.Value;
        if (scene is null || scene.IsNone)
        {
            Log.Error("[SCENES] A graph asked to load no scene", $"graph '{Graph?.Name}'");
            EndAction(false);
            return;
        }
        _requested = scene;
        _scenesService!.OnSceneLoadRefused += _refused;
        _scenesService.LoadScene(scene, SetActive, _loaded);
    }

    protected override void OnStop()
    {
        _scenesService!.OnSceneLoadRefused -= _refused;
        _requested = null;
    }
}

/// <summary>Unloads a scene; ends when the unload completes.</summary>
[BxGraphTask("Brivex/Scenes", "Unload Scene")]
public class UnloadSceneActionTask : BxActionTask
{
    private GraphParameter<BxScene> _scene = new();
    private IBxScenesService? _scenesService;

    private readonly Action _unloaded;

    public UnloadSceneActionTask() => _unloaded = () => EndAction(true);

    public override string Info => $"<color=red>Unload</color> <color=yellow>{_scene}</color> Scene";

    protected override void Init(IBxContainer container) => _scenesService = container.Resolve<IBxScenesService>();

    protected override void OnExecute()
    {
        var scene = _scene.Value;
        if (scene is null || !_scenesService!.IsLoaded(scene))
        {
            // Nothing to wait for: the scene is not there (unlisted, never loaded or still loading).
            Log.Error($"[SCENES] Scene '{scene}' cannot be unloaded: it is not loaded", $"graph '{Graph?.Name}'");
            EndAction(false);
            return;
        }
        _scenesService.UnloadScene(scene, _unloaded);
    }
}

/// <summary>Unloads the active scene when it is a listed one; otherwise ends at once.</summary>
[BxGraphTask("Brivex/Scenes", "Unload Active Scene")]
public class UnloadActiveSceneActionTask : BxActionTask
{
    private IBxScenesService? _scenesService;

    private readonly Action _unloaded;

    public UnloadActiveSceneActionTask() => _unloaded = () => EndAction(true);

    public override string Info => "<color=red>Unload</color> <color=yellow>ACTIVE</color> Scene";

    protected override void Init(IBxContainer container) => _scenesService = container.Resolve<IBxScenesService>();

    protected override void OnExecute()
    {
        if (!_scenesService!.GetActiveScene(out var scene))
        {
            EndAction(true);
            return;
        }
        _scenesService.UnloadScene(scene, _unloaded);
    }
}

/// <summary>Reloads the active scene; ends when it is loaded (and active) again.</summary>
[BxGraphTask("Brivex/Scenes", "Reload Active Scene")]
public class ReloadSceneActionTask : BxActionTask
{
    private static readonly Action NoUnloadCallback = () => { };

    private IBxScenesService? _scenesService;

    private readonly Action<Scene> _loaded;

    public ReloadSceneActionTask() => _loaded = _ => EndAction(true);

    public override string Info => "<color=green>Reload</color> <color=yellow>Active</color> Scene";

    protected override void Init(IBxContainer container) => _scenesService = container.Resolve<IBxScenesService>();

    protected override void OnExecute()
    {
        if (!_scenesService!.GetActiveScene(out var scene))
        {
            Log.Error("[SCENES] The active scene cannot be reloaded: it is not a listed scene", $"graph '{Graph?.Name}'");
            EndAction(false);
            return;
        }
        _scenesService.ReloadScene(scene, NoUnloadCallback, _loaded);
    }
}

/// <summary>True for one check when the load of its scene (or of any scene, when unset or None) starts.</summary>
[BxGraphTask("Brivex/Scenes", "Load Scene")]
public class LoadSceneConditionTask : BxConditionTask
{
    public GraphParameter<BxScene> Scene = new();

    public override string Info => $"Load {Scene} Scene";

    protected override void Init(IBxContainer container)
    {
        var scenesService = container.Resolve<IBxScenesService>();
        if (scenesService is not null) scenesService.OnSceneLoad += OnSceneLoad;
    }

    protected override bool OnCheck() => false;

    private void OnSceneLoad(BxScene loading)
    {
        var wanted = Scene?.Value;
        if (wanted is null || wanted.IsNone || wanted == loading) YieldReturn(true);
    }
}

/// <summary>
/// With a scene: true while that scene is loaded through the service. Unset or None: true for one check
/// whenever any listed scene finishes loading.
/// </summary>
[BxGraphTask("Brivex/Scenes", "Loaded Scene")]
public class LoadedSceneConditionTask : BxConditionTask
{
    public GraphParameter<BxScene> Scene = new();
    private IBxScenesService? _scenesService;

    public override string Info => $"Loaded {Scene} Scene";

    protected override void Init(IBxContainer container)
    {
        _scenesService = container.Resolve<IBxScenesService>();
        if (_scenesService is not null && IsUnset(Scene?.Value)) _scenesService.OnSceneLoaded += OnSceneLoaded;
    }

    protected override bool OnCheck()
    {
        var scene = Scene?.Value;
        return !IsUnset(scene) && _scenesService!.IsLoaded(scene!);
    }

    private void OnSceneLoaded(BxScene loaded) => YieldReturn(true);

    private static bool IsUnset(BxScene? scene) => scene is null || scene.IsNone;
}
