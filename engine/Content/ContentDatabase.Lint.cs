/*
 * Walks the object trees of templates and scenes, running the content rules on each object and
 * checking graph names against the loaded graph assets. Load calls it after template cycles are
 * broken and before fields are compiled, so it works from declared types and source nodes.
 * Problems join the shared error list instead of throwing.
 */
using Engine.Graphs;
using Engine.Graphs.Loading;

namespace Engine.Content;

// Checks across files, after every file is read: the object rules, and graph owners that name a graph of the graph folder.
public sealed partial class ContentDatabase
{
    private void Lint(List<ContentError> errors)
    {
        var rules = ContentRules.Current();
        // Root is null for a template that did not load, leaving no tree to walk.
        foreach (var t in _templates.Values)
            if (t.Root is not null) Lint(t.Root, rules, errors);
        foreach (var s in _scenes.Values)
            foreach (var r in s.Roots) Lint(r, rules, errors);
    }

    private void Lint(ObjectNode n, Func<IReadOnlyList<Type>, IEnumerable<string>>[] rules, List<ContentError> errors)
    {
        if (rules.Length > 0)
        {
            var types = n.DeclaredComponents().ToList();
            foreach (var rule in rules)
                foreach (var message in rule(types))
                    errors.Add(new ContentError(n.File.Path, n.Line, n.Path, null, null, message));
        }
        foreach (var c in n.Components)
        {
            if (!typeof(GraphOwner).IsAssignableFrom(c.Type) || !c.Source.TryGetProperty(nameof(GraphOwner.GraphName), out var p)) continue;
            // Names in _undefined come from format files already reported, so repeating them here
            // would only echo that error.
            if (p.Value.String is not { Length: > 0 } graph || _undefined.Contains(graph)) continue;
            string? problem = null;
            // Kinds are compared for these two exact owner types only; a StateMachineOwner naming
            // a BehaviourTree graph is reported, while a subclass accepts either kind.
            if (!TryGetAsset<GraphAsset>(graph, out var asset))
                problem = $"no graph named '{graph}' in {RootName}/{GraphContentFormat.FolderName}"
                    + Hint(graph, _assetOrder.Where(a => a.Instance is GraphAsset).Select(a => a.Name));
            else if ((c.Type == typeof(StateMachineOwner) && asset.Kind != GraphKind.StateMachine)
                     || (c.Type == typeof(BehaviourTreeOwner) && asset.Kind != GraphKind.BehaviourTree))
                problem = $"graph '{graph}' is a {asset.Kind}";
            if (problem is not null)
                errors.Add(new ContentError(n.File.Path, p.Line, n.Path, c.Type.Name, nameof(GraphOwner.GraphName), problem));
        }
        foreach (var child in n.Children) Lint(child, rules, errors);
    }
}
