using Engine.Loop;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Hooks, in order:
/// Awake (object first active) -> OnEnable -> Start (next frame, before its first frame call)
/// -> FixedUpdate / Update / LateUpdate every step and frame -> OnDisable -> OnDestroy.
/// OnApplicationPause reaches every active, enabled component.
/// </summary>
public abstract class SceneComponent
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private CancellationTokenSource? _disableCts;
    private CancellationTokenSource? _destroyCts;

    internal HookFlags Hooks;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1, PauseSlot = -1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => _sceneObject?.Name ?? GetType().Name;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || !_sceneObject.ActiveInHierarchy || !Awoken) return;
            if (value) EngineRuntime.Current.Lifecycle.Enable(this);
            else EngineRuntime.Current.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>Cancelled when this component is disabled, its object deactivated, or destroyed.</summary>
    public CancellationToken DisableToken =>
        Destroyed || !IsActiveAndEnabled ? CanceledToken : (_disableCts ??= new CancellationTokenSource()).Token;

    /// <summary>Cancelled when this component or its object is destroyed.</summary>
    public CancellationToken DestroyToken => Destroyed ? CanceledToken : (_destroyCts ??= new CancellationTokenSource()).Token;

    private static readonly CancellationToken CanceledToken = new(canceled: true);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void CancelDisableToken()
    {
        if (_disableCts is null) return;
        var cts = _disableCts;
        _disableCts = null;
        cts.Cancel();
        cts.Dispose();
    }

    internal void CancelDestroyToken()
    {
        CancelDisableToken();
        if (_destroyCts is null) return;
        var cts = _destroyCts;
        _destroyCts = null;
        cts.Cancel();
        cts.Dispose();
    }

    /// <summary>Runs a routine that stops (is cancelled) when this component is disabled or destroyed.</summary>
    public void StartRoutine(Func<CancellationToken, Task> routine) => Routines.Run(routine, DisableToken, this);

    /// <summary>Runs a routine that keeps going while the object is inactive and stops when it is destroyed.</summary>
    public void StartPersistentRoutine(Func<CancellationToken, Task> routine) => Routines.Run(routine, DestroyToken, this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

[Flags]
internal enum HookFlags
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Pause = 8,
}
