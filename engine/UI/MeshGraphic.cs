using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that builds its own mesh (vertices with extra per-vertex data) and draws it with a shader named
/// by <see cref="Graphic.ShaderName"/>. The mesh is rebuilt when its rectangle changes or after
/// <see cref="SetVerticesDirty"/>.
/// </summary>
public class MeshGraphic : Graphic
{
    private readonly UiMesh _mesh = new();
    private bool _dirty = true;
    private Rect _builtRect;
    private Color _builtColor;

    /// <summary>The texture a shader may sample; none by default.</summary>
    public virtual UiTexture? MainTexture => null;

    public UiMesh Mesh => _mesh;

    /// <summary>Asks for the mesh to be rebuilt before the next drawing.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fills <paramref name="mesh"/> (already cleared) for <paramref name="rect"/>; the default is one quad
    /// in the graphic's colour with texture coordinates 0..1 across it.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var c = Color;
        mesh.AddQuad(
            new UiVertex { Position = new(rect.X, rect.Y, 0f), Color = c, Uv0 = new(0f, 0f, 0f, 0f) },
            new UiVertex { Position = new(rect.X, rect.YMax, 0f), Color = c, Uv0 = new(0f, 1f, 0f, 0f) },
            new UiVertex { Position = new(rect.XMax, rect.YMax, 0f), Color = c, Uv0 = new(1f, 1f, 0f, 0f) },
            new UiVertex { Position = new(rect.XMax, rect.Y, 0f), Color = c, Uv0 = new(1f, 0f, 0f, 0f) });
    }

    /// <summary>Builds the mesh now if it is out of date.</summary>
    public void RebuildMesh(Rect rect)
    {
        if (!_dirty && rect == _builtRect && Color == _builtColor) return;
        _mesh.Clear();
        OnPopulateMesh(_mesh, rect);
        _builtRect = rect;
        _builtColor = Color;
        _dirty = false;
    }

    protected internal override void OnDraw(UiDrawContext context, Rect rect)
    {
        RebuildMesh(rect);
        var shader = UiShaders.Find(ShaderName) ?? UiShaders.Default;
        shader.Draw(context, _mesh, this);
    }
}
