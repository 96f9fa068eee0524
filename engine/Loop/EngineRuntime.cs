using Engine.Scenes;

namespace Engine.Loop;

/// <summary>The host's choices for one game, made before it starts.</summary>
/// <param name="DataPath">Where the game keeps the player's data; none when null.</param>
/// <param name="Seed">The seed of every random draw of the game; a fresh one each run when null.</param>
public sealed record RuntimeOptions(string? DataPath = null, int? Seed = null);

/// <summary>
/// One running engine: scenes, the player loop, clocks, waits and on-demand modules.
/// Frame order: input -> starts -> fixed steps (fixed calls, physics) -> frame calls -> waits and tweens
/// -> late calls -> drawing -> destruction.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static int _lastInstanceId;
    [ThreadStatic] private static EngineRuntime? _current;

    private readonly Dictionary<LoopPhase, List<(int order, int seq, Action run)>> _phases = new();
    // What each phase runs, copied when its registrations change, so work added or removed while
    // the phase runs takes effect from its next run.
    private readonly Dictionary<LoopPhase, Action[]> _phaseRuns = new();
    private readonly Dictionary<Type, object> _modules = new();
    private readonly SynchronizationContext? _previousContext;
    private int _seq;
    private float _fixedAccumulator;
    private bool _disposed;

    public EngineRuntime(RuntimeOptions? options = null)
    {
        if (_current is not null && !_current._disposed)
            throw new InvalidOperationException("Another engine runtime is running on this thread; dispose it first");
        Options = options ?? new RuntimeOptions();
        Clock = new Clock();
        Time.Clock = Clock;
        AppState = new ApplicationState { dataPath = Options.DataPath ?? "", seed = Options.Seed ?? 0 };
        Application.State = AppState;
        _current = this;
        foreach (var adopt in Adoptions) adopt(this);
        Lifecycle = new Lifecycle();
        Scenes = new SceneManager(this);
        Scheduler = new WaitScheduler();
        MainThread = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>What the host chose for this game before it started: its data folder and its seed.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The runtime of this thread.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime is running");

    public static EngineRuntime? CurrentOrNull => _current;

    /// <summary>This runtime's clocks, which <see cref="Time"/> reads while it runs on this thread.</summary>
    public Clock Clock { get; }

    /// <summary>This runtime's application settings, which <see cref="Application"/> reads while it runs on this thread.</summary>
    public ApplicationState AppState { get; }

    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    internal WaitScheduler Scheduler { get; }
    public MainThreadContext MainThread { get; }
    public int FrameCount => Clock.frameCount;

    // Each module kind read through RuntimeLocal, which hands the new runtime what its thread set up before it.
    private static volatile Action<EngineRuntime>[] Adoptions = [];
    private static readonly object AdoptionsGate = new();

    internal static void AddAdoption(Action<EngineRuntime> adopt)
    {
        lock (AdoptionsGate) Adoptions = [.. Adoptions, adopt];
    }

    internal static int NextInstanceId() => Interlocked.Increment(ref _lastInstanceId);

    /// <summary>Registers work for a loop phase; lower orders run first, ties in registration order.</summary>
    public IDisposable OnPhase(LoopPhase phase, int order, Action run)
    {
        if (!_phases.TryGetValue(phase, out var list)) _phases[phase] = list = new();
        var entry = (order, _seq++, run);
        list.Add(entry);
        list.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
        _phaseRuns.Remove(phase);
        return new PhaseRegistration(this, phase, entry);
    }

    /// <summary>The module of type <typeparamref name="T"/>, created and attached on first use.</summary>
    public T GetModule<T>() where T : class, IEngineModule, new()
    {
        if (_modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        _modules[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    public T? FindModule<T>() where T : class => _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Installs an already built module (a backend, a fake) under its type.</summary>
    public void SetModule<T>(T module) where T : class
    {
        _modules[typeof(T)] = module;
        if (module is IEngineModule em) em.Attach(this);
    }

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds.</summary>
    public void Tick(float realDeltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        var clock = Clock;
        var unscaled = Math.Clamp(realDeltaTime, 0f, clock.maximumDeltaTime);
        clock.frameCount++;
        clock.realtime += realDeltaTime;
        clock.unscaledDeltaTime = unscaled;
        clock.unscaledTime += unscaled;
        clock.deltaTime = unscaled * clock.timeScale;
        clock.time += clock.deltaTime;

        RunPhase(LoopPhase.Input);
        Scenes.ProcessPending();
        Lifecycle.RunStarts();

        if (clock.timeScale > 0f)
        {
            _fixedAccumulator += clock.deltaTime;
            var step = clock.fixedDeltaTime;
            // Floating error must not drop a step that is due, so allow a tiny tolerance.
            while (_fixedAccumulator >= step - 1e-6f)
            {
                _fixedAccumulator -= step;
                clock.fixedTime += step;
                clock.inFixedTimeStep = true;
                try
                {
                    Lifecycle.RunFixedUpdate();
                    RunPhase(LoopPhase.FixedPhysics);
                }
                finally
                {
                    clock.inFixedTimeStep = false;
                }
            }
        }

        Lifecycle.RunUpdate();
        MainThread.Pump();
        Scheduler.Tick();
        RunPhase(LoopPhase.AfterUpdate);
        Lifecycle.RunLateUpdate();
        RunPhase(LoopPhase.AfterLateUpdate);
        RunPhase(LoopPhase.Render);
        Lifecycle.PromoteDelayed();
        Lifecycle.ProcessDestroyQueue();
        RunPhase(LoopPhase.EndOfFrame);
    }

    /// <summary>Tells every active component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (AppState.isPaused == paused) return;
        AppState.isPaused = paused;
        Lifecycle.BroadcastPause(paused);
    }

    private void RunPhase(LoopPhase phase)
    {
        if (!_phaseRuns.TryGetValue(phase, out var runs))
        {
            if (!_phases.TryGetValue(phase, out var list)) return;
            runs = new Action[list.Count];
            for (var i = 0; i < runs.Length; i++) runs[i] = list[i].run;
            _phaseRuns[phase] = runs;
        }
        for (var i = 0; i < runs.Length; i++)
        {
            try { runs[i](); }
            catch (Exception e) { Log.Write(LogLevel.Exception, $"{phase} work threw: {e}", null); }
        }
    }

    /// <summary>Destroys every scene (running destroy hooks) and releases the thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        try
        {
            Scenes.UnloadAllNow();
            foreach (var m in _modules.Values)
                if (m is IDisposable d) d.Dispose();
        }
        finally
        {
            _disposed = true;
            Scheduler.CancelAll();
            if (_current == this) _current = null;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    private sealed class PhaseRegistration(EngineRuntime runtime, LoopPhase phase, (int order, int seq, Action run) entry) : IDisposable
    {
        public void Dispose()
        {
            if (runtime._phases.TryGetValue(phase, out var list) && list.Remove(entry)) runtime._phaseRuns.Remove(phase);
        }
    }
}
