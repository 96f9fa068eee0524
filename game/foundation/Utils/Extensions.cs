using System.Globalization;
using System.Numerics;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Ecs;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.Utils;

/// <summary>The game's shared helpers: the single entity of a filter, placement on circles and arcs, random
/// points and values, formatting and the screen's orientation. The collection helpers live in the other part.</summary>
public static partial class Extensions
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>The filter's one entity, or -1 when it has none.</summary>
    /// <exception cref="InvalidOperationException">The filter holds more than one entity.</exception>
    public static int Single(EntityFilter filter)
    {
        if (filter.Count > 1) throw new InvalidOperationException("Uncertainty (There is more than 1 entity)");
        foreach (var entity in filter) return entity;
        return -1;
    }

    /// <summary>A point of the horizontal circle; the angle is in degrees, measured from +Z toward +X.</summary>
    public static Vector3 GetPositionOnCircle(Vector3 center, float radius, float angle)
    {
        var a = angle * Deg2Rad;
        return new Vector3(center.X + MathF.Sin(a) * radius, center.Y, center.Z + MathF.Cos(a) * radius);
    }

    /// <summary>A random point of the horizontal circle between two angles in radians, measured from +X toward +Z.</summary>
    public static Vector3 GetRandomPositionOnCircle(Vector3 center, float radius, float minAngle, float maxAngle)
    {
        var a = RandomService.Range(minAngle, maxAngle);
        return new Vector3(center.X + MathF.Cos(a) * radius, center.Y, center.Z + MathF.Sin(a) * radius);
    }

    /// <summary>Places and turns the transform on the grenade arc from start to end, which rises by 0.8 of the
    /// distance at its control points; t is clamped to 0..1.</summary>
    public static void TranslateByBezier(Transform transform, Vector3 startPoint, Vector3 endPoint, float t)
    {
        var lift = VectorMath.Up * (0.8f * Vector3.Distance(startPoint, endPoint));
        TranslateByBezier(transform, startPoint, startPoint + lift, endPoint + lift, endPoint, t);
    }

    public static void TranslateByBezier(Transform transform, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        transform.Position = GetBezierPoint(p0, p1, p2, p3, t);
        transform.Rotation = VectorMath.LookRotation(GetFirstDerivative(p0, p1, p2, p3, t), VectorMath.Up);
    }

    public static Vector3 GetBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>True when the screen is taller than wide; a square screen is not vertical.</summary>
    public static bool IsVerticalOrientation()
    {
        var size = RenderSettings.ScreenSize;
        return size.X < size.Y;
    }

    /// <summary>A random point of the box, drawn x, then y, then z.</summary>
    public static Vector3 RandomPointInBounds(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var x = RandomService.Range(min.X, max.X);
        var y = RandomService.Range(min.Y, max.Y);
        var z = RandomService.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    /// <summary>A multiple of <paramref name="step"/> from min up to, not including, max (when both are multiples of it).</summary>
    public static float GetRandomFloatWithStep(int min, int max, float step) =>
        RandomService.Range((int)(min / step), (int)(max / step)) * step;

    /// <summary>The distance on the horizontal plane; height is ignored.</summary>
    public static float DistanceXZ(Vector3 a, Vector3 b) => BxExtensions.DistanceXZ(a, b);

    /// <summary>The mean of the points; the array must not be empty.</summary>
    public static Vector3 GetCenterPoint(Vector3[] positions) => BxExtensions.GetCenterPoint(positions);

    /// <summary>The mean of the transforms' world positions; the array must not be empty.</summary>
    public static Vector3 GetCenterPoint(Transform[] transforms) => BxExtensions.GetCenterPoint(transforms);

    /// <summary>The display form of a count: 9,999 / 15.5k / 250k / 2.5M.</summary>
    public static string FormatNumber(int num) => BxExtensions.FormatNumber(num);

    /// <summary>Whole minutes and seconds, "02m 05s"; no hours field.</summary>
    public static string FormatTime(float time)
    {
        var s = (int)time;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}m {1:00}s", s / 60, s % 60);
    }

    /// <summary>URL escaping with blanks written as "%20".</summary>
    public static string MyEscapeURL(string url) => BxExtensions.MyEscapeURL(url);
}
