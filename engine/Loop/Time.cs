namespace Engine.Loop;

/// <summary>One runtime's clocks, kept by the runtime; <see cref="Time"/> reads those of this thread's runtime.</summary>
public sealed class Clock
{
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float time;
    internal float unscaledTime;
    internal double realtime;
    internal float fixedTime;
    internal float timeScale = 1f;
    internal int frameCount;
    internal bool inFixedTimeStep;
    internal float fixedDeltaTime = 0.02f;
    internal float maximumDeltaTime = 0.3333333f;
}

/// <summary>The loop's clocks: those of the runtime running on this thread (or of the last one that ran on it),
/// so two runtimes in one process keep their own. Inside fixed-step calls <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    [ThreadStatic] private static Clock? _clock;

    /// <summary>The clocks the facade reads; a runtime makes its own the thread's when it starts.</summary>
    internal static Clock Clock
    {
        get => _clock ??= new Clock();
        set => _clock = value;
    }

    internal static float time => Clock.time;
    internal static float unscaledTime => Clock.unscaledTime;
    internal static double realtime => Clock.realtime;
    internal static int frameCount => Clock.frameCount;

    /// <summary>Scaled frame time, or the fixed step inside fixed-step calls (0 at time scale 0).</summary>
    public static float DeltaTime
    {
        get
        {
            var c = Clock;
            return c.inFixedTimeStep ? (c.timeScale == 0f ? 0f : c.fixedDeltaTime) : c.deltaTime;
        }
    }

    public static float UnscaledDeltaTime => Clock.unscaledDeltaTime;

    /// <summary>Scaled time since start; inside fixed-step calls, the fixed time.</summary>
    public static float TimeSinceStart
    {
        get
        {
            var c = Clock;
            return c.inFixedTimeStep ? c.fixedTime : c.time;
        }
    }

    public static float UnscaledTime => Clock.unscaledTime;

    /// <summary>Real seconds since start; in headless runs it advances by the fixed frame time.</summary>
    public static double RealtimeSinceStartup => Clock.realtime;

    public static float FixedTime => Clock.fixedTime;

    public static float FixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set => Clock.fixedDeltaTime = value;
    }

    /// <summary>Longest frame time the loop accepts, so one slow frame cannot run hundreds of steps.</summary>
    public static float MaximumDeltaTime
    {
        get => Clock.maximumDeltaTime;
        set => Clock.maximumDeltaTime = value;
    }

    public static int FrameCount => Clock.frameCount;
    public static bool InFixedTimeStep => Clock.inFixedTimeStep;

    public static float TimeScale
    {
        get => Clock.timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            Clock.timeScale = value;
        }
    }
}

/// <summary>What the host and the game set about the running program. Each runtime keeps its own, started from
/// its options (the data folder and the seed); nothing carries over from an earlier runtime.</summary>
public sealed class ApplicationState
{
    internal int targetFrameRate = -1;
    internal bool keepScreenAwake;
    internal bool isPaused;
    internal bool isHeadless = true;
    internal int seed;
    internal string dataPath = "";
    internal string version = "1.0";
    internal Engine.Platform.SystemLanguage systemLanguage = Engine.Platform.SystemLanguage.Unknown;
    internal bool internetReachable = true;
    internal bool quitRequested;
}

/// <summary>Application-wide settings that the host reads, those of the runtime running on this thread.</summary>
public static class Application
{
    [ThreadStatic] private static ApplicationState? _state;

    internal static ApplicationState State
    {
        get => _state ??= new ApplicationState();
        set => _state = value;
    }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate
    {
        get => State.targetFrameRate;
        set => State.targetFrameRate = value;
    }

    public static bool KeepScreenAwake
    {
        get => State.keepScreenAwake;
        set => State.keepScreenAwake = value;
    }

    public static bool IsPaused
    {
        get => State.isPaused;
        internal set => State.isPaused = value;
    }

    /// <summary>True when nothing is drawn; the host says which it is before the loop starts.</summary>
    public static bool IsHeadless
    {
        get => State.isHeadless;
        set => State.isHeadless = value;
    }

    /// <summary>Seed for the game's random numbers, set by the host (from --seed, or one it picks).</summary>
    public static int Seed
    {
        get => State.seed;
        set => State.seed = value;
    }

    /// <summary>Where the program keeps the player's data (the preference store, logs).</summary>
    public static string DataPath
    {
        get => State.dataPath;
        set => State.dataPath = value;
    }

    /// <summary>The program's version text, as builds report it.</summary>
    public static string Version
    {
        get => State.version;
        set => State.version = value;
    }

    /// <summary>The system's language as the host reports it; Unknown until it does.</summary>
    public static Engine.Platform.SystemLanguage SystemLanguage
    {
        get => State.systemLanguage;
        set => State.systemLanguage = value;
    }

    public static bool InternetReachable
    {
        get => State.internetReachable;
        set => State.internetReachable = value;
    }

    /// <summary>Whether the player has a keyboard to steer with: true on the desktop; a touch-only build sets it false.</summary>
    public static bool HasKeyboard
    {
        get => KeyboardSwitch.Value ?? true;
        set => KeyboardSwitch.Value = value;
    }

    // A trait of the host, not of one game: set for the work that sets it (the program, a test) and what it starts.
    private static readonly AsyncLocal<bool?> KeyboardSwitch = new();

    /// <summary>Asks the host to close the program at the end of the frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested
    {
        get => State.quitRequested;
        internal set => State.quitRequested = value;
    }
}
