using Engine.Content;

namespace _Client_.Scripts.ContentChecks;

/// <summary>Records the problems found in one asset's values as content errors that point at the entry's line.</summary>
/// <remarks>A field path is the asset's fields and list indices from its root ("locations", 0, "levels", 1); the
/// line is the deepest one of them written in the file, so a value left out points at its entry.</remarks>
internal readonly struct AssetCheck
{
    private readonly List<ContentError> _errors;
    private readonly string _file;
    private readonly ContentNode? _source;
    private readonly string _asset;

    public AssetCheck(ContentDatabase content, Engine.Content.Asset asset, List<ContentError> errors)
    {
        _errors = errors;
        _asset = asset.AssetName;
        if (content.TryGetAssetSource(asset, out var file, out var source))
        {
            _file = file;
            _source = source;
        }
        else
        {
            _file = $"{content.RootName}/{asset.AssetName}";
            _source = null;
        }
    }

    public void Fail(string problem, params object[] path)
    {
        var field = FieldName(path);
        _errors.Add(new ContentError(_file, LineOf(path), null, null, field, problem) { Asset = _asset });
    }

    private int LineOf(object[] path)
    {
        var node = _source;
        var line = node?.Line ?? 0;
        foreach (var step in path)
        {
            if (node is null) break;
            if (step is string name && node.TryGetProperty(name, out var property))
            {
                line = property.Line;
                node = property.Value;
            }
            else if (step is int index && node.IsArray && index < node.Items.Count)
            {
                node = node.Items[index];
                line = node.Line;
            }
            else
            {
                break;
            }
        }
        return line;
    }

    private static string FieldName(object[] path)
    {
        var text = new System.Text.StringBuilder();
        foreach (var step in path)
        {
            if (step is int index) text.Append('[').Append(index).Append(']');
            else text.Append(text.Length == 0 ? "" : ".").Append(step);
        }
        return text.ToString();
    }
}
