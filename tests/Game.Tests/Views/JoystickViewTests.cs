/*
 * Drives fixed, floating and dynamic joysticks with simulated pointer events and checks the stick
 * value, the handle and the background. The Joystick helper builds the object tree, writes the
 * private settings, injects the view and steps once so that its init runs; it also stores the
 * background and handle that later asserts read. Press, DragTo and Release each change the pointer
 * and then step a frame, so their effect is visible on return. The view writes to the same
 * InputService instance that the test holds. Pointer positions are in pixels and anchored
 * positions in canvas units, two pixels to the unit except in the template test.
 */
using System.Numerics;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

using Game.Tests.Support;
namespace Game.Tests.Views;

/// <summary>
/// A joystick on an overlay canvas at scale factor 2 over a 1080 x 1920 screen: the whole canvas is its
/// touch area, its background is 200 x 200 canvas units (radius 100) centred at screen (300, 300), and
/// the stick is read back from the input holder the movement systems read.
/// </summary>
public sealed class JoystickViewTests : IDisposable
{
    /// <summary>
    /// The background sits 150 units from the lower-left corner on both axes, and the scale factor
    /// of 2 turns that into 300 pixels.
    /// </summary>
    private static readonly Vector2 Centre = new(300, 300);

    private readonly HeadlessHost _host;
    private readonly Scene _scene;
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;
    private readonly InputService _input = new();
    private readonly BxContainer _container = new();
    private RectTransform _background = null!;
    private RectTransform _handle = null!;

    public JoystickViewTests()
    {
        // Screen is static, so a size left by another test is cleared before the host and canvas
        // are made.
        Engine.UI.Screen.Reset();
        Engine.UI.Screen.SetSize(1080, 1920);
        _host = new HeadlessHost();
        _scene = _host.Scenes.CreateScene("Battle");
        _sink = Log.AddSink(_logged.Add);
        _container.Bind<IInputService>(_input);
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
    }

    private T Joystick<T>(Action<T>? author = null, bool inCanvas = true) where T : JoystickView, new()
    {
        SceneObject? canvasObject = null;
        if (inCanvas)
        {
            canvasObject = new SceneObject("Canvas", _scene, rectTransform: true);
            // At this scale the 1080 x 1920 screen is 540 x 960 units, and the background's
            // 100-unit radius is 200 pixels.
            canvasObject.AddComponent<Canvas>().ScaleFactor = 2f;
            canvasObject.AddComponent<GraphicRaycaster>();
        }

        // With a canvas the root gets its place by parenting; without one it is put straight into
        // the scene, so that no canvas is found above it.
        var root = new SceneObject("Joystick", canvasObject is null ? _scene : null, rectTransform: true);
        if (canvasObject is not null) root.Transform.SetParent(canvasObject.Transform, false);
        ((RectTransform)root.Transform).SetShape(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Invisible, but it gives the raycaster a graphic to hit over the whole area.
        root.AddComponent<Image>().Color = Engine.Rendering.Color.Clear;

        _background = Rect("Background", root.Transform, Vector2.Zero, new Vector2(200, 200), new Vector2(150, 150));
        _background.SceneObject.AddComponent<Image>().Sprite = "joystick_bg";
        // The off-centre anchor, pivot and position here differ from the centred values init must
        // set, so a handle that init left alone would show up in the asserts.
        _handle = Rect("Handle", _background, new Vector2(0.2f), new Vector2(80, 80), new Vector2(7, 7));
        _handle.SceneObject.AddComponent<Image>().Sprite = "joystick_handle";

        var view = root.AddComponent<T>();
        Set(view, "background", _background);
        Set(view, "handle", _handle);
        Set(view, "deadZone", 0.1f);
        // Runs after the defaults, so a test can override any of them, and before injection and
        // the first step, so init sees the final values.
        author?.Invoke(view);
        _container.Inject(view);
        _host.Step();
        return view;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, null, rectTransform: true);
        o.Transform.SetParent(parent, false);
        var rt = (RectTransform)o.Transform;
        rt.SetShape(anchor, anchor, new Vector2(0.3f), size, position);
        return rt;
    }

