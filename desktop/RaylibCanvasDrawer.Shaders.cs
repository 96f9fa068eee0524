using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// The gradient shaders of the UI on the graphics card: each samples the graphic's baked texture at a place along
/// the gradient worked out per pixel from the rectangle's 0..1 mapping and the graphic's per-vertex data (angle,
/// centre, radii). The same formulas as the game's CPU shaders, so both draw the same picture. The four corners of
/// a gradient quad carry the same extra data, which reaches the shader as uniforms read from the first corner.
/// </summary>
internal sealed partial class RaylibCanvasDrawer : IShadedQuadDrawer
{
    private const string FragmentHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uv1;
        uniform vec3 normal;
        uniform float texHeight;
        out vec4 finalColor;
        vec4 gradientAt(float t) { return texture(texture0, vec2(0.5, t + 0.5 / texHeight)); }
        vec2 local(vec2 centre, float angleDegrees)
        {
            vec2 p = (fragTexCoord - centre) * 2.0;
            float a = -radians(angleDegrees);
            return vec2(p.x * cos(a) - p.y * sin(a), p.x * sin(a) + p.y * cos(a));
        }
        float radius(float r) { return abs(r) < 1e-4 ? 1e-4 : r; }
        """;

    // Angles clockwise from up; a centre's y comes flipped in the data, as the graphics write it.
    private static readonly Dictionary<string, string> GradientBodies = new(StringComparer.Ordinal)
    {
        ["UI/LinearGradientShader"] = """
            void main()
            {
                float a = radians(uv1.x);
                vec2 dir = vec2(sin(a), cos(a));
                float reach = 0.5 * (abs(dir.x) + abs(dir.y));
                float t = clamp(dot(fragTexCoord - 0.5, dir) / (2.0 * reach) + 0.5, 0.0, 1.0);
                finalColor = gradientAt(t) * fragColor;
            }
            """,
        ["UI/RadialGradientShader"] = """
            void main()
            {
                vec2 p = local(vec2(uv1.x, 1.0 - uv1.y), normal.z);
                float t = clamp(length(vec2(p.x / radius(normal.x), p.y / radius(normal.y))), 0.0, 1.0);
                finalColor = gradientAt(t) * fragColor;
            }
            """,
        ["UI/DiamondGradientShader"] = """
            void main()
            {
                vec2 p = local(vec2(uv1.x, 1.0 - uv1.y), normal.z);
                float t = clamp(abs(p.x / radius(normal.x)) + abs(p.y / radius(normal.y)), 0.0, 1.0);
                finalColor = gradientAt(t) * fragColor;
            }
            """,
        ["UI/AngularGradientShader"] = """
            void main()
            {
                vec2 p = fragTexCoord - vec2(normal.x, 1.0 - normal.y);
                float turn = atan(p.x, p.y) / 6.28318530718 - normal.z / 360.0;
                finalColor = gradientAt(fract(turn)) * fragColor;
            }
            """,
    };

    private readonly Dictionary<string, GpuShader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<UiTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiTexture> _released = new();

    public bool DrawShadedQuad(string shader, in ShadedVertex a, in ShadedVertex b, in ShadedVertex c, in ShadedVertex d, UiTexture texture)
    {
        if (texture.IsDestroyed || ShaderNamed(shader) is not { } gpu || !TryTexture(texture, out var gpuTexture)) return false;
        Raylib.BeginShaderMode(gpu.Shader);
        Raylib.SetShaderValue(gpu.Shader, gpu.Uv1, a.Uv1, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(gpu.Shader, gpu.Normal, a.Normal, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(gpu.Shader, gpu.TexHeight, (float)texture.Height, ShaderUniformDataType.Float);
        // After Begin: a change of drawing mode gives the batch's new draw the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(gpuTexture.Id);
        ShadedTriangle(a, b, c);
        ShadedTriangle(a, c, d);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        return true;
    }

    /// <summary>Lets go of the textures of graphics that have been destroyed (called once a frame).</summary>
    private void ReleaseDestroyedTextures()
    {
        foreach (var (texture, gpu) in _textures)
        {
            if (!texture.IsDestroyed) continue;
            Raylib.UnloadTexture(gpu);
            _released.Add(texture);
        }
        foreach (var texture in _released) _textures.Remove(texture);
        _released.Clear();
    }

    private GpuShader? ShaderNamed(string name)
    {
        if (_shaders.TryGetValue(name, out var known)) return known;
        GpuShader? made = null;
        if (GradientBodies.TryGetValue(name, out var body))
        {
            // No vertex shader of our own: raylib's default passes the texture coordinates and colours through.
            var shader = Raylib.LoadShaderFromMemory(null, FragmentHeader + "\n" + body);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                made = new GpuShader(shader, Raylib.GetShaderLocation(shader, "uv1"), Raylib.GetShaderLocation(shader, "normal"),
                    Raylib.GetShaderLocation(shader, "texHeight"));
            else Console.Error.WriteLine($"The shader '{name}' did not compile; its graphics are drawn without the graphics card");
        }
        _shaders[name] = made;
        return made;
    }

    private bool TryTexture(UiTexture texture, out Texture2D gpu)
    {
        if (_textures.TryGetValue(texture, out gpu)) return true;
        var image = Raylib.GenImageColor(texture.Width, texture.Height, new RColor(0, 0, 0, 0));
        gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (gpu.Id == 0) return false;
        // Rows from the bottom of the gradient, so texture coordinate t counts along it.
        var pixels = new RColor[texture.Width * texture.Height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = ToRaylib(texture.Pixels[i]);
        Raylib.UpdateTexture(gpu, pixels);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == Engine.UI.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _textures[texture] = gpu;
        return true;
    }

    private void ShadedTriangle(in ShadedVertex a, in ShadedVertex b, in ShadedVertex c)
    {
        var (ra, rb, rc) = (ToRaylib(a.Position), ToRaylib(b.Position), ToRaylib(c.Position));
        if (Cross(ra, rb, rc) > 0f)
        {
            ShadedVertexOut(ra, a);
            ShadedVertexOut(rc, c);
            ShadedVertexOut(rb, b);
            return;
        }
        ShadedVertexOut(ra, a);
        ShadedVertexOut(rb, b);
        ShadedVertexOut(rc, c);
    }

    private static void ShadedVertexOut(Vector2 screen, in ShadedVertex v)
    {
        var colour = ToRaylib(v.Color);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
        Rlgl.Vertex2f(screen.X, screen.Y);
    }

    private sealed record GpuShader(Shader Shader, int Uv1, int Normal, int TexHeight);
}
