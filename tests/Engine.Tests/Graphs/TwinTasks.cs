using Engine.Graphs;

// Two task classes with one simple name, for the loader's ambiguity check.
namespace Engine.Tests.Graphs.First
{
    public sealed class TwinAction : GraphActionTask
    {
    }
}

namespace Engine.Tests.Graphs.Second
{
    public sealed class TwinAction : GraphActionTask
    {
    }
}
