namespace Engine.Loop;

/// <summary>How much a message matters; Debug lines are wanted only while looking into something.</summary>
public enum LogLevel { Debug, Info, Warning, Error, Exception }

/// <summary>
/// The engine's log: every message goes to the console and to the sinks of the game or test it is written in that
/// want its level. Sinks want Info and above unless they ask for less; the console's level comes from
/// <c>GAME_LOG_LEVEL</c> ("debug", "info", "warning", "error").
/// A sink belongs to the flow of work that added it (a game's loop, a test, the threads they start), so two games
/// or two tests running at once never catch each other's messages; one added before a host exists catches
/// the host's messages too.
/// </summary>
public static class Log
{
    public const string LevelVariable = "GAME_LOG_LEVEL";

    public readonly record struct Entry(LogLevel Level, string Message, object? Context);

    // Sinks in force, innermost first; each link is immutable, so a write walks them without a lock.
    private static readonly AsyncLocal<SinkLink?> Sinks = new();
    private static readonly AsyncLocal<bool?> ConsoleSwitch = new();
    private static volatile int _consoleLevel = (int)(ParseLevel(Environment.GetEnvironmentVariable(LevelVariable)) ?? LogLevel.Info);

    /// <summary>Whether the console prints, for the game or test that sets it.</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleSwitch.Value ?? true;
        set => ConsoleSwitch.Value = value;
    }

    /// <summary>The least level the console prints.</summary>
    public static LogLevel ConsoleLevel
    {
        get => (LogLevel)_consoleLevel;
        set => _consoleLevel = (int)value;
    }

    /// <summary>Whether some sink wants messages of <paramref name="level"/>: test it before formatting a frequent one.</summary>
    public static bool IsEnabled(LogLevel level)
    {
        if ((int)level >= _consoleLevel && ConsoleEnabled) return true;
        for (var link = Sinks.Value; link is not null; link = link.Next)
            if (!link.Removed && level >= link.Minimum) return true;
        return false;
    }

    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context);
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, exception.ToString(), context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var first = Sinks.Value;
        var console = (int)level >= _consoleLevel && ConsoleEnabled;
        if (first is null && !console) return;
        var entry = new Entry(level, message, context);
        if (console) ConsoleSink(entry);
        // Outermost first, in the order they were added.
        if (first is not null) WriteOutermostFirst(first, entry);
    }

    private static void WriteOutermostFirst(SinkLink link, in Entry entry)
    {
        if (link.Next is not null) WriteOutermostFirst(link.Next, entry);
        if (!link.Removed && entry.Level >= link.Minimum) link.Sink(entry);
    }

    /// <summary>Adds a sink for messages of <paramref name="minimum"/> and above, for the work that adds it and what
    /// it starts from then on; dispose the result to remove it again.</summary>
    public static IDisposable AddSink(Action<Entry> sink, LogLevel minimum = LogLevel.Info)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var link = new SinkLink(sink, minimum, Sinks.Value);
        Sinks.Value = link;
        return link;
    }

    /// <summary>A level named in text ("debug", "Info"...), or null for anything else.</summary>
    public static LogLevel? ParseLevel(string? text) =>
        Enum.TryParse<LogLevel>(text?.Trim(), ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(text, out _) ? level : null;

    private static void ConsoleSink(Entry e)
    {
        var where = e.Context is null ? "" : $" ({e.Context})";
        var text = $"[{e.Level}] {e.Message}{where}";
        if (e.Level >= LogLevel.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    private sealed class SinkLink(Action<Entry> sink, LogLevel minimum, SinkLink? next) : IDisposable
    {
        public Action<Entry> Sink { get; } = sink;
        public LogLevel Minimum { get; } = minimum;
        public SinkLink? Next { get; } = next;
        public volatile bool Removed;

        public void Dispose()
        {
            Removed = true;
            // Drop removed links from the top of this flow's chain so a long game adding and removing sinks keeps it short.
            var top = Sinks.Value;
            while (top is { Removed: true }) top = top.Next;
            if (!ReferenceEquals(top, Sinks.Value)) Sinks.Value = top;
        }
    }
}
