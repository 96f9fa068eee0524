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

    private readonly Dictionary<string, (string Name, ContentSite Site)> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _idByName = new(StringComparer.Ordinal);
    private readonly List<ContentError> _errors;
    private readonly bool _whole;

    public IdentifierChecks(ContentDatabase content, List<ContentError> errors)
    {
        _errors = errors;
        // Without the tags table the content is a part of the game's (a test's few files): ids may point outside it.
        _whole = content.GetAssets<Brivex.Tags.Runtime.BxTagsDatabase>().Count > 0;
        foreach (var name in content.AssetNames.Order(StringComparer.Ordinal))
            if (content.TryGetAsset<Engine.Content.Asset>(name, out var asset) && content.TryGetAssetSource(asset, out var file, out var source))
                Index(new ContentSite(file, source.Line, null, null, name, ""), source, "");
    }

    /// <summary>The record of <paramref name="id"/> by its full name ("Enemy/Melee_1"), or null.</summary>
    public string? NameOf(string id) => _records.TryGetValue(id, out var record) ? record.Name : null;

    private void Index(ContentSite site, ContentNode node, string prefix)
    {
        if (node.IsArray)
        {
            for (var i = 0; i < node.Items.Count; i++)
                Index(site with { Line = node.Items[i].Line, Field = $"{site.Field}[{i}]" }, node.Items[i], prefix);
            return;
        }
        if (!node.IsObject) return;
        if (node["_id"]?.String is { } id && node["_name"]?.String is { } own)
        {
            var name = prefix + own;
            if (id.Length > 0 && id != EmptyGuid)
            {
                var at = site with { Line = node.TryGetProperty("_id", out var p) ? p.Line : node.Line, Field = Join(site.Field, "_id") };
                if (_records.TryGetValue(id, out var first))
                    _errors.Add(at.Error($"'{name}' has the id {id} of '{first.Name}' ({first.Site.File}:{first.Site.Line}); ids must be unique"));
                else
                {
                    _records[id] = (name, at);
                    _idByName.TryAdd(name, id);
                }
            }
            prefix = name + "/";
        }
        foreach (var property in node.Properties)
            Index(site with { Line = property.Line, Field = Join(site.Field, property.Name) }, property.Value, prefix);
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    /// <summary>Checks one written value, when it is a reference ({"id": .., "name": ..}).</summary>
    public void Visit(ContentSite site, ContentProperty property)
    {
        var value = property.Value;
        if (!value.IsObject || value["id"]?.String is not { } id || value["name"]?.String is not { } name) return;
        if (id.Length == 0 || id == EmptyGuid) return;
        if (_records.TryGetValue(id, out var record))
        {
            if (record.Name != name)
                _errors.Add(site.Error($"names '{name}', but the id {id} is '{record.Name}' ({record.Site.File}:{record.Site.Line})"));
            return;
        }
        if (!_whole) return;
        var hint = _idByName.TryGetValue(name, out var other) ? $" ('{name}' has the id {other})" : "";
        _errors.Add(site.Error($"no table has a record with the id {id} of '{name}'{hint}"));
    }
}
