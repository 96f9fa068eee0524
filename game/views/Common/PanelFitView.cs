using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Keeps a pop-up's panel readable in any window: in landscape, where the canvas is short and wide, the panel is
/// drawn larger; in any window it is never drawn larger than its parent leaves room for. Follows live resizes and
/// panels that grow with their content.
/// </summary>
public sealed class PanelFitView : SceneComponent
{
    // How much larger the panel is drawn in landscape, at the most.
    [Authored] public float landscapeScale = 1.6f;
    // The share of the parent's width and height the panel may take.
    [Authored] public float room = 0.94f;

    protected override void LateUpdate()
    {
        var rect = RectTransform.Of(SceneObject);
        if (rect.ParentRect is not { } parent) return;
        var size = rect.Size;
        var space = parent.Size * room;
        if (size.X <= 0f || size.Y <= 0f || space.X <= 0f || space.Y <= 0f) return;
        var wanted = space.X > space.Y ? landscapeScale : 1f;
        var scale = MathF.Min(wanted, MathF.Min(space.X / size.X, space.Y / size.Y));
        if (MathF.Abs(rect.LocalScale.X - scale) > 1e-4f) rect.LocalScale = new Vector3(scale, scale, 1f);
    }
}
