using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>A graph file that failed to load on its own (outside a content folder); <see cref="ContentException.Errors"/>
/// lists every problem of the file, one per line of the message.</summary>
public sealed class GraphLoadException : ContentException
{
    public GraphLoadException(IReadOnlyList<ContentError> errors)
        : base(errors, string.Join(Environment.NewLine, errors))
    {
    }
}
