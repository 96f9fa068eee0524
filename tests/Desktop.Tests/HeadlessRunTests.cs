using Engine.Loop;

namespace Desktop.Tests;

public sealed class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_plays_its_frames_keeps_the_seed_and_makes_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-headless-{Guid.NewGuid():N}");
        try
        {
            var exitCode = Program.Main(["--headless", "--frames", "5", "--seed", "1234", "--data-dir", Path.Combine(dir, "data")]);

            Assert.Equal(0, exitCode);
            Assert.Equal(1234, Application.Seed);
            Assert.Equal(Path.Combine(dir, "data"), Application.DataPath);
            Assert.True(Directory.Exists(Application.DataPath));
            Assert.Equal(5, Time.FrameCount);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.DataPath = "";
        }
    }
}
