namespace Engine.Graphs.Loading;

/// <summary>One problem found in a graph file.</summary>
public sealed record GraphLoadError(string File, int Line, string Node, string? Field, string Message)
{
    public override string ToString()
    {
        var where = Line > 0 ? $"{File}:{Line}" : File;
        var node = string.IsNullOrEmpty(Node) ? "" : $" {Node}:";
        var field = Field == null ? "" : $" field '{Field}':";
        return $"{where}:{node}{field} {Message}";
    }
}

/// <summary>A graph file that failed to load; <see cref="Errors"/> lists every problem of the file.</summary>
public sealed class GraphLoadException : Exception
{
    public GraphLoadException(IReadOnlyList<GraphLoadError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<GraphLoadError> Errors { get; }
}

/// <summary>Thrown by a value converter for a value it cannot read; the loader adds file, node and field.</summary>
public sealed class GraphValueException : Exception
{
    public GraphValueException(string message) : base(message)
    {
    }
}
