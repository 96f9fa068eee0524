/*
 * Checks the skill, level, hint and run-settings assets in two ways. One test reads the shared
 * real content and asserts on its types and counts; the other two pass short hand-written JSON
 * through Rejected, which expects the load to throw and hands back the exception, so that the test
 * can compare the errors it collected.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using Engine.Content;

using Game.Tests.Support;
namespace Game.Tests.Content;

public class FoundationContentTests
{
    private static ContentDatabase Real() => SharedContent.Real;

    private static ContentException Rejected(string file, string json)
    {
        // Registered before loading, because the JSON names its class only by the short name in
        // its "type" field.
        ContentTypes.RegisterAssembly(typeof(ActiveSkillsDatabase).Assembly);
        return Assert.Throws<ContentException>(() => ContentDatabase.LoadFiles("content", [new($"databases/{file}.json", json)]));
    }

    [Fact]
    public void TheGameHasOneSkillOfEveryTypeWithLevelsToRiseAndAHintAtMostOncePerStep()
    {
        var db = Real();
        var active = db.GetAsset<ActiveSkillsDatabase>("db_active_skills").Skills;
        var passive = db.GetAsset<PassiveSkillsDatabase>("db_passive_skills").Skills;

        // Skip(1) drops the lowest enum value, which is no real skill. Comparing the sorted lists
        // then fails on a gap as well as on a duplicate.
        Assert.Equal(Enum.GetValues<ActiveSkillType>().Skip(1), active.Select(s => s.Type).Order());
        Assert.Equal(Enum.GetValues<PassiveSkillType>().Skip(1), passive.Select(s => s.Type).Order());
        Assert.All(active, s => Assert.True(s.Updates.Count >= 2, $"{s.Type}"));
        Assert.All(passive, s => Assert.True(s.Updates.Count >= 2, $"{s.Type}"));
        Assert.All(active, s => Assert.StartsWith("Skills/", s.globalData.LabelLocalizationKey!._Name));
        Assert.Equal(ActiveSkillType.Pistol, db.GetAsset<RealtimeData>("d_realtime").InitialSkill);
        Assert.True(db.GetAsset<PlayerLevelsDatabase>("db_player_levels").PlayerLevels.Count > 10);
        Assert.True(db.GetAsset<TutorialHintsDatabase>("db_tutorial_hints").HasHint(TutorialStep.LoadShootingScene));
    }

    [Fact]
    public void SkillTablesThatWouldFailInTheGameAreRejectedAtLoad()
    {
        // Entry 0 is valid, entry 1 repeats its type, entry 2 has an empty level list and entry 3
        // omits the type, so one load must report three errors, in list order.
        var e = Rejected("db_active_skills", """
            {"type": "ActiveSkillsDatabase", "skills": [
              {"type": "Pistol", "updates": [{"cost": 0}]},
              {"type": "Pistol", "updates": [{"cost": 0}]},
              {"type": "Axes", "updates": []},
              {"updates": [{"cost": 0}]}
            ]}
            """);

        Assert.Equal(
        [
            "skills[1]: skill type Pistol is listed twice",
            "skills[2] (Axes) has no levels",
            "skills[3] has no type",
        ], e.Errors.Select(x => x.Message));
        Assert.All(e.Errors, x => Assert.Equal("db_active_skills", x.Asset));
    }

    [Fact]
    public void ASecondHintForAStepAndARunWithoutSlotsAreRejected()
    {
        var hints = Rejected("db_tutorial_hints", """
            {"type": "TutorialHintsDatabase", "hints": [
              {"step": "Movement", "hint": "a", "duration": 0},
              {"step": "Movement", "hint": "b", "duration": 0}
            ]}
            """);
        Assert.Equal(["hints[1]: step Movement already has a hint"], hints.Errors.Select(x => x.Message));

        var run = Rejected("d_realtime", """
            {"type": "RealtimeData", "maxActiveSkillsCount": 0, "maxPassiveSkillsCount": 0, "initialSkill": "None"}
            """);
        // Both slot counts are zero and the initial skill is None: three bad values, three errors.
        // Only their number is compared.
        Assert.Equal(3, run.Errors.Count);
    }
}
