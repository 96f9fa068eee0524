using Engine.Scenes;

// Two components with one simple name, to check that the loader refuses to guess.
namespace Engine.Tests.Content.First
{
    public sealed class Twin : SceneComponent
    {
    }
}

namespace Engine.Tests.Content.Second
{
    public sealed class Twin : SceneComponent
    {
    }
}
