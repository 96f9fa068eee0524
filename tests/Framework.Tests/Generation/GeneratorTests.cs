/*
 * Checks the table generator both on the repository's own databases and on throwaway roots under
 * the temp folder. Tests of the real databases go through Root, with Run in check mode or through
 * Table, which generates one table in memory from a database's text. Tests that need files to
 * change first call WriteRoot, then alternate Run with check true, which reports what is stale,
 * and check false, which writes, so the order of those calls is part of what they prove. The
 * theories feed single inputs straight to the naming, checksum and error-reporting code.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Tools.Generate;

namespace Framework.Tests.Generation;

public class GeneratorTests : IDisposable
{
    /// <summary>
    /// Searched for from the test output folder, so the tests work only when the build output lies
    /// somewhere below the folder of Game.slnx. A null result throws inside a static initialiser,
    /// which reaches the tests that read Root as a TypeInitializationException wrapping this
    /// message.
    /// </summary>
    private static readonly string Root = TableGenerator.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("Game.slnx not found above the test output");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own folder
    /// name and parallel runs cannot collide. Nothing exists on disk until WriteRoot creates it.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "generate-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check is needed because tests that never call WriteRoot leave no folder, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [Fact]
    public void Generated_tables_match_the_databases()
    {
        // Runs on the real repository, so it fails when a database was edited and the generated
        // code was not refreshed. Check mode only fills Stale, which the assertion prints.
        var result = TableGenerator.Run(Root, check: true);
        Assert.True(result.UpToDate,
            "Stale (regenerate with: dotnet run --project tools/generate):\n" + string.Join("\n", result.Stale));
    }

    /// <summary>
    /// One database can yield several tables, as db_tags.json does with BxTags and BxTagsGroups, so
    /// the table is picked by file name. Single throws if that name is missing or appears twice.
    /// </summary>
    private static BxGenerationData Table(string database, Type type, string fileName)
    {
        var path = Path.Combine(Root, TableGenerator.DatabasesFolder, database);
        return TableGenerator.Generate(type, File.ReadAllText(path), database).Single(t => t.FileName == fileName);
    }

    [Fact]
    public void Databases_hold_every_entry_the_game_names()
    {
        var events = Table("db_events.json", typeof(BxEventsDatabase), "BxEvents");
        // The counts here are pinned to the real content: adding or removing an event, tag or
        // prefab means changing the number along with the database.
        Assert.Equal(28, events.Properties.Count);
        Assert.Contains("Hub/Load Level", events.Properties.Values);
        // Depends on the order in which Properties enumerates. The index is zero-based, so this is
        // the 24th of the 28 events, and an entry inserted ahead of it shifts the result.
        Assert.Equal("ShootingRange/Load Hub", events.Properties.Values.ElementAt(23));

        Assert.Equal(45, Table("db_tags.json", typeof(BxTagsDatabase), "BxTags").Properties.Count);
        // Compares in sequence, so reordering the groups fails the test just as renaming one does.
        Assert.Equal(new[] { "Player", "Enemy", "Items", "Buildings", "Boosters", "GemType", "Audio", "Music" },
            Table("db_tags.json", typeof(BxTagsDatabase), "BxTagsGroups").Properties.Values);
        var prefabs = Table("db_pools.json", typeof(BxPoolsDatabase), "BxPrefabs");
        Assert.Equal(36, prefabs.Properties.Count);
        Assert.Contains("Items/Green Crystal", prefabs.Properties.Values);
        Assert.Contains("Items/Green Gem", prefabs.Properties.Values);
    }

    [Fact]
    public void A_table_field_equals_the_identifier_built_from_its_database_entry()
    {
        var text = File.ReadAllText(Path.Combine(Root, TableGenerator.DatabasesFolder, "db_events.json"));
        var db = (BxEventsDatabase)TableGenerator.LoadDatabase(typeof(BxEventsDatabase), text, "db_events.json");
        // An entry carries only its own name, without the group; the path "Hub/Load Level" arises
        // when the group's name is put in front. Single also demands that the name occurs once
        // within this first group.
        var entry = db.EventsGroupContainers[0].EventContianers.Single(e => e._Name == "Load Level");
        var fromEntry = new BxEvent().FromContainer<BxEvent>(entry)!;

        var table = Table("db_events.json", typeof(BxEventsDatabase), "BxEvents");
        // Properties maps an entry's id to its path, so this builds the identifier from the same
        // two values that the generated field passes to its constructor.
        var field = new BxEvent(entry._Id, table.Properties[entry._Id]);
        Assert.True(field.Equals(fromEntry));
        // The path is asserted separately, so the test does not rely on Equals comparing names as
        // well as ids.
        Assert.Equal("Hub/Load Level", field._Name);
        Assert.Contains("public static readonly BxEvent Hub__Load_Level = new(\"" + entry._Id + "\", \"Hub/Load Level\");",
            TableWriter.Write(table, "db_events.json"));
    }

    /// <summary>
    /// A slash becomes two underscores and other characters not allowed in an identifier become one
    /// each. In "A, B/C-d" the comma and the space therefore give "A__B", the slash gives "__" and
    /// the hyphen "_", ending as A__B__C_d. A leading digit gets an underscore in front, and a C#
    /// keyword gets @.
    /// </summary>
    [Theory]
    [InlineData("Hub/Load Level", "Hub__Load_Level")]
    [InlineData("Items/Green Gem", "Items__Green_Gem")]
    [InlineData("Popups/Rate Us/Love It", "Popups__Rate_Us__Love_It")]
    [InlineData("Audio/Pickup MedKit", "Audio__Pickup_MedKit")]
    [InlineData("A, B/C-d", "A__B__C_d")]
    [InlineData("1st/x", "_1st__x")]
    [InlineData("class", "@class")]
    public void Field_names_follow_the_path(string path, string field) => Assert.Equal(field, TableWriter.FieldName(path));

    /// <summary>
    /// "123456789" is the customary CRC-32 check input, with result 0xCBF43926. That exceeds
    /// int.MaxValue, so the unchecked cast wraps it to -873187034, which shows that ids use the
    /// full 32 bits as a signed int.
    /// </summary>
    [Theory]
    [InlineData("Speed_f", 259340435)]
    [InlineData("", 0)]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    public void Animator_ids_are_zlib_crc32(string name, int crc) => Assert.Equal(crc, Crc32.Of(name));

    /// <summary>
    /// Lays down the least a root needs here: the Game.slnx marker and one events database. Returns
    /// the database path so that a test can compare the file before and after a run.
    /// </summary>
    private string WriteRoot(string eventsJson)
    {
        Directory.CreateDirectory(Path.Combine(_temp, TableGenerator.DatabasesFolder));
        File.WriteAllText(Path.Combine(_temp, "Game.slnx"), "<Solution />");
        var path = Path.Combine(_temp, TableGenerator.DatabasesFolder, "db_events.json");
        File.WriteAllText(path, eventsJson);
        return path;
    }

    [Fact]
    public void Blank_ids_get_fresh_guids_written_back_once_and_check_mode_changes_nothing()
    {
        // The comment line and the trailing comma are deliberate: the loader has to accept both.
        // Two ids are blank, the group's and the entry's, which is where the count of 2 below
        // comes from.
        var path = WriteRoot("""
            // authored by hand
            { "type": "BxEventsDatabase", "name": "db_events",
              "eventsGroupContainers": [ { "_name": "Hub", "_id": "", "eventContianers": [ { "_name": "Start", "_id": "" }, ] } ] }
            """);
        var before = File.ReadAllText(path);

        // Must come before the writing run, since it has to meet the blank ids while they are
        // still there.
        var checkOnly = TableGenerator.Run(_temp, check: true);
        Assert.False(checkOnly.UpToDate);
        Assert.Contains("content/databases/db_events.json: 2 entries without an id", checkOnly.Stale);
        Assert.Equal(before, File.ReadAllText(path));
        Assert.False(File.Exists(Path.Combine(_temp, "game/Generated/BxEvents.cs")));

        TableGenerator.Run(_temp, check: false);
        var filled = File.ReadAllText(path);
        // Ids are filled in without losing the hand-written comment, which reading the JSON and
        // serialising it again would drop.
        Assert.StartsWith("// authored by hand", filled);
        var db = (BxEventsDatabase)TableGenerator.LoadDatabase(typeof(BxEventsDatabase), filled, "db_events.json");
        var id = db.EventsGroupContainers[0].EventContianers[0]._Id;
        Assert.True(Guid.TryParseExact(id, "D", out _));

        // A repeated run must keep the ids it filled in earlier. If it made new ones, the file
        // would differ and every generated identifier would change with each run.
        var second = TableGenerator.Run(_temp, check: false);
        Assert.True(second.UpToDate);
        Assert.Equal(filled, File.ReadAllText(path));
        Assert.Contains(id, File.ReadAllText(Path.Combine(_temp, "game/Generated/BxEvents.cs")));
        Assert.True(TableGenerator.Run(_temp, check: true).UpToDate);
    }

    [Fact]
    public void Edited_or_orphaned_tables_are_stale()
    {
        // The ids are already set, so the first run leaves the database alone and the staleness
        // below can come only from the generated folder.
        WriteRoot("""{ "type": "BxEventsDatabase", "eventsGroupContainers": [ { "_name": "Hub", "_id": "g", "eventContianers": [ { "_name": "Start", "_id": "e" } ] } ] }""");
        TableGenerator.Run(_temp, check: false);
        var table = Path.Combine(_temp, "game/Generated/BxEvents.cs");
        File.AppendAllText(table, "// edited\n");
        File.WriteAllText(Path.Combine(_temp, "game/Generated/BxOld.cs"), "");

        var result = TableGenerator.Run(_temp, check: true);
        // The whole list is compared in order, so any additional stale entry fails the test too.
        Assert.Equal(new[] { "game/Generated/BxEvents.cs: out of date", "game/Generated/BxOld.cs: nothing generates it" }, result.Stale);

        // A writing run both restores the edited table and deletes the file that no database
        // accounts for.
        TableGenerator.Run(_temp, check: false);
        Assert.False(File.Exists(Path.Combine(_temp, "game/Generated/BxOld.cs")));
        Assert.True(TableGenerator.Run(_temp, check: true).UpToDate);
    }

    /// <summary>
    /// The first case collides because a space and an underscore both turn into one underscore. In
    /// the second the member is absent, which is an error, whereas a blank "_id" is filled in. In
    /// the third the field is spelled differently from the eventContianers the model knows, and it
    /// is rejected instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("""[ { "_name": "Hub", "_id": "g", "eventContianers": [ { "_name": "Load Level", "_id": "a" }, { "_name": "Load_Level", "_id": "b" } ] } ]""",
        "db_events.json: entries 'Hub/Load Level' and 'Hub/Load_Level' both become BxEvents.Hub__Load_Level")]
    [InlineData("""[ { "_name": "Hub", "_id": "g", "eventContianers": [ { "_name": "Start" } ] } ]""",
        "db_events.json: 'eventsGroupContainers[0].eventContianers[0]' (Start) has no \"_id\" member; add \"_id\": \"\" and run the generator")]
    [InlineData("""[ { "_name": "Hub", "_id": "g", "eventContainers": [] } ]""",
        "db_events.json: 'eventsGroupContainers[0]': unknown field 'eventContainers' on BxEventsGroupContainer")]
    public void Bad_databases_are_reported_with_file_and_entry(string groups, string message)
    {
        var json = """{ "type": "BxEventsDatabase", "eventsGroupContainers": """ + groups + " }";
        var error = Assert.Throws<GenerationException>(() => TableGenerator.Generate(typeof(BxEventsDatabase), json, "db_events.json"));
        Assert.Equal(message, error.Message);
    }
}
