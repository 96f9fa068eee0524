/*
 * Checks that a sink receives Debug entries only when it was added with that level, and that
 * ParseLevel turns level names into values and anything else into null.
 */
using Engine.Loop;

namespace Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Debug_lines_reach_only_sinks_that_ask_for_them()
    {
        var ordinary = new List<Log.Entry>();
        var detailed = new List<Log.Entry>();
        // Both sinks are removed when the block ends, so they collect nothing after these two
        // lines.
        using (Log.AddSink(ordinary.Add))
        using (Log.AddSink(detailed.Add, LogLevel.Debug))
        {
            Assert.True(Log.IsEnabled(LogLevel.Debug));
            Log.Debug("log-tests: a detail");
            Log.Info("log-tests: a milestone");
        }

        // Log is static and other code may write to it meanwhile, so only messages with this
        // test's prefix are compared.
        Assert.Equal(new[] { "log-tests: a milestone" }, ordinary.Where(e => e.Message.StartsWith("log-tests")).Select(e => e.Message));
        Assert.Equal(new[] { (LogLevel.Debug, "log-tests: a detail"), (LogLevel.Info, "log-tests: a milestone") },
            detailed.Where(e => e.Message.StartsWith("log-tests")).Select(e => (e.Level, e.Message)));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. "0" must give null, although a plain enum parse
    /// would accept the number.
    /// </summary>
    [Theory]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData(" Info ", LogLevel.Info)]
    [InlineData("WARNING", LogLevel.Warning)]
    [InlineData("error", LogLevel.Error)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("0", null)]
    [InlineData("verbose", null)]
    public void The_console_level_is_named_in_words(string? text, LogLevel? expected) => Assert.Equal(expected, Log.ParseLevel(text));
}
