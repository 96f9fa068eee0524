using Engine.Content;

namespace Engine.Rendering;

/// <summary>How a surface looks: its colour (alpha below 1 is drawn see-through), the light it gives
/// off by itself, and whether scene light shades it.</summary>
public sealed class Material : Asset
{
    public Color Color = Color.White;

    /// <summary>Added to the lit colour, so the surface shows even in shade.</summary>
    public Color Emission = Color.Black;

    /// <summary>Drawn in its plain colour, without light and shade.</summary>
    public bool Unlit;

    /// <summary>A copy that can be changed without touching this asset.</summary>
    public Material Clone()
    {
        var copy = (Material)MemberwiseClone();
        copy.AssetName = (string.IsNullOrEmpty(AssetName) ? "Material" : AssetName) + " (Instance)";
        return copy;
    }
}
