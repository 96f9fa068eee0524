namespace Engine.Content;

public sealed partial class ContentDatabase
{
    /// <summary>Where an asset was read from: its file as messages show it ("content/databases/db_enemies.json")
    /// and its parsed object, whose nodes carry their lines. For checks of an asset's values that point into the file.</summary>
    public bool TryGetAssetSource(Asset asset, out string file, out ContentNode node)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_assets.TryGetValue(asset.AssetName, out var entry) && ReferenceEquals(entry.Instance, asset))
        {
            file = entry.File.Path;
            node = entry.Source;
            return true;
        }
        file = "";
        node = null!;
        return false;
    }

    /// <summary>The one of <paramref name="names"/> closest to <paramref name="name"/>, for a "did you mean" in a message; null when none is close.</summary>
    public static string? ClosestName(string name, IEnumerable<string> names) => ContentNames.Closest(name, names);

    /// <summary>The template name closest to <paramref name="name"/>, for a "did you mean" in a message; null when none is close.</summary>
    public string? ClosestTemplateName(string name) => ContentNames.Closest(name, _templates.Keys);

    /// <summary>Where a scene was read from: its file as messages show it and its parsed root, whose nodes carry their lines.</summary>
    public bool TryGetSceneSource(string name, out string file, out ContentNode node)
    {
        if (_scenes.TryGetValue(name, out var entry) && entry.File.Root is { } root)
        {
            file = entry.File.Path;
            node = root;
            return true;
        }
        file = "";
        node = null!;
        return false;
    }

    /// <summary>Where a template was read from: its file as messages show it and its parsed root, whose nodes carry their lines.</summary>
    public bool TryGetTemplateSource(string name, out string file, out ContentNode node)
    {
        if (_templates.TryGetValue(name, out var entry) && entry.File.Root is { } root)
        {
            file = entry.File.Path;
            node = root;
            return true;
        }
        file = "";
        node = null!;
        return false;
    }
}
