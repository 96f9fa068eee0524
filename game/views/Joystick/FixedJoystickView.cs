namespace _Client_.Scripts.Views.UI;

/// <summary>The joystick whose background stays where the scene placed it; a press starts a drag at once.</summary>
public class FixedJoystickView : JoystickView
{
}
