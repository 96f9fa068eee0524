using Engine.Content;
using Engine.UI;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// Everything the game checks of its content at start-up beyond each value's form, as one check of the content
/// loader: the battle's tables, the hub's and the skills', the texts, the identifiers every file names, the
/// sprites of the images, and the flow as a graph. Each problem is one content error naming file, line and field.
/// </summary>
public static class GameContentChecks
{
    private const string SpriteField = "_sprite";
    private const string IconField = "icon";

    /// <summary>Every problem found; none for sound content.</summary>
    public static List<ContentError> Find(ContentDatabase content)
    {
        var errors = BattleContentChecks.Find(content);
        var hub = new HubContentChecks(content, errors);
        TextChecks.Find(content, errors);
        FlowGraphChecks.Find(content, errors);

        // An id no table holds is often what a check above already named at the same line, more precisely.
        var references = new List<ContentError>();
        var identifiers = new IdentifierChecks(content, references);
        ContentScan.Walk(content, (site, property) =>
        {
            identifiers.Visit(site, property);
            hub.Visit(site, property);
            // Images name sprites; so do the tables' icons, which views put in their images.
            var names = (property.Name == SpriteField && site.Component is not null) || (property.Name == IconField && site.Asset is not null);
            if (names && property.Value.String is { Length: > 0 } sprite && !sprite.StartsWith('#') && !ImageShapes.TryGet(sprite, out ImageShape _))
                errors.Add(site.Error($"no sprite '{sprite}'" + Hint(sprite)));
        });
        errors.AddRange(references.Where(r => !errors.Any(e => e.File == r.File && (e.Line == r.Line || Within(e.Field, r.Field)))));
        return errors;
    }

    private static bool Within(string? field, string? reference) =>
        field is not null && reference is not null && field.StartsWith(reference, StringComparison.Ordinal)
        && (field.Length == reference.Length || field[reference.Length] is '.' or '[');

    private static string Hint(string sprite) =>
        ContentDatabase.ClosestName(sprite, ImageShapes.Names) is { } close ? $" (did you mean '{close}'?)" : "";
}
