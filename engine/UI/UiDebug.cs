using Engine.Rendering;

namespace Engine.UI;

/// <summary>Debug drawing of the running game's UI.</summary>
public static class UiDebug
{
    /// <summary>Outlines every rect transform of the drawn canvases, and more brightly those the pointer can hit.</summary>
    public static bool OutlineRects
    {
        get => Display.Current.OutlineRects;
        set => Display.Current.OutlineRects = value;
    }

    public static Color RectColor
    {
        get => Display.Current.RectColor;
        set => Display.Current.RectColor = value;
    }

    public static Color RaycastTargetColor
    {
        get => Display.Current.RaycastTargetColor;
        set => Display.Current.RaycastTargetColor = value;
    }
}
