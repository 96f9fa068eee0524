using Engine.Scenes;

namespace Engine.UI;

/// <summary>Lets the pointer hit the graphics of its canvas (and of nested canvases without a ray caster
/// of their own). A canvas without one, or with a disabled one, cannot be pointed at.</summary>
public sealed class GraphicRaycaster : SceneComponent
{
}
