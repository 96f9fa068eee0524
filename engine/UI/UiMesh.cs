using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh: local position, normal, tangent, colour and four texture coordinates,
/// which shaders may read as extra per-vertex data.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    /// <summary>The vertex between four corners at (u, v), every field blended bilinearly.</summary>
    public static UiVertex Bilinear(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d, float u, float v)
    {
        // a bottom left, b top left, c top right, d bottom right
        float wa = (1 - u) * (1 - v), wb = (1 - u) * v, wc = u * v, wd = u * (1 - v);
        return new UiVertex
        {
            Position = a.Position * wa + b.Position * wb + c.Position * wc + d.Position * wd,
            Normal = a.Normal * wa + b.Normal * wb + c.Normal * wc + d.Normal * wd,
            Tangent = a.Tangent * wa + b.Tangent * wb + c.Tangent * wc + d.Tangent * wd,
            Color = new Color(
                a.Color.R * wa + b.Color.R * wb + c.Color.R * wc + d.Color.R * wd,
                a.Color.G * wa + b.Color.G * wb + c.Color.G * wc + d.Color.G * wd,
                a.Color.B * wa + b.Color.B * wb + c.Color.B * wc + d.Color.B * wd,
                a.Color.A * wa + b.Color.A * wb + c.Color.A * wc + d.Color.A * wd),
            Uv0 = a.Uv0 * wa + b.Uv0 * wb + c.Uv0 * wc + d.Uv0 * wd,
            Uv1 = a.Uv1 * wa + b.Uv1 * wb + c.Uv1 * wc + d.Uv1 * wd,
            Uv2 = a.Uv2 * wa + b.Uv2 * wb + c.Uv2 * wc + d.Uv2 * wd,
            Uv3 = a.Uv3 * wa + b.Uv3 * wb + c.Uv3 * wc + d.Uv3 * wd,
        };
    }
}

/// <summary>The vertices and triangles a <see cref="MeshGraphic"/> builds, in its local space.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public int AddVertex(in UiVertex vertex)
    {
        _vertices.Add(vertex);
        return _vertices.Count - 1;
    }

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UiVertex vertex) => _vertices[index] = vertex;

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (bottom left, top left, top right, bottom right) as two triangles.</summary>
    public void AddQuad(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        var i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

public enum TextureWrap { Clamp, Repeat }

/// <summary>A small texture of colours held in memory (for gradients baked by graphics), sampled bilinearly.</summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, TextureWrap wrap = TextureWrap.Clamp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        Wrap = wrap;
        Pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public TextureWrap Wrap { get; set; }

    /// <summary>Row by row from the bottom.</summary>
    public Color[] Pixels { get; }

    public bool IsDestroyed { get; private set; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Destroy() => IsDestroyed = true;

    /// <summary>The colour at texture coordinates (u, v), texel centres at (i + 0.5) / size.</summary>
    public Color Sample(float u, float v)
    {
        var x = u * Width - 0.5f;
        var y = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var c00 = Texel(x0, y0);
        var c10 = Texel(x0 + 1, y0);
        var c01 = Texel(x0, y0 + 1);
        var c11 = Texel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    private Color Texel(int x, int y)
    {
        if (Wrap == TextureWrap.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return Pixels[y * Width + x];
    }
}
