/*
 * Each method hands Tweener.To a component, a getter, a setter, an end value and a duration, and
 * returns the resulting tween. The lambdas are static and receive the component as an argument, so
 * they capture nothing and need no closure per call.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Engine.UI;

/// <summary>Tweens of UI values; each tween's target is the UI component, so killing by target stops it.</summary>
public static class UiTweens
{
    public static Tween DoFade(this CanvasGroup group, float alpha, float duration) =>
        Tweener.To(group, static g => g.Alpha, static (g, v) => g.Alpha = v, alpha, duration);

    /// <summary>
    /// The setter rereads Color and replaces only A, so colour changes made elsewhere during the
    /// fade survive.
    /// </summary>
    public static Tween DoFade(this Graphic graphic, float alpha, float duration) =>
        Tweener.To(graphic, static g => g.Color.A, static (g, v) => g.Color = g.Color with { A = v }, alpha, duration);

    /// <summary>
    /// Writes alpha too, so if DoFade runs on the same graphic, the later setter decides A.
    /// </summary>
    public static Tween DoColor(this Graphic graphic, Color color, float duration) =>
        Tweener.To(graphic, static g => g.Color, static (g, v) => g.Color = v, color, duration);

    public static Tween DoFillAmount(this Image image, float amount, float duration) =>
        Tweener.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, amount, duration);

    public static Tween DoValue(this Slider slider, float value, float duration) =>
        Tweener.To(slider, static s => s.Value, static (s, v) => s.Value = v, value, duration);

    /// <summary>
    /// Shares its target with DoSizeDelta: killing by this rect stops both.
    /// </summary>
    public static Tween DoAnchorPos(this RectTransform rect, Vector2 position, float duration) =>
        Tweener.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, position, duration);

    public static Tween DoSizeDelta(this RectTransform rect, Vector2 size, float duration) =>
        Tweener.To(rect, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, size, duration);
}
