using System.Numerics;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A shape of its object that takes part in contacts and queries: solid, or a trigger that only reports
/// overlaps. Sizes are in the object's space and scale with its transform. While enabled and active it is
/// in the physics world; disabling, deactivating or destroying it ends its contacts with an exit at the
/// next physics step.
/// </summary>
public abstract class Collider : SceneComponent
{
    private static int _lastId;
    private static readonly IContactListener[] NoListeners = [];

    /// <summary>A trigger reports overlaps and never blocks.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's space.</summary>
    public Vector3 Center;

    internal readonly int Id = Interlocked.Increment(ref _lastId);
    internal int Slot = -1;
    internal PhysicsWorld? World;

    // The rigid body this collider moves with, cached until the hierarchy or the set of bodies changes.
    internal Rigidbody? CachedBody;
    internal int BodyHierarchyVersion = -1;
    internal int BodySetVersion = -1;

    private IContactListener[] _listeners = NoListeners;
    private SceneObject? _listenerObject;
    private int _listenerVersion = -1;
    private SceneObject? _bodyListenerObject;
    private int _bodyListenerVersion = -1;

    private protected Collider()
    {
    }

    /// <summary>The rigid body on this object or its nearest ancestor, if it is enabled.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World is not null && Slot >= 0) return World.BodyOf(this);
            return PhysicsWorld.FindBody(this);
        }
    }

    /// <summary>World-space bounding box of the shape as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = ComputeShape();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The point of the shape closest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = ComputeShape();
        return Geometry.ClosestPoint(s, point);
    }

    protected sealed override void OnEnable()
    {
        var world = EngineRuntime.Current.GetModule<PhysicsWorld>();
        world.Register(this);
        OnColliderEnabled();
    }

    protected sealed override void OnDisable()
    {
        World?.Unregister(this);
        OnColliderDisabled();
    }

    protected sealed override void OnDestroy() => EngineRuntime.CurrentOrNull?.FindModule<PhysicsWorld>()?.ColliderDestroyed(this);

    private protected virtual void OnColliderEnabled() { }
    private protected virtual void OnColliderDisabled() { }

    /// <summary>The shape placed by the object's transform as it is now.</summary>
    internal WorldShape ComputeShape()
    {
        var t = Transform;
        Pose.Of(t, out var position, out var rotation, out var scale);
        return BuildShape(position, rotation, scale);
    }

    /// <summary>As <see cref="ComputeShape()"/>, sharing the poses of ancestors already read in pass <paramref name="pass"/>.</summary>
    internal WorldShape ComputeShape(int pass)
    {
        Pose.Of(Transform, pass, out var position, out var rotation, out var scale);
        return BuildShape(position, rotation, scale);
    }

    internal abstract WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>A value that changes when the authored shape changes, for caches built from it.</summary>
    internal abstract int ShapeSignature();

    /// <summary>The authored sizes besides <see cref="Center"/>, compared to tell whether a resting shape must be rebuilt.</summary>
    internal abstract Vector4 ShapeInputs();

    // The inputs the world shape was last built from, and the stamp of the transform chain then.
    internal Vector3 SyncedCenter;
    internal Vector4 SyncedInputs;

    /// <summary>Listeners of this collider's object and of its rigid body's object, refreshed when their components change.</summary>
    internal IContactListener[] Listeners(Rigidbody? body)
    {
        var own = SceneObject;
        var bodyObject = body?.SceneObject;
        if (bodyObject == own) bodyObject = null;
        if (own == _listenerObject && own.ComponentVersion == _listenerVersion &&
            bodyObject == _bodyListenerObject && (bodyObject is null || bodyObject.ComponentVersion == _bodyListenerVersion))
            return _listeners;
        var list = new List<IContactListener>();
        foreach (var c in own.Components)
            if (c is IContactListener l) list.Add(l);
        if (bodyObject is not null)
            foreach (var c in bodyObject.Components)
                if (c is IContactListener l) list.Add(l);
        _listeners = list.Count == 0 ? NoListeners : list.ToArray();
        _listenerObject = own;
        _listenerVersion = own.ComponentVersion;
        _bodyListenerObject = bodyObject;
        _bodyListenerVersion = bodyObject?.ComponentVersion ?? -1;
        return _listeners;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>World pose of a transform in one walk up its parents.</summary>
internal static class Pose
{
    private static int _lastPass;

    /// <summary>A new pass number: poses read in one pass are kept for it, so nothing may move during the pass.</summary>
    public static int NewPass()
    {
        var pass = Interlocked.Increment(ref _lastPass);
        // 0 is the stamp of a transform never read.
        return pass != 0 ? pass : Interlocked.Increment(ref _lastPass);
    }

    /// <summary>The same values as <see cref="Of(Transform, out Vector3, out Quaternion, out Vector3)"/>, each transform computed once per pass.</summary>
    public static void Of(Transform t, int pass, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (t.PoseStamp == pass)
        {
            position = t.PosePosition;
            rotation = t.PoseRotation;
            scale = t.PoseScale;
            return;
        }
        var parent = t.Parent;
        if (parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
        }
        else
        {
            Of(parent, pass, out var pp, out var pr, out var ps);
            position = pp + Vector3.Transform(t.LocalPosition * ps, pr);
            rotation = Quaternion.Normalize(pr * t.LocalRotation);
            scale = ps * t.LocalScale;
        }
        t.PoseStamp = pass;
        t.PosePosition = position;
        t.PoseRotation = rotation;
        t.PoseScale = scale;
    }

    /// <summary>The newest change stamp of the transform and its parents, each transform read once per pass.</summary>
    public static long ChangeOf(Transform t, int pass)
    {
        if (t.ChainPass == pass) return t.ChainChanged;
        var stamp = t.Changed;
        var parent = t.Parent;
        if (parent is not null)
        {
            var up = ChangeOf(parent, pass);
            if (up > stamp) stamp = up;
        }
        t.ChainPass = pass;
        t.ChainChanged = stamp;
        return stamp;
    }

    public static void Of(Transform t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var parent = t.Parent;
        if (parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
            return;
        }
        Of(parent, out var pp, out var pr, out var ps);
        position = pp + Vector3.Transform(t.LocalPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * t.LocalRotation);
        scale = ps * t.LocalScale;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(Center * scale, rotation);
        var s = MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        return WorldShape.Sphere(c, MathF.Abs(Radius) * s);
    }

    internal override int ShapeSignature() => HashCode.Combine(Center, Radius, Transform.LocalScale);

    internal override Vector4 ShapeInputs() => new(Radius, 0f, 0f, 0f);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turning and scaling with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(Center * scale, rotation);
        return WorldShape.Box(c, Size * scale * 0.5f, rotation);
    }

    internal override int ShapeSignature() => HashCode.Combine(Center, Size, Transform.LocalScale);

    internal override Vector4 ShapeInputs() => new(Size, 0f);
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>, around <see cref="Collider.Center"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        CapsuleShape(position, rotation, scale, Center, Radius, Height, Direction);

    internal static WorldShape CapsuleShape(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 center, float radius, float height, CapsuleDirection direction)
    {
        var c = position + Vector3.Transform(center * scale, rotation);
        var axisLocal = direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        float along, across;
        switch (direction)
        {
            case CapsuleDirection.X: along = MathF.Abs(scale.X); across = MaxAbs(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: along = MathF.Abs(scale.Z); across = MaxAbs(scale.X, scale.Y); break;
            default: along = MathF.Abs(scale.Y); across = MaxAbs(scale.X, scale.Z); break;
        }
        var r = MathF.Abs(radius) * across;
        var half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        var axis = Vector3.Transform(axisLocal, rotation);
        return WorldShape.Capsule(c - axis * half, c + axis * half, r);
    }

    internal override int ShapeSignature() => HashCode.Combine(Center, Radius, Height, Direction, Transform.LocalScale);

    internal override Vector4 ShapeInputs() => new(Radius, Height, (float)Direction, 0f);
}
