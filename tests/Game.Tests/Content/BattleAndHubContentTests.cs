/*
 * Checks the real battle and hub databases against each other, and checks that broken ones are
 * refused on loading. The tests on real content follow references between databases, from wave
 * tags to enemies to gems and from skills to buildings. The rejection tests pass a small JSON text
 * to Rejected, which loads it as the only file and hands back the exception, so that they can
 * compare the full list of error messages.
 */
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using Brivex.Generated;
using Engine.Content;

using Game.Tests.Support;
namespace Game.Tests.Content;

public class BattleAndHubContentTests
{
    private static ContentDatabase Real() => SharedContent.Real;

    /// <summary>
    /// Loads one in-memory file under the given database name and returns the ContentException. A
    /// load that succeeds fails the test here.
    /// </summary>
    private static ContentException Rejected(string file, string json)
    {
        // Registered before loading so that the "type" names in the JSON can be matched to
        // classes.
        ContentTypes.RegisterAssembly(typeof(LocationsDatabase).Assembly);
        return Assert.Throws<ContentException>(() => ContentDatabase.LoadFiles("content", [new($"databases/{file}.json", json)]));
    }

    [Fact]
    public void EveryEnemyAWaveNamesHasACatalogueEntryWithGemsTheGemTableKnows()
    {
        var db = Real();
        var locations = db.GetAsset<LocationsDatabase>("db_locations");
        var enemies = db.GetAsset<EnemyDatabase>("db_enemies").Enemies;
        var gems = db.GetAsset<GemDatabase>("db_gems").GemData;

        Assert.NotEmpty(locations.Locations);
        Assert.All(locations.Locations, l => Assert.NotEmpty(l.Levels));
        Assert.All(locations.Locations, l => Assert.NotNull(l.Scene));
        // Enemies are named in two places, the spawn rules of waves and the booster enemies of
        // levels, so both are gathered.
        var named = locations.Locations.SelectMany(l => l.Levels)
            .SelectMany(level => level.Waves.SelectMany(w => w.Data.Select(d => d.Tag)).Concat(level.BoosterEnemies.Select(b => b.EnemyTag)));
        Assert.All(named, tag => Assert.Contains(enemies, e => e.Tag == tag));
        Assert.Contains(locations.Locations.SelectMany(l => l.Levels), level => level.Waves.Any(w => w.Data.Any(d => d.IsBoss)));
        Assert.All(enemies, e => Assert.NotEmpty(e.GemData));
        Assert.All(enemies.SelectMany(e => e.GemData), w => Assert.Contains(gems, g => g.GemTag == w.GemTag));
        // Ids must be unique: two records sharing a tag would leave fewer distinct ids than
        // enemies.
        Assert.Equal(enemies.Count, enemies.Select(e => e.Tag!._Id).Distinct().Count());
    }

    [Fact]
    public void EveryActiveSkillHasAStationAndCashIsAnItem()
    {
        var db = Real();
        var buildings = db.GetAsset<BuildingsDatabase>("db_buildings").Buildings;
        var skills = db.GetAsset<ActiveSkillsDatabase>("db_active_skills").Skills;

        // Single fails on a second station for the same skill as well as on a missing one.
        Assert.All(skills, s => Assert.Single(buildings, b => b.BuildingTag == BxTags.Buildings__UpdateZone && b.ActiveSkillType == s.Type));
        Assert.Contains(db.GetAsset<ItemsDatabase>("db_items").Items, i => i.ItemTag == BxTags.Items__Cash && i.IsUnlock);
        Assert.True(db.GetAsset<GameSettingsDatabase>("db_GameSettingsDatabase").Hub.StepValue >= 1);
    }

    [Fact]
    public void LocationsThatWouldFailEveryQueryAreRejected()
    {
        Assert.Equal(["has no locations; the game needs at least one with at least one level"],
            Rejected("db_locations", """{"type": "LocationsDatabase", "locations": []}""").Errors.Select(e => e.Message));

        var e = Rejected("db_locations", """
            {"type": "LocationsDatabase", "locations": [
              {"name": "City", "levels": [{"waves": []}]},
              {"name": "Beach", "levels": []}
            ]}
            """);
        // Indices count from 0, so Beach is locations[1]. City passes because its level exists,
        // even though its list of waves is empty.
        Assert.Equal(["locations[1] 'Beach' has no levels"], e.Errors.Select(x => x.Message));
        Assert.All(e.Errors, x => Assert.Equal("db_locations", x.Asset));
    }

    [Fact]
    public void AnEnemyWithoutGemWeightsAndAPayStepOfZeroAreRejected()
    {
        var enemies = Rejected("db_enemies", """
            {"type": "EnemyDatabase", "enemies": [
              {"tag": {"id": "379528fb-3f58-4273-8d47-c531c43079cd", "name": "Enemy/Melee_1"}, "gemData": []},
              {"gemData": [{"weight": 1}]}
            ]}
            """);
        // Each record breaks one rule, and both errors come from the same load, so the first
        // doesn't hide the second. Without a tag there is no name to quote, so the second message
        // has only the index.
        Assert.Equal(["enemies[0] 'Enemy/Melee_1' has no gem weights", "enemies[1] has no tag"], enemies.Errors.Select(x => x.Message));

        var settings = Rejected("db_GameSettingsDatabase", """{"type": "GameSettingsDatabase", "hub": {"stepValue": 0, "stepMultiplier": 2}}""");
        Assert.Equal(["hub.stepValue is 0; a pay step needs at least 1 payment"], settings.Errors.Select(x => x.Message));
    }
}
