using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns a graphic's mesh into drawing. The default cuts every quad into a grid (finer for a textured graphic,
/// so a baked gradient keeps its stops) and colours each grid point with <see cref="Shade"/>: the vertex colour
/// times the texture. A named shader overrides <see cref="Shade"/> to read the extra per-vertex data.
/// </summary>
public class UiShader
{
    private const int MaxGrid = 32;

    public UiShader(string name) => Name = name;

    public string Name { get; }

    /// <summary>Grid cells along u and v for each quad of <paramref name="graphic"/>.</summary>
    protected virtual (int Columns, int Rows) GridFor(MeshGraphic graphic)
    {
        var tex = graphic.MainTexture;
        return tex is null ? (1, 1) : (Math.Clamp(tex.Width, 1, 16), Math.Clamp(tex.Height, 1, 16));
    }

    /// <summary>The colour at a (blended) vertex, before the graphic's tint and fade.</summary>
    protected virtual Color Shade(in UiVertex vertex, MeshGraphic graphic)
    {
        var tex = graphic.MainTexture;
        return tex is null ? vertex.Color : vertex.Color * tex.Sample(vertex.Uv0.X, vertex.Uv0.Y);
    }

    /// <summary>Whether the drawer may run this shader itself (by its name) on textured quads, when it has it.</summary>
    protected virtual bool DrawerMayShade => false;

    public virtual void Draw(UiDrawContext context, UiMesh mesh, MeshGraphic graphic)
    {
        var tint = graphic.StateTint with { A = graphic.StateTint.A * graphic.ToggleAlpha };
        var idx = mesh.Indices;
        if (DrawerMayShade && graphic.MainTexture is { } texture && DrawOnDrawer(context, mesh, texture, tint)) return;
        var (cols, rows) = GridFor(graphic);
        cols = Math.Clamp(cols, 1, MaxGrid);
        rows = Math.Clamp(rows, 1, MaxGrid);
        var i = 0;
        while (i + 2 < idx.Count)
        {
            // Two triangles (a, b, c) and (c, d, a) make a quad; draw it whole so colours blend across it.
            if (i + 5 < idx.Count && idx[i + 3] == idx[i + 2] && idx[i + 5] == idx[i])
            {
                DrawQuad(context, mesh.GetVertex(idx[i]), mesh.GetVertex(idx[i + 1]), mesh.GetVertex(idx[i + 2]), mesh.GetVertex(idx[i + 4]), cols, rows, graphic, tint);
                i += 6;
                continue;
            }
            var a = mesh.GetVertex(idx[i]);
            var b = mesh.GetVertex(idx[i + 1]);
            var c = mesh.GetVertex(idx[i + 2]);
            var ca = Shade(a, graphic);
            var cb = Shade(b, graphic);
            var cc = Shade(c, graphic);
            var mean = new Color((ca.R + cb.R + cc.R) / 3f, (ca.G + cb.G + cc.G) / 3f, (ca.B + cb.B + cc.B) / 3f, (ca.A + cb.A + cc.A) / 3f);
            context.FillTriangle(Xy(a), Xy(b), Xy(c), mean * tint);
            i += 3;
        }
    }

    // A drawer has a shader or it has not, so only a refusal of the first quad sends the mesh down the CPU path.
    private bool DrawOnDrawer(UiDrawContext context, UiMesh mesh, UiTexture texture, Color tint)
    {
        var idx = mesh.Indices;
        if (idx.Count == 0 || idx.Count % 6 != 0) return false;
        for (var i = 0; i < idx.Count; i += 6)
        {
            if (idx[i + 3] != idx[i + 2] || idx[i + 5] != idx[i]) return false;
            if (!context.TryDrawShadedQuad(Name, mesh.GetVertex(idx[i]), mesh.GetVertex(idx[i + 1]), mesh.GetVertex(idx[i + 2]), mesh.GetVertex(idx[i + 4]), texture, tint)
                && i == 0) return false;
        }
        return true;
    }

    private void DrawQuad(UiDrawContext context, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d, int cols, int rows, MeshGraphic graphic, Color tint)
    {
        for (var y = 0; y < rows; y++)
        {
            float v0 = (float)y / rows, v1 = (float)(y + 1) / rows;
            for (var x = 0; x < cols; x++)
            {
                float u0 = (float)x / cols, u1 = (float)(x + 1) / cols;
                var p00 = UiVertex.Bilinear(a, b, c, d, u0, v0);
                var p01 = UiVertex.Bilinear(a, b, c, d, u0, v1);
                var p11 = UiVertex.Bilinear(a, b, c, d, u1, v1);
                var p10 = UiVertex.Bilinear(a, b, c, d, u1, v0);
                context.FillQuad(Xy(p00), Xy(p10), Xy(p11), Xy(p01),
                    Shade(p00, graphic) * tint, Shade(p10, graphic) * tint, Shade(p11, graphic) * tint, Shade(p01, graphic) * tint);
            }
        }
    }

    private static Vector2 Xy(in UiVertex v) => new(v.Position.X, v.Position.Y);
}

/// <summary>Shaders by name, looked up at run time by graphics; a name that is not registered draws with
/// <see cref="Default"/>.</summary>
public static class UiShaders
{
    private static readonly Dictionary<string, UiShader> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static readonly UiShader Default = new("UI/Default");

    static UiShaders() => Register(Default);

    public static void Register(UiShader shader)
    {
        lock (Gate) ByName[shader.Name] = shader;
    }

    public static UiShader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return ByName.TryGetValue(name, out var s) ? s : null;
    }
}
