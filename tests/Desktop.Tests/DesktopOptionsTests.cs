/*
 * Checks the command line at two levels. DesktopOptions.TryParse is called directly for the values
 * it reads and the reasons it gives when refusing. Program.Main and WindowSmokeTests.RunDesktop
 * then show what a whole run makes of the same kinds of mistake: exit code 2, the usage text and
 * no stack trace. The comparisons with a newly built DesktopOptions rely on the options being
 * equal by value.
 */
namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // This line mixes the two spellings, "--name value" and "--name=value", and has -7 as a
        // value despite its dash. It is refused only because --headless and --screenshot exclude
        // each other; the next call drops --headless and reads the rest.
        var ok = DesktopOptions.TryParse(
            ["--headless", "--frames", "30", "--seed", "-7", "--data-dir", "save", "--content=assets", "--screenshot", "x.png"],
            out var o, out var error);

        Assert.False(ok); // a screenshot needs a window
        Assert.Contains("--screenshot", error);

        // The error is also the assertion's message. Arguments are evaluated from left to right,
        // so it is already filled in by the time it is passed.
        Assert.True(DesktopOptions.TryParse(["--frames=30", "--seed", "-7", "--data-dir", "my save", "--content", "assets", "--screenshot", "out/x.png"], out o, out error), error);
        Assert.Equal(new DesktopOptions { Frames = 30, Seed = -7, DataDir = "my save", ContentDir = "assets", Screenshot = "out/x.png" }, o);

        Assert.True(DesktopOptions.TryParse([], out o, out _));
        Assert.Equal(new DesktopOptions(), o);
        Assert.True(DesktopOptions.TryParse(["--headless"], out o, out _) && o.Headless && o.Frames is null);
    }

    [Fact]
    public void The_window_size_is_read_and_checked()
    {
        Assert.True(DesktopOptions.TryParse(["--window", "960,540"], out var o, out var error), error);
        Assert.Equal((960, 540), o.Window);
        // In order: one number, a wrong separator, too small a width, a negative height, letters,
        // and one number too many.
        foreach (var bad in new[] { "960", "960x540", "100,540", "960,-5", "a,b", "960,540,1" })
            Assert.False(DesktopOptions.TryParse(["--window", bad], out _, out _), bad);
    }

    [Fact]
    public void Ads_and_language_are_read_and_checked()
    {
        // The language is accepted as a full locale name with region and encoding. The outcome of
        // --ads is accepted in lower case here and capitalised below.
        Assert.True(DesktopOptions.TryParse(["--ads", "canceled", "--language=ru_RU.UTF-8"], out var o, out var error), error);
        Assert.Equal(new DesktopOptions { Ads = Engine.Platform.AdOutcome.Canceled, Language = Engine.Platform.SystemLanguage.Russian }, o);
        Assert.True(DesktopOptions.TryParse(["--ads", "Unready"], out o, out _) && o.Ads == Engine.Platform.AdOutcome.Unready);

        Assert.False(DesktopOptions.TryParse(["--ads", "sometimes"], out _, out error));
        Assert.Contains("--ads", error);
        Assert.False(DesktopOptions.TryParse(["--language", "klingon"], out _, out error));
        Assert.Contains("--language", error);
    }

    /// <summary>
    /// The strings of a row arrive together as the args array. 99999999999 is there because it does
    /// not fit an int, whose largest value is 2147483647, and "--data-dir --headless" because an
    /// option must not be swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("-x")]
    [InlineData("stray")]
    [InlineData("--headless=yes")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--screenshot", "a.png")]       // without --frames there is no last frame
    [InlineData("--frames", "5", "--click", "10,10,6")] // the tap would come after the last frame
    public void Wrong_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// The exit code is part of the row because --help is a request that succeeds with 0, while the
    /// mistakes give 2.
    /// </summary>
    [Theory]
    [InlineData(2, "--what")]
    [InlineData(2, "--headless", "--screenshot", "a.png", "--frames", "1")]
    [InlineData(2, "--content", "no such folder anywhere")]
    [InlineData(0, "--help")]
    public void The_program_exits_with_2_on_a_wrong_command_line(int exitCode, params string[] args)
    {
        Assert.Equal(exitCode, Program.Main(args));
    }

    /// <summary>
    /// The data folder is appended after each row's own arguments. In the row that ends in
    /// "--scene", the missing value is therefore followed by "--data-dir", not by the end of the
    /// line.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--frames", "2", "--scene", "NoSuchScene")]
    [InlineData("--headless", "--frames", "2", "--scene", "context")]          // names are exact
    [InlineData("--headless", "--frames", "2", "--scene")]
    [InlineData("--headless", "--click", "1,2")]
    [InlineData("--headless", "--click", "1,2,0")]
    [InlineData("--headless", "--click", "a,b,c")]
    [InlineData("--headless", "--frames", "5", "--click", "10,10,9")]
    [InlineData("--headless", "--frames", "0")]
    [InlineData("--headless", "--seed", "x")]
    [InlineData("--headless", "--screenshot", "a.png", "--frames", "1")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--content", "no such folder anywhere")]
    [InlineData("--headless", "--frames", "2", "stray")]
    [InlineData("--headless", "--unknown")]
    public void Every_wrong_command_line_prints_the_usage_and_exits_with_2(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("desktop-wrong-").FullName;
        try
        {
            // DISPLAY is passed as null, so the refusal has to come without a display, also for
            // the row that does not ask for --headless.
            var (exitCode, output) = WindowSmokeTests.RunDesktop(new Dictionary<string, string?> { ["DISPLAY"] = null },
                [.. args, "--data-dir", Path.Combine(dir, "data")]);

            Assert.True(exitCode == 2, $"exit code {exitCode}:\n{output}");
            Assert.Contains("Usage: Game.Desktop [options]", output);
            Assert.DoesNotContain("   at ", output); // no stack trace
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
