using System.Text;

namespace Engine.Content;

/// <summary>One problem in a content file. <see cref="Message"/> already names the field where one is involved;
/// <see cref="Field"/> repeats it for code that wants it alone.</summary>
public sealed record ContentError(string File, int Line, string? Object, string? Component, string? Field, string Message)
{
    /// <summary>Set for problems inside a configuration asset rather than a scene object.</summary>
    public string? Asset { get; init; }

    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        if (Asset is not null) sb.Append(": asset '").Append(Asset).Append('\'');
        if (Object is not null) sb.Append(": object '").Append(Object).Append('\'');
        if (Component is not null) sb.Append(": component '").Append(Component).Append('\'');
        sb.Append(": ").Append(Message);
        return sb.ToString();
    }
}

/// <summary>Content failed to load; <see cref="Errors"/> holds every problem found, in file order.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(Format(errors)) => Errors = errors;

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Format(IReadOnlyList<ContentError> errors)
    {
        var sb = new StringBuilder();
        sb.Append(errors.Count == 1 ? "1 content error:" : $"{errors.Count} content errors:");
        foreach (var e in errors) sb.Append('\n').Append(e);
        return sb.ToString();
    }
}
