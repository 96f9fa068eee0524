/*
 * Pins the conventions of the static helpers in Extensions, the bounds of RandomService and what
 * CableGenerator leaves behind after start-up. The plain helpers are called with fixed inputs,
 * while the random ones are called in a loop, so a wrong bound is very likely, though not certain,
 * to show. Tests that need scene objects open their own HeadlessHost and scene and dispose the
 * host when they end. The orientation test writes to static render settings, so it has to put them
 * back.
 */
using System.Numerics;
using _Client_.Scripts.Services;
using _Client_.Scripts.Utils;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Foundation;

public class GameHelpersTests
{
    private struct Marker;

    [Fact]
    public void SingleGivesTheOneEntityMinusOneWhenNoneAndFailsOnTwo()
    {
        var world = new World();
        var pool = world.GetPool<Marker>();
        var filter = world.Filter<Marker>().End();
        Assert.Equal(-1, Extensions.Single(filter));

        var first = world.NewEntity();
        pool.Add(first);
        Assert.Equal(first, Extensions.Single(filter));

        // The same filter object is read with zero, one and two matching entities, so it has to
        // follow pool changes without being built again.
        pool.Add(world.NewEntity());
        var e = Assert.Throws<InvalidOperationException>(() => Extensions.Single(filter));
        Assert.Equal("Uncertainty (There is more than 1 entity)", e.Message);
        // Checked after the throw: the failure path must release the filter's lock as well, not
        // just the normal return.
        Assert.False(filter.IsLocked);
    }

    /// <summary>
    /// A NaN in the first column selects the radian helper. With centre (1, 5, 2) and radius 3, 90
    /// degrees gives x = 1 + 3 * sin 90 = 4 and z = 2, while the same angle in radians gives x = 1
    /// and z = 2 + 3 = 5. The height stays 5.
    /// </summary>
    public static TheoryData<float, float, float, Vector3> CirclePoints => new()
    {
        // degrees, sine on x
        { 0f, float.NaN, float.NaN, new Vector3(1, 5, 2 + 3) },
        { 90f, float.NaN, float.NaN, new Vector3(1 + 3, 5, 2) },
        // radians, cosine on x
        { float.NaN, 0f, 0f, new Vector3(1 + 3, 5, 2) },
        { float.NaN, 1.5707964f, 1.5707964f, new Vector3(1, 5, 2 + 3) },
    };

    [Theory]
    [MemberData(nameof(CirclePoints))]
    public void TheTwoCircleHelpersTakeTheirAnglesDifferently(float degrees, float minRadians, float maxRadians, Vector3 expected)
    {
        var center = new Vector3(1, 5, 2);
        // Equal minimum and maximum leave the random helper a single angle to pick, which makes
        // its result predictable.
        var point = float.IsNaN(degrees)
            ? Extensions.GetRandomPositionOnCircle(center, 3f, minRadians, maxRadians)
            : Extensions.GetPositionOnCircle(center, 3f, degrees);

        Assert.True(Vector3.Distance(expected, point) < 1e-5f, $"{point}");
    }

    [Fact]
    public void TheGrenadeArcRisesAboveItsEndsAndRestsAtTheEndPastOne()
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("Test");
        var t = new SceneObject("Grenade").Transform;
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(10, 0, 0);

        Extensions.TranslateByBezier(t, start, end, 0f);
        Assert.Equal(start, t.Position);
        Assert.True(Vector3.Distance(VectorMath.Up, t.Forward) < 1e-5f, $"{t.Forward}");

        // Half way along a span of 10 the arc stands 6 above its ends and its tangent is level, so
        // the object faces along x.
        Extensions.TranslateByBezier(t, start, end, 0.5f);
        Assert.True(Vector3.Distance(new Vector3(5, 6, 0), t.Position) < 1e-4f, $"{t.Position}");
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f, $"{t.Forward}");

        // Progress outside 0 to 1 is clamped: -2 acts as 0 and 3 as 1.
        Extensions.TranslateByBezier(t, start, end, -2f);
        Assert.Equal(start, t.Position);
        Extensions.TranslateByBezier(t, start, end, 3f);
        Assert.True(Vector3.Distance(end, t.Position) < 1e-5f);
        Assert.True(t.Forward.Y < 0f, "facing down along the final tangent");
    }

    [Fact]
    public void ASquareScreenIsNotVertical()
    {
        try
        {
            RenderSettings.ScreenSize = new Vector2(800, 800);
            // Vertical needs a height strictly greater than the width, so 800 by 800 fails and 540
            // by 960 passes.
            Assert.False(Extensions.IsVerticalOrientation());
            RenderSettings.ScreenSize = new Vector2(540, 960);
            Assert.True(Extensions.IsVerticalOrientation());
        }
        finally
        {
            // The screen size is static; without the reset the portrait size would leak into tests
            // that run later.
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void IntegerRangesExcludeTheirUpperBound()
    {
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(0, RandomService.Range(0, 1));
            Assert.InRange(RandomService.Range(0, 7), 0, 6);
        }
        // Equal float bounds are a legal range and return that bound.
        Assert.Equal(4f, RandomService.Range(4f, 4f));
    }

    /// <summary>
    /// Shortening goes by value, not magnitude, so -12345 is written in full although 15500 is not.
    /// One decimal is kept and a zero decimal dropped: 99999 is 99.999 thousand, which rounds to
    /// 100k.
    /// </summary>
    [Theory]
    [InlineData(9999, "9,999")]
    [InlineData(-12345, "-12,345")]
    [InlineData(15500, "15.5k")]
    [InlineData(99999, "100k")]
    [InlineData(250000, "250k")]
    [InlineData(2500000, "2.5M")]
    public void NumbersShowShortened(int num, string shown) => Assert.Equal(shown, Extensions.FormatNumber(num));

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 125.7 is 2 * 60 + 5. Minutes do not roll
    /// over into hours.
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02m 05s")]
    [InlineData(3600f, "60m 00s")]
    [InlineData(0.9f, "00m 00s")]
    public void TimesShowMinutesAndSeconds(float seconds, string shown) => Assert.Equal(shown, Extensions.FormatTime(seconds));

    [Fact]
    public void StepValuesAreMultiplesOfTheStepBelowTheUpperBound()
    {
        for (var i = 0; i < 500; i++)
        {
            // A range of 10 with step 2.5 holds four steps, numbered 0 to 3, so 7.5 is the largest
            // result.
            var v = Extensions.GetRandomFloatWithStep(0, 10, 2.5f);
            Assert.Contains(v, new[] { 0f, 2.5f, 5f, 7.5f });
        }
        Assert.Equal("a%20b%26c", Extensions.MyEscapeURL("a b&c"));
    }
}

public class CableGeneratorTests
{
    [Fact]
    public void TheCableBuilderRemovesItselfAndLeavesTheLinesAuthoredPoints()
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("Test");
        var cable = new SceneObject("Cable");
        var line = cable.AddComponent<Engine.Animation.LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);

        cable.AddComponent<CableGenerator>();
        // Frames have to run before the check, because the component does its work and its removal
        // in the host's loop.
        host.RunFrames(2);

        Assert.Null(cable.GetComponent<CableGenerator>());
        Assert.Equal([Vector3.Zero, Vector3.One], line.Points);
    }
}
