using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One corner of a quad for a drawer's own shader: the screen point (pixels, origin bottom left), the
/// colour as drawn and the graphic's per-vertex data.</summary>
public struct ShadedVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector3 Normal;
    public Vector4 Uv0;
    public Vector4 Uv1;
}

/// <summary>
/// A canvas drawer that runs named UI shaders itself (on the graphics card), sampling a graphic's texture with the
/// per-vertex data. A drawer without a shader of that name answers false, and the shader is then evaluated on the
/// CPU and drawn as blended quads.
/// </summary>
public interface IShadedQuadDrawer
{
    /// <summary>Draws the quad a, b, c, d (in order around it) with the shader; false when the drawer has no such shader.</summary>
    bool DrawShadedQuad(string shader, in ShadedVertex a, in ShadedVertex b, in ShadedVertex c, in ShadedVertex d, UiTexture texture);
}
