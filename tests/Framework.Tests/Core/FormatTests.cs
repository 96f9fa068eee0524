/*
 * Pins the text and geometry helpers of BxExtensions through literal expected values, so a change
 * in rounding, padding or separators shows up as a changed string. Number formatting reads the
 * current culture, so those tests install a culture of their own before calling it, and Dispose
 * puts back the one captured when the test object was built. xUnit builds a new instance per test,
 * which keeps that capture and restore paired.
 */
using System.Globalization;
using Brivex.Core.Runtime;

namespace Framework.Tests.Core;

public class FormatTests : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _previous;

    private static CultureInfo Culture(string group, string decimalPoint)
    {
        // InvariantCulture itself is read-only and its separators can't be set; the clone is
        // writable.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberGroupSeparator = group;
        culture.NumberFormat.NumberDecimalSeparator = decimalPoint;
        return culture;
    }

    /// <summary>
    /// Below 10,000, and for negatives of any size tested, the number is only grouped. From there
    /// it is scaled and rounded: 99999 is 99.999k and gives "100k", and 999999 stays in thousands
    /// as "1000k" because the unit is chosen before rounding.
    /// </summary>
    [Theory]
    [InlineData(9999, "9,999")]
    [InlineData(0, "0")]
    [InlineData(10000, "10k")]
    [InlineData(15500, "15.5k")]
    [InlineData(99999, "100k")]
    [InlineData(123456, "123.5k")]
    [InlineData(999999, "1000k")]
    [InlineData(2500000, "2.5M")]
    [InlineData(12345678, "12.35M")]
    [InlineData(123456789, "123.5M")]
    [InlineData(-20000, "-20,000")]
    public void FormatNumber_with_comma_groups_and_point_decimals(int number, string text)
    {
        CultureInfo.CurrentCulture = Culture(",", ".");
        Assert.Equal(text, BxExtensions.FormatNumber(number));
    }

    [Fact]
    public void FormatNumber_follows_the_current_cultures_separators()
    {
        CultureInfo.CurrentCulture = Culture(".", ",");
        Assert.Equal("9.999", BxExtensions.FormatNumber(9999));
        Assert.Equal("15,5k", BxExtensions.FormatNumber(15500));
    }

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 gives "59s". Without hours the minutes run past 59, so
    /// 3725 = 62 * 60 + 5 gives "62m 05s"; with hours, all three parts appear even when zero.
    /// </summary>
    [Theory]
    [InlineData(59.9f, false, "59s")]
    [InlineData(10f, false, "10s")]
    [InlineData(7f, false, "7s")]
    [InlineData(42f, false, "42s")]
    [InlineData(3725f, false, "62m 05s")]
    [InlineData(60f, false, "01m 00s")]
    [InlineData(5f, true, "00h 00m 05s")]
    [InlineData(3725f, true, "01h 02m 05s")]
    public void FormatTime(float seconds, bool hours, string text) => Assert.Equal(text, BxExtensions.FormatTime(seconds, hours));

    [Fact]
    public void Escape_writes_blanks_as_percent_twenty()
    {
        Assert.Equal("a%20b%2bc%2fd", BxExtensions.MyEscapeURL("a b+c/d"));
    }

    [Fact]
    public void Geometry_helpers()
    {
        // The height difference of 107 is ignored: only 3 along X and 4 along Z count, giving 5.
        Assert.Equal(5f, BxExtensions.DistanceXZ(new(0, 100, 0), new(3, -7, 4)));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), BxExtensions.GetCenterPoint(new[] { new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(2, 4, 6) }));
    }

    [Fact]
    public void LookAtY_turns_about_the_vertical_only()
    {
        using var host = new Engine.Loop.HeadlessHost();
        var obj = new Engine.Scenes.SceneObject("o", host.Scenes.CreateScene("Test"));
        obj.Transform.LookAtY(new System.Numerics.Vector3(5, 100, 0));
        var forward = obj.Transform.Forward;
        Assert.True(System.Numerics.Vector3.Distance(System.Numerics.Vector3.UnitX, forward) < 1e-5f, forward.ToString());
        // A target straight below leaves no horizontal direction; the rotation then becomes
        // identity instead of keeping the earlier turn towards X.
        obj.Transform.LookAtY(new System.Numerics.Vector3(0, -3, 0));
        Assert.Equal(System.Numerics.Quaternion.Identity, obj.Transform.Rotation);
    }

    [Fact]
    public void Shuffle_moves_every_element_of_two_or_more()
    {
        // Two elements have only one order in which both move, so the result is exact despite the
        // randomness.
        var list = new List<int> { 1, 2 };
        Assert.Same(list, BxExtensions.Shuffle(list));
        Assert.Equal(new[] { 2, 1 }, list);
        var many = Enumerable.Range(0, 50).ToList();
        BxExtensions.Shuffle(many);
        // Sorting the result checks that no element was lost or duplicated, whatever order came
        // out.
        Assert.Equal(Enumerable.Range(0, 50), many.Order());
    }
}
