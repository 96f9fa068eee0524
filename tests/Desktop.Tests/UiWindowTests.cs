/*
 * Checks that a scripted press reaches a button of the UI fixture screen, with a window and
 * without one. ButtonCentre lays the same screen out inside the test process to learn where the
 * button is, and that point is passed to the desktop program as its --click argument. The program
 * runs as a child process, so a click is recognised by the line it prints.
 */
using System.Numerics;
using Engine.Loop;
using Engine.UI;

namespace Desktop.Tests;

public sealed class UiWindowTests
{
    /// <summary>Where the fixture's button sits on a window of the default size, from the UI layout itself.</summary>
    private static Vector2 ButtonCentre()
    {
        using var host = new HeadlessHost();
        // The size has to equal that of the program's window, or the computed centre would miss
        // the button there.
        Screen.SetSize(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        try
        {
            var fixture = UiFixtureScreen.Build(host.Scenes.CreateScene("UiFixture"));
            // The centre is read after two frames, not straight after Build, so the layout has
            // frames to run in.
            host.RunFrames(2);
            return fixture.ButtonScreenCenter;
        }
        finally
        {
            // The screen size is static and would otherwise carry over into other tests.
            Screen.Reset();
        }
    }

    [SkippableFact]
    public void The_fixture_screen_is_drawn_and_a_press_on_the_button_clicks_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("ui-window-").FullName;
        try
        {
            var centre = ButtonCentre();
            var shot = Path.Combine(dir, "ui.png");
            // Commas separate the fields, so the numbers are written in the invariant culture; a
            // decimal comma would turn 270.5 into two fields.
            var click = FormattableString.Invariant($"{centre.X},{centre.Y},10");
            var (exitCode, output) = WindowSmokeTests.RunDesktop("--scene", Program.UiFixtureSceneName, "--frames", "20",
                "--click", click, "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            // The number in brackets shows that one press counted as one click.
            Assert.Contains("UI fixture: button clicked (1)", output);
            var png = PngImage.Load(shot);
            Assert.True(WindowSmokeTests.CountColoursOf(png) > 20, "The fixture screen looks blank");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_press_beside_the_button_does_not_click_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        // The point (5, 5) is in a corner of the window, away from the button.
        var (exitCode, output) = WindowSmokeTests.RunDesktop("--scene", Program.UiFixtureSceneName, "--frames", "15", "--click", "5,5,5");
        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("button clicked", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_window_a_scripted_press_on_the_button_clicks_it_and_one_beside_it_does_not(bool onTheButton)
    {
        var dir = Directory.CreateTempSubdirectory("ui-headless-").FullName;
        try
        {
            var centre = onTheButton ? ButtonCentre() : new Vector2(5, 5);
            var click = FormattableString.Invariant($"{centre.X},{centre.Y},10");
            // A null value removes DISPLAY from the child's environment, so this case shows the
            // headless path needs no display even on a machine that has one.
            var (exitCode, output) = WindowSmokeTests.RunDesktop(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--headless", "--scene", Program.UiFixtureSceneName,
                "--frames", "20", "--click", click, "--data-dir", Path.Combine(dir, "data"));

            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            // Both cases press at the same frame and differ only in the point, so the outcome
            // depends on where the press lands.
            if (onTheButton) Assert.Contains("UI fixture: button clicked (1)", output);
            else Assert.DoesNotContain("button clicked", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
