using Engine.Scenes;

namespace Engine.UI;

/// <summary>Clips the drawing of its object and everything below to its rectangle; the pointer cannot hit
/// what is clipped away.</summary>
public sealed class RectMask : SceneComponent
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void Awake() => RectTransform.Of(SceneObject);
}
