using Engine.Rendering;

namespace Engine.UI;

/// <summary>Debug drawing of the UI.</summary>
public static class UiDebug
{
    /// <summary>Outlines every rect transform of the drawn canvases, and more brightly those the pointer can hit.</summary>
    public static bool OutlineRects { get; set; }

    public static Color RectColor { get; set; } = new(0.2f, 0.9f, 1f, 0.7f);
    public static Color RaycastTargetColor { get; set; } = new(1f, 0.35f, 0.85f, 0.9f);
}
