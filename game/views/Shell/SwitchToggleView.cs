using System.Numerics;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>A switch whose handle slides to its authored position when on and to the mirrored one when off.</summary>
public sealed class SwitchToggleView : ToggleView
{
    private const float SlideSeconds = 0.2f;

    [Authored] public RectTransform? uiHandleRectTransform;

    private Vector2 _handlePosition;

    protected override void PreInit()
    {
        base.PreInit();
        if (uiHandleRectTransform is not null) _handlePosition = uiHandleRectTransform.AnchoredPosition;
    }

    protected override void PostInit()
    {
        base.PostInit();
        if (_toggle is not null) ToggleClick(_toggle.IsOn);
    }

    protected override void ToggleClick(bool value)
    {
        if (uiHandleRectTransform is null) return;
        Tweener.Kill(uiHandleRectTransform);
        // Unscaled, so a paused game still moves the switch.
        uiHandleRectTransform.DoAnchorPos(value ? _handlePosition : -_handlePosition, SlideSeconds)
            .SetEase(Ease.InOutBack).SetUpdate(true);
    }
}
