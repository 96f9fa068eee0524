using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop;

/// <summary>
/// Where the animators' poses move the drawn bodies this frame. A body is drawn with the pose of its own object and
/// of every animated ancestor, each placed before that object's local matrix, so a character's head and limbs bob
/// with it; transforms themselves never move.
/// </summary>
internal sealed class AnimatorPoses
{
    private readonly Dictionary<Transform, Matrix4x4> _poses = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reads the poses that move anything; an animator at rest costs the drawing nothing.</summary>
    public void Collect(DrawList<Animator> animators)
    {
        _poses.Clear();
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed || a.Pose == AnimatorPose.Identity) continue;
            _poses[a.Transform] = a.Pose.LocalMatrix;
        }
    }

    public int Count => _poses.Count;

    /// <summary>The drawn local-to-world matrix of <paramref name="transform"/>.</summary>
    public Matrix4x4 LocalToWorld(Transform transform)
    {
        if (_poses.Count == 0 || !IsPosed(transform)) return transform.LocalToWorldMatrix;
        var m = Matrix4x4.Identity;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (_poses.TryGetValue(t, out var pose)) m *= pose;
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return m;
    }

    private bool IsPosed(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
            if (_poses.ContainsKey(t)) return true;
        return false;
    }
}
