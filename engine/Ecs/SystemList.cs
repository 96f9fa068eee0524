namespace Engine.Ecs;

/// <summary>
/// An ordered list of systems over one world, with a shared object handed to every system.
/// Order: <see cref="Add"/> ... -> <see cref="Init"/> (all PreInit, then all Init) -> <see cref="Run"/>
/// any number of times -> <see cref="Destroy"/> (all Destroy, then all PostDestroy).
/// An exception thrown by a system leaves the pass at once and reaches the caller, who decides.
/// </summary>
public sealed class SystemList
{
    private readonly World _world;
    private readonly object? _shared;
    private readonly List<IEcsSystem> _systems = new();
    private IEcsRunSystem[] _runSystems = Array.Empty<IEcsRunSystem>();
    private State _state;

    private enum State { Building, Initialised, Destroyed }

    public SystemList(World world, object? shared = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _shared = shared;
    }

    /// <summary>The systems in the order they were added.</summary>
    public IReadOnlyList<IEcsSystem> Systems => _systems;

    public bool IsInitialised => _state == State.Initialised;

    public World GetWorld() => _world;

    /// <summary>The shared object given at construction, or null when there is none.</summary>
    /// <exception cref="InvalidCastException">The shared object is not a T.</exception>
    public T? GetShared<T>() where T : class
    {
        if (_shared == null) return null;
        return _shared as T ?? throw new InvalidCastException(
            $"SystemList.GetShared: the shared object is a {_shared.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Appends a system; systems run in the order they were added.</summary>
    public SystemList Add(IEcsSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_state != State.Building)
            throw new InvalidOperationException("SystemList.Add: systems can only be added before Init");
        _systems.Add(system);
        return this;
    }

    public void Init()
    {
        if (_state != State.Building)
            throw new InvalidOperationException("SystemList.Init: the list has already been initialised");
        _state = State.Initialised;
        var runSystems = new List<IEcsRunSystem>();
        foreach (var system in _systems)
        {
            if (system is IEcsRunSystem run) runSystems.Add(run);
        }
        _runSystems = runSystems.ToArray();
        foreach (var system in _systems)
        {
            if (system is IEcsPreInitSystem preInit) preInit.PreInit(this);
        }
        foreach (var system in _systems)
        {
            if (system is IEcsInitSystem init) init.Init(this);
        }
    }

    public void Run()
    {
        if (_state != State.Initialised)
            throw new InvalidOperationException(_state == State.Building
                ? "SystemList.Run: Init has not been called"
                : "SystemList.Run: the list has been destroyed");
        var systems = _runSystems;
        for (var i = 0; i < systems.Length; i++) systems[i].Run(this);
    }

    /// <summary>Runs the destroy hooks; the list cannot run afterwards. Calling it twice does nothing.</summary>
    public void Destroy()
    {
        if (_state == State.Destroyed) return;
        var wasInitialised = _state == State.Initialised;
        _state = State.Destroyed;
        _runSystems = Array.Empty<IEcsRunSystem>();
        if (!wasInitialised) return;
        foreach (var system in _systems)
        {
            if (system is IEcsDestroySystem destroy) destroy.Destroy(this);
        }
        foreach (var system in _systems)
        {
            if (system is IEcsPostDestroySystem postDestroy) postDestroy.PostDestroy(this);
        }
    }
}
