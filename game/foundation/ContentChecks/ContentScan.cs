using System.Text;
using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>Where the value being visited sits in the content: its file and line, the object and component of a scene
/// or template, or the asset, and the field path as written in the file. One cursor moves through the whole walk, so
/// it is only valid during a visit; the field path is spelt out only for an error.</summary>
internal sealed class ContentSite
{
    private readonly List<object> _path = new();

    public string File { get; private set; } = "";
    public int Line { get; private set; }
    public string? Object { get; private set; }
    public string? Component { get; private set; }
    public string? Asset { get; private set; }

    /// <summary>How many fields deep the value is below its component or asset (1 for a field of its own).</summary>
    public int Depth => _path.Count;

    /// <summary>The name of the field the value is in, at depth 1.</summary>
    public string? TopField => _path.Count > 0 ? _path[0] as string : null;

    public string Field => FieldOf(_path, _path.Count);

    public ContentError Error(string message) => Error(message, Line, null);

    /// <summary>An error at another line, at <paramref name="below"/> (a field inside the visited one) when given.</summary>
    public ContentError Error(string message, int line, string? below)
    {
        var field = below is null ? Field : Field + "." + below;
        return new ContentError(File, line, Object, Component, field.Length == 0 ? null : field, message) { Asset = Asset };
    }

    internal void Enter(string file, int line, string? objectPath, string? component, string? asset)
    {
        File = file;
        Line = line;
        Object = objectPath;
        Component = component;
        Asset = asset;
        _path.Clear();
    }

    internal void Push(object step, int line)
    {
        _path.Add(step);
        Line = line;
    }

    internal void Pop() => _path.RemoveAt(_path.Count - 1);

    internal static string FieldOf(IReadOnlyList<object> path, int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (path[i] is int index) text.Append('[').Append(index).Append(']');
            else text.Append(text.Length == 0 ? "" : ".").Append(path[i]);
        }
        return text.ToString();
    }
}

/// <summary>
/// One walk over the parsed files of every scene, template and asset, handing each written value to the checks
/// with its site. The checks read what was written (an id, a name, a number) rather than the built objects, so a
/// scene is checked without being built.
/// </summary>
internal static class ContentScan
{
    /// <summary>The string value of <paramref name="node"/>'s property <paramref name="name"/>, or null; without the
    /// allocation of the node's indexer, for the values every visit looks at.</summary>
    public static string? StringOf(ContentNode node, string name)
    {
        var properties = node.Properties;
        for (var i = 0; i < properties.Count; i++)
            if (properties[i].Name == name) return properties[i].Value.String;
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every property of every object of the files, depth first.</summary>
    public static void Walk(ContentDatabase content, Action<ContentSite, ContentProperty> visit)
    {
        var site = new ContentSite();
        foreach (var name in content.SceneNames.Order(StringComparer.Ordinal))
            if (content.TryGetSceneSource(name, out var file, out var root) && root["objects"] is { IsArray: true } objects)
                foreach (var o in objects.Items) WalkObject(site, file, o, null, visit);
        foreach (var name in content.TemplateNames.Order(StringComparer.Ordinal))
            if (content.TryGetTemplateSource(name, out var file, out var root))
                WalkObject(site, file, root, null, visit, rootName: name);
        foreach (var name in content.AssetNames.Order(StringComparer.Ordinal))
            if (content.TryGetAsset<Engine.Content.Asset>(name, out var asset) && content.TryGetAssetSource(asset, out var file, out var source))
            {
                site.Enter(file, source.Line, null, null, name);
                WalkValue(site, source, visit);
            }
    }

    private static void WalkObject(ContentSite site, string file, ContentNode node, string? parent, Action<ContentSite, ContentProperty> visit, string? rootName = null)
    {
        if (!node.IsObject) return;
        var own = node["name"]?.String ?? rootName ?? node["template"]?.String ?? "?";
        var path = parent is null ? own : parent + "/" + own;
        foreach (var property in node.Properties)
        {
            if (property.Name == "children" && property.Value.IsArray)
            {
                foreach (var child in property.Value.Items) WalkObject(site, file, child, path, visit);
            }
            else if (property.Name == "components" && property.Value.IsArray)
            {
                foreach (var component in property.Value.Items)
                {
                    site.Enter(file, component.Line, path, component["type"]?.String, null);
                    WalkValue(site, component, visit);
                }
            }
        }
    }

    private static void WalkValue(ContentSite site, ContentNode node, Action<ContentSite, ContentProperty> visit)
    {
        // Indexed loops: this walk visits every value of the content at every start, and enumerators of the lists'
        // interface would each be an allocation.
        if (node.IsObject)
        {
            var properties = node.Properties;
            for (var p = 0; p < properties.Count; p++)
            {
                var property = properties[p];
                site.Push(property.Name, property.Line);
                visit(site, property);
                if (property.Value.IsObject || property.Value.IsArray) WalkValue(site, property.Value, visit);
                site.Pop();
            }
        }
        else if (node.IsArray)
        {
            var items = node.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (!item.IsObject && !item.IsArray) continue;
                site.Push(i, item.Line);
                WalkValue(site, item, visit);
                site.Pop();
            }
        }
    }
}
