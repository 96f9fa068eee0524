using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Scales its element evenly so that its authored size fits inside its parent's rectangle, up to
/// <see cref="maxScale"/>: a layout made for the portrait screen stays whole and readable in landscape and after
/// every resize of the window. Panels that grow with their content are fitted again as they grow.
/// </summary>
public class FitInParentView : SceneComponent
{
    // The largest scale; in a portrait parent, portraitMaxScale instead when it is above 0.
    [Authored] public float maxScale = 2f;
    [Authored] public float portraitMaxScale;
    // The share of the parent's width and height the element may take.
    [Authored] public float room = 1f;

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = Transform as RectTransform;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Fits now; called every late frame.</summary>
    public void Fit()
    {
        if (_rect?.ParentRect is not { } parent) return;
        var size = _rect.Size;
        var space = parent.Size * room;
        if (size.X <= 0f || size.Y <= 0f || space.X <= 0f || space.Y <= 0f) return;
        var cap = space.X > space.Y || portraitMaxScale <= 0f ? maxScale : portraitMaxScale;
        var scale = MathF.Min(MathF.Min(space.X / size.X, space.Y / size.Y), cap);
        if (MathF.Abs(_rect.LocalScale.X - scale) > 1e-4f) _rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
