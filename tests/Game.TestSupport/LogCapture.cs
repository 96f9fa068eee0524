using Engine.Loop;

namespace Game.Tests.Support;

/// <summary>
/// The log lines written while it lives by the test that made it and what that test starts (its game, the game's
/// writer threads), never those of tests running beside it; the console stays quiet meanwhile.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sink;
    private readonly List<Log.Entry> _entries = new();

    public LogCapture(LogLevel minimum = LogLevel.Info)
    {
        Log.ConsoleEnabled = false;
        _sink = Log.AddSink(e => { lock (_entries) _entries.Add(e); }, minimum);
    }

    /// <summary>A copy of what was logged so far.</summary>
    public List<Log.Entry> Entries
    {
        get
        {
            lock (_entries) return new List<Log.Entry>(_entries);
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public IEnumerable<string> Problems => Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    public void Dispose()
    {
        _sink.Dispose();
        Log.ConsoleEnabled = true;
    }
}
