/*
 * Builds a complete demo screen from code and keeps references to the parts a caller wants to
 * inspect or click. Build makes the root with its canvas, scaler and raycaster, hangs the
 * background and the panel under it, then places the heading, button, toggle and slider inside the
 * panel. It ends in the private constructor, which stores the parts and starts counting clicks.
 * Small helpers create, place and stretch the objects; an object is parented first and shaped
 * afterwards, because its shape is relative to its parent. Sizes and positions are in units of the
 * 1080 x 1920 reference layout, with y pointing up.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A small screen that shows every basic part of the UI: a gradient background, a rounded panel with a
/// Cyrillic heading, a "Play" button, a toggle with a Latin label and a slider. Used by the windowed smoke
/// test and as an example of building UI in code. <see cref="Clicks"/> counts the button's clicks.
/// </summary>
public sealed class UiFixtureScreen
{
    public static readonly Color PanelColor = Color.FromHex("#2A3550");
    public static readonly Color ButtonColor = Color.FromHex("#3CB371");
    public static readonly Color AccentColor = Color.FromHex("#F0B429");

    /// <summary>
    /// Private, so Build is the only way to get an instance. The click listener captures this
    /// instance, so the button's event keeps it reachable while the listener is registered.
    /// </summary>
    private UiFixtureScreen(Canvas canvas, Image panel, Text heading, Button button, Text buttonLabel, Toggle toggle, Text toggleLabel, Slider slider)
    {
        Canvas = canvas;
        Panel = panel;
        Heading = heading;
        Button = button;
        ButtonLabel = buttonLabel;
        Toggle = toggle;
        ToggleLabel = toggleLabel;
        Slider = slider;
        button.OnClick.AddListener(() => Clicks++);
    }

    public Canvas Canvas { get; }
    public Image Panel { get; }

    /// <summary>"Играть", in Cyrillic.</summary>
    public Text Heading { get; }

    public Button Button { get; }

    /// <summary>"Play", in Latin.</summary>
    public Text ButtonLabel { get; }

    public Toggle Toggle { get; }
    public Text ToggleLabel { get; }
    public Slider Slider { get; }

    /// <summary>How often the button was clicked.</summary>
    public int Clicks { get; private set; }

    /// <summary>The button's centre in screen pixels (origin bottom left), where a press clicks it.</summary>
    public Vector2 ButtonScreenCenter => UiSpace.GetScreenRect(Button.RectTransform).Center;

    /// <summary>Builds the screen at the root of <paramref name="scene"/> for a 1080 x 1920 reference layout.
    /// Labels are hit by the pointer and pass their presses up to their control.</summary>
    public static UiFixtureScreen Build(Scene scene)
    {
        // Only the root is given the scene; the other objects are created without one and attached
        // through their parent.
        var root = new SceneObject("UiFixtureScreen", scene, rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        // The whole reference area stays visible in either orientation.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        root.AddComponent<GraphicRaycaster>();

        var background = Child("Background", root.Transform);
        Stretch(background);
        var gradient = background.AddComponent<CornerGradient>();
        gradient.SetVertical(Color.FromHex("#1B2440"), Color.FromHex("#43285E"));
        // Not a raycast target, so the bare background beside the panel does not count as UI under
        // the pointer for UiInput.PointerOverUi.
        gradient.RaycastTarget = false;

        var panelObject = Child("Panel", root.Transform);
        // Centred, this leaves 110 units free at each side and 410 above and below. The panel's
        // children are placed from its centre, so their vertical range is -550 to 550.
        Place(panelObject, Vector2.Zero, new Vector2(860f, 1100f));
        var panel = panelObject.AddComponent<Image>();
        panel.Sprite = "panel";
        panel.CornerRadius = 36f;
        panel.Color = PanelColor;

        var heading = AddText(Child("Heading", panelObject.Transform), "Играть", 96f, Color.White, TextAnchor.MiddleCenter);
        // Spans y 320 to 460. Below it the button covers 65 to 235, the toggle -165 to -55 and the
        // slider -352 to -308, so changing one height or position means checking its neighbours
        // for overlap.
        Place(heading.SceneObject, new Vector2(0f, 390f), new Vector2(760f, 140f));

        var buttonObject = Child("PlayButton", panelObject.Transform);
        Place(buttonObject, new Vector2(0f, 150f), new Vector2(600f, 170f));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Sprite = "button";
        buttonImage.CornerRadius = 40f;
        buttonImage.Color = ButtonColor;
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var label = AddText(Child("Label", buttonObject.Transform), "Play", 76f, Color.White, TextAnchor.MiddleCenter);
        // Raises only the bottom edge by 12, so the label is 158 high in the 170-high button and
        // its centre sits 6 above the button's.
        Stretch(label.SceneObject, new Vector2(0f, 12f), Vector2.Zero);

        var toggleObject = Child("SoundToggle", panelObject.Transform);
        Place(toggleObject, new Vector2(0f, -110f), new Vector2(600f, 110f));
        var toggle = toggleObject.AddComponent<Toggle>();
        var box = Child("Box", toggleObject.Transform);
        var boxRect = RectTransform.Of(box);
        // Anchors and pivot all sit at the middle of the left side, so the box is flush with the
        // toggle's left edge, with 5 units spare above and below.
        boxRect.SetShape(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 100f), Vector2.Zero);
        var boxImage = box.AddComponent<Image>();
        boxImage.Sprite = "rounded";
        boxImage.CornerRadius = 22f;
        boxImage.Color = Color.FromHex("#E8ECF4");
        var check = Child("Checkmark", box.Transform);
        // Insets each side by 14, which leaves a 72 x 72 mark in the 100 x 100 box.
        Stretch(check, new Vector2(14f, 14f), new Vector2(-14f, -14f));
        var checkImage = check.AddComponent<Image>();
        checkImage.Sprite = "check";
        checkImage.Color = Color.FromHex("#2E8B57");
        checkImage.RaycastTarget = false;
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(true);
        var toggleLabel = AddText(Child("Label", toggleObject.Transform), "Sound", 60f, Color.White, TextAnchor.MiddleLeft);
        // Starts 140 from the left: the box's 100 plus a gap of 40.
        Stretch(toggleLabel.SceneObject, new Vector2(140f, 0f), Vector2.Zero);

        var sliderObject = Child("VolumeSlider", panelObject.Transform);
        Place(sliderObject, new Vector2(0f, -330f), new Vector2(600f, 44f));
        var track = sliderObject.AddComponent<Image>();
        track.Sprite = "pill";
        track.Color = Color.FromHex("#151B2E");
        var slider = sliderObject.AddComponent<Slider>();
        var fillArea = Child("FillArea", sliderObject.Transform);
        Stretch(fillArea);
        var fill = Child("Fill", fillArea.Transform);
        Stretch(fill);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = "pill";
        fillImage.Color = AccentColor;
        // Presses on the filled part go to the track image behind it, which is on the slider
        // object itself.
        fillImage.RaycastTarget = false;
        var handleArea = Child("HandleArea", sliderObject.Transform);
        Stretch(handleArea);
        var handle = Child("Handle", handleArea.Transform);
        // The height is a delta: with anchors spanning the 44-unit track, 44 + 32 = 76, equal to
        // the width.
        RectTransform.Of(handle).SizeDelta = new Vector2(76f, 32f);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Sprite = "circle";
        handleImage.PreserveAspect = true;
        slider.TargetGraphic = handleImage;
        slider.FillRect = RectTransform.Of(fill);
        slider.HandleRect = RectTransform.Of(handle);
        slider.SetValueWithoutNotify(0.65f);

        return new UiFixtureScreen(canvas, panel, heading, button, label, toggle, toggleLabel, slider);
    }

    /// <summary>
    /// Without worldPositionStays the child keeps its local values under the new parent, instead of
    /// having them recalculated to hold its world position.
    /// </summary>
    private static SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name, null, rectTransform: true);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Anchors and pivot are both centred, so position is the offset from the parent's centre to
    /// the object's centre, and size does not depend on the parent's size.
    /// </summary>
    private static void Place(SceneObject o, Vector2 position, Vector2 size) =>
        RectTransform.Of(o).SetShape(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);

    private static void Stretch(SceneObject o) => Stretch(o, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// offsetMin is measured from the parent's bottom-left corner and offsetMax from its top-right,
    /// so an inset needs a positive min and a negative max. The midpoint is the right position only
    /// because the pivot is centred. Example: min (140, 0) and max (0, 0) give a size delta of -140
    /// and a position of 70, so in a 600-wide parent the object runs from 140 to 600.
    /// </summary>
    private static void Stretch(SceneObject o, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = RectTransform.Of(o);
        rt.SetShape(Vector2.Zero, Vector2.One, new Vector2(0.5f), offsetMax - offsetMin, (offsetMin + offsetMax) / 2f);
    }

    /// <summary>
    /// Leaves the object's shape to the caller and RaycastTarget untouched, so a press on a label
    /// can travel up to its control.
    /// </summary>
    private static Text AddText(SceneObject o, string content, float size, Color color, TextAnchor alignment)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }
}
