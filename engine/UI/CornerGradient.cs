using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A rectangle whose four corners have their own colours, blended across it (for backgrounds);
/// each corner colour is multiplied by <see cref="Graphic.Color"/>.</summary>
public sealed class CornerGradient : MeshGraphic
{
    [Authored] private Color _bottomLeft = Color.White;
    [Authored] private Color _topLeft = Color.White;
    [Authored] private Color _topRight = Color.White;
    [Authored] private Color _bottomRight = Color.White;

    public Color BottomLeft { get => _bottomLeft; set { _bottomLeft = value; SetVerticesDirty(); } }
    public Color TopLeft { get => _topLeft; set { _topLeft = value; SetVerticesDirty(); } }
    public Color TopRight { get => _topRight; set { _topRight = value; SetVerticesDirty(); } }
    public Color BottomRight { get => _bottomRight; set { _bottomRight = value; SetVerticesDirty(); } }

    /// <summary>From <paramref name="top"/> at the top edge to <paramref name="bottom"/> at the bottom edge.</summary>
    public void SetVertical(Color top, Color bottom)
    {
        _topLeft = _topRight = top;
        _bottomLeft = _bottomRight = bottom;
        SetVerticesDirty();
    }

    /// <summary>From <paramref name="left"/> at the left edge to <paramref name="right"/> at the right edge.</summary>
    public void SetHorizontal(Color left, Color right)
    {
        _topLeft = _bottomLeft = left;
        _topRight = _bottomRight = right;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var c = Color;
        mesh.AddQuad(
            new UiVertex { Position = new(rect.X, rect.Y, 0f), Color = _bottomLeft * c, Uv0 = new(0f, 0f, 0f, 0f) },
            new UiVertex { Position = new(rect.X, rect.YMax, 0f), Color = _topLeft * c, Uv0 = new(0f, 1f, 0f, 0f) },
            new UiVertex { Position = new(rect.XMax, rect.YMax, 0f), Color = _topRight * c, Uv0 = new(1f, 1f, 0f, 0f) },
            new UiVertex { Position = new(rect.XMax, rect.Y, 0f), Color = _bottomRight * c, Uv0 = new(1f, 0f, 0f, 0f) });
    }
}
