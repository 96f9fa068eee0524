using System.Numerics;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object that do not ignore layout; it also reports, as a layout element,
/// the sizes its children need, so that a content size fitter or an outer group can size it.
/// OnEnable registers it for the UI system's layout pass.
/// </summary>
public abstract class LayoutGroup : SceneComponent, ILayoutElement, ILayoutGroup
{
    [Authored] private float _paddingLeft, _paddingRight, _paddingTop, _paddingBottom;
    [Authored] private TextAnchor _childAlignment = TextAnchor.UpperLeft;

    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>The children laid out, found by the last horizontal calculation.</summary>
    protected readonly List<RectTransform> RectChildren = new();

    public RectPadding Padding
    {
        get => new(_paddingLeft, _paddingRight, _paddingTop, _paddingBottom);
        set => (_paddingLeft, _paddingRight, _paddingTop, _paddingBottom) = (value.Left, value.Right, value.Top, value.Bottom);
    }

    /// <summary>Where children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => _childAlignment = value;
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void Awake() => RectTransform.Of(SceneObject);

    protected override void OnEnable() => UiSystem.Of(EngineRuntime.Current).RegisterLayout(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<UiSystem>()?.UnregisterLayout(this);

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            if (Ignores(rt.SceneObject)) continue;
            RectChildren.Add(rt);
        }
    }

    private static bool Ignores(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { IgnoreLayout: true } && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin;
            _totalPreferred.X = totalPreferred;
            _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin;
            _totalPreferred.Y = totalPreferred;
            _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, from the left or the top.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var padding = Padding;
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        return (axis == 0 ? padding.Left : padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child <paramref name="pos"/> units from the left or top edge, with <paramref name="size"/> when given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, s);
    }
}
