using System.Numerics;
using Engine.Scenes;

namespace Engine.Tweens;

/// <summary>Tweens of a transform; each targets the transform, so <see cref="Tweener.Kill(object, bool)"/> and
/// <see cref="Tweener.IsTweening"/> find it, and a destroyed object drops it.</summary>
public static class TransformTweens
{
    public static Tween DoMove(this Transform t, Vector3 end, float duration) => Vector(t, TweenChannel.Position, end, duration);
    public static Tween DoMoveX(this Transform t, float end, float duration) => Scalar(t, TweenChannel.PositionX, end, duration);
    public static Tween DoMoveY(this Transform t, float end, float duration) => Scalar(t, TweenChannel.PositionY, end, duration);
    public static Tween DoMoveZ(this Transform t, float end, float duration) => Scalar(t, TweenChannel.PositionZ, end, duration);

    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) => Vector(t, TweenChannel.LocalPosition, end, duration);
    public static Tween DoLocalMoveX(this Transform t, float end, float duration) => Scalar(t, TweenChannel.LocalPositionX, end, duration);
    public static Tween DoLocalMoveY(this Transform t, float end, float duration) => Scalar(t, TweenChannel.LocalPositionY, end, duration);
    public static Tween DoLocalMoveZ(this Transform t, float end, float duration) => Scalar(t, TweenChannel.LocalPositionZ, end, duration);

    public static Tween DoScale(this Transform t, Vector3 end, float duration) => Vector(t, TweenChannel.LocalScale, end, duration);
    public static Tween DoScale(this Transform t, float end, float duration) => Vector(t, TweenChannel.LocalScale, new Vector3(end), duration);

    /// <summary>Rotates to Euler angles in degrees (world). <see cref="RotateMode.Fast"/> takes the shortest way;
    /// <see cref="RotateMode.FastBeyond360"/> counts the angles, so with <c>SetRelative()</c> (0, 0, -360) spins once.</summary>
    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Vector(t, mode == RotateMode.Fast ? TweenChannel.Rotation : TweenChannel.EulerAngles, endEuler, duration);

    /// <summary>As <see cref="DoRotate(Transform, Vector3, float, RotateMode)"/> in the parent's space.</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Vector(t, mode == RotateMode.Fast ? TweenChannel.LocalRotation : TweenChannel.LocalEulerAngles, endEuler, duration);

    public static Tween DoRotateQuaternion(this Transform t, Quaternion end, float duration) => Quat(t, TweenChannel.Rotation, end, duration);
    public static Tween DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => Quat(t, TweenChannel.LocalRotation, end, duration);

    /// <summary>Moves to <paramref name="end"/> (world) while hopping <paramref name="jumps"/> times, each
    /// <paramref name="jumpPower"/> high above the straight path.</summary>
    public static Tween DoJump(this Transform t, Vector3 end, float jumpPower, int jumps, float duration) =>
        Jump(t, TweenChannel.Jump, end, jumpPower, jumps, duration);

    /// <summary>As <see cref="DoJump"/> in the parent's space.</summary>
    public static Tween DoLocalJump(this Transform t, Vector3 end, float jumpPower, int jumps, float duration) =>
        Jump(t, TweenChannel.LocalJump, end, jumpPower, jumps, duration);

    /// <summary>Wobbles the scale by <paramref name="punch"/> and settles back where it was. <paramref name="vibrato"/>
    /// is the number of swings; <paramref name="elasticity"/> (0..1) how far each swings back past the start.</summary>
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tween = Vector(t, TweenChannel.PunchScale, punch, duration);
        var s = tween.State!;
        s.Vibrato = Math.Max(1, vibrato);
        s.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        s.Ease = Ease.Linear;
        return tween;
    }

    private static Tween Vector(Transform t, TweenChannel channel, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweener.Make(channel, t, null, null, false, new Vector4(end, 0f), duration);
    }

    private static Tween Scalar(Transform t, TweenChannel channel, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweener.Make(channel, t, null, null, false, new Vector4(end, 0f, 0f, 0f), duration);
    }

    private static Tween Quat(Transform t, TweenChannel channel, Quaternion end, float duration)
    {
        var tween = Vector(t, channel, Vector3.Zero, duration);
        var s = tween.State!;
        s.QEnd = Quaternion.Normalize(end);
        s.QuaternionEnd = true;
        return tween;
    }

    private static Tween Jump(Transform t, TweenChannel channel, Vector3 end, float power, int jumps, float duration)
    {
        var tween = Vector(t, channel, end, duration);
        var s = tween.State!;
        s.JumpPower = power;
        s.JumpCount = Math.Max(0, jumps);
        return tween;
    }
}
