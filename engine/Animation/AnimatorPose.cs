using System.Numerics;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// The visible effect of an animator: an offset of the drawn body in the object's local space (position in
/// units, rotation as Euler degrees applied Z, X, then Y). A renderer draws the object's shapes with
/// <see cref="LocalMatrix"/> placed before the object's own local-to-world matrix; the transform itself is not moved,
/// so physics and game code never see the bob, recoil or fall.
/// </summary>
public readonly record struct AnimatorPose(Vector3 Position, Vector3 EulerAngles)
{
    public static readonly AnimatorPose Identity = default;

    public Quaternion Rotation => VectorMath.Euler(EulerAngles);

    /// <summary>The pose as a matrix to multiply before the object's local-to-world matrix.</summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public static AnimatorPose Lerp(AnimatorPose a, AnimatorPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Vector3.Lerp(a.EulerAngles, b.EulerAngles, t));
}
