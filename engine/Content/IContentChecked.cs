namespace Engine.Content;

/// <summary>
/// An asset that checks its own values, and what they name elsewhere in the content, once every asset is set:
/// cross-references (a tag without a record, a template name with a typo), bounds per field, values the game cannot
/// run with. Each problem is reported through <see cref="ContentCheck"/> and becomes a content error naming the file,
/// the line of the value, the asset, the field path and the message; start-up stops with every other content error.
/// </summary>
public interface IContentChecked
{
    void Check(ContentCheck check);
}

/// <summary>Where an <see cref="IContentChecked"/> asset reports what it finds.</summary>
public sealed class ContentCheck
{
    private readonly ContentNode _source;
    private readonly List<ContentError> _errors;

    internal ContentCheck(ContentDatabase database, string file, string asset, ContentNode source, List<ContentError> errors)
    {
        Database = database;
        File = file;
        Asset = asset;
        _source = source;
        _errors = errors;
    }

    /// <summary>The loaded content: every asset is set; templates can be looked up by name.</summary>
    public ContentDatabase Database { get; }

    /// <summary>The asset's file, as messages name it ("content/databases/db_locations.json").</summary>
    public string File { get; }

    /// <summary>The asset's name.</summary>
    public string Asset { get; }

    /// <summary>Reports a problem with the value at <paramref name="field"/>, a path of authored field names as written in
    /// the file ("locations[1].levels[0].waves[2].tag"). The error's line is that value's, or of the nearest part of the
    /// path that is written (a field left at its default points at the object that lacks it).</summary>
    public void Error(string field, string message) =>
        _errors.Add(new ContentError(File, _source.Find(field).Line, null, null, field, message) { Asset = Asset });

    /// <summary>Reports a problem of the asset as a whole, on its first line.</summary>
    public void Error(string message) =>
        _errors.Add(new ContentError(File, _source.Line, null, null, null, message) { Asset = Asset });

    /// <summary>The line of the value at <paramref name="field"/> (as <see cref="Error(string, string)"/> finds it).</summary>
    public int LineOf(string field) => _source.Find(field).Line;
}
