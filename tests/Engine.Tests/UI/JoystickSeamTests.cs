using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The joystick view stands on these seams: pointer down, drag and up over its rectangle, the
/// background's screen centre and size, the canvas scale factor and screen-to-local conversion.</summary>
public class JoystickSeamTests
{
    private sealed class Stick : SceneComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public RectTransform Background = null!;
        public RectTransform Handle = null!;
        public Canvas Canvas = null!;
        public Vector2 Input;

        public void OnPointerDown(PointerEventData e) => OnDrag(e);

        public void OnDrag(PointerEventData e)
        {
            var centre = UiSpace.WorldToScreenPoint(null, Background.Position);
            var radius = Background.SizeDelta / 2f;
            var input = (e.Position - centre) / (radius * Canvas.ScaleFactor);
            var length = input.Length();
            Input = length > 1f ? input / length : input;
            Handle.AnchoredPosition = Input * radius;
        }

        public void OnPointerUp(PointerEventData e)
        {
            Input = Vector2.Zero;
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    [Fact]
    public void A_stick_on_a_scaled_canvas_reads_the_finger_relative_to_its_background()
    {
        using var rig = new UiRig(1200, 800);
        var canvas = rig.Canvas(scale: 2f);
        var area = UiRig.Rect("Area", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
        area.SceneObject.AddComponent<Image>().Color = Engine.Rendering.Color.Clear;
        var background = UiRig.Rect("Background", area, new(0, 0), new(0, 0), new(0.5f), new(200, 200), new(150, 150));
        var handle = UiRig.Rect("Handle", background, Vector2.Zero, new(80, 80));
        var stick = area.SceneObject.AddComponent<Stick>();
        stick.Background = background;
        stick.Handle = handle;
        stick.Canvas = canvas;
        Assert.Equal(new Vector2(300, 300), UiSpace.WorldToScreenPoint(null, background.Position));

        rig.Host.PointerDown(new Vector2(500, 300));
        rig.Host.Step();
        Assert.Equal(new Vector2(1, 0), stick.Input);
        Assert.Equal(new Vector2(100, 0), handle.AnchoredPosition);

        // The finger leaves the stick's area; drags still come and the handle stays on the rim.
        rig.Host.MovePointer(new Vector2(300, 1000));
        rig.Host.Step();
        Assert.Equal(new Vector2(0, 1), stick.Input);
        rig.Host.MovePointer(new Vector2(400, 300));
        rig.Host.Step();
        Assert.Equal(new Vector2(0.5f, 0), stick.Input);
        Assert.Equal(new Vector2(50, 0), handle.AnchoredPosition);

        rig.Host.PointerUp();
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Input);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);

        // Where a floating stick puts its background: the touch in the area's local space made an anchored position.
        Assert.True(UiSpace.ScreenPointToLocalPointInRectangle(area, new Vector2(900, 500), null, out var local));
        var anchored = local - background.AnchorMax * area.Rect.Size + area.Pivot * area.Rect.Size;
        background.AnchoredPosition = anchored;
        Assert.Equal(new Vector2(900, 500), UiSpace.WorldToScreenPoint(null, background.Position));
    }
}
