/*
 * Feeds JSON to the events, tags and pools databases and checks the tables they hand to code
 * generation, then checks the field-level rules of BxSerializedFields.Populate. The table tests
 * share one path: UpdateRemoteData fills the database, and GetGenerationData returns tables whose
 * Properties map an id to a "group/entry" path. The Populate tests cover defaults that survive,
 * and the exact text of errors. Each test builds its own objects, so order does not matter.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;

namespace Framework.Tests.Core;

public class DatabaseTests
{
    /// <summary>
    /// Both groups hold an entry with id "e1", which sets up the repeated-id case. The spelling
    /// "eventContianers" is the key the database reads and must stay, and the trailing commas are
    /// accepted by the parser.
    /// </summary>
    private const string Events = """
        { "eventsGroupContainers": [
            { "_name": "Hub", "_id": "g1", "eventContianers": [ { "_name": "Start", "_id": "e1" }, { "_name": "Load Level", "_id": "e2" } ] },
            { "_name": "Ads", "_id": "g2", "eventContianers": [ { "_name": "Closed", "_id": "e1" } ] },
        ] }
        """;

    [Fact]
    public void Events_table_walks_groups_then_entries_and_a_repeated_id_keeps_the_later_path()
    {
        var db = new BxEventsDatabase();
        db.UpdateRemoteData(Events);
        db.GetGenerationData(out var tables);
        var table = Assert.Single(tables);
        Assert.Equal("BxEvents", table.FileName);
        Assert.Equal(new[] { "using Brivex.Events.Runtime;" }, table.Usings);
        Assert.Equal(typeof(BxEvent), table.BxType);
        // "e1" first stands for "Hub/Start" and is then overwritten by "Ads/Closed" from the
        // second group. It still comes before "e2", because the comparison includes order and the
        // entry keeps its first place.
        Assert.Equal(new[] { ("e1", "Ads/Closed"), ("e2", "Hub/Load Level") }, table.Properties.Select(p => (p.Key, p.Value)));
        Assert.Equal("Events", db.Title);
    }

    [Fact]
    public void Tags_database_yields_tags_then_groups_with_blank_group_names_as_empty_text()
    {
        var db = new BxTagsDatabase();
        // The second group has neither a name nor a tag list: it must add nothing to the tag table
        // and still appear in the group table with empty text.
        db.UpdateRemoteData("""{ "_groups": [ { "_name": "Enemy", "_id": "g", "_tags": [ { "_name": "Melee_1", "_id": "t" } ] }, { "_id": "h" } ] }""");
        db.GetGenerationData(out var tables);
        Assert.Equal(new[] { "BxTags", "BxTagsGroups" }, tables.Select(t => t.FileName));
        Assert.Equal("Enemy/Melee_1", tables[0].Properties["t"]);
        Assert.Equal(typeof(BxTagsGroup), tables[1].BxType);
        Assert.Equal(new[] { ("g", "Enemy"), ("h", "") }, tables[1].Properties.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Pools_database_paths_are_group_slash_entry()
    {
        var db = new BxPoolsDatabase();
        db.UpdateRemoteData("""
            { "_prefabsGroupContainers": [
              { "_name": "Items", "_id": "i", "_prefabContainers": [ { "_name": "Cash", "_id": "c" }, { "_name": "Green Gem", "_id": "g" } ] },
              { "_name": "UI", "_id": "u", "_prefabContainers": [ { "_name": "NotificationArrow", "_id": "n" } ] } ] }
            """);
        db.GetGenerationData(out var tables);
        Assert.Equal("BxPrefabs", tables[0].FileName);
        Assert.Equal(new[] { "Items/Cash", "Items/Green Gem", "UI/NotificationArrow" }, tables[0].Properties.Values);
        Assert.Equal("Pools", db.Title);
    }

    [Fact]
    public void New_prefab_data_has_the_default_pool_settings()
    {
        var data = new BxPrefabData();
        Assert.True(data.CollectionChecks);
        Assert.Equal(10, data.MaxPoolSize);
        Assert.Equal(10, data.DefaultCapacity);
        Assert.Equal(0, data.SpawnOnInitCount);
        // A default struct runs no initialisers, so null here means that no position, rotation or
        // parent was given, as distinct from a zero position.
        var settings = default(BxPrefabSpawnSettings);
        Assert.Null(settings.Position);
        Assert.Null(settings.Rotation);
        Assert.Null(settings.Parent);
    }

    [Fact]
    public void Remote_data_replaces_present_fields_and_leaves_absent_ones()
    {
        var data = new BxPrefabData();
        // Just the maximum size is in the JSON, so it goes from 10 to 3 while the other settings
        // keep the values the constructor gave them.
        BxSerializedFields.Populate(data, """{ "_maxPoolSize": 3 }""", "db");
        Assert.Equal(3, data.MaxPoolSize);
        Assert.Equal(10, data.DefaultCapacity);
        Assert.True(data.CollectionChecks);
    }

    /// <summary>
    /// Values are not converted between JSON kinds: the string "3" is no number and 1 is no
    /// boolean. A misspelt key is an error too, so it cannot be silently ignored.
    /// </summary>
    [Theory]
    [InlineData("""{ "_maxPoolSise": 3 }""", "db: unknown field '_maxPoolSise' on BxPrefabData")]
    [InlineData("""{ "_maxPoolSize": "3" }""", "db: '_maxPoolSize': expected a number, found the string \"3\"")]
    [InlineData("""{ "_collectionChecks": 1 }""", "db: '_collectionChecks': expected true or false, found the number 1")]
    public void Remote_data_errors_name_the_field(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => BxSerializedFields.Populate(new BxPrefabData(), json, "db"));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Nested_errors_name_the_path()
    {
        // The bad key sits in the first tag of the first group, so the message gives the indexed
        // path "_groups[0]._tags[0]" and then the type that lacks the field.
        var error = Assert.Throws<InvalidDataException>(() =>
            BxSerializedFields.Populate(new BxTagsDatabase(), """{ "_groups": [ { "_name": "A", "_tags": [ { "_nam": "x" } ] } ] }""", "db_tags.json"));
        Assert.Equal("db_tags.json: '_groups[0]._tags[0]': unknown field '_nam' on BxTagContainer", error.Message);
    }

    [Fact]
    public void A_database_generates_nothing_unless_it_says_so()
    {
        // No data is loaded here, so the empty table list and empty key are what this database
        // reports from its defaults.
        var db = new Brivex.Localization.Runtime.BxLocalizationDatabase();
        db.GetGenerationData(out var tables);
        Assert.Empty(tables);
        Assert.Equal("", db.RemoteKey);
    }
}
