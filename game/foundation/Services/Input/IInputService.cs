using System.Numerics;

namespace _Client_.Scripts.Services;

/// <summary>Which axes the stick may use.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// The movement input holder: the joystick writes the stick vector and its settings, player movement reads
/// <see cref="Direction"/>, the hub's payments wait for both axes at 0. A stick at or below the dead zone reads
/// as zero, one beyond full deflection as its unit vector.
/// </summary>
public interface IInputService
{
    bool IsActive { get; }
    float Horizontal { get; }
    float Vertical { get; }
    Vector2 Direction { get; }
    float HandleRange { get; set; }
    float DeadZone { get; set; }
    AxisOptions AxisOptions { get; set; }
    bool SnapX { get; set; }
    bool SnapY { get; set; }

    /// <summary>The stick vector in stick units; reads zero while inactive, stores what is written as given.</summary>
    Vector2 Input { get; set; }

    float MoveThreshold { get; set; }

    /// <summary>Restricts the stored vector to the allowed axis.</summary>
    void FormatInput();

    /// <summary>Applies the dead zone and normalises a stick pushed beyond full deflection.</summary>
    void HandleInput(float magnitude, Vector2 normalised);

    void SetActive(bool value);
}
