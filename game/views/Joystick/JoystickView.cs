using System.Numerics;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The on-screen stick: turns a press and its drags over the joystick's rectangle into a movement vector
/// relative to the background's centre, in background radii, and hands it to the input holder, which applies
/// the dead zone and the rim. The handle shows the held vector. The fixed joystick is this class as it is.
/// Awake -> PreInit; injection -> Init (holder settings, layout); then pointer down -> drags -> pointer up.
/// </summary>
public class JoystickView : BxView, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    [BxInject] protected IInputService InputService = null!;
    // Floating and dynamic joysticks never show their background (the stick still works).
    [Authored] protected bool noGraphicMode;
    // How far the handle travels, in background radii.
    [Authored] protected float handleRange = 1f;
    // Stick lengths up to this count as no input.
    [Authored] protected float deadZone;
    [Authored] protected AxisOptions axisOptions;
    [Authored] protected bool snapX;
    [Authored] protected bool snapY;
    // The base graphic: its centre is the stick's centre, half its size the radius.
    [Authored] protected RectTransform? background;
    // The knob, a child of the background.
    [Authored] protected RectTransform? handle;
    protected RectTransform? baseRect;
    protected Canvas? canvas;
    protected IScreenProjector? cam;

    protected override void Init()
    {
        base.Init();
        InputService.HandleRange = handleRange;
        InputService.DeadZone = deadZone;
        InputService.SnapX = snapX;
        InputService.SnapY = snapY;
        InputService.AxisOptions = axisOptions;

        baseRect = RectTransform.Of(SceneObject);
        canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        // Written whatever the framework's debug switch says: a joystick outside a canvas cannot steer.
        if (canvas is null) Log.Error("The Joystick is not placed inside a canvas", this);

        var centre = new Vector2(0.5f);
        if (background is not null) background.Pivot = centre;
        handle?.SetShape(centre, centre, centre, handle.SizeDelta, Vector2.Zero);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Written even while the holder is inactive, so a press never outlives its release.
        InputService.Input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Without a canvas (reported at Init) there is no scale to measure the stick by.
        if (canvas is null || background is null) return;
        cam = null;
        if (canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera) cam = canvas.RootCanvas.WorldCamera;

        var centre = UiSpace.WorldToScreenPoint(UiSpace.ProjectorFor(background, cam), background.Position);
        var radius = background.Size / 2f;
        InputService.Input = (eventData.Position - centre) / (radius * canvas.ScaleFactor);
        InputService.FormatInput();

        var input = InputService.Input;
        var magnitude = input.Length();
        var normalized = magnitude > 0.00001f ? input / magnitude : Vector2.Zero;
        HandleInput(magnitude, normalized, radius, cam);

        if (handle is not null) handle.AnchoredPosition = InputService.Input * radius * handleRange;
    }

    /// <summary>Hands the formatted stick to the holder: nothing inside the dead zone, the unit vector beyond the rim.</summary>
    protected virtual void HandleInput(float magnitude, Vector2 normalized, Vector2 radius, IScreenProjector? cam) =>
        InputService.HandleInput(magnitude, normalized);

    /// <summary>An anchored position for the background that puts its centre under a screen point; (0, 0) when
    /// the point does not convert into the joystick's rectangle.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screenPosition)
    {
        if (baseRect is null || background is null) return Vector2.Zero;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(baseRect, screenPosition, cam, out var localPoint)) return Vector2.Zero;
        var size = baseRect.Size;
        var pivotOffset = baseRect.Pivot * size;
        return localPoint - background.AnchorMax * size + pivotOffset;
    }

    public void SetGraphicMode(bool state) => noGraphicMode = state;

    protected void SetBackgroundShown(bool shown)
    {
        if (background is not null) background.SceneObject.SetActive(shown);
    }

    protected bool BackgroundShown => background is not null && background.SceneObject.ActiveSelf;
}