    // The authored fields, as the content loader sets them.
    private static void Set(JoystickView view, string field, object value)
    {
        // A private field declared on JoystickView is not found through a derived view's type, so
        // the search climbs the base types and throws if it reaches the top without a match.
        for (var t = view.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic) is { } f)
            {
                f.SetValue(view, value);
                return;
            }
        throw new MissingFieldException(view.GetType().Name, field);
    }

    private void Press(Vector2 at)
    {
        _host.PointerDown(at);
        _host.Step();
    }

    private void DragTo(Vector2 to)
    {
        _host.MovePointer(to);
        _host.Step();
    }

    private void Release()
    {
        _host.PointerUp();
        _host.Step();
    }

    /// <summary>
    /// Equals the centre only while the pivot is (0.5, 0.5), which init sets; it reads the
    /// background built by the Joystick helper.
    /// </summary>
    private Vector2 BackgroundCentreOnScreen => new(_background.Position.X, _background.Position.Y);

    private static void Near(Vector2 expected, Vector2 actual)
    {
        // Compared to three decimals, since scaling and normalising leave small float errors.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The offset in pixels is divided by the 200-pixel radius: x = 400 gives 100 / 200 = 0.5, and
    /// x = 310 gives 0.05, below the dead zone of 0.1. The handle then moves by the input times 100
    /// units.
    /// </summary>
    [Theory]
    [InlineData(500, 300, 1f, 0f, 100f, 0f)]  // on the rim
    [InlineData(700, 300, 1f, 0f, 100f, 0f)]  // twice as far: held at the rim
    [InlineData(310, 300, 0f, 0f, 0f, 0f)]    // 0.05: inside the dead zone
    [InlineData(400, 300, 0.5f, 0f, 50f, 0f)] // half way: proportional
    [InlineData(300, 300, 0f, 0f, 0f, 0f)]    // the centre: no direction, no division by zero
    [InlineData(300, 100, 0f, -1f, 0f, -100f)]
    public void ThePointerIsMeasuredInBackgroundRadiiFromItsCentre(float x, float y, float inX, float inY, float handleX, float handleY)
    {
        Joystick<FixedJoystickView>();
        Near(Centre, BackgroundCentreOnScreen);

        Press(new Vector2(x, y));

        Near(new Vector2(inX, inY), _input.Input);
        Near(new Vector2(handleX, handleY), _handle.AnchoredPosition);
        Assert.False(float.IsNaN(_input.Input.X));
    }

    [Fact]
    public void InitHandsTheSettingsToTheHolderAndCentresTheHandle()
    {
        Joystick<FixedJoystickView>(v =>
        {
            // A negative range reaches the holder as its absolute value, 2.
            Set(v, "handleRange", -2f);
            Set(v, "axisOptions", AxisOptions.Vertical);
            Set(v, "snapY", true);
        });

        Assert.Equal((2f, 0.1f, AxisOptions.Vertical, false, true), (_input.HandleRange, _input.DeadZone, _input.AxisOptions, _input.SnapX, _input.SnapY));
        Assert.Equal(new Vector2(0.5f), _background.Pivot);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero),
            (_handle.AnchorMin, _handle.AnchorMax, _handle.Pivot, _handle.AnchoredPosition));
    }

    [Fact]
    public void ADragFollowsTheFingerAndTheReleaseRecentres()
    {
        Joystick<FixedJoystickView>();
        Press(Centre + new Vector2(0, 20));
        DragTo(Centre + new Vector2(60, 80));   // (0.3, 0.4)
        Near(new Vector2(0.3f, 0.4f), _input.Input);
        Near(new Vector2(30, 40), _handle.AnchoredPosition);

        // The offset is (-1.5, 2) in radii; divided by its length of 2.5 it becomes (-0.6, 0.8),
        // so direction is kept while the length is cut to 1.
        DragTo(Centre + new Vector2(-300, 400)); // length 2.5: the unit vector
        Near(new Vector2(-0.6f, 0.8f), _input.Input);
        Near(new Vector2(-60, 80), _handle.AnchoredPosition);

        Release();
        Assert.Equal(Vector2.Zero, _input.Input);
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
        // A fixed joystick stays on screen after the release, unlike the floating kinds.
        Assert.True(_background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void HandleRangeScalesTheHandleNotTheInput()
    {
        Joystick<FixedJoystickView>(v => Set(v, "handleRange", 0.5f));
        Press(new Vector2(700, 300));
        Near(new Vector2(1, 0), _input.Input);
        // The handle moves input x radius x range = 1 x 100 x 0.5 = 50 units while the input
        // remains at full strength.
        Near(new Vector2(50, 0), _handle.AnchoredPosition);
    }

    [Fact]
    public void WithOneAxisTheMagnitudeIsTakenAfterTheOtherIsZeroed()
    {
        Joystick<FixedJoystickView>(v => Set(v, "axisOptions", AxisOptions.Horizontal));

        // Raw (0.4, 1.0) is beyond the rim; once y is dropped, 0.4 is inside it.
        Press(new Vector2(380, 500));

        // Normalising before dropping y would divide by about 1.077 and give roughly 0.37, so 0.4
        // proves the order of the two steps.
        Near(new Vector2(0.4f, 0f), _input.Input);
        Near(new Vector2(40, 0), _handle.AnchoredPosition);
    }

    [Fact]
    public void AFloatingJoystickAppearsUnderTheFingerAndHidesOnRelease()
    {
        Joystick<FloatingJoystickView>();
        Assert.False(_background.SceneObject.ActiveSelf);

        Press(new Vector2(800, 600));
        Assert.True(_background.SceneObject.ActiveSelf);
        Near(new Vector2(800, 600), BackgroundCentreOnScreen);
        // The press moves the centre to the finger, so the offset starts at zero and only a later
        // drag steers.
        Assert.Equal(Vector2.Zero, _input.Input);

        DragTo(new Vector2(800, 700)); // half a radius up (radius 100 units = 200 pixels)
        Near(new Vector2(0, 0.5f), _input.Input);

        Release();
        Assert.False(_background.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, _input.Input);
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);
    }

    [Fact]
    public void ThePressPlacesTheBackgroundByItsMaximumAnchor()
    {
        // Anchors (0, 0) to (0.25, 0.5) of the 540 x 960 unit joystick; size 200 x 200 units all the same.
        Joystick<FloatingJoystickView>(_ => _background.SetShape(Vector2.Zero, new Vector2(0.25f, 0.5f), new Vector2(0.3f), new Vector2(65, -280), Vector2.Zero));

        // Screen (800, 600) is (130, -180) units from the joystick's centre: 130 - 0.25 x 540 + 270, -180 - 0.5 x 960 + 480.
        Press(new Vector2(800, 600));

        // The arithmetic gives 130 - 135 + 270 = 265 and -180 - 480 + 480 = -180; measuring from
        // the minimum anchor would give (400, 300) instead.
        Near(new Vector2(265, -180), _background.AnchoredPosition);
    }

    [Fact]
    public void APointThatDoesNotConvertIntoTheJoysticksRectanglePlacesTheBackgroundAtTheOrigin()
    {
        var view = Joystick<FloatingJoystickView>();
        // Confirms a non-zero starting place, so the zero asserted at the end can only come from
        // the press.
        Assert.Equal(new Vector2(150, 150), _background.AnchoredPosition);
        // Flattened to a line, the joystick's rectangle has no local point for any screen point.
        view.Transform.LocalScale = new Vector3(0f, 1f, 1f);

        // The handler is called directly because a rectangle of zero width offers a pointer press
        // nothing to hit.
        view.OnPointerDown(new PointerEventData { Position = new Vector2(800, 600) });

        Assert.Equal(Vector2.Zero, _background.AnchoredPosition);
    }

    [Fact]
    public void WithoutGraphicsTheBackgroundStaysHiddenWhileTheStickStillWorks()
    {
        var view = Joystick<FloatingJoystickView>();
        // Passing true turns the graphics off: the background is not shown, though input and
        // handle positions are still computed.
        view.SetGraphicMode(true);

        Press(new Vector2(800, 600));
        DragTo(new Vector2(1000, 600));

        Assert.False(_background.SceneObject.ActiveSelf);
        Near(new Vector2(1, 0), _input.Input);
        Near(new Vector2(100, 0), _handle.AnchoredPosition);
    }

    [Fact]
    public void ADynamicJoystickPullsItsBackgroundAfterTheFinger()
    {
        Joystick<DynamicJoystickView>();
        // The threshold is counted in background radii, so 1 lets the finger reach the rim before
        // the background starts to follow.
        Assert.Equal(1f, _input.MoveThreshold);
        Press(Centre);
        // Taken after the press, because the press itself repositions the background.
        var start = _background.AnchoredPosition;

        // The finger is 400 pixels, or 2 radii, from the centre; the 1 radius beyond the threshold
        // moves the background by 100 units.
        DragTo(new Vector2(700, 300));

        Near(start + new Vector2(100, 0), _background.AnchoredPosition);
        Near(new Vector2(1, 0), _input.Input);
        Near(new Vector2(100, 0), _handle.AnchoredPosition);
        // The finger is now one threshold (100 units, 200 pixels) from the centre.
        Near(new Vector2(500, 300), BackgroundCentreOnScreen);

        Release();
        Assert.False(_background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnInactiveHolderMakesAFloatingKindIgnoreThePress()
    {
        _input.SetActive(false);
        Joystick<DynamicJoystickView>();
        Press(new Vector2(800, 600));
        // The background stays hidden, so the press was ignored as a whole and not just kept from
        // changing the input.
        Assert.False(_background.SceneObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, _input.Input);
        Release();
    }

    [Fact]
    public void AnInactiveHolderLeavesAFixedHandleAtTheCentre()
    {
        _input.SetActive(false);
        Joystick<FixedJoystickView>();
        // 150 pixels is 0.75 of the radius, so an active holder would have moved the handle 75
        // units.
        Press(new Vector2(450, 300));
        Assert.Equal(Vector2.Zero, _handle.AnchoredPosition);

        // Becoming active during the press: the next drag steers.
        _input.SetActive(true);
        DragTo(new Vector2(400, 300));
        // The drag is measured afresh from the unmoved centre, 100 / 200 = 0.5, although the press
        // itself was made while the holder was inactive.
        Near(new Vector2(0.5f, 0), _input.Input);
    }

    [Fact]
    public void AJoystickOutsideACanvasSaysSoAndStillFinishesItsInit()
    {
        // snapX serves as a marker: finding it in the holder shows that init carried on after
        // logging the missing canvas.
        Joystick<FixedJoystickView>(v => Set(v, "snapX", true), inCanvas: false);

        Assert.Contains(_logged, e => e.Level == LogLevel.Error && e.Message == "The Joystick is not placed inside a canvas");
        Assert.True(_input.SnapX);
        Assert.Equal(new Vector2(0.5f), _handle.Pivot);
    }

    /// <summary>
    /// The screen is 1920 high, so its middle is at 960: a press at y = 940 still steers and one at
    /// 1200 does not.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)]     // the lower-left corner
    [InlineData(1060f, 940f, true)]  // just below the middle, at the right edge
    [InlineData(700f, 1200f, false)] // the upper half is left to the rest of the screen
    public void TheContentTemplateSteersFromAPressAnywhereInTheLowerHalfAndShowsWhereItRests(float x, float y, bool steers)
    {
        var content = SharedContent.Real;
        var canvas = new SceneObject("Battle Canvas", _scene, rectTransform: true);
        // The scale factor is left unset here, so one unit is one pixel, unlike in the tests that
        // use the Joystick helper.
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var joystick = content.Instantiate("Joystick", canvas.Transform);
        _container.Inject(joystick.GetComponent<FloatingJoystickView>()!);
        _host.Step();
        var background = (RectTransform)joystick.Transform.Find("Background")!;
        var rest = (RectTransform)joystick.Transform.Find("Rest")!;
        Assert.False(background.SceneObject.ActiveSelf);
        Assert.True(rest.SceneObject.ActiveInHierarchy);
        // At scale 1 the ring rests 400 pixels up at the bottom centre.
        Near(new Vector2(540, 400), UiSpace.GetScreenRect(rest).Center);

        // Background 300 units across at scale 1: radius 150 pixels.
        Press(new Vector2(x, y));
        DragTo(new Vector2(x + 75, y));
        // The drag of 75 pixels over a 150-pixel radius gives 0.5; a press in the upper half must
        // leave both the background and the input untouched.
        Assert.Equal(steers, background.SceneObject.ActiveSelf);
        Near(steers ? new Vector2(0.5f, 0) : Vector2.Zero, _input.Input);
        if (steers) Near(new Vector2(x, y), BackgroundCentreOfScreen(background));

        Release();
        Assert.Equal(Vector2.Zero, _input.Input);
        Assert.False(background.SceneObject.ActiveSelf);
        // The resting ring belongs to the template and has to be showing again, or still, once the
        // finger is lifted.
        Assert.True(rest.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Takes the middle of the screen rectangle, so it holds for any pivot, and takes the transform
    /// as an argument because the template's background is not the one stored in the field.
    /// </summary>
    private static Vector2 BackgroundCentreOfScreen(RectTransform background) => UiSpace.GetScreenRect(background).Center;
}
