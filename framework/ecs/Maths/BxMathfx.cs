/*
 * Evaluates easing curves on floats and vectors, with a few geometry and tolerance helpers beside
 * them. The functions hold no state: most blends turn the progress into a weight and return start
 * + (end - start) * weight, and the vector blends call the float form per component. Protection
 * against progress outside 0 to 1 differs: Hermite, Sinerp and Coserp clamp the weight, Berp
 * clamps the progress, and Lerp, CLerp and Bounce clamp nothing. BxMathfxHelper chooses a function
 * by TweenAnimationCurve, so a new curve needs both an enum member and a case in its switch.
 */
using System.Numerics;

namespace Brivex.ECS.Runtime;

/// <summary>Interpolation functions; the vector forms apply the float rule to each component with the same t.</summary>
public static class BxMathfx
{
    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Eases at both ends: value 0.25 gives the weight 0.0625 * 2.5 = 0.15625. The clamp acts on
    /// the finished weight, not on value.
    /// </summary>
    public static float Hermite(float start, float end, float value) =>
        start + (end - start) * Clamp01(value * value * (3f - 2f * value));

    public static Vector2 Hermite(Vector2 start, Vector2 end, float value) =>
        new(Hermite(start.X, end.X, value), Hermite(start.Y, end.Y, value));

    public static Vector3 Hermite(Vector3 start, Vector3 end, float value) =>
        new(Hermite(start.X, end.X, value), Hermite(start.Y, end.Y, value), Hermite(start.Z, end.Z, value));

    /// <summary>
    /// Fast start, slow finish along a quarter sine wave: from 0 to 10, value 0.5 gives about 7.07.
    /// </summary>
    public static float Sinerp(float start, float end, float value) =>
        start + (end - start) * Clamp01(MathF.Sin(value * MathF.PI * 0.5f));

    public static Vector2 Sinerp(Vector2 start, Vector2 end, float value) =>
        new(Sinerp(start.X, end.X, value), Sinerp(start.Y, end.Y, value));

    public static Vector3 Sinerp(Vector3 start, Vector3 end, float value) =>
        new(Sinerp(start.X, end.X, value), Sinerp(start.Y, end.Y, value), Sinerp(start.Z, end.Z, value));

    /// <summary>
    /// Slow start, fast finish: from 0 to 10, value 0.5 gives about 2.93.
    /// </summary>
    public static float Coserp(float start, float end, float value) =>
        start + (end - start) * Clamp01(1f - MathF.Cos(value * MathF.PI * 0.5f));

    public static Vector2 Coserp(Vector2 start, Vector2 end, float value) =>
        new(Coserp(start.X, end.X, value), Coserp(start.Y, end.Y, value));

    public static Vector3 Coserp(Vector3 start, Vector3 end, float value) =>
        new(Coserp(start.X, end.X, value), Coserp(start.Y, end.Y, value), Coserp(start.Z, end.Z, value));

    /// <summary>Overshoots the end and settles back, like a spring.</summary>
    public static float Berp(float start, float end, float value)
    {
        // Clamped before the formula, because MathF.Pow of a negative base with the exponent 2.2
        // is NaN, which a value above 1 would cause.
        var u = Clamp01(value);
        // The sine term fades with (1 - u) and the last factor falls from 2.2 to 1, so u = 0 gives
        // 0 and u = 1 gives 1. Between them the weight can pass 1: u = 0.5 gives about (0.5 +
        // 0.218 * 0.721) * 1.6 = 1.05.
        u = (u + MathF.Pow(1f - u, 2.2f) * MathF.Sin(u * MathF.PI * (0.2f + 2.5f * u * u * u))) * (1f + 1.2f * (1f - u));
        return start + (end - start) * u;
    }

    public static Vector2 Berp(Vector2 start, Vector2 end, float value) =>
        new(Berp(start.X, end.X, value), Berp(start.Y, end.Y, value));

    public static Vector3 Berp(Vector3 start, Vector3 end, float value) =>
        new(Berp(start.X, end.X, value), Berp(start.Y, end.Y, value), Berp(start.Z, end.Z, value));

    public static float SmoothStep(float x, float min, float max)
    {
        // Math.Clamp throws if its lower bound exceeds the upper, so the edges are sorted for it.
        // The division keeps their given order, so reversed edges run the curve backwards: x = 2.5
        // from 10 to 0 gives v = 0.75 and the result 0.84375. The edges must differ, as their
        // difference is the divisor.
        var v = (Math.Clamp(x, MathF.Min(min, max), MathF.Max(min, max)) - min) / (max - min);
        return 3f * v * v - 2f * v * v * v;
    }

    public static Vector2 SmoothStep(Vector2 x, Vector2 min, Vector2 max) =>
        new(SmoothStep(x.X, min.X, max.X), SmoothStep(x.Y, min.Y, max.Y));

    public static Vector3 SmoothStep(Vector3 x, Vector3 min, Vector3 max) =>
        new(SmoothStep(x.X, min.X, max.X), SmoothStep(x.Y, min.Y, max.Y), SmoothStep(x.Z, min.Z, max.Z));

    /// <summary>Unclamped: t above 1 runs past the end.</summary>
    public static float Lerp(float start, float end, float value) => end * value + (1f - value) * start;

    public static Vector2 Lerp(Vector2 start, Vector2 end, float value) =>
        new(Lerp(start.X, end.X, value), Lerp(start.Y, end.Y, value));

    public static Vector3 Lerp(Vector3 start, Vector3 end, float value) =>
        new(Lerp(start.X, end.X, value), Lerp(start.Y, end.Y, value), Lerp(start.Z, end.Z, value));

