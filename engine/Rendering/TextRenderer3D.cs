using Engine.Loop;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>Text placed in the world, centred on its object. A billboard faces the camera; otherwise the
/// text lies in the object's X-Y plane and reads left to right when seen looking along the object's +Z.</summary>
public sealed class TextRenderer3D : SceneComponent
{
    public string Text = "";

    /// <summary>Height of one line of text in world units (before the object's scale).</summary>
    public float Size = 0.5f;

    public Color Color = Color.White;

    public bool Billboard = true;

    internal int WorldSlot = -1;

    protected override void OnEnable() => EngineRuntime.Current.GetModule<RenderWorld>().Add(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<RenderWorld>()?.Remove(this);
}
