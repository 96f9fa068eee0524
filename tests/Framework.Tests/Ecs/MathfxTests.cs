/*
 * Pins the results of the curve, angle, line and tolerance helpers with worked numbers. The tests
 * call static methods and share no state, so their order does not matter.
 */
using System.Numerics;
using Brivex.ECS.Runtime;

namespace Framework.Tests.Ecs;

public class MathfxTests
{
    /// <summary>
    /// Time is not clamped: at 1.5 Lerp gives 15, and EaseInOut gives 0, as t * t * (3 - 2t) does
    /// there. The cast values 7 and -1 must give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(TweenAnimationCurve.EaseInOut, 0.5f, 5f)]
    [InlineData(TweenAnimationCurve.EaseInOut, 1.5f, 0f)]
    [InlineData(TweenAnimationCurve.EaseOut, 1f, 10f)]
    [InlineData(TweenAnimationCurve.EaseIn, 1f, 10f)]
    [InlineData(TweenAnimationCurve.Lerp, 1.5f, 15f)]
    [InlineData(TweenAnimationCurve.Berp, 1f, 10f)]
    [InlineData(TweenAnimationCurve.Bounce, 1f, 0f)]
    [InlineData(TweenAnimationCurve.Clerp, 0.5f, 5f)]
    [InlineData((TweenAnimationCurve)7, 0.5f, 0f)]
    [InlineData((TweenAnimationCurve)(-1), 0.5f, 0f)]
    public void Curved_values_from_0_to_10(TweenAnimationCurve curve, float t, float expected) =>
        Assert.Equal(expected, BxMathfxHelper.CurvedValue(curve, 0f, 10f, t), 4);

    [Fact]
    public void Angles_interpolate_the_short_way_across_zero()
    {
        // The short way from 350 to 10 is +20 degrees, and a quarter of it ends at 355.
        Assert.Equal(355f, BxMathfx.CLerp(350f, 10f, 0.25f), 4);
        Assert.Equal(5f, BxMathfx.CLerp(10f, 350f, 0.25f), 4);
        Assert.Equal(new Vector3(355f, 5f, 25f), BxMathfx.CLerp(new Vector3(350f, 10f, 0f), new Vector3(10f, 350f, 100f), 0.25f));
    }

    [Fact]
    public void Nearest_points_on_a_line_and_on_its_segment()
    {
        var a = Vector3.Zero;
        var b = new Vector3(2, 0, 0);
        // The projection runs past b to x = 5, while the strict variant stops at the segment's
        // ends.
        Assert.Equal(new Vector3(5, 0, 0), BxMathfx.NearestPoint(a, b, new Vector3(5, 3, 0)));
        Assert.Equal(new Vector3(2, 0, 0), BxMathfx.NearestPointStrict(a, b, new Vector3(5, 3, 0)));
        Assert.Equal(Vector3.Zero, BxMathfx.NearestPointStrict(a, b, new Vector3(-5, 3, 0)));
        // A line without length has one point, not NaN.
        Assert.Equal(a, BxMathfx.NearestPoint(a, a, new Vector3(1, 1, 1)));
    }

    [Fact]
    public void Smooth_step_and_approx()
    {
        Assert.Equal(0.5f, BxMathfx.SmoothStep(5f, 0f, 10f), 5);
        Assert.Equal(1f, BxMathfx.SmoothStep(20f, 0f, 10f), 5);
        Assert.True(BxMathfx.Approx(1f, 1.05f, 0.1f));
        // A distance equal to the tolerance does not count as near.
        Assert.False(BxMathfx.Approx(new Vector3(0, 0, 0), new Vector3(0.1f, 0, 0), 0.1f));
        Assert.True(BxMathfx.Approx(new Vector2(0, 0), new Vector2(0.05f, 0.05f), 0.1f));
    }
}
