using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws one graphic in its rectangle's local space (canvas units) onto the screen: points are mapped through
/// the graphic's transform (and the camera for world-space canvases), the canvas group alpha is applied to
/// every colour and the rect masks clip. Axis-aligned graphics use the drawer's own shapes; rotated or
/// projected ones are cut into triangles and quads, which are always sent counter-clockwise (y up).
/// </summary>
public sealed class UiDrawContext
{
    private const int MaxEllipseSegments = 64;
    private const int CornerSegments = 6;

    private ICanvasDrawer _drawer = new NullCanvasDrawer();
    private IScreenProjector? _projector;
    private Matrix4x4 _m;
    private bool _affine;
    private Vector2 _scale, _offset;
    private float _alpha = 1f;
    private readonly List<Rect> _clipStack = new();
    private Rect? _appliedClip;
    private bool _clipPushed;
    private bool _clippedOut;

    public ICanvasDrawer Drawer => _drawer;

    /// <summary>The canvas group alpha multiplied into every colour drawn.</summary>
    public float Alpha => _alpha;

    /// <summary>Whether local axes map to screen axes without rotation or mirroring.</summary>
    public bool IsAxisAligned => _affine;

    /// <summary>Screen pixels per local unit along x and y.</summary>
    public Vector2 PixelsPerUnit { get; private set; } = Vector2.One;

    internal void Begin(ICanvasDrawer drawer)
    {
        _drawer = drawer;
        _clipStack.Clear();
        _appliedClip = null;
        _clipPushed = false;
        _clippedOut = false;
    }

    internal void End()
    {
        if (_clipPushed) _drawer.PopClip();
        _clipPushed = false;
        _appliedClip = null;
        _clipStack.Clear();
    }

    /// <summary>Aims the context at a graphic; false when it cannot be seen (behind the camera, no size).</summary>
    internal bool SetTarget(in Matrix4x4 localToWorld, IScreenProjector? projector, Rect rect, float alpha, Rect? clip)
    {
        _m = localToWorld;
        _projector = projector;
        _alpha = alpha;
        if (projector is null)
        {
            var sx = new Vector2(localToWorld.M11, localToWorld.M12).Length();
            var sy = new Vector2(localToWorld.M21, localToWorld.M22).Length();
            _affine = localToWorld.M11 > 0f && localToWorld.M22 > 0f
                      && MathF.Abs(localToWorld.M12) <= 1e-5f * localToWorld.M11
                      && MathF.Abs(localToWorld.M21) <= 1e-5f * localToWorld.M22;
            _scale = new Vector2(localToWorld.M11, localToWorld.M22);
            _offset = new Vector2(localToWorld.M41, localToWorld.M42);
            PixelsPerUnit = new Vector2(sx, sy);
        }
        else
        {
            _affine = false;
            if (!Project(rect.Min, out var c0) || !Project(new Vector2(rect.X, rect.YMax), out var c1)
                || !Project(rect.Max, out var c2) || !Project(new Vector2(rect.XMax, rect.Y), out var c3)) return false;
            var w = rect.Width;
            var h = rect.Height;
            PixelsPerUnit = new Vector2(w != 0f ? Vector2.Distance(c0, c3) / MathF.Abs(w) : 1f, h != 0f ? Vector2.Distance(c0, c1) / MathF.Abs(h) : 1f);
            // A canvas facing the camera squarely projects to a screen-aligned rectangle; draw it with real shapes.
            if (w > 0f && h > 0f && c3.X > c0.X && c1.Y > c0.Y
                && MathF.Abs(c0.X - c1.X) < 0.5f && MathF.Abs(c3.X - c2.X) < 0.5f
                && MathF.Abs(c0.Y - c3.Y) < 0.5f && MathF.Abs(c1.Y - c2.Y) < 0.5f)
            {
                _affine = true;
                _scale = new Vector2((c3.X - c0.X) / w, (c1.Y - c0.Y) / h);
                _offset = c0 - rect.Min * _scale;
            }
        }
        _clipStack.Clear();
        if (clip is { } c) _clipStack.Add(c);
        ApplyClip();
        return true;
    }

    /// <summary>A local point in screen pixels.</summary>
    public Vector2 Map(Vector2 local)
    {
        if (_affine) return local * _scale + _offset;
        if (_projector is null)
            return new Vector2(local.X * _m.M11 + local.Y * _m.M21 + _m.M41, local.X * _m.M12 + local.Y * _m.M22 + _m.M42);
        Project(local, out var p);
        return p;
    }

