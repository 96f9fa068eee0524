/*
 * Loads a lit shader, a set of primitive meshes and a particle texture once, then draws the world
 * each time the engine's render phase calls Draw. Attach has to run first, because Draw finds the
 * RenderWorld and its main camera through the runtime stored there. Draw loads the camera's
 * matrices, sets the light, collects the animators' poses and then runs its passes in a fixed
 * order. The passes share rlgl's matrices, batch and culling state, so a pass that changes one
 * puts it back before the next. The opaque pass also fills the list that the transparent pass
 * later sorts and draws.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using RMaterial = Raylib_cs.Material;

namespace Desktop;

/// <summary>
/// Draws the world from the main camera at the start of the render phase, before the UI: the clear colour,
/// shapes lit by the sun and the ambient light of <see cref="RenderSettings"/> (moved by their animators' poses),
/// shadows, line and trail ribbons, see-through shapes back to front, particles, debug lines and world texts.
/// Reads what to draw from the <see cref="RenderWorld"/>.
/// </summary>
internal sealed partial class SceneRenderer : IEngineModule, IDisposable
{
    /// <summary>Runs before anything else drawn in the render phase, so the UI lands on top.</summary>
    public const int RenderOrder = -1000;

    private static readonly EColor NoCameraColor = new(0.08f, 0.08f, 0.1f);

    private readonly FontCache _fonts;
    /// <summary>
    /// The parts of each shape: a mesh and the matrix that places it in the shape's own space.
    /// Parts may share a mesh, as the sphere and both capsule ends do, so unloading goes through
    /// _meshes and not through this table.
    /// </summary>
    private readonly Dictionary<PrimitiveShape, (Mesh mesh, Matrix4x4 meshToLocal)[]> _shapes = new();
    /// <summary>
    /// Refilled by DrawOpaqueShapes each frame and read by DrawTransparentShapes; a larger depth is
    /// farther from the camera.
    /// </summary>
    private readonly List<(float depth, ShapeRenderer shape)> _transparent = new();
    /// <summary>
    /// Holds each generated mesh once, so Dispose unloads it once however many shapes use it.
    /// </summary>
    private readonly List<Mesh> _meshes = new();

    /// <summary>Meshes drawn since the count was last set to zero.</summary>
    public int DrawCalls { get; set; }
    private readonly AnimatorPoses _poses = new();
    /// <summary>
    /// One material serves every shape; DrawShape overwrites its colour before drawing.
    /// </summary>
    private RMaterial _material;
    private Shader _shader;
    /// <summary>
    /// False when the lit shader failed to load. The locations below are then never looked up, so
    /// SetLight and DrawShape must not write uniforms.
    /// </summary>
    private bool _lit;
    private int _lightDirLoc, _lightColorLoc, _skyLoc, _groundLoc, _emissionLoc, _unlitLoc;
    private EngineRuntime? _runtime;
    private IDisposable? _phase;
    private bool _disposed;

    /// <summary>
    /// Uploads to the graphics card, so raylib's window must be open before this runs.
    /// </summary>
    public SceneRenderer(FontCache fonts)
    {
        _fonts = fonts;
        CreateShader();
        CreateMeshes();
        CreateParticleTexture();
    }

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Drops an earlier registration, so attaching again does not draw the world twice a frame.
        _phase?.Dispose();
        _phase = runtime.OnPhase(LoopPhase.Render, RenderOrder, Draw);
    }

    private void Draw()
    {
        var world = _runtime?.FindModule<RenderWorld>();
        var camera = world?.MainCamera;
        // Without a world or a camera the frame is still cleared, so the last picture does not
        // linger under the UI.
        if (world is null || camera is null)
        {
            Raylib.ClearBackground(RaylibCanvasDrawer.ToRaylib(NoCameraColor));
            return;
        }

        Raylib.ClearBackground(RaylibCanvasDrawer.ToRaylib(camera.ClearColor with { A = 1f }));
        BeginCamera(camera);
        SetLight();
        // Comes before the first DrawShape, which asks _poses for the matrix of each shape.
        _poses.Collect(world.Of<Engine.Animation.Animator>());
        DrawOpaqueShapes(world, camera);
        BeginSeeThrough();
        DrawShadows(world);
        DrawLineRenderers(world, camera);
        DrawTrails(world, camera);
        EndSeeThrough();
        DrawTransparentShapes();
        BeginSeeThrough();
        DrawParticles(world, camera);
        EndSeeThrough();
        DrawLines(world);
        DrawTexts(world, camera);
        // Undoes BeginCamera: draws what is still batched, pops the projection matrix and turns
        // the depth test off. A return added between the two would leave the UI drawing with the
        // camera's matrices.
        Raylib.EndMode3D();
    }

    private static unsafe void BeginCamera(Camera camera)
    {
        // What BeginMode3D does, with the camera's own matrices so the picture matches its maths.
        Rlgl.DrawRenderBatchActive();
        var projection = RaylibSpace.Projection(camera);
        var modelView = RaylibSpace.ModelView(camera);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which EndMode3D pops again.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Passed without a transpose, unlike the mesh matrices: rlgl reads these sixteen floats as
        // column-major, which turns a row-vector matrix into the column-vector one it needs.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&modelView);
        Rlgl.EnableDepthTest();
    }

    private void DrawOpaqueShapes(RenderWorld world, Camera camera)
    {
        _transparent.Clear();
        var shapes = world.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.IsTransparent)
            {
                // Shapes with zero alpha are dropped here. Depth is taken at the shape's position,
                // one value for the whole shape, so large overlapping shapes are ordered by that
                // point only.
                if (s.EffectiveColor.A > 0f) _transparent.Add((camera.ToView(s.Transform.Position).Z, s));
                continue;
            }
            DrawShape(s);
        }
    }

    private void DrawTransparentShapes()
    {
        if (_transparent.Count == 0) return;
        // Comparing b with a sorts downwards: depths 2, 9, 5 are drawn as 9, 5, 2, so nearer
        // shapes blend over farther ones. The sort is not stable, so equal depths have no promised
        // order.
        _transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var (_, s) in _transparent) DrawShape(s);
    }

    private unsafe void DrawShape(ShapeRenderer s)
    {
        if (!_shapes.TryGetValue(s.Shape, out var parts)) return;
        var color = s.EffectiveColor;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibCanvasDrawer.ToRaylib(color);
        // Uniforms keep their value until overwritten, so both are set for every shape; otherwise
        // one shape's glow or unlit flag would carry over to the next.
        if (_lit)
        {
            var emission = s.EffectiveEmission;
            SetVec3(_emissionLoc, new Vector3(emission.R, emission.G, emission.B));
            var unlit = s.IsUnlit ? 1f : 0f;
            Raylib.SetShaderValue(_shader, _unlitLoc, &unlit, ShaderUniformDataType.Float);
        }
        var localToWorld = _poses.LocalToWorld(s.Transform);
        foreach (var (mesh, meshToLocal) in parts)
        {
            Raylib.DrawMesh(mesh, _material, RaylibSpace.MeshTransform(meshToLocal, localToWorld));
            DrawCalls++;
        }
    }

    private void DrawLines(RenderWorld world)
    {
        var lines = world.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(RaylibSpace.ToRaylib(l.From), RaylibSpace.ToRaylib(l.To), RaylibCanvasDrawer.ToRaylib(l.Color));
        }
    }

    private void DrawTexts(RenderWorld world, Camera camera)
    {
        var texts = world.Texts;
        if (texts.Count == 0) return;
        // Both faces of a text show, so it reads from the side it is meant for whichever way it was wound.
        Rlgl.DrawRenderBatchActive();
        // Culling changes at once, but batched vertices are drawn only at a flush, hence the flush
        // before each switch.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.Text) || t.Size <= 0f || t.Color.A <= 0f) continue;
            var tr = t.Transform;
            var scale = tr.LossyScale;
            Vector3 right, up;
            if (t.Billboard)
            {
                // Both axes use the Y scale, so a billboard keeps its proportions even if the
                // object is stretched along X.
                right = camera.Transform.Right * scale.Y;
                up = camera.Transform.Up * scale.Y;
            }
            else
            {
                right = tr.Right * scale.X;
                up = tr.Up * scale.Y;
            }
            const float px = FontCache.BaseSize;
            var block = TextLayout.Measure(_fonts, t.Text, px);
            // Text is laid out in pixels at the font's base size; this is the world length of one
            // such pixel, so t.Size is the world height of px pixels.
            var unit = t.Size / px;
            var sink = new WorldGlyphs(tr.Position, right * unit, up * unit, block * 0.5f, RaylibCanvasDrawer.ToRaylib(t.Color));
            // Passed by ref because the sink is a struct: a copy would keep the open texture to
            // itself, and the Flush below would find nothing to close.
            TextLayout.Layout(_fonts, t.Text, px, centreLines: true, ref sink);
            sink.Flush();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetLight()
    {
        if (!_lit) return;
        var light = RenderSettings.LightDirection;
        // A zero vector cannot be normalised, so it falls back to light shining straight down. X
        // is mirrored because the shader's normals are in raylib space.
        SetVec3(_lightDirLoc, Vector3.Normalize(RaylibSpace.ToRaylib(light.LengthSquared() > 0 ? light : -Vector3.UnitY)));
        SetVec3(_lightColorLoc, Rgb(RenderSettings.LightColor));
        SetVec3(_skyLoc, Rgb(RenderSettings.AmbientSky));
        SetVec3(_groundLoc, Rgb(RenderSettings.AmbientGround));
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private unsafe void SetVec3(int location, Vector3 v) =>
        Raylib.SetShaderValue(_shader, location, &v, ShaderUniformDataType.Vec3);

    private void CreateShader()
    {
        _material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        // Raylib may hand back its default shader when compiling fails, so a valid shader alone
        // does not prove that this one loaded.
        _lit = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!_lit)
        {
            Log.Warning("The lit shader did not compile; shapes are drawn in flat colours");
            return;
        }
        _shader = shader;
        // From here the material owns the shader, and UnloadMaterial frees it.
        unsafe { _material.Shader = shader; }
        // These names must match the uniforms in LitFragmentShader; an unknown name gives location
        // -1.
        _lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        _skyLoc = Raylib.GetShaderLocation(shader, "ambientSky");
        _groundLoc = Raylib.GetShaderLocation(shader, "ambientGround");
        _emissionLoc = Raylib.GetShaderLocation(shader, "emission");
        _unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
    }

    private void CreateMeshes()
    {
        // Raylib makes cylinders and cones from y = 0 upwards; the shapes are centred on their origin.
        var cube = Keep(Raylib.GenMeshCube(1f, 1f, 1f));
        // Few facets: under software GL every triangle costs, and the shapes are small on screen.
        var sphere = Keep(Raylib.GenMeshSphere(0.5f, 8, 12));
        // Height 2 spans y 0 to 2; the shift of -1 below makes it -1 to 1.
        var cylinder = Keep(Raylib.GenMeshCylinder(0.5f, 2f, 12));
        var capsuleBody = Keep(Raylib.GenMeshCylinder(0.5f, 1f, 12));
        var plane = Keep(Raylib.GenMeshPlane(10f, 10f, 1, 1));
        var cone = Keep(Raylib.GenMeshCone(0.5f, 1f, 12));
        _shapes[PrimitiveShape.Cube] = [(cube, Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Sphere] = [(sphere, Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Cylinder] = [(cylinder, Matrix4x4.CreateTranslation(0, -1f, 0))];
        // The body spans y -0.5 to 0.5 and spheres of radius 0.5 sit at both ends, so the capsule
        // reaches from -1 to 1.
        _shapes[PrimitiveShape.Capsule] =
        [
            (capsuleBody, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            (sphere, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            (sphere, Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        ];
        _shapes[PrimitiveShape.Plane] = [(plane, Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Cone] = [(cone, Matrix4x4.CreateTranslation(0, -0.5f, 0))];
    }

    private Mesh Keep(Mesh mesh)
    {
        _meshes.Add(mesh);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Ends the drawing callback before the meshes and material it uses are freed.
        _phase?.Dispose();
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        Raylib.UnloadTexture(_particleTexture);
        // Also unloads the lit shader; raylib keeps its own default shader.
        Raylib.UnloadMaterial(_material);
    }

    /// <summary>Glyph quads of one world text, spanned by the text's right and up axes.</summary>
    private struct WorldGlyphs(Vector3 centre, Vector3 right, Vector3 up, Vector2 halfBlock, Raylib_cs.Color color) : IGlyphSink
    {
        /// <summary>
        /// Atlas of the run of quads now open; 0 means no run is open.
        /// </summary>
        private uint _texture;

        public void Glyph(in FontGlyph glyph, Rectangle target)
        {
            // Glyphs from one atlas share a single Begin and End; a new atlas closes the run and
            // opens another.
            if (_texture != glyph.Atlas.Id)
            {
                Flush();
                _texture = glyph.Atlas.Id;
                Rlgl.SetTexture(_texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            }
            // Text pixels run right and down from the block's top left; the block is centred on the object.
            var w = (float)glyph.Atlas.Width;
            var h = (float)glyph.Atlas.Height;
            var (u0, v0) = (glyph.Source.X / w, glyph.Source.Y / h);
            var (u1, v1) = ((glyph.Source.X + glyph.Source.Width) / w, (glyph.Source.Y + glyph.Source.Height) / h);
            // With a block of 100 by 20, a 12 by 20 glyph at (0, 0) gets left -50, right -38, top
            // 10 and bottom -10.
            var left = target.X - halfBlock.X;
            var rightEdge = left + target.Width;
            var top = halfBlock.Y - target.Y;
            var bottom = top - target.Height;
            Corner(left, top, u0, v0);
            Corner(left, bottom, u0, v1);
            Corner(rightEdge, bottom, u1, v1);
            Corner(rightEdge, top, u1, v0);
        }

        public void Flush()
        {
            // Nothing to close when no glyph was drawn, or after an earlier flush.
            if (_texture == 0) return;
            Rlgl.End();
            Rlgl.SetTexture(0);
            _texture = 0;
        }

        private readonly void Corner(float x, float y, float u, float v)
        {
            var p = RaylibSpace.ToRaylib(centre + right * x + up * y);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// The normal gets w = 0, so moving a shape does not change it. Mirroring leaves Y alone, so
    /// the fragment shader can read n.y as up: 1 gives the sky colour, -1 the ground colour, 0 an
    /// even mix.
    /// </summary>
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-Lambert sun plus a sky-to-ground ambient: soft and readable without shadows.
    private const string LitFragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * sun * 0.75) + emission;
            finalColor = vec4(mix(lit, colDiffuse.rgb, unlit), colDiffuse.a);
        }
        """;
}
