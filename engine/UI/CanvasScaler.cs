using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and matching the height, in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference area stays visible.</summary>
    Expand,
    /// <summary>The larger ratio: the reference area fills the screen.</summary>
    Shrink,
}

/// <summary>Gives its root canvas the scale factor, so that a layout authored for one reference resolution
/// fits every screen.</summary>
public sealed class CanvasScaler : SceneComponent
{
    [Authored] private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [Authored] private Vector2 _referenceResolution = new(1080f, 1920f);
    [Authored] private ScreenMatchMode _screenMatchMode;
    // 0 matches the width, 1 the height.
    [Authored] private float _matchWidthOrHeight;
    // The factor of ConstantPixelSize.
    [Authored] private float _scaleFactor = 1f;
    // The density that ConstantPhysicalSize treats as one pixel per unit.
    [Authored] private float _referenceDpi = 96f;

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => Change(ref _scaleMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => Change(ref _referenceResolution, value);
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => _screenMatchMode;
        set => Change(ref _screenMatchMode, value);
    }

    /// <summary>0 matches the width, 1 the height, values between blend in log space; clamped to 0..1.</summary>
    public float MatchWidthOrHeight
    {
        get => Math.Clamp(_matchWidthOrHeight, 0f, 1f);
        set => Change(ref _matchWidthOrHeight, Math.Clamp(value, 0f, 1f));
    }

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => Change(ref _scaleFactor, value);
    }

    /// <summary>The canvas scale factor for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        float factor;
        switch (_scaleMode)
        {
            case CanvasScaleMode.ConstantPixelSize:
                factor = _scaleFactor;
                break;
            case CanvasScaleMode.ConstantPhysicalSize:
                factor = _referenceDpi > 0f ? Screen.Dpi / _referenceDpi : 1f;
                break;
            default:
                var reference = _referenceResolution;
                if (screenSize.X <= 0f || screenSize.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
                var wr = screenSize.X / reference.X;
                var hr = screenSize.Y / reference.Y;
                factor = _screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(wr, hr),
                    ScreenMatchMode.Shrink => MathF.Max(wr, hr),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wr), MathF.Log2(hr), MatchWidthOrHeight)),
                };
                break;
        }
        return factor > 0f && float.IsFinite(factor) ? factor : 1f;
    }

    private bool _awoken;

    protected override void Awake() => _awoken = true;

    protected override void OnEnable() => Refit();

    protected override void OnDisable() => Refit();

    private void Change<T>(ref T field, T value)
    {
        field = value;
        Refit();
    }

    private void Refit()
    {
        // Before Awake the object may not be built yet; the next UI pass fits the canvas anyway.
        if (_awoken && SceneObject.GetComponent<Canvas>() is { } canvas) canvas.UpdateRootRect();
    }
}
