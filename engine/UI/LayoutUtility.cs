/*
 * Answers what size a rect transform's object asks for, by scanning its components anew on each
 * call through Get. Nothing is calculated or stored here, so the answers are as current as the
 * elements' last layout calculation, which has to run first. In the getters that take an axis, 0
 * means width and any other value means height.
 */
namespace Engine.UI;

/// <summary>Reads the layout sizes of a rect transform from its layout elements: of the enabled elements
/// with an opinion (a value of 0 or more), the highest priority wins, and among equals the largest value.</summary>
public static class LayoutUtility
{
    private enum Property { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, Property.PreferredWidth, 0f));

    /// <summary>
    /// Minimum and preferred come from separate scans and may be won by different elements: a
    /// minimum of 50 and a preferred height of 30 give 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, Property.PreferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    private static float Get(RectTransform rect, Property property, float fallback)
    {
        var value = fallback;
        var best = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement element || !comps[i].IsActiveAndEnabled) continue;
            var priority = element.LayoutPriority;
            if (priority < best) continue;
            // FlexibleHeight is served by the discard arm, so a new Property member needs its own
            // arm or it would silently read that height.
            var v = property switch
            {
                Property.MinWidth => element.MinWidth,
                Property.PreferredWidth => element.PreferredWidth,
                Property.FlexibleWidth => element.FlexibleWidth,
                Property.MinHeight => element.MinHeight,
                Property.PreferredHeight => element.PreferredHeight,
                _ => element.FlexibleHeight,
            };
            // Runs before best is raised, so an element at priority 1 holding -1 does not hide a
            // value of 80 at priority 0.
            if (v < 0f) continue;
            // A higher priority replaces the value even with a smaller one: 20 at priority 1 beats
            // 80 at priority 0, whatever the component order.
            if (priority > best)
            {
                value = v;
                best = priority;
            }
            else if (v > value) value = v;
        }
        return value;
    }
}
