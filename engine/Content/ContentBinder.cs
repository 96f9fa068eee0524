namespace Engine.Content;

/// <summary>
/// The one binder of authored values: content files, graph task fields and parameters, and serialised fields
/// (<c>BxSerializedFields</c>) all turn a value into a field's type here, so each type accepts the same forms
/// everywhere (a Vector3 as [x, y, z] or {"x": ...}; a Color as "#RRGGBB", "#RRGGBBAA", [r, g, b(, a)] or
/// {"r": ...}; an identifier as its record or, where its tables are known, its name) and a wrong one is told the same way.
/// </summary>
public static class ContentBinder
{
    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/>. References to assets and templates need
    /// <paramref name="database"/>; converters registered for <paramref name="folder"/> come before those for every file.</summary>
    /// <exception cref="ContentBindException">The value cannot be read as that type; every problem, each with its line.</exception>
    public static object? Bind(ContentNode node, Type type, string file, string field, ContentDatabase? database = null, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        var errors = new List<ContentError>();
        var compiler = new ValueCompiler(database, errors, folder);
        var plan = compiler.Compile(node, type, new Site(new SourceFile(file, null), null, null, null, null, field));
        if (plan is null || errors.Count > 0)
        {
            if (errors.Count == 0) errors.Add(new ContentError(file, node.Line, null, null, field.Length == 0 ? null : field, $"cannot read a {ContentNames.Of(type)}"));
            throw new ContentBindException(errors);
        }
        return plan.Create(null);
    }
}

/// <summary>A value the binder could not read; its message is the first problem's own text, without the place,
/// so that each format can say where the value sat its own way.</summary>
public sealed class ContentBindException(IReadOnlyList<ContentError> errors) : FormatException(errors[0].Message)
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
}
