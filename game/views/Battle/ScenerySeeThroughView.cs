using System.Numerics;
using Engine.Navigation;
using Engine.Rendering;
using Engine.Scenes;

namespace _Client_.Scripts.Views;

/// <summary>
/// Keeps the player in sight: the scenery of its scene (every renderer under a navigation obstacle) that stands
/// between the camera on this object and the target turns see-through, and solid again once it no longer covers it.
/// Start -> collects the scenery once (it does not move); LateUpdate -> after the camera has followed.
/// </summary>
public class ScenerySeeThroughView : SceneComponent
{
    // The object kept in sight, normally the player.
    [Authored] protected Transform? target;
    // Opacity of scenery that covers the target.
    [Authored] protected float seeThroughAlpha = 0.3f;

    // Heights above the target's origin that must stay in sight: legs, body, head.
    private static readonly float[] Heights = [0.4f, 1.1f, 1.8f];

    private readonly List<Renderer> _scenery = new();
    private readonly List<Color> _solid = new();
    private readonly List<bool> _seeThrough = new();
    private Camera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        var scene = SceneObject.Scene;
        if (scene is null) return;
        var obstacles = new List<NavObstacle>();
        var renderers = new List<Renderer>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponentsInChildren(obstacles, includeInactive: true);
            foreach (var obstacle in obstacles)
            {
                obstacle.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
                foreach (var renderer in renderers)
                {
                    if (renderer is not ShapeRenderer || _scenery.Contains(renderer)) continue;
                    _scenery.Add(renderer);
                    _solid.Add(renderer.Color);
                    _seeThrough.Add(false);
                }
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_camera is null || target is null || target.SceneObject.IsDestroyed) return;
        var eye = _camera.Transform.Position;
        var feet = target.Position;
        for (var i = 0; i < _scenery.Count; i++)
        {
            var renderer = _scenery[i];
            if (renderer.IsDestroyed) continue;
            var covers = false;
            if (Bounds((ShapeRenderer)renderer, out var centre, out var extents))
                for (var h = 0; h < Heights.Length && !covers; h++)
                    covers = SegmentHitsBox(eye, feet + new Vector3(0f, Heights[h], 0f), centre, extents);
            if (covers == _seeThrough[i]) continue;
            _seeThrough[i] = covers;
            renderer.Color = covers ? _solid[i].WithAlpha(_solid[i].A * seeThroughAlpha) : _solid[i];
        }
    }

    /// <summary>The world box around a shape: its local box through the object's matrix.</summary>
    public static bool Bounds(ShapeRenderer renderer, out Vector3 centre, out Vector3 extents)
    {
        var local = renderer.Shape switch
        {
            PrimitiveShape.Cube or PrimitiveShape.Sphere or PrimitiveShape.Cone => new Vector3(0.5f),
            PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
            // Flat on the ground: nothing to see through.
            _ => Vector3.Zero,
        };
        var m = renderer.Transform.LocalToWorldMatrix;
        centre = m.Translation;
        extents = new Vector3(
            MathF.Abs(m.M11) * local.X + MathF.Abs(m.M21) * local.Y + MathF.Abs(m.M31) * local.Z,
            MathF.Abs(m.M12) * local.X + MathF.Abs(m.M22) * local.Y + MathF.Abs(m.M32) * local.Z,
            MathF.Abs(m.M13) * local.X + MathF.Abs(m.M23) * local.Y + MathF.Abs(m.M33) * local.Z);
        return local != Vector3.Zero;
    }

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 centre, Vector3 extents)
    {
        var d = b - a;
        float enter = 0f, leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = a[axis] - centre[axis];
            var length = d[axis];
            var half = extents[axis];
            if (MathF.Abs(length) < 1e-6f)
            {
                if (start < -half || start > half) return false;
                continue;
            }
            var t1 = (-half - start) / length;
            var t2 = (half - start) / length;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            leave = MathF.Min(leave, t2);
            if (enter > leave) return false;
        }
        return true;
    }
}