    private bool Project(Vector2 local, out Vector2 screen)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), _m);
        var p = _projector!.WorldToScreenPoint(world);
        screen = new Vector2(p.X, p.Y);
        return p.Z > 1e-3f;
    }

    /// <summary>The screen-aligned bounds of a local rectangle.</summary>
    public Rect MapBounds(Rect local)
    {
        var a = Map(local.Min);
        var b = Map(new Vector2(local.X, local.YMax));
        var c = Map(local.Max);
        var d = Map(new Vector2(local.XMax, local.Y));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private Color Final(Color c) => c with { A = c.A * _alpha };

    private bool Skip(Color c) => _clippedOut || c.A * _alpha <= 0.001f;

    // ---- shapes ----

    public void FillRect(Rect r, Color color)
    {
        if (Skip(color)) return;
        if (_affine)
        {
            _drawer.FillRect(MapBounds(r), Final(color));
            return;
        }
        var c = Final(color);
        Quad(Map(r.Min), Map(new Vector2(r.XMax, r.Y)), Map(r.Max), Map(new Vector2(r.X, r.YMax)), c, c, c, c);
    }

    public void FillRoundedRect(Rect r, float radius, Color color)
    {
        if (Skip(color)) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2f);
        if (radius <= 0f)
        {
            FillRect(r, color);
            return;
        }
        if (_affine)
        {
            _drawer.FillRoundedRect(MapBounds(r), radius * MathF.Min(MathF.Abs(_scale.X), MathF.Abs(_scale.Y)), Final(color));
            return;
        }
        Span<Vector2> pts = stackalloc Vector2[4 * (CornerSegments + 1)];
        var n = 0;
        AddCorner(pts, ref n, new Vector2(r.XMax - radius, r.Y + radius), radius, 270f);
        AddCorner(pts, ref n, new Vector2(r.XMax - radius, r.YMax - radius), radius, 0f);
        AddCorner(pts, ref n, new Vector2(r.X + radius, r.YMax - radius), radius, 90f);
        AddCorner(pts, ref n, new Vector2(r.X + radius, r.Y + radius), radius, 180f);
        FillConvex(pts[..n], color);

        static void AddCorner(Span<Vector2> pts, ref int n, Vector2 center, float radius, float startDeg)
        {
            for (var i = 0; i <= CornerSegments; i++)
            {
                var a = (startDeg + 90f * i / CornerSegments) * (MathF.PI / 180f);
                pts[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }

    public void StrokeRect(Rect r, float thickness, Color color)
    {
        if (Skip(color)) return;
        if (_affine)
        {
            _drawer.StrokeRect(MapBounds(r), MathF.Max(1f, thickness * PixelsPerUnit.Y), Final(color));
            return;
        }
        var a = r.Min;
        var b = new Vector2(r.XMax, r.Y);
        var c = r.Max;
        var d = new Vector2(r.X, r.YMax);
        DrawLine(a, b, thickness, color);
        DrawLine(b, c, thickness, color);
        DrawLine(c, d, thickness, color);
        DrawLine(d, a, thickness, color);
    }

    /// <summary>The ellipse inscribed in <paramref name="box"/> (a circle in a square).</summary>
    public void FillEllipse(Rect box, Color color) => FillSector(box, 0f, 360f, color);

    /// <summary>A slice of the ellipse inscribed in <paramref name="box"/>, counter-clockwise from +X in degrees.</summary>
    public void FillSector(Rect box, float startDegrees, float endDegrees, Color color)
    {
        if (Skip(color) || endDegrees <= startDegrees) return;
        var full = endDegrees - startDegrees >= 360f;
        if (_affine)
        {
            var screen = MapBounds(box);
            if (MathF.Abs(screen.Width - screen.Height) < 0.5f)
            {
                if (full) _drawer.FillCircle(screen.Center, screen.Width / 2f, Final(color));
                else _drawer.FillCircleSector(screen.Center, screen.Width / 2f, startDegrees, endDegrees, Final(color));
                return;
            }
        }
        var center = box.Center;
        var radii = box.Size / 2f;
        var steps = Steps(radii, endDegrees - startDegrees);
        Span<Vector2> pts = stackalloc Vector2[steps + 2];
        var n = 0;
        if (!full) pts[n++] = center;
        for (var i = 0; i <= steps; i++)
        {
            if (full && i == steps) break;
            var a = (startDegrees + (endDegrees - startDegrees) * i / steps) * (MathF.PI / 180f);
            pts[n++] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radii;
        }
        FillConvex(pts[..n], color);
    }

    /// <summary>A band between the ellipse inscribed in <paramref name="box"/> and one <paramref name="thickness"/>
    /// units inside it, from <paramref name="startDegrees"/> to <paramref name="endDegrees"/> counter-clockwise.</summary>
    public void FillRing(Rect box, float thickness, float startDegrees, float endDegrees, Color color)
    {
        if (Skip(color) || endDegrees <= startDegrees) return;
        var center = box.Center;
        var outer = box.Size / 2f;
        var inner = Vector2.Max(Vector2.Zero, outer - new Vector2(thickness));
        var steps = Steps(outer, endDegrees - startDegrees);
        var c = Final(color);
        var prevDir = Dir(startDegrees);
        for (var i = 1; i <= steps; i++)
        {
            var dir = Dir(startDegrees + (endDegrees - startDegrees) * i / steps);
            Quad(Map(center + prevDir * inner), Map(center + dir * inner), Map(center + dir * outer), Map(center + prevDir * outer), c, c, c, c);
            prevDir = dir;
        }

        static Vector2 Dir(float deg)
        {
            var a = deg * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    /// <summary>Segments for an arc: about one per 4 pixels of its circumference, 12 to 64 for a full turn.</summary>
    private int Steps(Vector2 radii, float sweepDegrees)
    {
        var pixels = MathF.Max(radii.X * PixelsPerUnit.X, radii.Y * PixelsPerUnit.Y);
        var full = Math.Clamp((int)(pixels * 1.5f), 12, MaxEllipseSegments);
        return Math.Max(2, (int)MathF.Ceiling(full * Math.Clamp(sweepDegrees, 0f, 360f) / 360f));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (Skip(color)) return;
        Triangle(Map(a), Map(b), Map(c), Final(color));
    }

    /// <summary>A convex polygon given by its corners in order (either winding).</summary>
    public void FillConvex(ReadOnlySpan<Vector2> localPoints, Color color)
    {
        if (Skip(color) || localPoints.Length < 3) return;
        var c = Final(color);
        var first = Map(localPoints[0]);
        var prev = Map(localPoints[1]);
        for (var i = 2; i < localPoints.Length; i++)
        {
            var p = Map(localPoints[i]);
            Triangle(first, prev, p, c);
            prev = p;
        }
    }

    /// <summary>A quad with one colour per corner; corners in order around the quad.</summary>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        if (_clippedOut) return;
        if (ca.A * _alpha <= 0.001f && cb.A * _alpha <= 0.001f && cc.A * _alpha <= 0.001f && cd.A * _alpha <= 0.001f) return;
        Quad(Map(a), Map(b), Map(c), Map(d), Final(ca), Final(cb), Final(cc), Final(cd));
    }

    /// <summary>A line <paramref name="thickness"/> local units wide.</summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (Skip(color)) return;
        _drawer.DrawLine(Map(from), Map(to), MathF.Max(1f, thickness * (PixelsPerUnit.X + PixelsPerUnit.Y) / 2f), Final(color));
    }

    /// <summary>Text whose line box has its bottom-left corner at <paramref name="localBottomLeft"/>; the size is
    /// in local units. Text is never rotated: rotated graphics get it upright at the mapped corner.</summary>
    public void DrawText(string text, Vector2 localBottomLeft, float fontSize, Color color)
    {
        if (Skip(color) || string.IsNullOrEmpty(text)) return;
        var px = fontSize * PixelsPerUnit.Y;
        if (px < 1f) return;
        _drawer.DrawText(text, Map(localBottomLeft), px, Final(color));
    }

    /// <summary>Hands a quad of a mesh (corners in local units, in order around it) to the drawer's own shader of that
    /// name; false when the drawer has none, so the caller draws it another way.</summary>
    public bool TryDrawShadedQuad(string shader, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d, UiTexture texture, Color tint)
    {
        if (_drawer is not IShadedQuadDrawer shaded) return false;
        if (_clippedOut) return true;
        return shaded.DrawShadedQuad(shader, Shaded(a, tint), Shaded(b, tint), Shaded(c, tint), Shaded(d, tint), texture);
    }

    private ShadedVertex Shaded(in UiVertex v, Color tint) => new()
    {
        Position = Map(new Vector2(v.Position.X, v.Position.Y)),
        Color = Final(v.Color * tint),
        Normal = v.Normal,
        Uv0 = v.Uv0,
        Uv1 = v.Uv1,
    };

    // ---- clipping ----

    /// <summary>Clips what follows to a local rectangle (its screen bounds), inside the current clip.</summary>
    public void PushClip(Rect local)
    {
        var screen = MapBounds(local);
        if (_clipStack.Count > 0) screen = Intersect(_clipStack[^1], screen);
        _clipStack.Add(screen);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clipStack.Count == 0) return;
        _clipStack.RemoveAt(_clipStack.Count - 1);
        ApplyClip();
    }

    private void ApplyClip()
    {
        Rect? want = _clipStack.Count > 0 ? _clipStack[^1] : null;
        _clippedOut = want is { } w && (w.Width <= 0f || w.Height <= 0f);
        if (want == _appliedClip) return;
        if (_clipPushed)
        {
            _drawer.PopClip();
            _clipPushed = false;
        }
        if (want is { } r && !_clippedOut)
        {
            _drawer.PushClip(r);
            _clipPushed = true;
        }
        _appliedClip = want;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    // ---- screen primitives ----

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0f) _drawer.FillTriangle(a, c, b, color);
        else if (cross > 0f) _drawer.FillTriangle(a, b, c, color);
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        var cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (cross < 0f) _drawer.FillQuad(a, d, c, b, ca, cd, cc, cb);
        else _drawer.FillQuad(a, b, c, d, ca, cb, cc, cd);
    }
}
