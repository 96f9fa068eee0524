using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

public enum RectAxis { Horizontal, Vertical }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle, in canvas units: anchors (fractions
/// of the parent's rectangle), a pivot (fraction of its own), the pivot's offset from the anchors and the
/// size beyond the anchors' span. The local position follows the anchored position, and a move through the
/// plain transform API (a tween, a world position) is taken back into the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    [Authored] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 _anchoredPosition;
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);

    // The local position this transform last wrote and the anchor point it was measured from; a local
    // position that differs was set from outside. Copied with the object, so that a copy placed under
    // another parent keeps its anchored position instead of its old parent's local position.
    [Authored] private Vector2 _writtenLocal;
    [Authored] private Vector2 _writtenReference;
    private Transform? _writtenParent;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeShape(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeShape(ref _anchorMax, value);
    }

    /// <summary>The point of the rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeShape(ref _pivot, value);
    }

    /// <summary>The size beyond the span of the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeShape(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor point that the pivot picks between the anchors.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncPosition();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            WritePosition(AnchorReference());
        }
    }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (AnchoredPosition - _sizeDelta * _pivot);
            SetShape(_anchorMin, _anchorMax, _pivot, _sizeDelta - offset, _anchoredPosition + offset * (Vector2.One - _pivot));
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SetShape(_anchorMin, _anchorMax, _pivot, _sizeDelta + offset, _anchoredPosition + offset * _pivot);
        }
    }

    /// <summary>The parent's rect transform, or null at a root (a canvas) or under a plain transform.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? _sizeDelta : parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets anchors, pivot, size and position at once, moving the local position and the children once.</summary>
    public void SetShape(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        SyncPosition();
        var resized = anchorMin != _anchorMin || anchorMax != _anchorMax || pivot != _pivot || sizeDelta != _sizeDelta;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        WritePosition(AnchorReference());
        if (resized) SyncChildren();
    }

    /// <summary>Makes the size along one axis <paramref name="size"/> whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        if (i == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> units
    /// inside that edge with <paramref name="size"/> along the edge's axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        var vertical = edge is RectEdge.Top or RectEdge.Bottom;
        var end = edge is RectEdge.Top or RectEdge.Right;
        var anchor = end ? 1f : 0f;
        var aMin = _anchorMin;
        var aMax = _anchorMax;
        var delta = _sizeDelta;
        var pos = AnchoredPosition;
        if (vertical)
        {
            aMin.Y = aMax.Y = anchor;
            delta.Y = size;
            pos.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        else
        {
            aMin.X = aMax.X = anchor;
            delta.X = size;
            pos.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        SetShape(aMin, aMax, _pivot, delta, pos);
    }

    /// <summary>The four corners in world space (screen pixels for screen canvases): bottom left,
    /// top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        SyncChain();
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0f));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0f));
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The local to world matrix with every rect transform above brought up to date first.</summary>
    public Matrix4x4 SyncedLocalToWorld()
    {
        SyncChain();
        return LocalToWorldMatrix;
    }

    // ---- keeping the local position in step ----

    /// <summary>The anchor point, relative to the parent's pivot, that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Takes an outside move of the local position into the anchored position, then places the
    /// local position for the parent's current rectangle.</summary>
    internal void SyncPosition()
    {
        var lp = LocalPosition;
        var parent = Parent;
        var reference = AnchorReference();
        if (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y)
        {
            // Under the same parent the move is relative to the old anchor point; after a reparenting
            // that kept the world position it is relative to the new one.
            var from = parent == _writtenParent ? _writtenReference : reference;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - from;
        }
        WritePosition(reference);
    }

    private void WritePosition(Vector2 reference)
    {
        var target = reference + _anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _writtenLocal = target;
        _writtenReference = reference;
        _writtenParent = Parent;
    }

    private void ChangeShape(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        SyncPosition();
        field = value;
        WritePosition(AnchorReference());
        SyncChildren();
    }

    /// <summary>Brings this transform and every rect transform above it up to date, root first.</summary>
    internal void SyncChain()
    {
        if (Parent is { } p) SyncAncestors(p);
        SyncPosition();
    }

    private static void SyncAncestors(Transform t)
    {
        if (t.Parent is { } p) SyncAncestors(p);
        if (t is RectTransform rt) rt.SyncPosition();
    }

    /// <summary>Brings this transform and its whole subtree up to date.</summary>
    internal void SyncTree()
    {
        SyncPosition();
        SyncChildren();
    }

    private void SyncChildren()
    {
        var children = Children;
        for (var i = 0; i < children.Count; i++) SyncSubtree(children[i]);
    }

    private static void SyncSubtree(Transform t)
    {
        if (t is RectTransform rt) rt.SyncPosition();
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) SyncSubtree(children[i]);
    }

    /// <summary>The rect transform of <paramref name="obj"/>, replacing a plain transform when it has one.</summary>
    public static RectTransform Of(SceneObject obj)
    {
        if (obj.Transform is RectTransform rt) return rt;
        var created = new RectTransform();
        obj.AddComponent(created);
        return created;
    }
}
