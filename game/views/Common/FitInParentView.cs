using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Scales its element evenly so that its authored size fits inside its parent's rectangle, up to
/// <see cref="maxScale"/>: a layout made for the portrait screen stays whole and readable in landscape and after
/// every resize of the window.
/// </summary>
public class FitInParentView : SceneComponent
{
    [Authored] public float maxScale = 2f;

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
        var room = parent.Rect;
        if (size.X <= 0f || size.Y <= 0f || room.Width <= 0f || room.Height <= 0f) return;
        var scale = MathF.Min(MathF.Min(room.Width / size.X, room.Height / size.Y), maxScale);
        if (MathF.Abs(_rect.LocalScale.X - scale) > 1e-4f) _rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
