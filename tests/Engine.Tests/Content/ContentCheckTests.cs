/*
 * Checks two ways of extending content loading: assets that validate themselves through
 * IContentChecked, and formats that read a folder of their own through IContentFormat. SpawnTable
 * and NoteFormat are small examples of each. The loader calls Check or Read with a context object,
 * and what goes wrong is gathered into one ContentException next to the errors of other files. The
 * tests compare the full error texts, so wording, line numbers and order all count.
 */
using Engine.Content;
using Engine.Scenes;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public sealed class SpawnTable : Asset, IContentChecked
{
    [Serializable]
    public sealed class Entry
    {
        public string template = "";
        public int count;
    }

    /// <summary>
    /// Starts empty instead of null, so a file that leaves out "entries" reaches Check with length
    /// 0 and gets the "has no entries" error.
    /// </summary>
    public Entry[] entries = [];

    /// <summary>
    /// Reports through the check object and carries on, so one run can list several faults. The
    /// field path, such as entries[1].count, lets the error point at the line of that value and not
    /// just at the asset.
    /// </summary>
    public void Check(ContentCheck check)
    {
        if (entries.Length == 0) check.Error("has no entries");
        for (var i = 0; i < entries.Length; i++)
        {
            // Both bounds are allowed: 1 and 100 pass, 0 and 101 are reported.
            if (entries[i].count is < 1 or > 100) check.Error($"entries[{i}].count", $"{entries[i].count} is outside 1 to 100");
            if (!check.Database.HasTemplate(entries[i].template)) check.Error($"entries[{i}].template", $"no template '{entries[i].template}'");
        }
    }
}

/// <summary>A format of its own in a few lines: one "note" asset per file.</summary>
public sealed class NoteFormat : IContentFormat
{
    public sealed class Note : Asset
    {
        public string Text = "";
    }

    public string Folder => "notes";

    /// <summary>
    /// Makes one asset per file, named after the file without its extension, so notes/Hello.json
    /// becomes "Hello". The root's line is handed over with the asset.
    /// </summary>
    public void Read(ContentFormatFile file)
    {
        var root = new ContentValue(file.Root, file.Path, "");
        // Names the permitted keys, which the error for an unknown key then lists.
        root.AllowOnly("text");
        file.AddAsset(new Note { AssetName = Path.GetFileNameWithoutExtension(file.Path), Text = root.String("text") }, file.Root.Line);
    }
}

public class ContentCheckTests
{
    [Fact]
    public void An_asset_s_own_checks_name_the_file_the_line_of_the_value_the_asset_and_the_field()
    {
        var e = FromFilesFails(
            ("templates/Enemy.json", """{"components": []}"""),
            ("databases/spawns.json", """
                {"type": "SpawnTable",
                 "entries": [
                   {"template": "Enemy", "count": 3},
                   {"template": "Enmy",
                    "count": 2147483647}
                 ]}
                """),
            ("databases/empty.json", """{"type": "SpawnTable"}"""));

        Assert.Equal(
        [
            "content/databases/empty.json:1: asset 'empty': has no entries",
            "content/databases/spawns.json:4: asset 'spawns': field 'entries[1].template': no template 'Enmy'",
            "content/databases/spawns.json:5: asset 'spawns': field 'entries[1].count': 2147483647 is outside 1 to 100",
        ], e.Errors.Select(x => x.ToString()));
    }

    [Fact]
    public void Asset_checks_run_in_the_same_load_as_other_files_errors_but_wait_for_broken_assets()
    {
        var withScene = FromFilesFails(
            ("databases/a.json", """{"type": "CheckedTable", "keys": []}"""),
            ("scenes/S.json", """{"objects": [{"name": "A", "colour": 1}]}"""));
        Assert.Equal(
        [
            "content/databases/a.json:1: asset 'a': 'keys' is empty",
            "content/scenes/S.json:1: object 'A': unknown key 'colour'",
        ], withScene.Errors.Select(x => x.ToString()));

        // Another asset's check might read the broken one's unset fields: it waits until that is mended.
        var withAsset = FromFilesFails(
            ("databases/a.json", """{"type": "CheckedTable", "keys": []}"""),
            ("databases/b.json", """{"type": "CheckedTable", "kes": [1]}"""));
        // The empty keys of a.json go unreported here, because the unknown field in b.json holds
        // back the checks of both assets.
        Assert.Equal(["content/databases/b.json:1: asset 'b': unknown field 'kes' (did you mean 'keys'?)"], withAsset.Errors.Select(x => x.ToString()));
    }

    [Fact]
    public void A_registered_format_reads_its_folder_and_reports_like_the_others()
    {
        // The format has to be registered before the load, or the loader would not know the
        // "notes" folder.
        ContentFormats.Register(new NoteFormat());

        var db = FromFiles(("notes/Hello.json", """{"text": "hi"}"""));
        Assert.Equal("hi", db.GetAsset<NoteFormat.Note>("Hello").Text);

        var e = FromFilesFails(("notes/Bad.json", "{\n \"txt\": 1}"), ("scenes/S.json", """{"objects": [{"name": "A", "colour": 1}]}"""));
        Assert.Equal(
        [
            "content/notes/Bad.json:2: txt: unknown field (expected one of: text)",
            "content/scenes/S.json:1: object 'A': unknown key 'colour'",
        ], e.Errors.Select(x => x.ToString()));
    }
}
