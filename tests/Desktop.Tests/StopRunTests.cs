/*
 * Runs the desktop program over a deliberately damaged copy of its content and checks how it
 * stops. Content copies the content folder into a temporary directory and changes one file, and
 * each test then passes that copy to the program. The content error test starts a separate process
 * and reads its output and screenshot, while the stuck flow test calls Program.Main here and
 * captures the error stream. Each test instance has its own directory, which Dispose deletes.
 */
using Game.Tests.Support;

namespace Desktop.Tests;

/// <summary>The real program over content it cannot start or go on with: a failing exit code, and the reason in the
/// window where a player looks, not only in the log.</summary>
public sealed class StopRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-stop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the path of the changed copy, leaving the content beside the test binaries
    /// untouched. The Contains check makes a test fail here when the content no longer holds the
    /// expected text; without it Replace would change nothing and the program would run on good
    /// content.
    /// </summary>
    private string Content(string file, string from, string to)
    {
        var content = Path.Combine(_dir, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));
        return content;
    }

    [SkippableFact]
    public void A_content_error_exits_with_1_and_the_window_shows_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var content = Content("databases/db_localization.json", "\"value\": \"Уровень\"", "\"value\": null");
        var shot = Path.Combine(_dir, "stop.png");

        var (exit, output) = WindowSmokeTests.RunDesktop("--content", content, "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Contains("The game cannot start: 1 content error:", output);
        Assert.Contains("field '_groups[0]._keys[0].textData[1].value': the Russian text of 'Main/Level' is null", output);
        // The title's orange and the panel behind it, where a black window would have one colour.
        var png = PngImage.Load(shot);
        Assert.True(Count(png, IsTitleOrange) > 200, "no title drawn in the window");
        Assert.True(Count(png, IsBackdrop) > png.Width * png.Height / 2, "no panel drawn over the window");
    }

    [Fact]
    public void A_flow_that_shows_nothing_ends_a_headless_run_with_1_naming_its_state()
    {
        // The loading flow now leaves for Boot only on an event instead of on the finished load,
        // which keeps it in its 'Loading' state.
        var content = Content("graphs/ContextFlow.json",
            "{ \"to\": \"Boot\", \"condition\": { \"task\": \"IsGameFullLoadedConditionTask\" } }",
            "{ \"to\": \"Boot\", \"condition\": { \"task\": \"EventReceivedConditionTask\", \"Event\": \"Hub/Start\" } }");
        using var stderr = new ErrorOutputCapture();
        // Running in this process keeps Time.FrameCount readable once Main has returned.
        var exit = Program.Main(["--headless", "--frames", "3000", "--content", content, "--data-dir", Path.Combine(_dir, "data")]);

        Assert.Equal(1, exit);
        // Ten seconds at 60 frames a second are 600 frames, the lower bound below; a count under
        // 3000 shows that the run stopped before its frame limit.
        Assert.Contains("The game cannot go on: The game loaded but showed nothing for 10 s: its flow 'ContextFlow' is stuck in state 'Loading'.", stderr.ToString());
        // No one can read a window that is not there: the run ends at once instead of playing its frames.
        Assert.InRange(Engine.Loop.Time.FrameCount, 600, 2999);
    }

    private static bool IsTitleOrange((byte R, byte G, byte B, byte A) p) => p.R > 230 && p.G is > 150 and < 200 && p.B < 100;

    /// <summary>
    /// An exact match, so a blended or shaded pixel does not count as backdrop.
    /// </summary>
    private static bool IsBackdrop((byte R, byte G, byte B, byte A) p) => p is { R: 0x1B, G: 0x22, B: 0x33 };

    private static int Count(PngImage png, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        for (var y = 0; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
                if (match(png[x, y])) n++;
        return n;
    }

    /// <summary>
    /// Copies the tree recursively. File.Copy without an overwrite flag throws on an existing file,
    /// so the target must not already hold these files.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
