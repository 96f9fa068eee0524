using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>Where a value sits in the content: its file and line, the object and component of a scene or template,
/// or the asset, and the field path as written in the file.</summary>
internal readonly record struct ContentSite(string File, int Line, string? Object, string? Component, string? Asset, string Field)
{
    public ContentError Error(string message) =>
        new(File, Line, Object, Component, Field.Length == 0 ? null : Field, message) { Asset = Asset };
}

/// <summary>
/// One walk over the parsed files of every scene, template and asset, handing each written value to the checks
/// with its site. The checks read what was written (an id, a name, a number) rather than the built objects, so a
/// scene is checked without being built.
/// </summary>
internal static class ContentScan
{
    /// <summary>Calls <paramref name="visit"/> for every property of every object of the files, depth first.</summary>
    public static void Walk(ContentDatabase content, Action<ContentSite, ContentProperty, ContentNode> visit)
    {
        foreach (var name in content.SceneNames.Order(StringComparer.Ordinal))
            if (content.TryGetSceneSource(name, out var file, out var root) && root["objects"] is { IsArray: true } objects)
                foreach (var o in objects.Items) WalkObject(file, o, null, visit);
        foreach (var name in content.TemplateNames.Order(StringComparer.Ordinal))
            if (content.TryGetTemplateSource(name, out var file, out var root))
                WalkObject(file, root, null, visit, rootName: name);
        foreach (var name in content.AssetNames.Order(StringComparer.Ordinal))
            if (content.TryGetAsset<Engine.Content.Asset>(name, out var asset) && content.TryGetAssetSource(asset, out var file, out var source))
                WalkValue(new ContentSite(file, source.Line, null, null, name, ""), source, visit);
    }

    private static void WalkObject(string file, ContentNode node, string? parent, Action<ContentSite, ContentProperty, ContentNode> visit, string? rootName = null)
    {
        if (!node.IsObject) return;
        var own = node["name"]?.String ?? rootName ?? node["template"]?.String ?? "?";
        var path = parent is null ? own : parent + "/" + own;
        foreach (var property in node.Properties)
        {
            if (property.Name == "children" && property.Value.IsArray)
            {
                foreach (var child in property.Value.Items) WalkObject(file, child, path, visit);
            }
            else if (property.Name == "components" && property.Value.IsArray)
            {
                foreach (var component in property.Value.Items)
                {
                    var type = component["type"]?.String;
                    WalkValue(new ContentSite(file, component.Line, path, type, null, ""), component, visit);
                }
            }
        }
    }

    private static void WalkValue(ContentSite site, ContentNode node, Action<ContentSite, ContentProperty, ContentNode> visit)
    {
        if (node.IsObject)
        {
            foreach (var property in node.Properties)
            {
                var here = site with { Line = property.Line, Field = site.Field.Length == 0 ? property.Name : site.Field + "." + property.Name };
                visit(here, property, node);
                WalkValue(here, property.Value, visit);
            }
        }
        else if (node.IsArray)
        {
            for (var i = 0; i < node.Items.Count; i++)
                WalkValue(site with { Line = node.Items[i].Line, Field = $"{site.Field}[{i}]" }, node.Items[i], visit);
        }
    }
}
