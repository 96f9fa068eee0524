using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A vertical capsule moved by <see cref="Move"/>: it slides along solid colliders, climbs steps no higher
/// than <see cref="StepOffset"/> and reports where it touched. Triggers see it as a moving body.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Radius = 0.5f;

    /// <summary>Total height, caps included.</summary>
    public float Height = 2f;

    /// <summary>Highest step it walks onto without a jump.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Steepest ground, in degrees, that it stands on; steeper surfaces push it off.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;

    private Vector3 _velocity;
    private int _movedFrame = -1;

    /// <summary>The last move's actual displacement divided by its delta time; zero after a frame without a move.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Whether the last move ended standing on ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> (world units), sliding along solid colliders.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
            throw new ArgumentException("Move needs a finite displacement", nameof(displacement));
        var world = World ?? EngineRuntime.Current.GetModule<PhysicsWorld>();
        var start = Transform.Position;
        var end = world.MoveController(this, start, displacement, IsGrounded, out var flags);
        Transform.Position = end;
        world.ControllerMoved(this);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = Time.DeltaTime;
        _velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        _movedFrame = Time.FrameCount;
        return flags;
    }

    /// <summary>Called at the end of every frame: a frame without a move leaves the controller still.</summary>
    internal void EndFrame()
    {
        if (_movedFrame != Time.FrameCount) _velocity = Vector3.Zero;
    }

    internal float CosSlopeLimit => MathF.Cos(Mathf.Clamp(SlopeLimit, 0f, 89f) * Mathf.Deg2Rad);

    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        CapsuleCollider.CapsuleShape(position, Quaternion.Identity, scale, Center, Radius, Height, CapsuleDirection.Y);

    internal override int ShapeSignature() => HashCode.Combine(Center, Radius, Height, Transform.LocalScale);

    internal override Vector4 ShapeInputs() => new(Radius, Height, 0f, 0f);

    private protected override void OnColliderEnabled() => World?.AddController(this);

    private protected override void OnColliderDisabled()
    {
        EngineRuntime.CurrentOrNull?.FindModule<PhysicsWorld>()?.RemoveController(this);
        _velocity = Vector3.Zero;
    }
}
