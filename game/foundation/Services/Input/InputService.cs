/*
 * Stores a stick vector that FormatInput and HandleInput rewrite in place. Horizontal, Vertical
 * and Direction read it through the Input getter, so they are zero while IsActive is false.
 * Snapping happens on reading and leaves the stored vector alone.
 */
using System.Numerics;

namespace _Client_.Scripts.Services;

/// <summary>The phone's movement input holder, written by the on-screen joystick.</summary>
public class InputService : IInputService
{
    private float handleRange;
    private float deadZone;
    private float moveThreshold;
    private Vector2 _input;

    public bool IsActive { get; set; } = true;

    public bool SnapX { get; set; }

    public bool SnapY { get; set; }

    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    public Vector2 Input
    {
        get => IsActive ? _input : Vector2.Zero;
        set => _input = value;
    }

    public float Horizontal => SnapX ? StickShaping.SnapFloat(Input.X, AxisOptions.Horizontal, AxisOptions, Input) : Input.X;

    public float Vertical => SnapY ? StickShaping.SnapFloat(Input.Y, AxisOptions.Vertical, AxisOptions, Input) : Input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public void FormatInput()
    {
        // Read through the getter, so a call while inactive stores zero.
        var v = Input;
        if (AxisOptions == AxisOptions.Horizontal) v.Y = 0f;
        else if (AxisOptions == AxisOptions.Vertical) v.X = 0f;
        _input = v;
    }

    public void HandleInput(float magnitude, Vector2 normalised)
    {
        // Between the dead zone and 1 the stored vector stays as written: with a dead zone of 0.2,
        // magnitude 0.1 stores zero, 0.6 changes nothing and 1.4 stores the unit vector.
        if (!IsActive || magnitude <= deadZone) _input = Vector2.Zero;
        else if (magnitude > 1f) _input = normalised;
    }

    public void SetActive(bool value) => IsActive = value;
}
