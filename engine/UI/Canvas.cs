using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; canvas world space is screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out and drawn like an overlay (screen pixels), sorted below overlay canvases.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the 3D world, drawn and hit through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. A screen-space root canvas covers the window: its rectangle is the
/// screen divided by the scale factor (from its <see cref="CanvasScaler"/> when it has one), so its
/// children lay out in canvas units while its world space is screen pixels. A canvas inside another one
/// only changes the drawing order when it overrides sorting.
/// OnEnable registers it with the UI system; OnDisable takes it out.
/// </summary>
public sealed class Canvas : SceneComponent
{
    [Authored] private RenderMode _renderMode;
    [Authored] private int _sortingOrder;
    [Authored] private bool _overrideSorting;
    // A camera component (anything implementing IScreenProjector) for world-space canvases.
    [Authored] private SceneComponent? _worldCamera;
    [Authored] private float _scaleFactor = 1f;
    private IScreenProjector? _projector;

    private bool _awoken;
    internal int Sequence;
    internal bool Registered;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            UpdateRootRect();
        }
    }

    /// <summary>Higher orders draw later (on top) and are hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set sorts by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>The camera of a world-space canvas; <see cref="UiScreen.MainProjector"/> when none is set.</summary>
    public IScreenProjector? WorldCamera
    {
        get => _worldCamera as IScreenProjector ?? _projector;
        set
        {
            _worldCamera = value as SceneComponent;
            _projector = value is SceneComponent ? null : value;
        }
    }

    /// <summary>Screen pixels per canvas unit; 1 for world-space canvases. Set by the scaler when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.WorldSpace ? 1f : root._scaleFactor;
        }
        set
        {
            _scaleFactor = value > 0f ? value : 1f;
            UpdateRootRect();
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sorting order this canvas draws with: its own when it is a root or overrides, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The projector used for this canvas's world points, or null when its world space is the screen.</summary>
    public IScreenProjector? EffectiveProjector =>
        RootCanvas._renderMode == RenderMode.WorldSpace ? RootCanvas.WorldCamera ?? UiScreen.MainProjector : null;

    /// <summary>The screen rectangle the canvas covers, in pixels.</summary>
    public Rect PixelRect => UiSpace.GetScreenRect(RectTransform);

    protected override void Awake()
    {
        _awoken = true;
        RectTransform.Of(SceneObject);
    }

    protected override void OnEnable()
    {
        UiSystem.Of(EngineRuntime.Current).Register(this);
        UpdateRootRect();
    }

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<UiSystem>()?.Unregister(this);

    /// <summary>Fits a screen-space root canvas to the screen: size, scale and position.</summary>
    internal void UpdateRootRect()
    {
        if (!_awoken || _renderMode == RenderMode.WorldSpace || !IsRootCanvas) return;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is { Enabled: true }) _scaleFactor = scaler.ComputeScaleFactor(screen);
        var s = _scaleFactor > 0f && float.IsFinite(_scaleFactor) ? _scaleFactor : 1f;
        var rt = RectTransform;
        var center = screen / 2f;
        if (Transform.Parent is null)
        {
            rt.LocalRotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(s, s, 1f);
            rt.SetShape(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), screen / s, center);
        }
        else
        {
            // A root canvas under a plain transform still covers the screen.
            var parentScale = Transform.Parent.LossyScale;
            rt.Rotation = Quaternion.Identity;
            rt.LocalScale = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), 1f);
            rt.SetShape(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), screen / s, rt.AnchoredPosition);
            rt.Position = new Vector3(center.X, center.Y, 0f);
        }

        static float Div(float a, float b) => b == 0f ? a : a / b;
    }
}
