using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Keeps its UI element inside the screen's safe area (free of notches and rounded corners), per axis. Refits at
/// creation and whenever the safe area, the screen size or the orientation changes.
/// </summary>
public class SafeAreaView : BxView
{
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
        iPhoneXsMax = 2,
        Pixel3XL_LSL = 3,
        Pixel3XL_LSR = 4,
    }

    /// <summary>A device whose safe area is simulated on a screen without one (for checking layouts); None uses the screen's own.</summary>
    public SimDevice Sim = SimDevice.None;

    // Fractions of the screen (x, y, width, height): index 0 portrait, index 1 landscape.
    private static readonly Rect[] NSA_iPhoneX = { new(0f, 102f / 2436f, 1f, 2202f / 2436f), new(132f / 2436f, 0.056f, 2172f / 2436f, 0.944f) };
    private static readonly Rect[] NSA_iPhoneXsMax = { new(0f, 0.0379464291f, 1f, 0.912946403f), new(0.0491071418f, 0.0507246368f, 0.901785731f, 0.949275374f) };
    private static readonly Rect[] NSA_Pixel3XL_LSL = { new(0f, 0f, 1f, 0.942229748f), new(0f, 0f, 0.942229748f, 1f) };
    private static readonly Rect[] NSA_Pixel3XL_LSR = { new(0f, 0f, 1f, 0.942229748f), new(0.0577702709f, 0f, 0.942229748f, 1f) };

    [Authored] public bool conformX = true;
    [Authored] public bool conformY = true;
    [Authored] public bool logging;

    private RectTransform? _panel;
    private Rect _lastSafeArea = new(0f, 0f, 0f, 0f);
    private (int Width, int Height) _lastScreenSize = (0, 0);
    private ScreenOrientation _lastOrientation = ScreenOrientation.AutoRotation;

    protected override void PreInit()
    {
        base.PreInit();
        _panel = SceneObject.Transform as RectTransform;
        if (_panel is null)
        {
            Log.Error("Cannot apply safe area - no RectTransform found on " + SceneObject.Name, this);
            SceneObject.Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    // It needs no service, so on the boot screen, which runs before the container exists, it is not injected.
    protected override void Start()
    {
        if (BxContextRoot.Container is not null) base.Start();
    }

    protected override void Update() => Refresh();

    /// <summary>Re-reads the safe area and applies it when anything changed.</summary>
    public void Refresh()
    {
        if (_panel is null) return;
        var safeArea = GetSafeArea();
        if (safeArea == _lastSafeArea && Screen.Width == _lastScreenSize.Width && Screen.Height == _lastScreenSize.Height
            && Screen.Orientation == _lastOrientation) return;
        _lastScreenSize = (Screen.Width, Screen.Height);
        _lastOrientation = Screen.Orientation;
        ApplySafeArea(safeArea);
    }

    /// <summary>The safe area in screen pixels; the simulated device's when one is chosen.</summary>
    public Rect GetSafeArea()
    {
        var areas = Sim switch
        {
            SimDevice.iPhoneX => NSA_iPhoneX,
            SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
            SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
            SimDevice.Pixel3XL_LSR => NSA_Pixel3XL_LSR,
            _ => null,
        };
        if (areas is null) return Screen.SafeArea;
        var n = areas[Screen.Width < Screen.Height ? 0 : 1];
        return new Rect(n.X * Screen.Width, n.Y * Screen.Height, n.Width * Screen.Width, n.Height * Screen.Height);
    }

    /// <summary>Sets the anchors to the rectangle (screen pixels), each axis only when it is to conform.</summary>
    public void ApplySafeArea(Rect r)
    {
        _lastSafeArea = r;
        float width = Screen.Width, height = Screen.Height;
        if (!conformX) r = r with { X = 0f, Width = width };
        if (!conformY) r = r with { Y = 0f, Height = height };
        if (width >= 1f && height >= 1f && _panel is not null)
        {
            var min = new System.Numerics.Vector2(r.X / width, r.Y / height);
            var max = new System.Numerics.Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height);
            // A fraction that is not a number fails these tests and leaves the anchors as they were.
            if (min.X >= 0f && min.Y >= 0f && max.X >= 0f && max.Y >= 0f)
            {
                _panel.AnchorMin = min;
                _panel.AnchorMax = max;
            }
        }
        if (logging)
            Log.Info($"New safe area applied to {SceneObject.Name}: x={r.X}, y={r.Y}, w={r.Width}, h={r.Height} on full extents w={width}, h={height}", this);
    }
}
