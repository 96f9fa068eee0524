/*
 * Draws blob shadows, line and trail ribbons and particles from the lists a RenderWorld holds. The
 * draws rely on the state BeginSeeThrough sets, and EndSeeThrough must follow them to put it back.
 * Lines and trails both fill the shared point and share lists and pass them to DrawStrip, which
 * builds a ribbon facing the camera. All geometry is worked out in world space and crosses into
 * raylib's space only in Vertex and TexturedVertex. CreateParticleTexture has to run before
 * DrawParticles, which uses the texture id it stores.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Desktop;

// What the animation layer shows besides shapes: shadows on the ground, line and trail ribbons, particles.
// All are drawn unlit through rlgl's batch, testing depth but not writing it, so they never hide each other
// or cut holes in what is drawn after them.
internal sealed partial class SceneRenderer
{
    private const int ShadowSegments = 28;
    // The shadow's inner share keeps its full darkness; beyond it the edge fades out.
    private const float ShadowCore = 0.55f;
    private const float ParticleTextureSize = 32;

    /// <summary>
    /// Scratch lists refilled for each line or trail to spare allocations. Entry k of both
    /// describes the same point, so they must stay equally long.
    /// </summary>
    private readonly List<Vector3> _stripPoints = new();
    private readonly List<float> _stripShares = new();
    private Texture2D _particleTexture;

    private void CreateParticleTexture()
    {
        // White throughout with only alpha falling off, so a particle's own colour can tint it and
        // filtering brings no dark rim into the soft edge.
        var image = Raylib.GenImageGradientRadial((int)ParticleTextureSize, (int)ParticleTextureSize, 0.35f,
            new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    private static void BeginSeeThrough()
    {
        // Vertices queued earlier must be drawn before the state changes; otherwise they would be
        // drawn later with depth writing off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Ribbons and discs are seen from both sides whichever way their corners wind.
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndSeeThrough()
    {
        // Draws the queued effects while their state still holds; restoring it first would make
        // them write depth and lose their back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawShadows(RenderWorld world)
    {
        var shadows = world.Of<ShadowBlob>();
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var strength = s.Strength;
            // A weaker shadow is smaller as well as fainter: strength 1 keeps the full radius, 0.5
            // gives 0.6 + 0.2 = 0.8 of it.
            var radius = s.Radius * (0.6f + 0.4f * strength);
            var color = s.Color;
            if (radius <= 0f || color.A * strength <= 0.002f) continue;
            var centre = s.Center;
            var core = RaylibCanvasDrawer.ToRaylib(color with { A = color.A * strength });
            // Same colour with alpha 0, so the rim fades without shifting in hue.
            var edge = core with { A = 0 };
            // Each slice takes three triangles, so a shadow needs 28 * 9 = 252 vertices. Room is
            // made before Begin, so a full batch is flushed between shadows and not within one.
            Rlgl.CheckRenderBatchLimit(ShadowSegments * 9);
            Rlgl.Begin(DrawMode.Triangles);
            for (var k = 0; k < ShadowSegments; k++)
            {
                var a0 = k * (2f * MathF.PI / ShadowSegments);
                // The last slice ends at a full turn, which closes the ring. The disc lies flat at
                // the height of its centre.
                var a1 = (k + 1) * (2f * MathF.PI / ShadowSegments);
                var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                var in0 = centre + d0 * (radius * ShadowCore);
                var in1 = centre + d1 * (radius * ShadowCore);
                var out0 = centre + d0 * radius;
                var out1 = centre + d1 * radius;
                // The first triangle fills the dark core; the next two form the ring from 0.55 of
                // the radius to the rim, where alpha runs out.
                Vertex(centre, core);
                Vertex(in0, core);
                Vertex(in1, core);
                Vertex(in0, core);
                Vertex(out0, edge);
                Vertex(out1, edge);
                Vertex(in0, core);
                Vertex(out1, edge);
                Vertex(in1, core);
            }
            Rlgl.End();
        }
    }

    private void DrawLineRenderers(RenderWorld world, Camera camera)
    {
        var lines = world.Of<LineRenderer>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var count = line.PositionCount;
            if (count < 2) continue;
            _stripPoints.Clear();
            for (var k = 0; k < count; k++) _stripPoints.Add(line.GetWorldPosition(k));
            // Added before the shares are measured, so the closing stretch counts towards the
            // length and the repeated point gets share 1, with the end width and colour.
            if (line.Loop) _stripPoints.Add(_stripPoints[0]);
            SharesByLength(_stripPoints, _stripShares);
            DrawStrip(camera, _stripPoints, _stripShares, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor);
        }
    }

    private void DrawTrails(RenderWorld world, Camera camera)
    {
        var trails = world.Of<TrailRenderer>();
        for (var i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            var count = trail.PointCount;
            if (count == 0) continue;
            _stripPoints.Clear();
            _stripShares.Clear();
            // Newest first, so the ribbon starts at the object with the start width and colour.
            if (trail.Emitting)
            {
                var head = trail.Transform.Position;
                // The object's own position joins only when it is more than 0.0001 units from the
                // newest stored point, as a repeated point would add a stretch without length.
                if (Vector3.DistanceSquared(head, trail.GetPoint(count - 1).Position) > 1e-8f)
                {
                    _stripPoints.Add(head);
                    _stripShares.Add(0f);
                }
            }
            for (var k = count - 1; k >= 0; k--)
            {
                _stripPoints.Add(trail.GetPoint(k).Position);
                // Trails take width and colour from each point's age, not from the distance along
                // the ribbon as lines do.
                _stripShares.Add(trail.NormalizedAge(k));
            }
            // Checked after gathering, because one stored point is enough when the moving object
            // supplies the second.
            if (_stripPoints.Count < 2) continue;
            DrawStrip(camera, _stripPoints, _stripShares, trail.StartWidth, trail.EndWidth, trail.StartColor, trail.EndColor);
        }
    }

    private void DrawParticles(RenderWorld world, Camera camera)
    {
        var effects = world.Of<ParticleEffect>();
        // Quads are spanned by the camera's own right and up, so each particle faces the view.
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var started = false;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var particles = effect.Particles;
            if (particles.Length == 0) continue;
            if (!started)
            {
                Rlgl.SetTexture(_particleTexture.Id);
                started = true;
            }
            var toWorld = effect.WorldSpace ? Matrix4x4.Identity : effect.Transform.LocalToWorldMatrix;
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in particles)
            {
                if (p.Size <= 0f || p.Color.A <= 0.002f) continue;
                // Only the centre goes through the effect's matrix; the size is used as it is, so
                // scaling the effect spreads its particles without enlarging them.
                var centre = effect.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var c = RaylibCanvasDrawer.ToRaylib(p.Color);
                // Stays current for all four corners that follow.
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                TexturedVertex(centre - r - u, 0f, 1f);
                TexturedVertex(centre + r - u, 1f, 1f);
                TexturedVertex(centre + r + u, 1f, 0f);
                TexturedVertex(centre - r + u, 0f, 0f);
            }
            Rlgl.End();
        }
        if (started) Rlgl.SetTexture(0);
    }

    /// <summary>Where along the line each point lies, as a share 0..1 of the whole length.</summary>
    private static void SharesByLength(List<Vector3> points, List<float> shares)
    {
        shares.Clear();
        var total = 0f;
        shares.Add(0f);
        for (var k = 1; k < points.Count; k++)
        {
            // Holds running distances until the last loop divides them: stretches of 3 and 1 give
            // 0, 3, 4 and then 0, 0.75, 1.
            total += Vector3.Distance(points[k - 1], points[k]);
            shares.Add(total);
        }
        // When all points coincide there is no length to divide by, so the shares are spread by
        // index: three points get 0, 0.5, 1.
        for (var k = 0; k < shares.Count; k++) shares[k] = total > 0f ? shares[k] / total : (float)k / Math.Max(1, shares.Count - 1);
    }

    /// <summary>A ribbon through <paramref name="points"/> turned to face the camera, its width and colour taken at each point's share.</summary>
    private static void DrawStrip(Camera camera, List<Vector3> points, List<float> shares, float startWidth, float endWidth, EColor startColor, EColor endColor)
    {
        var eye = camera.Transform.Position;
        var n = points.Count;
        // Every stretch between neighbouring points is two triangles, so n points need (n - 1) * 6
        // vertices.
        Rlgl.CheckRenderBatchLimit((n - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        var previousSide = Vector3.Zero;
        Vector3 lastLeft = default, lastRight = default;
        RColor lastColor = default;
        for (var k = 0; k < n; k++)
        {
            var p = points[k];
            // Taken from the neighbours on both sides, which smooths the bends; the clamped
            // indices make the two ends use their single stretch.
            var tangent = points[Math.Min(k + 1, n - 1)] - points[Math.Max(k - 1, 0)];
            // Perpendicular to both the line and the view towards this point, so the ribbon shows
            // its full width to the eye.
            var side = Vector3.Cross(tangent, eye - p);
            // Where the line runs straight at the camera the side is undefined; the last one will do.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : previousSide;
            // The cross product can change sign from one point to the next; without this turn,
            // left and right would trade places and the ribbon would cross itself.
            if (previousSide != Vector3.Zero && Vector3.Dot(side, previousSide) < 0f) side = -side;
            previousSide = side;
            var t = shares[k];
            // Width is clamped at zero, so a negative one cannot turn the ribbon inside out. From
            // 0.4 to 0 at share 0.5 the width is 0.2, or 0.1 to each side.
            var half = side * (Math.Max(0f, startWidth + (endWidth - startWidth) * t) * 0.5f);
            var color = RaylibCanvasDrawer.ToRaylib(EColor.Lerp(startColor, endColor, t));
            var left = p - half;
            var right = p + half;
            // The first point only sets the starting edge; each later one joins its edge to the
            // one before, so neighbouring stretches share corners and leave no gap.
            if (k > 0)
            {
                Vertex(lastLeft, lastColor);
                Vertex(lastRight, lastColor);
                Vertex(right, color);
                Vertex(lastLeft, lastColor);
                Vertex(right, color);
                Vertex(left, color);
            }
            (lastLeft, lastRight, lastColor) = (left, right, color);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 world, RColor color)
    {
        var v = RaylibSpace.ToRaylib(world);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Sets no colour, so the caller must do so first. The texture coordinate precedes the position
    /// because rlgl attaches the current one to each vertex.
    /// </summary>
    private static void TexturedVertex(Vector3 world, float u, float v)
    {
        var p = RaylibSpace.ToRaylib(world);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
