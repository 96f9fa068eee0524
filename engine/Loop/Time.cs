namespace Engine.Loop;

/// <summary>The loop's clocks. Inside fixed-step calls <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    internal static float deltaTime;
    internal static float unscaledDeltaTime;
    internal static float time;
    internal static float unscaledTime;
    internal static double realtime;
    internal static float fixedTime;
    internal static float timeScale = 1f;
    internal static int frameCount;
    internal static bool inFixedTimeStep;

    /// <summary>Scaled frame time, or the fixed step inside fixed-step calls (0 at time scale 0).</summary>
    public static float DeltaTime => inFixedTimeStep ? (timeScale == 0f ? 0f : FixedDeltaTime) : deltaTime;

    public static float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>Scaled time since start; inside fixed-step calls, the fixed time.</summary>
    public static float TimeSinceStart => inFixedTimeStep ? fixedTime : time;

    public static float UnscaledTime => unscaledTime;

    /// <summary>Real seconds since start; in headless runs it advances by the fixed frame time.</summary>
    public static double RealtimeSinceStartup => realtime;

    public static float FixedTime => fixedTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame time the loop accepts, so one slow frame cannot run hundreds of steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.3333333f;

    public static int FrameCount => frameCount;
    public static bool InFixedTimeStep => inFixedTimeStep;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        realtime = 0;
        timeScale = 1f;
        frameCount = 0;
        inFixedTimeStep = false;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 0.3333333f;
    }
}

/// <summary>Application-wide settings that the host reads.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool KeepScreenAwake { get; set; }
    public static bool IsPaused { get; internal set; }
    /// <summary>True when nothing is drawn; the host says which it is before the loop starts.</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>Seed for the game's random numbers, set by the host (from --seed, or one it picks).</summary>
    public static int Seed { get; set; }

    /// <summary>Where the program keeps the player's data (the preference store, logs).</summary>
    public static string DataPath { get; set; } = "";

    /// <summary>The program's version text, as builds report it.</summary>
    public static string Version { get; set; } = "1.0";

    /// <summary>Two-letter language of the system, "en" when unknown.</summary>
    public static string SystemLanguage { get; set; } = "en";

    public static bool InternetReachable { get; set; } = true;

    /// <summary>Whether the player has a keyboard to steer with: true on the desktop; a touch-only build sets it false.</summary>
    public static bool HasKeyboard { get; set; } = true;

    /// <summary>Asks the host to close the program at the end of the frame.</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested { get; internal set; }
}