    /// <summary>The point of the infinite line through both points nearest to <paramref name="point"/>.</summary>
    public static Vector3 NearestPoint(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var direction = Direction(lineStart, lineEnd, out _);
        // A line of no length has one point.
        if (direction == Vector3.Zero) return lineStart;
        // The direction has unit length, so this is a signed distance from lineStart: for the line
        // (0,0,0) to (10,0,0) and the point (12,3,0) it is 12.
        var projected = Vector3.Dot(point - lineStart, direction) / Vector3.Dot(direction, direction);
        return lineStart + direction * projected;
    }

    /// <summary>As <see cref="NearestPoint"/>, kept between the two points.</summary>
    public static Vector3 NearestPointStrict(Vector3 lineStart, Vector3 lineEnd, Vector3 point)
    {
        var direction = Direction(lineStart, lineEnd, out var length);
        if (direction == Vector3.Zero) return lineStart;
        var projected = Vector3.Dot(point - lineStart, direction) / Vector3.Dot(direction, direction);
        // The projection is a distance, so the upper bound is the length and not 1; a projection
        // of 12 on a segment of length 10 is held at 10.
        return lineStart + direction * Math.Clamp(projected, 0f, length);
    }

    /// <summary>
    /// Points 0.00001 or less apart give the zero vector instead of a division by almost nothing;
    /// both callers test for it before they project.
    /// </summary>
    private static Vector3 Direction(Vector3 from, Vector3 to, out float length)
    {
        var d = to - from;
        length = d.Length();
        return length > 0.00001f ? d / length : Vector3.Zero;
    }

    /// <summary>
    /// Gives a weight, not a blend: bumps that start near 0, reach about 0.5 at x = 0.5 and die out
    /// to 0 at x = 1.
    /// </summary>
    public static float Bounce(float x) => MathF.Abs(MathF.Sin(6.28f * (x + 1f) * (x + 1f)) * (1f - x));

    public static Vector2 Bounce(Vector2 vec) => new(Bounce(vec.X), Bounce(vec.Y));

    public static Vector3 Bounce(Vector3 vec) => new(Bounce(vec.X), Bounce(vec.Y), Bounce(vec.Z));

    /// <summary>
    /// The comparison is strict, so a range of 0 matches nothing, not even equal values.
    /// </summary>
    public static bool Approx(float val, float about, float range) => MathF.Abs(val - about) < range;

    /// <summary>
    /// Tests straight-line distance, not each component; comparing squares spares the square root.
    /// </summary>
    public static bool Approx(Vector2 val, Vector2 about, float range) => (val - about).LengthSquared() < range * range;

    public static bool Approx(Vector3 val, Vector3 about, float range) => (val - about).LengthSquared() < range * range;

    /// <summary>Angles in degrees, the short way round across 0/360.</summary>
    public static float CLerp(float start, float end, float value)
    {
        var d = end - start;
        // From 350 to 10, d is -340 and the short way is 20 upwards: value 0.5 gives 360 and value
        // 1 gives 370, as the result is not wrapped.
        if (d < -180f) return start + (360f - start + end) * value;
        if (d > 180f) return start - (360f - end + start) * value;
        return start + d * value;
    }

    public static Vector2 CLerp(Vector2 start, Vector2 end, float value) =>
        new(CLerp(start.X, end.X, value), CLerp(start.Y, end.Y, value));

    public static Vector3 CLerp(Vector3 start, Vector3 end, float value) =>
        new(CLerp(start.X, end.X, value), CLerp(start.Y, end.Y, value), CLerp(start.Z, end.Z, value));
}

/// <summary>One entry point for every curve of <see cref="TweenAnimationCurve"/>.</summary>
public static class BxMathfxHelper
{
    /// <summary>
    /// Bounce yields only a weight, so it is blended here; that weight is 0 at t = 1, so this curve
    /// finishes at start, not at end. A curve value without a case gives 0, whatever start is.
    /// </summary>
    public static float CurvedValue(TweenAnimationCurve curve, float start, float end, float t) => curve switch
    {
        TweenAnimationCurve.EaseInOut => BxMathfx.Hermite(start, end, t),
        TweenAnimationCurve.EaseOut => BxMathfx.Sinerp(start, end, t),
        TweenAnimationCurve.EaseIn => BxMathfx.Coserp(start, end, t),
        TweenAnimationCurve.Berp => BxMathfx.Berp(start, end, t),
        TweenAnimationCurve.Bounce => start + (end - start) * BxMathfx.Bounce(t),
        TweenAnimationCurve.Lerp => BxMathfx.Lerp(start, end, t),
        TweenAnimationCurve.Clerp => BxMathfx.CLerp(start, end, t),
        _ => 0f,
    };

    public static Vector2 CurvedValue(TweenAnimationCurve curve, Vector2 start, Vector2 end, float t) =>
        new(CurvedValue(curve, start.X, end.X, t), CurvedValue(curve, start.Y, end.Y, t));

    public static Vector3 CurvedValue(TweenAnimationCurve curve, Vector3 start, Vector3 end, float t) =>
        new(CurvedValue(curve, start.X, end.X, t), CurvedValue(curve, start.Y, end.Y, t), CurvedValue(curve, start.Z, end.Z, t));

    public static float CurvedValueECS(TweenAnimationCurve curve, float start, float end, float t) => CurvedValue(curve, start, end, t);

    public static Vector2 CurvedValueECS(TweenAnimationCurve curve, Vector2 start, Vector2 end, float t) => CurvedValue(curve, start, end, t);

    public static Vector3 CurvedValueECS(TweenAnimationCurve curve, Vector3 start, Vector3 end, float t) => CurvedValue(curve, start, end, t);
}
