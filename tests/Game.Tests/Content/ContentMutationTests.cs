/*
 * Copies the real content into a temporary folder, damages a piece of its JSON by plain text
 * replacement and loads the result, expecting GameContent.Load to throw a ContentException whose
 * errors point at the damage. A theory row and an arm of the switch in Apply belong together
 * through the case name: Apply makes the edit and works out the line the error must name, and the
 * row gives the file, field and words. The order is fixed: CopyContent, then Apply or Replace,
 * then Load. Further tests combine several edits, or check that edge values and the untouched copy
 * load.
 */
using _Client_.Scripts;
using Engine.Content;

namespace Game.Tests.Content;

/// <summary>
/// The real content with one careless edit: each edit must stop start-up with exactly one content error that
/// names the file, the line of the edit and the entry, and says what the value was.
/// </summary>
public sealed class ContentMutationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each gets its own folder and rows can't
    /// see one another's edits.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-mutation-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; the folder then stays in the
        // temp directory and the test keeps its result.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// These paths are joined to the content root to find the file and also put after "content/" to
    /// form the expected error file, so they keep forward slashes on every platform.
    /// </summary>
    private const string Locations = "databases/db_locations.json";
    private const string Pools = "assets/battle-pools.json";
    private const string PlayerLevels = "databases/db_player_levels.json";
    private const string Gems = "databases/db_gems.json";
    private const string Scenes = "databases/db_scenes.json";
    private const string Enemies = "databases/db_enemies.json";
    private const string MeleeTemplate = "templates/Battle/Enemy_Melee_1.json";
    private const string Tags = "databases/db_tags.json";
    private const string Texts = "databases/db_localization.json";
    private const string Hints = "databases/db_tutorial_hints.json";
    private const string Hub = "scenes/Hub/Hub.json";
    private const string Buildings = "databases/db_buildings.json";
    private const string ActiveSkills = "databases/db_active_skills.json";
    private const string Flow = "graphs/ContextFlow.json";
    /// <summary>
    /// The whole JSON property is matched, not just the id. In db_locations the same text stands
    /// under a wave's tag and again under boosterEnemies; its first occurrence is the first wave's
    /// tag. Apply turns the final cd into ce to get a well-formed GUID that has no enemy record.
    /// </summary>
    private const string FirstWaveTagId = "\"id\": \"379528fb-3f58-4273-8d47-c531c43079cd\"";

    // Case, file, edit, the line the error must point at (the first line of the edit, or of `lineOf` before it),
    // the field, and words of the message.
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "wave tag without enemy record", Locations, "locations[0].levels[0].waves[0].data[0].tag", "has no record in the enemy database" },
        { "wave tag that is not a GUID", Locations, "locations[0].levels[0].waves[0].data[0].tag.id", "'not-a-guid' of 'Enemy/Melee_1' is not a GUID" },
        { "booster enemy without enemy record", Locations, "locations[0].levels[0].boosterEnemies[0].enemyTag", "has no record in the enemy database" },
        { "booster prefab not pooled", Locations, "locations[0].levels[0].boosterEnemies[0].boosterPrefab", "is not a pooled template" },
        { "spawn count 2147483647", Locations, "locations[0].levels[0].waves[0].data[0].singleCount", "2147483647 is out of bounds" },
        { "spawn count 0", Locations, "locations[0].levels[0].waves[0].data[0].singleCount", "0 is out of bounds" },
        { "crowd of 2147483647", Locations, "locations[0].levels[0].waves[0].data[0].minCount", "2147483647 is out of bounds" },
        { "wave of 0 s", Locations, "locations[0].levels[0].waves[0].delta", "lasts 0 s" },
        { "wave of -5 s", Locations, "locations[0].levels[0].waves[0].delta", "lasts -5 s" },
        { "level without waves", Locations, "locations[0].levels[0].waves", "has no waves" },
        { "wave without spawn rules", Locations, "locations[0].levels[0].waves[0].data", "has no spawn rules" },
        { "pool template name typo", Pools, "_prefabAssetReference", "unknown template 'Gem_Gren' (did you mean 'Gem_Green'?)" },
        { "pool size 0", Pools, "_maxPoolSize", "0 is out of bounds" },
        { "pool size -1", Pools, "_maxPoolSize", "-1 is out of bounds" },
        { "pool warm-up 5000000", Pools, "_spawnOnInitCount", "5000000 is out of bounds" },
        { "no player levels", PlayerLevels, "playerLevels", "no player levels" },
        { "all gem thresholds 0", PlayerLevels, "playerLevels", "every level needs 0 gems" },
        { "gem tag that is not a GUID", Gems, "gemData[0].gemTag.id", "is not a GUID" },
        { "listed scene without a file", Scenes, "_groups[1]._scenes[2]._scene._scenePath", "has no scene file 'ShootingRange_33'" },
        { "location scene not in the scenes database", Locations, "locations[0].scene", "is not in the scenes database" },
        { "enemy prefab not pooled", Enemies, "enemies[0].prefab", "'Enemies/Melee_1' (68363a5e-4910-41d0-b235-e99438d54a3b) is not a pooled template" },
        { "template sound without record", MeleeTemplate, "deathSFXType", "sound 'Audio/Death Zombie' (9bc10f81-9801-4239-8ce1-497493b03fcb) has no record in the audio database" },
        { "spawn interval 0", Locations, "locations[0].levels[0].waves[0].data[0].interval", "a spawn interval of 0 s" },
        { "spawn interval -2", Locations, "locations[0].levels[0].waves[0].data[0].interval", "a spawn interval of -2 s" },
        { "spawn radius -1", Enemies, "spawnRadius", "a spawn radius of -1" },
        { "tag group id twice", Tags, "_groups[1]._id", "'Enemy' has the id cb612dc1-d089-42d5-af17-8090cf6ce1d8 of 'Player'" },
        { "enemy record twice", Enemies, "enemies[1].tag", "enemy 'Enemy/Melee_1' has a record already (enemies[0])" },
        { "enemy tag misspelt", Enemies, "enemies[0].tag", "names 'Enemy/Mele_1', but the id 379528fb-3f58-4273-8d47-c531c43079cd is 'Enemy/Melee_1'" },
    };

    // Texts: every language a player can have, every key something shows.
    public static TheoryData<string, string, string, string> TextCases => new()
    {
        { "text null in Russian", Texts, "_groups[0]._keys[0].textData[1].value", "the Russian text of 'Main/Level' is null" },
        { "active language without texts", Texts, "activeLanguages[1].language", "German is active but no key has a text in it" },
        { "key a view shows renamed", Texts, "_groups", "no text key 'Main/NoVideo', which a view of the game shows" },
        { "hint without a key", Hints, "hints[1].hint", "no text key 'Tutorial/Movemnt' for the hint" },
        { "scene text key with an unknown id", Hub, "localizationKey", "no table has a record with the id 24d64e83-a806-4693-8037-64f1743f0b0c of 'Main/ToBattle'" },
    };

    // Cross-references of the hub and the skills, and their numbers.
    public static TheoryData<string, string, string, string> HubCases => new()
    {
        { "pay zone without a building record", Hub, "_value.buildingTag", "building 'Buildings/UpdateZone' of None has no record in db_buildings" },
        { "building record twice", Buildings, "buildings[1]", "building 'Buildings/UpdateZone' of Pistol has a record already" },
        { "building price negative", Buildings, "buildings[1].cost", "a price of -280; it must be more than 0" },
        { "skill record missing", ActiveSkills, "skills", "skill Axes has no record in db_active_skills" },
        { "pistol cooldown 0", ActiveSkills, "skills[0].updates[0].cooldown", "a cooldown of 0 s; it must be more than 0 s" },
        { "pay zone tag unknown", Hub, "_value.buildingTag", "has no record in db_buildings" },
    };

    // The flow as a graph: it must reach a screen, not go round for ever, and wait for a bounded time.
    public static TheoryData<string, string, string?, string> FlowCases => new()
    {
        { "boot goes back to loading", Flow, null, "state 'Loading': from here the flow can never show a screen or end" },
        { "loading loops to itself", Flow, null, "the states 'Loading' -> 'Loading' go round for ever" },
        { "loading goes straight to halted", Flow, null, "state 'Halted': the flow can end here, from 'Loading', before it has shown any screen" },
        { "wait of 10^9 s", Flow, "waitTime", "state 'BootToBattle' enter[1] (UnscaledWaitActionTask): field 'waitTime': a wait of 1e9 s; it must be from 0 to 60 s" },
    };

    // Screens, buttons and sprites that scenes name.
    public static TheoryData<string, string, string, string> ScreenCases => new()
    {
        { "screen name misspelt", Hub, "targetScreen", "names 'Screens/Hubb', but the id f76b3e1f-2534-403e-b541-41eb3cbb0bb4 is 'Screens/Hub'" },
        { "screen not in db_ui", Hub, "targetScreen", "no table has a record with the id f76b3e1f-2534-403e-b541-41eb3cbb0bb5 of 'Screens/Hub'" },
        { "button not in db_ui", Hub, "button", "no table has a record with the id 373d4c54-e130-4c2d-baf5-a6f116032c73 of 'Screens/Hub/Settings'" },
        { "sprite that does not exist", Hub, "_sprite", "no sprite 'pil' (did you mean 'pill'?)" },
        { "skill icon that does not exist", ActiveSkills, "skills[0].globalData.icon", "no sprite 'Skill_Pistl' (did you mean 'Skill_Pistol'?)" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    [MemberData(nameof(HubCases))]
    [MemberData(nameof(ScreenCases))]
    public void One_careless_edit_of_texts_hub_or_screens_stops_start_up_with_one_error_at_its_line(string edit, string file, string field, string words) =>
        One_careless_edit_stops_start_up_with_one_error_at_its_line(edit, file, field, words);

    /// <summary>
    /// Flow rows have their own test for two reasons: an error about the shape of the graph has no
    /// field, so null is expected, and the words include the state and the place in it, which are
    /// looked for in error.ToString() rather than in Message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlowCases))]
    public void A_flow_that_would_run_on_a_black_window_stops_start_up_with_one_error_at_its_state(string edit, string file, string? field, string words)
    {
        var content = CopyContent();
        var line = Apply(edit, Path.Combine(content, file));

        var stopped = Assert.Throws<ContentException>(() => GameContent.Load(content));

        var error = Assert.Single(stopped.Errors);
        Assert.Equal("content/" + file, error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(field, error.Field);
        Assert.Contains(words, error.ToString());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_careless_edit_stops_start_up_with_one_error_at_its_line(string edit, string file, string field, string words)
    {
        var content = CopyContent();
        var line = Apply(edit, Path.Combine(content, file));

        var stopped = Assert.Throws<ContentException>(() => GameContent.Load(content));

        // Single fails on a second error as well as on none, so an edit whose damage is reported
        // twice, say at the record and again where it is used, doesn't pass.
        var error = Assert.Single(stopped.Errors);
        Assert.Equal("content/" + file, error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(field, error.Field);
        Assert.Contains(words, error.Message);
        Assert.Contains($"content/{file}:{line}:", stopped.Message);
    }

    [Fact]
    public void Careless_edits_of_every_kind_come_out_of_one_start_up_together()
    {
        var content = CopyContent();
        (string Edit, string File)[] edits =
        [
            ("text null in Russian", Texts), ("building price negative", Buildings), ("pistol cooldown 0", ActiveSkills),
            ("wait of 10^9 s", Flow), ("sprite that does not exist", Hub), ("spawn radius -1", Enemies),
        ];
        // ToList matters: Apply writes the files as a side effect of this Select, and a lazy query
        // would make the edits only when lines is read, after Load. Each edit has a file to
        // itself, so none can shift the line another one expects.
        var lines = edits.Select(e => $"content/{e.File}:{Apply(e.Edit, Path.Combine(content, e.File))}:").ToList();

        var stopped = Assert.Throws<ContentException>(() => GameContent.Load(content));

        // Both sides are sorted, so the order of the errors is free, but the sequences must match
        // item for item: six edits, six errors, none extra.
        Assert.Equal(lines.Order(StringComparer.Ordinal), stopped.Errors.Select(e => $"{e.File}:{e.Line}:").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_graph_file_with_an_error_gives_that_error_alone()
    {
        var content = CopyContent();
        // The misspelt target also cuts a route through the graph, yet only the unknown name may
        // be reported.
        var (edited, line) = Replace(File.ReadAllText(Path.Combine(content, Flow)), "{ \"to\": \"BootToBattle\"", "{ \"to\": \"BootToBatle\"");
        File.WriteAllText(Path.Combine(content, Flow), edited);

        var error = Assert.Single(Assert.Throws<ContentException>(() => GameContent.Load(content)).Errors);

        // Whole-text equality pins the layout of ToString: file and line, then the state and the
        // place in it, then the field, then the message. The words in FlowCases rely on the same
        // layout.
        Assert.Equal($"content/{Flow}:{line}: state 'Boot' transitions[1]: field 'to': no state 'BootToBatle'", error.ToString());
    }

    // Values at the edge of sensible: the game starts on them.
    [Theory]
    [InlineData(Enemies, "\"spawnRadius\": 18", "\"spawnRadius\": 0")]
    [InlineData(Flow, "\"waitTime\": 0.5", "\"waitTime\": 0")]
    [InlineData(Flow, "\"waitTime\": 0.5", "\"waitTime\": 60")]
    [InlineData(ActiveSkills, "\"cooldown\": 0.45", "\"cooldown\": 0.01")]
    [InlineData(Buildings, "\"cost\": 280", "\"cost\": 1")]
    [InlineData(Locations, "\"interval\": 1.5", "\"interval\": 0.05")]
    public void A_sensible_edit_starts(string file, string old, string @new)
    {
        var content = CopyContent();
        var path = Path.Combine(content, file);
        // Several of the new values sit just inside a bound whose other side is a failing case:
        // radius 0 against -1, interval 0.05 against 0, cooldown 0.01 against 0. Both ends of the
        // 0 to 60 s wait are allowed. The line that Replace also returns is dropped, as no error
        // is expected.
        File.WriteAllText(path, Replace(File.ReadAllText(path), old, @new).Item1);

        GameContent.Load(content);
    }

    [Fact]
    public void The_content_as_it_is_starts()
    {
        // This is the baseline for the tests above: if the unedited copy doesn't load, their
        // failures say nothing about their edits.
        GameContent.Load(CopyContent());
    }

    /// <summary>Makes the edit and returns the line the error must name.</summary>
    private static int Apply(string edit, string path)
    {
        var text = File.ReadAllText(path);
        // The line depends on where the loader reports. A malformed value is reported on its own
        // line, as with the id that is no GUID. A reference that leads nowhere is reported at the
        // key that holds it, so "wave tag without enemy record" edits the id but expects the line
        // of the "tag" key before it. Old texts must match the file's spacing and be met first at
        // the intended place; a number has no end mark, so "singleCount": 2 would match the start
        // of 25 too.
        var (edited, at) = edit switch
        {
            "wave tag without enemy record" => Replace(text, FirstWaveTagId, FirstWaveTagId.Replace("cd\"", "ce\""), lineOf: "\"tag\""),
            "wave tag that is not a GUID" => Replace(text, FirstWaveTagId, "\"id\": \"not-a-guid\""),
            "booster enemy without enemy record" => Replace(text, FirstWaveTagId, FirstWaveTagId.Replace("cd\"", "ce\""), after: "\"boosterEnemies\"", lineOf: "\"enemyTag\""),
            "booster prefab not pooled" => Replace(text, "\"id\": \"cd249072-9c82-4f15-9d2a-832220b7fccc\"", "\"id\": \"cd249072-9c82-4f15-9d2a-832220b7fccd\"", lineOf: "\"boosterPrefab\""),
            "spawn count 2147483647" => Replace(text, "\"singleCount\": 2", "\"singleCount\": 2147483647"),
            "spawn count 0" => Replace(text, "\"singleCount\": 2", "\"singleCount\": 0"),
            "crowd of 2147483647" => Replace(text, "\"minCount\": 6", "\"minCount\": 2147483647"),
            "wave of 0 s" => Replace(text, "\"delta\": 40", "\"delta\": 0"),
            "wave of -5 s" => Replace(text, "\"delta\": 40", "\"delta\": -5"),
            "level without waves" => EmptyArray(text, "\"waves\""),
            "wave without spawn rules" => EmptyArray(text, "\"data\""),
            "pool template name typo" => Replace(text, "\"_prefabAssetReference\": \"Gem_Green\"", "\"_prefabAssetReference\": \"Gem_Gren\""),
            "pool size 0" => Replace(text, "\"_maxPoolSize\": 80", "\"_maxPoolSize\": 0"),
            "pool size -1" => Replace(text, "\"_maxPoolSize\": 80", "\"_maxPoolSize\": -1"),
            "pool warm-up 5000000" => Replace(text, "\"_spawnOnInitCount\": 24", "\"_spawnOnInitCount\": 5000000"),
            "no player levels" => EmptyArray(text, "\"playerLevels\""),
            "all gem thresholds 0" => (System.Text.RegularExpressions.Regex.Replace(text, "\"requiredGemsCount\": \\d+", "\"requiredGemsCount\": 0"), LineOf(text, text.IndexOf("\"playerLevels\"", StringComparison.Ordinal))),
            "gem tag that is not a GUID" => Replace(text, "\"id\": \"56dfe1df-8fac-4c19-bb71-c0fd295ebbfa\"", "\"id\": \"56dfe1df\""),
            "listed scene without a file" => Replace(text, "\"_scenePath\": \"ShootingRange_3\"", "\"_scenePath\": \"ShootingRange_33\""),
            "location scene not in the scenes database" => Replace(text, "\"id\": \"a8ccfc1b-ebf8-48ca-b215-e3f0162f05bb\"", "\"id\": \"a8ccfc1b-ebf8-48ca-b215-e3f0162f05bc\"", lineOf: "\"scene\""),
            "enemy prefab not pooled" => Replace(text, "\"id\": \"68363a5e-4910-41d0-b235-e99438d54a3a\"", "\"id\": \"68363a5e-4910-41d0-b235-e99438d54a3b\"", lineOf: "\"prefab\""),
            "template sound without record" => Replace(text, "\"id\": \"9bc10f81-9801-4239-8ce1-497493b03fca\"", "\"id\": \"9bc10f81-9801-4239-8ce1-497493b03fcb\"", lineOf: "\"deathSFXType\""),
            "spawn interval 0" => Replace(text, "\"interval\": 1.5", "\"interval\": 0"),
            "spawn interval -2" => Replace(text, "\"interval\": 1.5", "\"interval\": -2"),
            "spawn radius -1" => Replace(text, "\"spawnRadius\": 18", "\"spawnRadius\": -1"),
            "tag group id twice" => Replace(text, "\"_id\": \"0c93e41d-4676-45b7-a265-83f4b61f94de\"", "\"_id\": \"cb612dc1-d089-42d5-af17-8090cf6ce1d8\""),
            "enemy tag misspelt" => Replace(text, "\"name\": \"Enemy/Melee_1\"", "\"name\": \"Enemy/Mele_1\"", lineOf: "\"tag\""),
            "enemy record twice" => DuplicateFirstItem(text, "\"enemies\"", lineOf: "\"tag\""),
            "text null in Russian" => Replace(text, "\"value\": \"Уровень\"", "\"value\": null"),
            "active language without texts" => Replace(text, "\"language\": \"Russian\"", "\"language\": \"German\"", after: "\"activeLanguages\""),
            "key a view shows renamed" => Replace(text, "\"_name\": \"NoVideo\"", "\"_name\": \"NoVideos\"", lineOf: "\"_groups\""),
            "hint without a key" => Replace(text, "\"hint\": \"Movement\"", "\"hint\": \"Movemnt\""),
            "scene text key with an unknown id" => Replace(text, "\"id\": \"24d64e83-a806-4693-8037-64f1743f0b0b\"", "\"id\": \"24d64e83-a806-4693-8037-64f1743f0b0c\"", lineOf: "\"localizationKey\""),
            "pay zone without a building record" => Replace(text, "\"skillType\": \"Pistol\"", "\"skillType\": \"None\"", after: "\"_PayZone\"", lineOf: "\"buildingTag\""),
            "pay zone tag unknown" => Replace(text, "\"id\": \"f3dd2743-fbb1-46e6-8bbc-c5eb5c786135\"", "\"id\": \"f3dd2743-fbb1-46e6-8bbc-c5eb5c786136\"", after: "\"_PayZone\"", lineOf: "\"buildingTag\""),
            "building record twice" => DuplicateFirstItem(text, "\"buildings\"", lineOf: null),
            "building price negative" => Replace(text, "\"cost\": 280", "\"cost\": -280"),
            "skill record missing" => RemoveEnclosingObject(text, "\"type\": \"Axes\"", lineOf: "\"skills\""),
            "pistol cooldown 0" => Replace(text, "\"cooldown\": 0.45", "\"cooldown\": 0"),
            "boot goes back to loading" => Replace(text, "{ \"to\": \"EnterHub\", \"condition\"", "{ \"to\": \"Loading\" }, { \"to\": \"EnterHub\", \"condition\"", lineOf: "\"name\": \"Loading\""),
            "loading loops to itself" => Replace(text, "{ \"to\": \"Boot\", \"condition\": { \"task\": \"IsGameFullLoadedConditionTask\" } }", "{ \"to\": \"Loading\" }", lineOf: "\"name\": \"Loading\""),
            "loading goes straight to halted" => ReplaceAt(text, "{ \"to\": \"Boot\", \"condition\": { \"task\": \"IsGameFullLoadedConditionTask\" } }", "{ \"to\": \"Halted\" }", "\"name\": \"Halted\""),
            "wait of 10^9 s" => Replace(text, "\"waitTime\": 0.5", "\"waitTime\": 1e9"),
            "screen name misspelt" => Replace(text, "\"name\": \"Screens/Hub\"", "\"name\": \"Screens/Hubb\"", lineOf: "\"targetScreen\""),
            "screen not in db_ui" => Replace(text, "\"id\": \"f76b3e1f-2534-403e-b541-41eb3cbb0bb4\"", "\"id\": \"f76b3e1f-2534-403e-b541-41eb3cbb0bb5\"", lineOf: "\"targetScreen\""),
            "button not in db_ui" => Replace(text, "\"id\": \"373d4c54-e130-4c2d-baf5-a6f116032c72\"", "\"id\": \"373d4c54-e130-4c2d-baf5-a6f116032c73\"", after: "\"ScreenRequestButtonView\"", lineOf: "\"button\""),
            "skill icon that does not exist" => Replace(text, "\"icon\": \"Skill_Pistol\"", "\"icon\": \"Skill_Pistl\""),
            "sprite that does not exist" => Replace(text, "\"_sprite\": \"pill\"", "\"_sprite\": \"pil\""),
            _ => throw new ArgumentException(edit),
        };
        // Replace has already checked that its text exists, but the regular expression and
        // EmptyArray can hand back the text unchanged, when nothing matches or the array is empty
        // already. Load would then succeed, and the failure would look like a missing content
        // check.
        Assert.NotEqual(text, edited);
        File.WriteAllText(path, edited);
        return at;
    }

    /// <summary>Replaces the first <paramref name="old"/> (after <paramref name="after"/> when given); the line is the
    /// edit's, or that of the last <paramref name="lineOf"/> before it.</summary>
    private static (string, int) Replace(string text, string old, string @new, string? after = null, string? lineOf = null)
    {
        // The search starts at after, to step over earlier copies of the same text. For the
        // booster enemy case it starts at "boosterEnemies", past the first wave's tag with the
        // same id, finds the id there, and then lineOf goes back to the nearest "enemyTag". An
        // after that isn't in the file gives -1, and the next search throws.
        var start = after is null ? 0 : text.IndexOf(after, StringComparison.Ordinal);
        var at = text.IndexOf(old, start, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{old}' is not in the file");
        var lineAt = lineOf is null ? at : text.LastIndexOf(lineOf, at, StringComparison.Ordinal);
        // The line can be counted in the old text: lineAt is at or before the edit, so no line in
        // front of it moves.
        return (text[..at] + @new + text[(at + old.Length)..], LineOf(text, lineAt));
    }

    /// <summary>Replaces the first <paramref name="old"/>; the line is that of the first <paramref name="lineOf"/> in the file.</summary>
    private static (string, int) ReplaceAt(string text, string old, string @new, string lineOf)
    {
        // The line Replace works out is dropped, since it belongs to the edit. In the case that
        // uses this, a transition of Loading is edited but the error stands at Halted, which a
        // backward search from the edit need not meet; so the search runs from the start of the
        // edited text and counts lines there.
        var (edited, _) = Replace(text, old, @new);
        return (edited, LineOf(edited, edited.IndexOf(lineOf, StringComparison.Ordinal)));
    }

    /// <summary>Puts a copy of the first item of the array under <paramref name="key"/> after it; the line is the copy's
    /// first, or that of the first <paramref name="lineOf"/> inside the copy.</summary>
    private static (string, int) DuplicateFirstItem(string text, string key, string? lineOf)
    {
        // The first brace after the key is taken to open the first item, so the array must hold
        // objects.
        var open = text.IndexOf('{', text.IndexOf(key, StringComparison.Ordinal));
        var close = Matching(text, open);
        var item = text[open..(close + 1)];
        var edited = text[..(close + 1)] + ",\n" + item + text[(close + 1)..];
        // The copy starts three characters after the closing brace: ',' at close + 1, the newline
        // at close + 2, '{' at close + 3. With [{a}] the brace closes at 3 and the copy opens at
        // 6.
        var copy = close + 3;
        // The line is counted in the edited text, where the copy exists, and lineOf is searched
        // from the copy on, so it finds the duplicate's "tag" and not the first record's.
        return (edited, LineOf(edited, lineOf is null ? copy : edited.IndexOf(lineOf, copy, StringComparison.Ordinal)));
    }

    /// <summary>Removes the object that holds <paramref name="marker"/> directly (and the comma before it); the line is
    /// that of the last <paramref name="lineOf"/> before it.</summary>
    private static (string, int) RemoveEnclosingObject(string text, string marker, string lineOf)
    {
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        var open = at;
        // Walks back from the marker to the brace that encloses it. A '}' on the way means a
        // nested object to skip, and its '{' takes the depth back down; a '{' at depth 0 is the
        // one wanted. In { "a": {}, "type": "Axes" } the inner pair takes the depth to 1 and back
        // to 0, and the outer brace ends the loop.
        for (var depth = 0; open >= 0; open--)
        {
            if (text[open] == '}') depth++;
            else if (text[open] == '{' && depth-- == 0) break;
        }
        var close = Matching(text, open);
        // The comma before the object goes with it, so the array stays valid JSON even when the
        // object was last. This needs an item before it: for a first item the nearest comma would
        // lie outside the array.
        var comma = text.LastIndexOf(',', open);
        return (text[..comma] + text[(close + 1)..], LineOf(text, text.LastIndexOf(lineOf, open, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Returns the index of the '}' that closes the '{' at open, which must point at that brace. In
    /// {a{b}c} the depth runs 1, 2, 1, 0 and the result is 6. Braces inside strings are counted
    /// like the others, so they have to come in pairs.
    /// </summary>
    private static int Matching(string text, int open)
    {
        var depth = 0;
        for (var i = open; i < text.Length; i++)
        {
            if (text[i] == '{') depth++;
            else if (text[i] == '}' && --depth == 0) return i;
        }
        throw new ArgumentException("unbalanced braces");
    }

    /// <summary>Empties the first array under <paramref name="key"/>; the line is the key's.</summary>
    private static (string, int) EmptyArray(string text, string key)
    {
        var at = text.IndexOf(key, StringComparison.Ordinal);
        var open = text.IndexOf('[', at);
        var depth = 0;
        var close = open;
        for (; close < text.Length; close++)
        {
            if (text[close] == '[') depth++;
            else if (text[close] == ']' && --depth == 0) break;
        }
        // Both brackets are kept and what lies between them goes, so [1, [2]] becomes []. The key
        // is in front of the cut, so its line is the same before and after.
        return (text[..(open + 1)] + text[close..], LineOf(text, at));
    }

    /// <summary>
    /// Lines are numbered from 1: index 2 in "a\nb" has one newline before it, which gives 2. Only
    /// '\n' is counted, so files with \r\n come out the same. An index of -1, from a key that
    /// wasn't found, throws instead of giving a wrong line.
    /// </summary>
    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// Gives each test a full copy of the content to damage, so the source files stay as they are.
    /// It can run once per test: File.Copy doesn't overwrite, and a second call would throw on the
    /// first file.
    /// </summary>
    private string CopyContent()
    {
        var source = GameContent.FindContentRoot();
        var target = Path.Combine(_root, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }
}
