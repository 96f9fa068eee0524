using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>The joystick that appears under the finger: hidden until a press, shown at the touch point, and
/// still there while the finger drags away from it.</summary>
public class FloatingJoystickView : JoystickView
{
    protected override void Init()
    {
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
        // The holder may become active during a press.
        if (InputService.IsActive && !BackgroundShown && !noGraphicMode) SetBackgroundShown(true);
        base.OnDrag(eventData);
    }
}
