namespace Engine.Loop;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>The engine's log: every message goes to the registered sinks (console by default).</summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message, object? Context);

    private static readonly List<Action<Entry>> Sinks = new() { ConsoleSink };
    private static readonly object Gate = new();

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, exception.ToString(), context);

    public static void Write(LogLevel level, string message, object? context)
    {
        Action<Entry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        var entry = new Entry(level, message, context);
        foreach (var sink in sinks) sink(entry);
    }

    /// <summary>Adds a sink; dispose the result to remove it again.</summary>
    public static IDisposable AddSink(Action<Entry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Removal(sink);
    }

    private static void ConsoleSink(Entry e)
    {
        if (!ConsoleEnabled) return;
        var where = e.Context is null ? "" : $" ({e.Context})";
        var text = $"[{e.Level}] {e.Message}{where}";
        if (e.Level >= LogLevel.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    private sealed class Removal(Action<Entry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Sinks.Remove(sink);
        }
    }
}
