using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The settings pop-up as a player uses it: the hub screen's gear opens it, the music switch turns music off, and
/// the choice outlives a restart. Pixels of the 540 x 960 window, origin bottom left.
/// </summary>
public sealed class SettingsRunTests
{
    // A press and release on the gear (a drag that does not move), then a click on the music switch.
    private static readonly string[] OpenSettings = ["--drag", "492,915,492,915,400,401"];
    private static readonly string[] TapMusic = ["--click", "400,590,470"];

    [Fact]
    public void The_scripted_player_opens_the_settings_turns_the_music_off_and_a_restart_keeps_it_off()
    {
        var dir = Directory.CreateTempSubdirectory("desktop-settings-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Run(["--headless", "--scene", "Hub", "--frames", "520", "--data-dir", data, .. OpenSettings, .. TapMusic]);
            Assert.Equal((false, true, true), Switches(data));

            // a restart, opening the pop-up again without touching it
            Run(["--headless", "--scene", "Hub", "--frames", "520", "--data-dir", data, .. OpenSettings]);
            Assert.Equal((false, true, true), Switches(data));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void After_a_restart_the_reopened_pop_up_shows_music_off_and_the_other_switches_on()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("desktop-settings-window-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Run(["--headless", "--scene", "Hub", "--frames", "520", "--data-dir", data, .. OpenSettings, .. TapMusic]);
            var shot = Path.Combine(dir, "settings.png");
            Run(["--scene", "Hub", "--frames", "460", "--screenshot", shot, "--data-dir", data, .. OpenSettings]);
            var png = PngImage.Load(shot);
            // the switches' tracks, top to bottom (image rows from the top): music grey, sound and vibration green
            Assert.False(IsGreen(png[370, 370]), $"music track {png[370, 370]}");
            Assert.True(IsGreen(png[370, 450]), $"sound track {png[370, 450]}");
            Assert.True(IsGreen(png[370, 530]), $"vibration track {png[370, 530]}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Run(string[] args)
    {
        var (exitCode, output) = WindowSmokeTests.RunDesktop(args);
        Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
    }

    private static (bool Music, bool Sound, bool Vibration) Switches(string data)
    {
        using var store = PreferenceStore.Open(Path.Combine(data, StoreLocation.FileName));
        return (store.GetBool("IsMusicOn", true), store.GetBool("IsSoundOn", true), store.GetBool("IsVibrationOn", true));
    }

    // The "on" track (#4CBB5E) against the "off" one (#B9AE9C).
    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.G > p.R + 60 && p.G > p.B + 40;
}
