/*
 * Stores a local pose and a parent link for one node, and derives world values on demand by
 * walking up the parents, so no world pose is kept in step when an ancestor moves. Writes to the
 * pose or the parent take a fresh stamp from a process-wide clock, which lets caches compare
 * stamps instead of poses. SetParent does the relinking: it keeps the child lists, the scene's
 * root list and the active state in agreement, in an order that matters. AdoptFrom lets another
 * transform take over a node's place in the tree.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Scenes;

/// <summary>Position, rotation and scale of a scene object and its place in the hierarchy.
/// Always the first component of its object.</summary>
public class Transform : SceneComponent
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Mirrors the children's _parent fields and also defines sibling order; code that changes one
    /// side must change the other.
    /// </summary>
    private readonly List<Transform> _children = new();

    /// <summary>Changes whenever any transform of the thread changes parent, so caches of ancestors can tell they are stale.</summary>
    [ThreadStatic] internal static int HierarchyVersion;

    // Stamps from one clock for every thread (a game may be stepped from more than one): Changed is set by every
    // change of the local pose or of the parent, so the largest stamp up the parents tells a cache of the world
    // pose whether it is stale.
    private static long _changeClock;
    /// <summary>
    /// A new transform starts with a fresh stamp, so it already counts as newer than anything
    /// cached before it existed.
    /// </summary>
    internal long Changed = Interlocked.Increment(ref _changeClock);
    internal int ChainPass;
    internal long ChainChanged;

    /// <summary>
    /// Stamps only this transform, not its descendants, which is why a reader has to take the
    /// largest stamp along the parent chain.
    /// </summary>
    private void Touch() => Changed = Interlocked.Increment(ref _changeClock);

    // The world pose as physics last read it in one pass over its colliders, valid while PoseStamp is that pass's.
    internal int PoseStamp;
    internal Vector3 PosePosition;
    internal Quaternion PoseRotation;
    internal Vector3 PoseScale;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Returns the live list, not a snapshot; take a copy before reparenting or reordering children
    /// inside a foreach, or the enumerator throws.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized on write because the point conversions and the matrix treat this as a
            // pure rotation.
            _localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.ToEuler();
        set
        {
            _localRotation = VectorMath.Euler(value);
            Touch();
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            // Stored relative to the parent, so the value follows later moves of the parent. On an
            // axis where an ancestor's scale is 0, the requested position cannot be reached and
            // the local value becomes 0.
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Touch();
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Goes through LocalRotation, which normalizes the result and stamps the change.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = VectorMath.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = VectorMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // System.Numerics uses row vectors, so factors apply left to right: scale, rotate,
            // translate, then the parent's matrix. Unlike LossyScale, the product keeps skew.
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // With scale 2, no rotation and position (5,0,0), local (1,0,0) becomes (7,0,0) in the
        // parent's space; the recursion then repeats this up to the root.
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse: ancestors first, then translation, rotation and scale.
        // In the same example, (7,0,0) gives (7-5)/2 = 1 on X. A zero scale gives 0 rather than
        // infinity or NaN.
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));

        static float Div(float a, float b) => b == 0f ? 0f : a / b;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Subtracting the transformed origin cancels translation but keeps scale, whereas
    /// TransformDirection only rotates.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        LocalRotation = rotation;
        Touch();
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = VectorMath.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes, on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = VectorMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves this transform under <paramref name="parent"/> (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make every walk up the parents endless.
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // World values must be read before relinking, while the old parent still defines them.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        // Remembered now because OnHierarchyChanged compares it with the state under the new
        // parent.
        var wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = _parent;
        HierarchyVersion++;
        Touch();
        if (oldParent is not null) oldParent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // A child is not a root, so the subtree changes scene without joining the root list.
            SceneObject.MoveToScene(parent.SceneObject.Scene, asRoot: false);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scaled 2 gives local 3. Where the parent's scale is 0,
            // the old world scale is used as the local one.
            _localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
            Touch();
        }

        // Runs last, so enable and disable hooks see the final parent, scene and pose.
        SceneObject.OnHierarchyChanged(wasActive);

        static float SafeDiv(float a, float b) => b == 0f ? a : a / b;
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.SetRootIndex(SceneObject, index);
            return;
        }
        _parent._children.Remove(this);
        // The count is read after the removal: with three siblings the largest index is 2, and
        // int.MaxValue clamps to the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Each part is matched against direct children only, inactive ones included. The first
            // match in sibling order is taken with no backtracking, so a later sibling of the same
            // name is not searched.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it returns true for itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>
    /// Clears only this side of the link; DetachChildForDestroy removes the entry from the parent's
    /// list.
    /// </summary>
    internal void ClearParentForDestroy()
    {
        _parent = null;
        Touch();
    }

    /// <summary>Copies the local state of <paramref name="source"/>; used when a transform is replaced by a subclass.</summary>
    internal void AdoptFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        _parent = source._parent;
        Touch();
        _children.AddRange(source._children);
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(source);
            // Takes over the same slot, so sibling order is unchanged.
            if (i >= 0) _parent._children[i] = this;
        }
        // Without this the children would still compute their world pose through the replaced
        // transform.
        foreach (var c in _children) c._parent = this;
    }
}
