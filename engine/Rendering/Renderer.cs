using Engine.Loop;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Base of the components that draw something with a material. A renderer is drawn while it is enabled
/// and its object is active: it joins the <see cref="RenderWorld"/> in OnEnable and leaves it in
/// OnDisable (subclasses that override those hooks call the base).
/// </summary>
public abstract class Renderer : SceneComponent
{
    /// <summary>Tint multiplied with the material's colour.</summary>
    public Color Color = Color.White;

    /// <summary>The material asset as authored, shared with every renderer that uses it; null draws plain white.</summary>
    public Material? SharedMaterial;

    // The copy this renderer made for itself; it stays its own only while it is still the shared material.
    private Material? _ownMaterial;

    internal int WorldSlot = -1;

    /// <summary>
    /// This renderer's own material. Reading it the first time copies the shared material, so changes
    /// made through it reach this renderer alone; assigning it swaps the material for another asset.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is null || !ReferenceEquals(_ownMaterial, SharedMaterial))
            {
                _ownMaterial = SharedMaterial?.Clone() ?? new Material { AssetName = "Default (Instance)" };
                SharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value;
            _ownMaterial = value;
        }
    }

    /// <summary>Colour to draw: the tint times the material colour.</summary>
    public Color EffectiveColor => SharedMaterial is null ? Color : Color * SharedMaterial.Color;

    public Color EffectiveEmission => SharedMaterial?.Emission ?? Color.Black;

    public bool IsUnlit => SharedMaterial?.Unlit ?? false;

    /// <summary>True when the drawn colour lets what is behind show through.</summary>
    public bool IsTransparent => EffectiveColor.A < 0.999f;

    protected override void OnEnable() => EngineRuntime.Current.GetModule<RenderWorld>().Add(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<RenderWorld>()?.Remove(this);
}
