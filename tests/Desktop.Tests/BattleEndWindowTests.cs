using System.Text.RegularExpressions;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The win and the loss pop-ups in the window, over a copy of the content with a short battle: waves of two seconds
/// with one or two enemies each, one level-up whose first card is tapped, a flow that starts the battle at once after the tutorial, and, for the loss, a
/// player that the first hit kills (enemies hit for 1000) and a flow that goes from the death straight to the loss. Each takes half a
/// minute of the window's real time, so they run only when BATTLE_END_SCREENSHOTS names a folder for the pictures,
/// for a person to look at.
/// </summary>
public sealed class BattleEndWindowTests
{
    [SkippableTheory]
    // the window's size, where the first card of the battle's one skill choice is drawn in it, and a resize
    // (to the size, in the frame) while the pop-up is up
    [InlineData("win", "540,960", "105,490", null)]
    [InlineData("win-landscape", "960,540", "336,240", null)]
    [InlineData("win-resized", "540,960", "105,490", "960,540,1400")]
    [InlineData("win-small", "360,640", "70,327", null)]
    [InlineData("lose", "540,960", "105,490", null)]
    public void The_window_shows_the_battle_s_end_pop_up(string name, string window, string card, string? resize)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var keep = Environment.GetEnvironmentVariable("BATTLE_END_SCREENSHOTS");
        Skip.If(string.IsNullOrEmpty(keep), "No folder for the pictures (BATTLE_END_SCREENSHOTS is not set)");
        var dir = Directory.CreateTempSubdirectory("battle-end-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            ShortenTheBattle(content, lose: name.StartsWith("lose", StringComparison.Ordinal));

            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            using (var store = PreferenceStore.Open(Path.Combine(data, StoreLocation.FileName)))
            {
                store.SetInt("CurrentTutorialStepIndex", 0);
                store.SetString("Item_Items/Cash", "40_True");
                store.Flush();
            }

            var shot = Path.Combine(keep!, name + ".png");
            string[] args = ["--content", content, "--data-dir", data, "--seed", "5", "--window", window,
                "--click", card + ",300", "--click", card + ",420", "--frames", "1500", "--screenshot", shot];
            if (resize is not null) args = [.. args, "--resize", resize];
            var (exitCode, output) = WindowSmokeTests.RunDesktop(args);

            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");
            Assert.True(WindowSmokeTests.CountColoursOf(PngImage.Load(shot)) > 50, "The picture shows hardly anything");
            Assert.DoesNotContain("Exception", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void ShortenTheBattle(string content, bool lose)
    {
        var flow = Path.Combine(content, "graphs", "ContextFlow.json");
        // after the tutorial the game opens the battle instead of the hub
        Rewrite(flow, "        { \"to\": \"EnterHub\" }\n      ]\n    },\n    {\n      \"name\": \"BootToBattle\"",
            "        { \"to\": \"BootToBattle\" }\n      ]\n    },\n    {\n      \"name\": \"BootToBattle\"");
        var locations = Path.Combine(content, "databases", "db_locations.json");
        Rewrite(locations, new Regex("\"delta\": \\d+"), "\"delta\": 2");
        Rewrite(locations, new Regex("\"singleCount\": \\d+"), "\"singleCount\": 1");
        Rewrite(locations, new Regex("\"minCount\": \\d+"), "\"minCount\": 1");
        Rewrite(locations, new Regex("\"maxCount\": \\d+"), "\"maxCount\": 2");
        Rewrite(locations, new Regex("\"startTime\": [0-9.]+"), "\"startTime\": 0");
        Rewrite(locations, "\"startCooldown\": 3", "\"startCooldown\": 1");
        Rewrite(locations, "\"cooldownBetweenWaves\": 5", "\"cooldownBetweenWaves\": 1");
        // one level-up at the start (its card is tapped) and none after it
        var levels = Path.Combine(content, "databases", "db_player_levels.json");
        var seen = 0;
        File.WriteAllText(levels, new Regex("\"requiredGemsCount\": \\d+").Replace(File.ReadAllText(levels),
            m => seen++ < 2 ? m.Value : "\"requiredGemsCount\": 100000"));
        if (!lose) return;
        Rewrite(Path.Combine(content, "templates", "Battle", "BattlePlayer.json"), "\"initHealth\": 100", "\"initHealth\": 1");
        // whatever the card gave, the first hit kills
        Rewrite(Path.Combine(content, "databases", "db_enemies.json"), new Regex("\"damage\": [0-9.]+"), "\"damage\": 1000");
        // no revive offer: the death leads to the loss
        Rewrite(flow, new Regex("\\{ \"task\": \"ShowScreenActionTask\", \"_screen\": \"Popups/ReviveForReward\" \\}(\\s*\\],\\s*\"mode\": \"sequence\",\\s*\"transitions\": \\[\\s*\\{ \"to\": \")ReviveWaiting"),
            "{ \"task\": \"TimeActionTask\", \"scale\": 1 }$1Lose");
    }

    private static void Rewrite(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    private static void Rewrite(string file, Regex from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Matches(from, text);
        File.WriteAllText(file, from.Replace(text, to));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
