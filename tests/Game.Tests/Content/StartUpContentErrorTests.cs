/*
 * Runs the real content loader over a damaged copy of the game's content and compares the complete
 * error text. The constructor copies the content folder to a temporary place, each test writes or
 * deletes files there, and StartUpErrors loads the copy and returns its errors as strings. Dispose
 * removes the copy. The table of broken files serves two tests: one breaks a single file at a
 * time, the other breaks them all together.
 */
using System.Text;
using _Client_.Scripts;
using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Engine.Content;
using Engine.Graphs.Loading;
using Engine.Physics;

namespace Game.Tests.Content;

/// <summary>The game's content with a few files broken or added, read as start-up reads it: every problem of every
/// format comes out of one load, each as "file:line: where: field: message".</summary>
public sealed class StartUpContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh GUID gives every test its own copy.
    /// The last folder is called "content" because the expected messages begin with that name.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"content-errors-{Guid.NewGuid():N}", "content");

    public StartUpContentErrorTests() => Copy(GameContent.FindContentRoot(), _root);

    /// <summary>
    /// Deletes the GUID folder above the content folder, so nothing is left in the temporary
    /// directory.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    /// <summary>
    /// Copies the files of one folder, then calls itself for each subfolder. File.Copy does not
    /// overwrite, so the target must start out empty.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Creates the folder if needed and replaces a file that already exists, so a test can add a
    /// new file or break a real one.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private void Edit(string path, string from, string to)
    {
        var full = Path.Combine(_root, path);
        var text = File.ReadAllText(full);
        Assert.Contains(from, text);
        File.WriteAllText(full, text.Replace(from, to));
    }

    /// <summary>The 1-based line of the first line holding <paramref name="text"/> in a file of the copy.</summary>
    private int LineOf(string path, string text) =>
        Array.FindIndex(File.ReadAllLines(Path.Combine(_root, path)), l => l.Contains(text)) + 1;

    /// <summary>
    /// Fails if the load succeeds. Every call reads the folder again, so a test can change a file
    /// and call it several times.
    /// </summary>
    private IReadOnlyList<string> StartUpErrors() =>
        Assert.Throws<ContentException>(() => GameContent.Load(_root)).Errors.Select(e => e.ToString()).ToList();

    /// <summary>
    /// Each row holds a format label, a path, the file's text and the one error expected. The line
    /// number counts from the first line inside the raw string: in the scene row the misspelt field
    /// is on the third line, hence ":3". Paths must differ between rows, since one test writes them
    /// all into the same copy. The settings row replaces the real physics file; its expected error
    /// must stay the only one that this causes.
    /// </summary>
    public static TheoryData<string, string, string, string> OneErrorPerFormat => new()
    {
        {
            "scene", "scenes/Broken.json",
            """
            {"objects": [
              {"name": "Thing",
               "components": [{"type": "Spin", "degreesPerSecnd": [0, 1, 0]}]}
            ]}
            """,
            "content/scenes/Broken.json:3: object 'Thing': component 'Spin': unknown field 'degreesPerSecnd' (did you mean 'degreesPerSecond'?)"
        },
        {
            "template", "templates/Broken.json",
            """
            {"name": "BrokenThing",
             "position": [0, 1]}
            """,
            "content/templates/Broken.json:2: object 'BrokenThing': field 'position': expected 3 numbers, found 2"
        },
        {
            "database", "databases/db_broken.json",
            """
            {"type": "GemDatabase",
             "gemDat": []}
            """,
            "content/databases/db_broken.json:2: asset 'db_broken': unknown field 'gemDat' (did you mean 'gemData'?)"
        },
        {
            "graph", "graphs/Broken.json",
            """
            {"graph": "stateMachine",
             "states": [
               {"name": "A", "transitions": [{"to": "B"}]}
             ]}
            """,
            "content/graphs/Broken.json:3: state 'A' transitions[0]: field 'to': no state 'B'"
        },
        {
            "animator", "animators/Broken.json",
            """
            {"states": [
              {"name": "A",
               "clip": {"length": 0}}
            ]}
            """,
            "content/animators/Broken.json:3: states[0].clip.length: must be positive"
        },
        {
            "timeline", "timelines/Broken.json",
            """
            {"duration": 2,
             "tracks": [
               {"type": "audio", "time": 0.5, "clip": "Sfx/NoSuchClip"}
             ]}
            """,
            "content/timelines/Broken.json:3: tracks[0].clip: no audio clip named 'Sfx/NoSuchClip'"
        },
        {
            "audio", "audio/broken.json",
            """
            {"clips": [
              {"name": "Broken", "layers": [
                {"wave": "organ", "frequency": 440, "duration": 0.1}
              ]}
            ]}
            """,
            "content/audio/broken.json:3: clips[0].layers[0].wave: 'organ' is not one of: Sine, Square, Triangle, Saw, Noise"
        },
        {
            "settings", "settings/physics.json",
            """
            {"layers": {"0": "Default", "6": "Player"},
             "ignore": [
               ["Player", "Nope"]
             ]}
            """,
            "content/settings/physics.json:3: field 'ignore': unknown layer 'Nope'"
        },
    };

    [Theory]
    [MemberData(nameof(OneErrorPerFormat))]
    public void A_broken_file_of_any_format_stops_start_up_with_one_error_naming_file_line_and_field(string format, string path, string text, string expected)
    {
        Write(path, text);

        // The list pattern matches exactly one error, so a broken file that also set off follow-up
        // errors would fail.
        Assert.True(StartUpErrors() is [var only] && only == expected, $"{format}: {string.Join("\n", StartUpErrors())}");
    }

    [Fact]
    public void The_errors_of_every_format_come_out_of_one_start_up_in_the_same_form()
    {
        // Columns 1 and 2 are the path and the text; column 3, used below, is the expected error.
        foreach (var row in OneErrorPerFormat) Write((string)row[1], (string)row[2]);

        var errors = StartUpErrors();

        // Both sides are sorted the same way, so the order in which the loader reports is left
        // open. Eight broken files must give eight errors, none hiding another.
        Assert.Equal(OneErrorPerFormat.Select(row => (string)row[3]).Order(StringComparer.Ordinal), errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_graph_that_no_file_defines_stops_start_up_at_the_owner_that_names_it()
    {
        // The scene still names the graph, so the error belongs to the scene file that refers to
        // it and not to the graphs folder.
        File.Delete(Path.Combine(_root, "graphs", "ContextFlow.json"));

        // The line is looked up in the copy, so editing the scene above it does not break the
        // test. LineOf would return 0 if the text were gone.
        var line = LineOf("scenes/Context.json", "\"GraphName\": \"ContextFlow\"");
        Assert.Equal([$"content/scenes/Context.json:{line}: object 'Flow': component 'StateMachineOwner': field 'GraphName': no graph named 'ContextFlow' in content/graphs"],
            StartUpErrors());
    }

    [Fact]
    public void A_graph_of_the_other_kind_than_its_owner_runs_stops_start_up()
    {
        // The name stays the same and only the kind changes, so the lookup by name succeeds and
        // the check of the kind has to catch it.
        Write("graphs/ContextFlow.json", """{ "graph": "behaviourTree", "name": "ContextFlow", "root": { "sequence": [] } }""");

        var line = LineOf("scenes/Context.json", "\"GraphName\": \"ContextFlow\"");
        Assert.Equal([$"content/scenes/Context.json:{line}: object 'Flow': component 'StateMachineOwner': field 'GraphName': graph 'ContextFlow' is a BehaviourTree"],
            StartUpErrors());
    }

    [Fact]
    public void Physics_settings_are_reported_like_every_content_file()
    {
        // The colon after "1" is missing on the second line. Only the start of the message is
        // compared, leaving the parser's own wording open.
        Write("settings/physics.json", "{ \"layers\": { \"0\": \"Default\",\n  \"1\" \"Water\" } }");
        var syntax = Assert.Single(StartUpErrors());
        Assert.StartsWith("content/settings/physics.json:2: syntax error: ", syntax);

        // This text parses, but "Water" is not among the declared layers, so the error comes from
        // the check of names.
        Write("settings/physics.json", "{ \"layers\": { \"0\": \"Default\" },\n  \"onlyWith\": { \"Water\": [\"Default\"] } }");
        Assert.Equal(["content/settings/physics.json:2: field 'onlyWith': unknown layer 'Water'"], StartUpErrors());

        // With no file there is no line to point at, so the message goes straight from the path to
        // the text.
        File.Delete(Path.Combine(_root, "settings", "physics.json"));
        Assert.Equal(["content/settings/physics.json: the file is missing"], StartUpErrors());
    }

    [Fact]
    public void The_rules_an_editor_enforces_on_components_are_checked_at_start_up()
    {
        Write("scenes/Rules.json", """
            {"objects": [
              {"name": "Loose",
               "components": [{"type": "_Autoaim"}]}
            ]}
            """);

        Assert.Equal(["content/scenes/Rules.json:2: object 'Loose': _Autoaim needs a BxEntity on the same object"], StartUpErrors());
    }

    [Fact]
    public void Every_file_may_start_with_a_byte_order_mark()
    {
        var bom = Encoding.UTF8.GetPreamble();
        var files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories);
        // Puts the mark in front of every JSON file of the copy, so each format's reader meets it
        // in a single load.
        foreach (var file in files) File.WriteAllBytes(file, [.. bom, .. File.ReadAllBytes(file)]);

        var content = GameContent.Load(_root);

        Assert.NotNull(content.Physics);
        // Reading a known layer number shows that the settings were really parsed and not just
        // skipped without an error.
        Assert.Equal(11, content.Physics!.NameToLayer("Enemy"));
        Assert.NotEmpty(content.GetAssets<GraphAsset>());
        // The loaders used on their own take one too, as bytes or as decoded text.
        Assert.Equal("Tiny", GraphLoader.Load([.. bom, .. """{ "graph": "behaviourTree", "name": "Tiny", "root": { "sequence": [] } }"""u8], "Tiny.json").Name);
        // ReadAllText drops a mark while decoding, so the character is added by hand to get it
        // into the parsed string.
        Assert.Equal(11, PhysicsSettings.Parse("\uFEFF" + File.ReadAllText(Path.Combine(GameContent.FindContentRoot(), "settings", "physics.json"))).NameToLayer("Enemy"));
        var data = new BxPrefabData();
        BxSerializedFields.Populate(data, "\uFEFF{ \"_maxPoolSize\": 3 }", "db");
        Assert.Equal(3, data.MaxPoolSize);
    }
}
