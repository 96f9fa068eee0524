/*
 * Measures and places children one axis at a time, in two steps that have to run in order.
 * CalcAlongAxis adds up the children's sizes and hands the totals on through
 * SetLayoutInputForAxis; SetChildrenAlongAxis then reads totals back to share out the group's real
 * size. Axis 0 is width and axis 1 is height, while isVertical tells whether the group is a
 * column. Both steps measure through GetChildSizes, so totals and placement rest on the same
 * numbers.
 */
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Lays children out in a row or a column with spacing. Along the row each child gets its minimum, then
/// towards its preferred size as room allows, then a share of what is left by its flexible size; across the
/// row it fills the group (up to its preferred size unless flexible). Without size control a child keeps its
/// own size and is only placed; force-expand makes every child at least flexible 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Gap between neighbours along the row; it plays no part across it.
    /// </summary>
    [Authored] private float _spacing;
    [Authored] private bool _childForceExpandWidth = true;
    [Authored] private bool _childForceExpandHeight = true;
    [Authored] private bool _childControlWidth = true;
    [Authored] private bool _childControlHeight = true;
    [Authored] private bool _reverseArrangement;

    public float Spacing { get => _spacing; set => _spacing = value; }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }
    public bool ChildControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
    public bool ChildControlHeight { get => _childControlHeight; set => _childControlHeight = value; }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => _reverseArrangement; set => _reverseArrangement = value; }

    /// <summary>
    /// The exclusive-or is true when the axis runs across the arrangement: the width of a column or
    /// the height of a row. Sizes are combined by maximum there, and by sum along the row.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = Padding;
        var combinedPadding = axis == 0 ? padding.Horizontal : padding.Vertical;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // The largest child decides, so children of 30 and 50 with 10 of padding give 60.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop adds a gap after the last child too, so one is taken off. Three children of
            // 20 with spacing 5 and padding 10 come to 85, then 80. An empty group has no gap to
            // remove and stays at its padding.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var padding = Padding;
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        var forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = RectChildren.Count;
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? padding.Horizontal : padding.Vertical);
            for (var i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The inner MathF.Max keeps the upper bound from falling below min, which would
                // make Math.Clamp throw. With 100 inside the padding, min 20 and preferred 60, a
                // rigid child gets 60 and a flexible one 100; a min of 120 wins and overflows the
                // group.
                var required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    // The child keeps its size, and alignment is the share of the slot's spare
                    // room put before it.
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        var pos = axis == 0 ? padding.Left : padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nobody to take the surplus, the whole block is shifted by the alignment.
            // Padding is taken off the total because the offset is asked for the content alone.
            // Otherwise 300 of room, a preferred total of 200 and a flexible total of 2 give 50
            // per flexible unit.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.Horizontal : padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        // How far children grow from minimum to preferred: room of 150 between totals of 100 and
        // 200 gives 0.5. Equal totals are skipped, as they would divide by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (var n = 0; n < count; n++)
        {
            var child = RectChildren[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot and not by the child's own size, so uncontrolled children keep
            // the spacing of their slots.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children as well: their slot grows although their size does not.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
