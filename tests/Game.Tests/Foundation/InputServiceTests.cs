using System.Numerics;
using _Client_.Scripts.Services;
using Engine.Input;

namespace Game.Tests.Foundation;

public class InputServiceTests
{
    // What the joystick does on every drag.
    private static void Drag(IInputService input, Vector2 stick)
    {
        input.Input = stick;
        input.FormatInput();
        var m = input.Input.Length();
        input.HandleInput(m, m > 0.00001f ? input.Input / m : Vector2.Zero);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0f)]         // magnitude equal to the dead zone: released
    [InlineData(0.2001f, 0.2001f, 0f)] // just above: kept
    [InlineData(1f, 1f, 0f)]           // full deflection: kept
    [InlineData(3f, 1f, 0f)]           // beyond: its unit vector
    public void TheDeadZoneAndFullDeflectionShapeTheStick(float x, float expectedX, float expectedY)
    {
        var input = new InputService { DeadZone = -0.2f };
        Assert.Equal(0.2f, input.DeadZone);

        Drag(input, new Vector2(x, 0f));

        Assert.Equal(new Vector2(expectedX, expectedY), input.Direction);
    }

    public static TheoryData<float, AxisOptions, Vector2> Snaps => new()
    {
        { 0f, AxisOptions.Both, new Vector2(0, 1) },     // straight up
        { 22.4f, AxisOptions.Both, new Vector2(0, 1) },  // within 22.5 of up: x snaps to 0
        { 22.6f, AxisOptions.Both, new Vector2(1, 1) },  // diagonal
        { 67.4f, AxisOptions.Both, new Vector2(1, 1) },
        { 67.6f, AxisOptions.Both, new Vector2(1, 0) },  // within 22.5 of right: y snaps to 0
        { 112.6f, AxisOptions.Both, new Vector2(1, -1) },
        { 157.6f, AxisOptions.Both, new Vector2(0, -1) },
        { -100f, AxisOptions.Both, new Vector2(-1, 0) },
        { 10f, AxisOptions.Horizontal, new Vector2(1, 0) }, // one axis: any non-zero component is -1 or 1
        { 170f, AxisOptions.Vertical, new Vector2(0, -1) },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void SnappingGivesEightDirections(float degreesFromUp, AxisOptions axes, Vector2 expected)
    {
        var input = new InputService { SnapX = true, SnapY = true, AxisOptions = axes };
        var a = degreesFromUp * MathF.PI / 180f;

        Drag(input, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.8f);

        Assert.Equal(expected, input.Direction);
    }

    // Sticks whose angle from up comes out at exactly 67.5, 112.5 and 157.5 degrees in single precision; 22.5 itself
    // cannot come out of the angle's arithmetic, so the two closest angles stand beside it.
    public static TheoryData<float, float, Vector2> SectorBoundaries => new()
    {
        { 0.9238794f, 0.38268343f, new Vector2(1, 1) },    // exactly 67.5: y keeps its sign
        { 0.9238795f, -0.3826834f, new Vector2(1, -1) },   // exactly 112.5: y keeps its sign
        { 0.38268346f, -0.9238795f, new Vector2(1, -1) },  // exactly 157.5: x keeps its sign
        { 0.38268346f, 0.9238795f, new Vector2(1, 1) },    // 22.500004: x keeps its sign
        { 0.38268328f, 0.9238795f, new Vector2(0, 1) },    // 22.499996: x snaps to 0
    };

    [Theory]
    [MemberData(nameof(SectorBoundaries))]
    public void AStickExactlyOnASectorBoundaryKeepsTheComponent(float x, float y, Vector2 expected)
    {
        var input = new InputService { SnapX = true, SnapY = true, AxisOptions = AxisOptions.Both };

        // Halving keeps the angle exact.
        Drag(input, new Vector2(x, y) * 0.5f);

        Assert.Equal(expected, input.Direction);
    }

    [Fact]
    public void AZeroComponentStaysZeroAndSettingsAreStoredAsAbsoluteValues()
    {
        var input = new InputService { SnapX = true, SnapY = true, HandleRange = -2f, MoveThreshold = -1.5f };
        input.Input = new Vector2(0f, 0.3f);

        Assert.Equal(new Vector2(0f, 1f), input.Direction);
        Assert.Equal((2f, 1.5f), (input.HandleRange, input.MoveThreshold));
    }

    [Fact]
    public void WhileInactiveEverythingReadsZeroButAWrittenVectorWaits()
    {
        var input = new InputService();
        input.SetActive(false);
        input.Input = new Vector2(0.5f, 0.5f);

        Assert.Equal(Vector2.Zero, input.Input);
        Assert.Equal((0f, 0f, Vector2.Zero), (input.Horizontal, input.Vertical, input.Direction));

        input.SetActive(true);
        Assert.Equal(new Vector2(0.5f, 0.5f), input.Direction);

        input.SetActive(false);
        input.FormatInput();
        input.SetActive(true);
        Assert.Equal(Vector2.Zero, input.Input);

        input.Input = new Vector2(0.5f, 0f);
        input.SetActive(false);
        input.HandleInput(0.5f, Vector2.UnitX);
        input.SetActive(true);
        Assert.Equal(Vector2.Zero, input.Input);
    }

    [Fact]
    public void TheWebHolderAddsTheKeyboardAndKeepsTheSumWithinLengthOne()
    {
        Input.Reset();
        try
        {
            var input = new WebGLInputService();
            Input.SetKey(Key.D, true);
            Assert.Equal(new Vector2(1f, 0f), input.Direction);

            Input.SetKey(Key.W, true);
            Assert.Equal(1f, input.Direction.Length(), 5);
            Assert.Equal(0.70710677f, input.Horizontal, 5);

            input.Input = new Vector2(-1f, 0f);
            Assert.Equal(new Vector2(0f, 1f), input.Direction);
            input.SetActive(false);
            Assert.Equal(Vector2.Zero, input.Direction);
        }
        finally
        {
            Input.Reset();
        }
    }
}
