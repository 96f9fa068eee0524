/*
 * Keeps process-wide state from leaking between tests. One helper swaps console logging for an
 * in-memory list until it is disposed; the other sets the debug switch and clears the root
 * container, then on disposal resets both and the fixed random seed.
 */
using Brivex.Core.Runtime;
using Engine.Loop;

namespace Framework.Tests;

/// <summary>Collects engine log entries while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sink;
    private readonly bool _console;

    public LogCapture()
    {
        // Read before the switch is turned off, so Dispose restores the caller's value.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        _sink = Log.AddSink(Entries.Add);
    }

    public List<Log.Entry> Entries { get; } = new();

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Dispose()
    {
        _sink.Dispose();
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>Leaves the framework's process-wide switches as a fresh process has them.</summary>
internal sealed class FrameworkStatics : IDisposable
{
    public FrameworkStatics(bool debug = true)
    {
        BxDebug.SetDebug(debug);
        BxContextRoot.SetContainer(null);
    }

    public void Dispose()
    {
        BxDebug.SetDebug(true);
        BxContextRoot.SetContainer(null);
        RandomSeed.FixedSeed = null;
    }
}
