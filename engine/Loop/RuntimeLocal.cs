namespace Engine.Loop;

/// <summary>
/// The module of type <typeparamref name="T"/> of the runtime running on this thread, made on first use. Without a
/// running runtime it is one of this thread's own, which the next runtime started on the thread takes over: what a
/// test or the program sets up before its game starts (the screen's size, a container, a known generator) is that
/// game's, and is never seen by a game on another thread.
/// </summary>
public static class RuntimeLocal<T> where T : class, IEngineModule, new()
{
    [ThreadStatic] private static EngineRuntime? _runtime;
    [ThreadStatic] private static T? _module;
    [ThreadStatic] private static T? _detached;

    static RuntimeLocal() => EngineRuntime.AddAdoption(Adopt);

    public static T Current
    {
        get
        {
            var runtime = EngineRuntime.CurrentOrNull;
            if (runtime is null) return _detached ??= new T();
            if (!ReferenceEquals(runtime, _runtime) || _module is null)
            {
                _module = runtime.GetModule<T>();
                _runtime = runtime;
            }
            return _module;
        }
    }

    private static void Adopt(EngineRuntime runtime)
    {
        if (_detached is not { } set) return;
        _detached = null;
        runtime.SetModule(set);
    }
}
