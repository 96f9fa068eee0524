using System.Text;

namespace Engine.Content;

/// <summary>
/// One problem in a content file, the same for every format. Printed as
/// <c>file:line: asset 'A': object 'O': component 'C': entry: field 'F': message</c>, each part only where it is set:
/// <see cref="Object"/> and <see cref="Component"/> for scene and template objects, <see cref="Asset"/> for an asset,
/// <see cref="Entry"/> for a place in a format of its own ("state 'Run' enter[0] (Wait)", "states[2].clip.length"),
/// <see cref="Field"/> for the field whose value is wrong. <see cref="Message"/> never repeats the field.
/// </summary>
public sealed record ContentError(string File, int Line, string? Object, string? Component, string? Field, string Message)
{
    /// <summary>Set for problems inside a configuration asset rather than a scene object.</summary>
    public string? Asset { get; init; }

    /// <summary>Where inside a file of its own format the problem is, when that is not an object or an asset.</summary>
    public string? Entry { get; init; }

    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        if (Asset is not null) sb.Append(": asset '").Append(Asset).Append('\'');
        if (Object is not null) sb.Append(": object '").Append(Object).Append('\'');
        if (Component is not null) sb.Append(": component '").Append(Component).Append('\'');
        if (!string.IsNullOrEmpty(Entry)) sb.Append(": ").Append(Entry);
        if (Field is not null) sb.Append(": field '").Append(Field).Append('\'');
        sb.Append(": ").Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content failed to load; <see cref="Errors"/> holds every problem found, in file order.</summary>
public class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : this(errors, Format(errors))
    {
    }

    /// <summary>For loaders of one format that print their errors without the count line.</summary>
    protected ContentException(IReadOnlyList<ContentError> errors, string message) : base(message) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Format(IReadOnlyList<ContentError> errors)
    {
        var sb = new StringBuilder();
        sb.Append(errors.Count == 1 ? "1 content error:" : $"{errors.Count} content errors:");
        foreach (var e in errors) sb.Append('\n').Append(e);
        return sb.ToString();
    }
}
