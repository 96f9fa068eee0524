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
            Assert.Equal(1234, Program.LastRuntime!.GetModule<RandomSource>().Game.Seed);
            Assert.Equal(Path.Combine(dir, "data"), Application.DataPath);
            Assert.True(Directory.Exists(Application.DataPath));
            Assert.Equal(5, Time.FrameCount);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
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
        }
    }

    [Fact]
    public void The_language_option_stands_in_for_the_system_locale()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-language-{Guid.NewGuid():N}");
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "2", "--language", "ru", "--data-dir", dir]));
            Assert.Equal(Engine.Platform.SystemLanguage.Russian, Application.SystemLanguage);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.SystemLanguage = Engine.Platform.SystemLanguage.Unknown;
        }
    }

    [Fact]
    public void A_headless_battle_writes_its_skill_upgrades_to_the_analytics_file_in_order()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-analytics-{Guid.NewGuid():N}");
        var data = Path.Combine(dir, "data");
        try
        {
            // The loading screen, then a minute of the first battle walking small squares with the keys (a second per
            // side), picking up the gems of the kills; a tap every half second where the first skill card is drawn
            // answers each level-up (in between it lands above the stick's half of the window, on nothing).
            var walk = new List<string> { "--headless", "--frames", "4200", "--seed", "7", "--data-dir", data };
            string[] sides = ["D", "W", "A", "S"];
            for (var from = 600; from + 59 <= 4200; from += 60)
                walk.AddRange(["--key", $"{sides[(from / 60) % 4]},{from},{from + 59}"]);
            for (var frame = 120; frame < 4200; frame += 30)
                walk.AddRange(["--click", $"{FirstCard.X},{FirstCard.Y},{frame}"]);
            Assert.Equal(0, Program.Main([.. walk]));

            var lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
            var upgrades = new List<(string Skill, long Progress)>();
            foreach (var line in lines)
            {
                using var json = System.Text.Json.JsonDocument.Parse(line);
                var root = json.RootElement;
                Assert.True(root.TryGetProperty("time", out _), line);
                if (root.GetProperty("event").GetString() != "battle_skill_upgrade") continue;
                var parameters = root.GetProperty("parameters").EnumerateObject().ToList();
                Assert.Equal(new[] { "level_number", "level_name", "skill_name", "parameter_name", "progress" }, parameters.Select(p => p.Name));
                Assert.Equal(1, parameters[0].Value.GetInt64());
                Assert.Equal("BattleLevel_1", parameters[1].Value.GetString());
                Assert.Equal("none", parameters[3].Value.GetString());
                upgrades.Add((parameters[2].Value.GetString()!, parameters[4].Value.GetInt64()));
            }

            Assert.True(upgrades.Count >= 2, string.Join("\n", lines));
            // Each skill rises one level at a time, in the order the battle took them.
            foreach (var skill in upgrades.GroupBy(u => u.Skill))
            {
                var levels = skill.Select(u => u.Progress).ToList();
                Assert.Equal(Enumerable.Range((int)levels[0], levels.Count).Select(l => (long)l), levels);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // A point of the skill choice's first card in the 540 x 960 window (pixels, origin bottom left), whichever buttons
    // are under the cards, and above the stick's half of the window.
    private static readonly (int X, int Y) FirstCard = (105, 500);

    /// <summary>The skill upgrades the analytics file of a run lists, in order: skill and level.</summary>
    private static List<(string Skill, long Progress)> SkillUpgrades(string dataFolder)
    {
        var upgrades = new List<(string Skill, long Progress)>();
        foreach (var line in File.ReadAllLines(Path.Combine(dataFolder, "analytics.jsonl")))
        {
            using var json = System.Text.Json.JsonDocument.Parse(line);
            var root = json.RootElement;
            if (root.GetProperty("event").GetString() != "battle_skill_upgrade") continue;
            var parameters = root.GetProperty("parameters");
            upgrades.Add((parameters.GetProperty("skill_name").GetString()!, parameters.GetProperty("progress").GetInt64()));
        }
        return upgrades;
    }

    [Fact]
    public void A_scripted_tap_on_the_first_card_takes_the_first_level_ups_skill_and_without_it_the_choice_waits()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-card-{Guid.NewGuid():N}");
        try
        {
            // the first battle's first gems give a level at once; its choice waits, with the game's time stopped
            var waited = Path.Combine(dir, "waited");
            Assert.Equal(0, Program.Main(["--headless", "--frames", "900", "--seed", "7", "--data-dir", waited]));
            Assert.Empty(SkillUpgrades(waited));

            // the same run with one tap on the first card, well after the choice came up
            var tapped = Path.Combine(dir, "tapped");
            Assert.Equal(0, Program.Main(["--headless", "--frames", "900", "--seed", "7", "--data-dir", tapped, "--click", $"{FirstCard.X},{FirstCard.Y},600"]));
            var upgrade = Assert.Single(SkillUpgrades(tapped));
            Console.WriteLine($"The tap took {upgrade.Skill} to level {upgrade.Progress}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.DataPath = "";
            RandomSeed.FixedSeed = null;
        }
    }

    [Fact]
    public void A_scripted_click_on_To_battle_in_the_helicopters_pop_up_leaves_the_hub_for_the_battle()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-tobattle-{Guid.NewGuid():N}");
        try
        {
            // the tutorial sends the player to the helicopter; W walks them up the path across its pad, where its
            // pop-up comes up (the tutorial's next step: tap to battle), and the click lands on its "To battle"
            string[] Run(string data, params string[] more) =>
                ["--headless", "--scene", "Hub", "--frames", "1100", "--seed", "7", "--data-dir", data, "--key", "W,1,800", .. more];
            int StepAfter(string data)
            {
                using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(data, Engine.Storage.StoreLocation.FileName));
                return store.GetInt("CurrentTutorialStepIndex", -1);
            }
            void Save(string data)
            {
                Directory.CreateDirectory(data);
                using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(data, Engine.Storage.StoreLocation.FileName));
                store.SetInt("CurrentTutorialStepIndex", 9);
                store.Flush();
            }

            var waited = Path.Combine(dir, "waited");
            Save(waited);
            Assert.Equal(0, Program.Main(Run(waited)));
            Assert.Equal(10, StepAfter(waited));

            var clicked = Path.Combine(dir, "clicked");
            Save(clicked);
            Assert.Equal(0, Program.Main(Run(clicked, "--click", $"{ToBattle.X},{ToBattle.Y},850")));
            Assert.Equal(0, StepAfter(clicked));
            Assert.Contains(File.ReadAllLines(Path.Combine(clicked, "analytics.jsonl")), l => l.Contains("\"level_start\"", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Application.DataPath = "";
            RandomSeed.FixedSeed = null;
        }
    }

    // The transition pop-up's "To battle" in the 540 x 960 window (pixels, origin bottom left).
    private static readonly (int X, int Y) ToBattle = (365, 346);

    /// <summary>
    /// The defaults are values the tests reject: a missing flag reads as true and a missing time as
    /// -1, so neither passes for a saved one.
    /// </summary>
    private static (bool firstLaunch, float gameTime) ReadStore(string dataFolder)
    {
        using var store = Engine.Storage.PreferenceStore.Open(Path.Combine(dataFolder, Engine.Storage.StoreLocation.FileName));
        return (store.GetBool("FirstLaunch", true), store.GetFloat("GameTime", -1f));
    }
}
