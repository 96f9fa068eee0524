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
            Assert.Equal(1234, _Client_.Scripts.Services.RandomService.FastRandom.Seed);
            Assert.Equal(Path.Combine(dir, "data"), Application.DataPath);
            Assert.True(Directory.Exists(Application.DataPath));
            Assert.Equal(5, Time.FrameCount);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.DataPath = "";
            RandomSeed.FixedSeed = null;
        }
    }

    [Fact]
    public void Two_headless_runs_over_one_data_folder_carry_the_play_time_and_the_first_launch_flag()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-twice-{Guid.NewGuid():N}");
        var data = Path.Combine(dir, "data");
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", data]));
            var afterFirst = ReadStore(data);
            Assert.Equal(0, Program.Main(["--headless", "--frames", "120", "--data-dir", data]));
            var afterSecond = ReadStore(data);

            Assert.False(afterFirst.firstLaunch);
            Assert.InRange(afterFirst.gameTime, 1.5f, 2.2f);
            Assert.InRange(afterSecond.gameTime - afterFirst.gameTime, 1.5f, 2.2f);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.DataPath = "";
        }
    }

    private static (bool firstLaunch, float gameTime) ReadStore(string dataFolder)
    {
        using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(dataFolder, Engine.Storage.StoreLocation.FileName));
        return (store.GetBool("FirstLaunch", true), store.GetFloat("GameTime", -1f));
    }
}
