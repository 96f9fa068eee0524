using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// The identifiers of the tables (tags, texts, screens and buttons, scenes, pooled templates: every record written
/// with "_id" and "_name", named by the path of names down to it) and every reference to one ({"id", "name"}) in any
/// scene, template or asset. An id twice in the tables, a reference whose id no table holds, or whose name is not
/// its record's (a misspelt copy), is an error: the game looks records up by id and would find nothing.
/// </summary>
internal sealed class IdentifierChecks
{
    private const string EmptyGuid = "00000000-0000-0000-0000-000000000000";

    private readonly Dictionary<string, (string Name, string File, int Line)> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByName = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors;
    private readonly bool _whole;

    public IdentifierChecks(ContentDatabase content, List<ContentError> errors)
    {
        _errors = errors;
        // Without the tags table the content is a part of the game's (a test's few files): ids may point outside it.
        _whole = content.GetAssets<Brivex.Tags.Runtime.BxTagsDatabase>().Count > 0;
        var path = new List<object>();
        foreach (var name in content.AssetNames.Order(StringComparer.Ordinal))
            if (content.TryGetAsset<Engine.Content.Asset>(name, out var asset) && content.TryGetAssetSource(asset, out var file, out var source))
                Index(file, name, source, "", path);
    }

    private void Index(string file, string asset, ContentNode node, string prefix, List<object> path)
    {
        if (node.IsArray)
        {
            for (var i = 0; i < node.Items.Count; i++)
            {
                if (!node.Items[i].IsObject && !node.Items[i].IsArray) continue;
                path.Add(i);
                Index(file, asset, node.Items[i], prefix, path);
                path.RemoveAt(path.Count - 1);
            }
            return;
        }
        if (!node.IsObject) return;
        if (node.TryGetProperty("_id", out var idProperty) && idProperty.Value.String is { } id && node["_name"]?.String is { } own)
        {
            var name = prefix + own;
            if (id.Length > 0 && id != EmptyGuid)
            {
                if (_records.TryGetValue(id, out var first))
                {
                    path.Add("_id");
                    var message = $"'{name}' has the id {id} of '{first.Name}' ({first.File}:{first.Line}); ids must be unique";
                    _errors.Add(new ContentError(file, idProperty.Line, null, null, ContentSite.FieldOf(path, path.Count), message) { Asset = asset });
                    path.RemoveAt(path.Count - 1);
                }
                else
                {
                    _records[id] = (name, file, idProperty.Line);
                    _idByName.TryAdd(name, id);
                }
            }
            prefix = name + "/";
        }
        foreach (var property in node.Properties)
        {
            if (!property.Value.IsObject && !property.Value.IsArray) continue;
            path.Add(property.Name);
            Index(file, asset, property.Value, prefix, path);
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>Checks one written value, when it is a reference ({"id": .., "name": ..}).</summary>
    public void Visit(ContentSite site, ContentProperty property)
    {
        var value = property.Value;
        if (!value.IsObject || ContentScan.StringOf(value, "id") is not { } id || ContentScan.StringOf(value, "name") is not { } name) return;
        if (id.Length == 0 || id == EmptyGuid) return;
        if (_records.TryGetValue(id, out var record))
        {
            if (record.Name != name)
                _errors.Add(site.Error($"names '{name}', but the id {id} is '{record.Name}' ({record.File}:{record.Line})"));
            return;
        }
        if (!_whole) return;
        var hint = _idByName.TryGetValue(name, out var other) ? $" ('{name}' has the id {other})" : "";
        _errors.Add(site.Error($"no table has a record with the id {id} of '{name}'{hint}"));
    }
}
