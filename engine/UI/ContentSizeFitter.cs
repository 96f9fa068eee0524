using Engine.Loop;
using Engine.Scenes;

namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect transform to what its content wants (a text's preferred size, a layout group's
/// total), per axis. OnEnable registers it for the UI system's layout pass.</summary>
public sealed class ContentSizeFitter : SceneComponent, ILayoutSelfController
{
    [Authored] private FitMode _horizontalFit;
    [Authored] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
    public FitMode VerticalFit { get => _verticalFit; set => _verticalFit = value; }

    protected override void Awake() => RectTransform.Of(SceneObject);

    protected override void OnEnable() => UiSystem.Of(EngineRuntime.Current).RegisterLayout(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<UiSystem>()?.UnregisterLayout(this);

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(SceneObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
