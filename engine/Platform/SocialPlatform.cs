using Engine.Loop;

namespace Engine.Platform;

/// <summary>Stand-in for the social platform SDK: initialisation and app activation only. It starts initialised.</summary>
public sealed class SocialPlatform
{
    private static readonly SocialPlatform Process = new();
    private static readonly AsyncLocal<SocialPlatform?> Replaced = new();

    /// <summary>The SDK the game talks to; a test puts an uninitialised one in its place for the work it runs.</summary>
    public static SocialPlatform Current
    {
        get => Replaced.Value ?? Process;
        set => Replaced.Value = value;
    }

    public SocialPlatform(bool initialized = true) => IsInitialized = initialized;

    public bool IsInitialized { get; private set; }

    /// <summary>How many times the app's activation was reported.</summary>
    public int Activations { get; private set; }

    /// <summary>Initialises the SDK, then calls <paramref name="onInitComplete"/>.</summary>
    public void Init(Action? onInitComplete = null)
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("[SOCIAL] App activated");
    }
}
