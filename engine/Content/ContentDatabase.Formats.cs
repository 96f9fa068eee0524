namespace Engine.Content;

// Folders in formats of their own (sounds, animator controllers, timelines, graphs, settings), each read by its
// IContentFormat. What they define become assets like any other, so scenes and templates name a clip, a controller
// or a timeline the way they name a material, and a bad name is caught with everything else before start-up.
public sealed partial class ContentDatabase
{
    private void ReadFormatFile(IContentFormat format, SourceFile file, List<ContentError> errors)
    {
        // A syntax error was reported when the file was parsed.
        if (file.Root is not { } root)
        {
            _undefined.Add(Path.GetFileNameWithoutExtension(file.Path));
            return;
        }
        var (errorsBefore, assetsBefore) = (errors.Count, _assetOrder.Count);
        try
        {
            format.Read(new ContentFormatFile(this, file.Path, root, errors));
        }
        catch (ContentValueException e)
        {
            errors.Add(ContentValue.ToError(e));
        }
        // A file whose problems kept it from defining anything: what names it has been reported once, at the file.
        if (errors.Count > errorsBefore && _assetOrder.Count == assetsBefore)
            _undefined.Add(root["name"]?.String ?? Path.GetFileNameWithoutExtension(file.Path));
    }

    // Names that a format file would have defined had it been sound.
    private readonly HashSet<string> _undefined = new(StringComparer.Ordinal);

    internal void AddFormatAsset(Asset asset, ContentFormatFile file, int line, List<ContentError> errors)
    {
        var name = asset.AssetName;
        if (_assets.TryGetValue(name, out var existing))
        {
            errors.Add(new ContentError(file.Path, line, null, null, null, $"asset name '{name}' is also used in {existing.File.Path}:{existing.Line}") { Asset = name });
            return;
        }
        // No fields to compile: the format has set everything.
        var entry = new AssetEntry(name, asset, new SourceFile(file.Path, file.Root), line, ContentNode.FromObject([], line));
        _assets[name] = entry;
        _assetOrder.Add(entry);
    }
}
