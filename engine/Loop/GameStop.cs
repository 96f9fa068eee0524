namespace Engine.Loop;

/// <summary>
/// Why the game cannot go on, in words a player can read: set once by whatever finds it (the first reason wins, and
/// is logged as an error), shown by the host in place of the game, and turned into a failing exit code.
/// </summary>
public sealed class GameStop : IEngineModule
{
    /// <summary>The reason, or null while the game runs on.</summary>
    public string? Message { get; private set; }

    public bool IsStopped => Message is not null;

    public void Attach(EngineRuntime runtime)
    {
    }

    public void Report(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        if (Message is not null) return;
        Message = message;
        Log.Error(message);
    }
}
