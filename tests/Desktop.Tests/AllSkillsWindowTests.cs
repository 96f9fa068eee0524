using System.Text.RegularExpressions;
using Engine.Storage;

namespace Desktop.Tests;

/// <summary>
/// The battle in the window with every active skill on: a save in which every skill is bought, new and at its top
/// hub level, a copy of the content whose run has a slot for each skill and whose player levels need one gem each,
/// and a tap on the first skill card every third of a second, so that the new skills come first and every one is
/// slotted within the first seconds, then the one passive slot's levels. The picture is kept where ALL_SKILLS_SCREENSHOT
/// points, for a person to look at.
/// </summary>
public sealed class AllSkillsWindowTests
{
    private static readonly (string Skill, int TopLevel)[] Skills =
    {
        ("Pistol", 5), ("DroneA", 4), ("DroneB", 4), ("ForceArea", 4), ("CircularDiscs", 4), ("Grenades", 4), ("Turret", 4), ("Axes", 4),
    };

    [SkippableFact]
    public void The_window_shows_a_battle_with_every_skill_at_work()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("all-skills-").FullName;
        try
        {
            var content = Path.Combine(dir, "content");
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            Rewrite(Path.Combine(content, "databases", "d_realtime.json"), "\"maxActiveSkillsCount\": 4", "\"maxActiveSkillsCount\": 8");
            // One passive slot: fewer choices to tap before nothing is left to offer.
            Rewrite(Path.Combine(content, "databases", "d_realtime.json"), "\"maxPassiveSkillsCount\": 2", "\"maxPassiveSkillsCount\": 1");
            // One gem a level, so the first gems fill every slot (all levels at 0 gems is refused as content).
            Rewrite(Path.Combine(content, "databases", "db_player_levels.json"), new Regex("\"requiredGemsCount\": \\d+"), "\"requiredGemsCount\": 1");
            // The force area's pause is cut short, so that the picture, taken at a moment the window's clock decides,
            // finds its aura out.
            ShortenForceAreaPauses(Path.Combine(content, "databases", "db_active_skills.json"));

            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            using (var store = PreferenceStore.Open(Path.Combine(data, StoreLocation.FileName)))
            {
                foreach (var (skill, level) in Skills)
                {
                    store.SetBool($"{skill}_IsUnlock", true);
                    store.SetBool($"{skill}_IsNew", true);
                    store.SetInt($"{skill}_CurrentLevel", level);
                }
                store.Flush();
            }

            var shot = Environment.GetEnvironmentVariable("ALL_SKILLS_SCREENSHOT") is { Length: > 0 } keep ? keep : Path.Combine(dir, "shot.png");
            // The first card's middle in the 540 x 960 window; once nothing is left to offer the taps land on nothing.
            var args = new List<string> { "--content", content, "--data-dir", data, "--seed", "7", "--frames", "990", "--screenshot", shot };
            for (var frame = 100; frame <= 900; frame += 20) args.AddRange(["--click", $"105,500,{frame}"]);
            var (exitCode, output) = WindowSmokeTests.RunDesktop([.. args]);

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

    private static void ShortenForceAreaPauses(string file)
    {
        var text = File.ReadAllText(file);
        var start = text.IndexOf("\"type\": \"ForceArea\"", StringComparison.Ordinal);
        var end = text.IndexOf("\"type\": \"CircularDiscs\"", start, StringComparison.Ordinal);
        Assert.True(start > 0 && end > start, "the force area's table was not found");
        var table = new Regex("\"reloadTime\": [0-9.]+").Replace(text[start..end], "\"reloadTime\": 0.05");
        File.WriteAllText(file, text[..start] + table + text[end..]);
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
