namespace Engine.Loop;

/// <summary>How much a message matters; Debug lines are wanted only while looking into something.</summary>
public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>
/// The engine's log: every message goes to the registered sinks (console by default) that want its level.
/// Sinks want Info and above unless they ask for less; the console's level comes from <c>GAME_LOG_LEVEL</c>
/// ("debug", "info", "warning", "error").
/// </summary>
public static class Log
{
    public const string LevelVariable = "GAME_LOG_LEVEL";

    public readonly record struct Entry(LogLevel Level, string Message, object? Context);

    private static readonly Action<Entry> ConsoleWriter = ConsoleSink;
    // The console's own level is read at write time, so it is listed as wanting everything. Replaced, never changed,
    // so a write reads it without a copy or a lock.
    private static volatile (Action<Entry> sink, LogLevel minimum)[] _sinks = [(ConsoleWriter, LogLevel.Debug)];
    private static readonly object Gate = new();
    private static LogLevel _consoleLevel = ParseLevel(Environment.GetEnvironmentVariable(LevelVariable)) ?? LogLevel.Info;
    private static volatile int _lowest = (int)_consoleLevel;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The least level the console prints.</summary>
    public static LogLevel ConsoleLevel
    {
        get => _consoleLevel;
        set
        {
            lock (Gate)
            {
                _consoleLevel = value;
                UpdateLowest();
            }
        }
    }

    /// <summary>Whether some sink wants messages of <paramref name="level"/>: test it before formatting a frequent one.</summary>
    public static bool IsEnabled(LogLevel level) => (int)level >= _lowest;

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, exception.ToString(), context);

    public static void Write(LogLevel level, string message, object? context)
    {
        if (!IsEnabled(level)) return;
        var sinks = _sinks;
        var entry = new Entry(level, message, context);
        foreach (var (sink, minimum) in sinks)
            if (level >= minimum) sink(entry);
    }

    /// <summary>Adds a sink for messages of <paramref name="minimum"/> and above; dispose the result to remove it again.</summary>
    public static IDisposable AddSink(Action<Entry> sink, LogLevel minimum = LogLevel.Info)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, (sink, minimum)];
            UpdateLowest();
        }
        return new Removal(sink, minimum);
    }

    /// <summary>A level named in text ("debug", "Info"...), or null for anything else.</summary>
    public static LogLevel? ParseLevel(string? text) =>
        Enum.TryParse<LogLevel>(text?.Trim(), ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(text, out _) ? level : null;

    // Under Gate.
    private static void UpdateLowest()
    {
        var lowest = (int)LogLevel.Exception;
        foreach (var (sink, minimum) in _sinks)
        {
            var wanted = sink == ConsoleWriter ? (int)_consoleLevel : (int)minimum;
            if (wanted < lowest) lowest = wanted;
        }
        _lowest = lowest;
    }

    private static void ConsoleSink(Entry e)
    {
        if (!ConsoleEnabled || e.Level < _consoleLevel) return;
        var where = e.Context is null ? "" : $" ({e.Context})";
        var text = $"[{e.Level}] {e.Message}{where}";
        if (e.Level >= LogLevel.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    private sealed class Removal(Action<Entry> sink, LogLevel minimum) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                var index = Array.IndexOf(_sinks, (sink, minimum));
                if (index >= 0) _sinks = [.. _sinks[..index], .. _sinks[(index + 1)..]];
                UpdateLowest();
            }
        }
    }
}
