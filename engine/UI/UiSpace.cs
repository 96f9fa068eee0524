using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen pixels (origin bottom left, y up), world points and the local space of a
/// rect transform. The world space of screen-space canvases is screen pixels, so for them a camera is not
/// needed and one given is ignored; world-space canvases use the camera given, else their own, else
/// <see cref="UiScreen.MainProjector"/>.
/// </summary>
public static class UiSpace
{
    /// <summary>A world point in screen pixels: through <paramref name="camera"/>, or the point's own x and y
    /// when there is none (screen-space canvases).</summary>
    public static Vector2 WorldToScreenPoint(IScreenProjector? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the screen point meets the rectangle's plane, in world space; false when it misses the
    /// plane (parallel, behind the camera) or a world-space canvas has no camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!TryRay(rect, screenPoint, camera, out var origin, out var direction, out var isLine)) return false;
        var m = rect.SyncedLocalToWorld();
        var planePoint = new Vector3(m.M41, m.M42, m.M43);
        // From the rectangle's own axes, so that a flat z scale does not lose the plane.
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        if (normal.LengthSquared() < 1e-20f) return false;
        normal = Vector3.Normalize(normal);
        var denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        var t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (!isLine && t < 0f) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        return WorldToLocal(rect.LocalToWorldMatrix, world, out localPoint);
    }

    /// <summary>A world point in the plane of a rectangle with local to world matrix <paramref name="m"/>,
    /// in that rectangle's local x and y.</summary>
    internal static bool WorldToLocal(in Matrix4x4 m, Vector3 world, out Vector2 local)
    {
        var ax = Vector3.TransformNormal(Vector3.UnitX, m);
        var ay = Vector3.TransformNormal(Vector3.UnitY, m);
        var d = world - new Vector3(m.M41, m.M42, m.M43);
        float xx = Vector3.Dot(ax, ax), xy = Vector3.Dot(ax, ay), yy = Vector3.Dot(ay, ay);
        var det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-20f)
        {
            local = default;
            return false;
        }
        float dx = Vector3.Dot(ax, d), dy = Vector3.Dot(ay, d);
        local = new Vector2((dx * yy - dy * xy) / det, (dy * xx - dx * xy) / det);
        return true;
    }

    /// <summary>A point in the rectangle's local space in screen pixels.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint, IScreenProjector? camera = null)
    {
        var world = Vector3.Transform(new Vector3(localPoint, 0f), rect.SyncedLocalToWorld());
        return WorldToScreenPoint(ProjectorFor(rect, camera), world);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen-aligned bounds of the rectangle in pixels; its centre is where to press it.</summary>
    public static Rect GetScreenRect(RectTransform rect, IScreenProjector? camera = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var projector = ProjectorFor(rect, camera);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = WorldToScreenPoint(projector, corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The projector for the rectangle's world points: null under a screen-space canvas.</summary>
    public static IScreenProjector? ProjectorFor(RectTransform rect, IScreenProjector? camera)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas is null) return camera;
        var root = canvas.RootCanvas;
        if (root.RenderMode != RenderMode.WorldSpace) return null;
        return camera ?? root.WorldCamera ?? UiScreen.MainProjector;
    }

    private static bool TryRay(RectTransform rect, Vector2 screenPoint, IScreenProjector? camera, out Vector3 origin, out Vector3 direction, out bool isLine)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var worldSpace = canvas is not null && canvas.RootCanvas.RenderMode == RenderMode.WorldSpace;
        var projector = ProjectorFor(rect, camera);
        if (projector is null)
        {
            if (worldSpace)
            {
                origin = direction = default;
                isLine = false;
                return false;
            }
            // Screen space: a line through the pixel along the view axis.
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
            isLine = true;
            return true;
        }
        (origin, direction) = projector.ScreenPointToRay(screenPoint);
        isLine = false;
        return true;
    }
}
