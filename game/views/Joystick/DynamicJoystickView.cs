using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The floating joystick whose background follows the finger once the stick is pushed beyond
/// <see cref="moveThreshold"/> radii, so the finger never runs out of stick.</summary>
public class DynamicJoystickView : JoystickView
{
    // Stick length, in radii, beyond which the background is pulled after the finger.
    [Authored] protected float moveThreshold = 1f;

    protected override void Init()
    {
        InputService.MoveThreshold = moveThreshold;
        base.Init();
        SetBackgroundShown(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!InputService.IsActive) return;
        if (background is not null) background.AnchoredPosition = ScreenPointToAnchoredPosition(eventData.Position);
        if (!noGraphicMode) SetBackgroundShown(true);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        SetBackgroundShown(false);
        base.OnPointerUp(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (InputService.IsActive && !BackgroundShown && !noGraphicMode) SetBackgroundShown(true);
        base.OnDrag(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalized, Vector2 radius, IScreenProjector? cam)
    {
        if (!InputService.IsActive) return;
        var threshold = InputService.MoveThreshold;
        if (magnitude > threshold && background is not null)
        {
            // Brings the background's centre to threshold radii from the finger.
            var difference = normalized * (magnitude - threshold) * radius;
            background.AnchoredPosition += difference;
        }
        base.HandleInput(magnitude, normalized, radius, cam);
    }
}
