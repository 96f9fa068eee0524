/*
 * Adds the keyboard axes to a stored stick vector each time Input is read, so the result can
 * change between two reads without a write. Horizontal, Vertical and Direction build on that
 * getter and snap, if asked to, only after the sum is limited. HandleInput shapes the stored stick
 * before any of this.
 */
using System.Numerics;

namespace _Client_.Scripts.Services;

/// <summary>The web platform's input holder: the keyboard's raw axes are added to the joystick's vector, the sum
/// kept within length 1. Not bound in the phone configuration.</summary>
public class WebGLInputService : IInputService
{
    private float _handleRange;
    private float _deadZone;
    private float _moveThreshold;
    private Vector2 _input;

    public bool IsActive { get; set; } = true;

    public bool SnapX { get; set; }

    public bool SnapY { get; set; }

    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;

    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = MathF.Abs(value);
    }

    public float MoveThreshold
    {
        get => _moveThreshold;
        set => _moveThreshold = MathF.Abs(value);
    }

    public Vector2 Input
    {
        get
        {
            // Both axes are read on every call, also while inactive.
            var keys = new Vector2(Engine.Input.Input.GetAxisRaw("Horizontal"), Engine.Input.Input.GetAxisRaw("Vertical"));
            if (!IsActive) return Vector2.Zero;
            var v = _input + keys;
            var length = v.Length();
            // Short sums keep their length and longer ones shrink to 1: stick (0.6, 0) plus key
            // (1, 0) has length 1.6 and reads (1, 0). The threshold keeps a near-zero length out
            // of the division.
            return length > 0.00001f ? v / length * MathF.Min(length, 1f) : Vector2.Zero;
        }
        set => _input = value;
    }

    /// <summary>
    /// With both axes allowed and both snaps on, a vector 10 degrees off up gives 0 here and 1 in
    /// Vertical.
    /// </summary>
    public float Horizontal => SnapX ? StickShaping.SnapFloat(Input.X, AxisOptions.Horizontal, AxisOptions, Input) : Input.X;

    public float Vertical => SnapY ? StickShaping.SnapFloat(Input.Y, AxisOptions.Vertical, AxisOptions, Input) : Input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public void FormatInput()
    {
        var v = Input;
        if (AxisOptions == AxisOptions.Horizontal) v.Y = 0f;
        else if (AxisOptions == AxisOptions.Vertical) v.X = 0f;
        _input = v;
    }

    public void HandleInput(float magnitude, Vector2 normalised)
    {
        // The dead zone clears only the stored stick; keys are added on reading and do not pass
        // through it.
        if (!IsActive || magnitude <= _deadZone) _input = Vector2.Zero;
        else if (magnitude > 1f) _input = normalised;
    }

    public void SetActive(bool value) => IsActive = value;
}
