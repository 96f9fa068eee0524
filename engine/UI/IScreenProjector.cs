using System.Numerics;

namespace Engine.UI;

/// <summary>What the UI needs of a camera: world points to screen pixels (origin bottom left, y up) and
/// screen pixels to rays. The rendering layer's camera implements it.</summary>
public interface IScreenProjector
{
    /// <summary>Screen pixels in x and y; z is the distance in front of the camera (negative behind it).</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);

    /// <summary>The ray from the camera through a screen point; the direction has unit length.</summary>
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint);
}

/// <summary>Where the UI finds a camera when a canvas names none.</summary>
public static class UiScreen
{
    /// <summary>The camera that draws the world; world-space canvases without their own camera use it.
    /// The rendering layer sets it when its main camera is enabled.</summary>
    public static IScreenProjector? MainProjector
    {
        get
        {
            var d = Display.Current;
            return d.MainProjector ?? d.FallbackProjector?.Invoke();
        }
        set => Display.Current.MainProjector = value;
    }

    /// <summary>Asked when no projector was set, so the camera can be found when it is needed.</summary>
    public static Func<IScreenProjector?>? FallbackProjector
    {
        get => Display.Current.FallbackProjector;
        set => Display.Current.FallbackProjector = value;
    }
}
