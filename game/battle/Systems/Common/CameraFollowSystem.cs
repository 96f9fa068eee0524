using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;
using Engine.Rendering;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>
/// Pulls each initialised camera toward a point behind its target along the camera's first forward; the
/// camera's rotation is left as the scene gave it. A camera with <see cref="CameraBounds"/> stops short of
/// showing the ground beyond them, but never so far that its target leaves the middle of the view.
/// </summary>
public sealed class CameraFollowSystem : BxECSSystem
{
    private EntityFilter _cameras = null!;
    private EntityFilter _targets = null!;
    private ComponentPool<CameraComponent> _cameraPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<CameraBounds> _boundsPool = null!;

    // The share of the view at each side that the target's feet are kept out of; the top keeps more, for its body.
    private const float TargetMargin = 0.15f;
    private const float TopMargin = 0.22f;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _cameras = world.Filter<CameraComponent>().Inc<Init>().End();
        _targets = world.Filter<CameraTargetMarker>().Inc<TransformRef>().End();
        _cameraPool = world.GetPool<CameraComponent>();
        _transformPool = world.GetPool<TransformRef>();
        _boundsPool = world.GetPool<CameraBounds>();
    }

    public override void Tick(ref SystemList systems)
    {
        var deltaTime = Time.DeltaTime;
        var vertical = Extensions.IsVerticalOrientation();
        foreach (var cameraEntity in _cameras)
        {
            ref var camera = ref _cameraPool.Get(cameraEntity);
            // A camera torn down with its scene stops the follow for this frame, later cameras included.
            if (camera.camera is null || camera.camera.IsDestroyed) return;

            var cameraTransform = _transformPool.Get(cameraEntity).instance;
            var distance = vertical ? camera.verticalOrientationDistance : camera.horizontalOrientationDistance;
            var pullBack = camera.defaultRotation.Normalized() * distance;
            var factor = Mathf.Clamp01(camera.followSpeed * deltaTime);
            foreach (var targetEntity in _targets)
            {
                var target = _transformPool.Get(targetEntity).instance;
                var goal = target.Position + Vector3.Transform(camera.offset, target.Rotation) - pullBack;
                if (_boundsPool.Has(cameraEntity))
                    goal += KeepViewInBounds(camera.camera, cameraTransform.Position, goal, target.Position, _boundsPool.Get(cameraEntity));
                cameraTransform.Position = Vector3.Lerp(cameraTransform.Position, goal, factor);
            }
        }
    }

    /// <summary>
    /// The horizontal shift of a camera at <paramref name="goal"/> that keeps the ground it shows (on the plane of
    /// the target's feet) inside the bounds: the middle row of the view between the sides, the bottom edge and,
    /// where it reaches the ground, the top edge between the near and far side. Bounds smaller than the view centre
    /// it. The target stays inside the middle of the view whatever the bounds say. The bounds are a rectangle of world
    /// x and z, so they suit a camera that is not turned about the vertical (the battle's looks along +z).
    /// </summary>
    public static Vector3 KeepViewInBounds(Camera camera, Vector3 current, Vector3 goal, Vector3 target, CameraBounds bounds)
    {
        // Rays depend on the camera's rotation only; they are cast from where the camera will be.
        var move = goal - current;
        var ground = target.Y;
        var left = Hit(camera, new Vector2(0f, 0.5f), move, ground);
        var right = Hit(camera, new Vector2(1f, 0.5f), move, ground);
        var near = Hit(camera, new Vector2(0.5f, 0f), move, ground);
        var far = Hit(camera, new Vector2(0.5f, 1f), move, ground);

        var dx = 0f;
        if (left.HasValue && right.HasValue)
        {
            dx = Fit(bounds.min.X - left.Value.X, bounds.max.X - right.Value.X);
            var inLeft = Hit(camera, new Vector2(TargetMargin, 0.5f), move, ground);
            var inRight = Hit(camera, new Vector2(1f - TargetMargin, 0.5f), move, ground);
            if (inLeft.HasValue && inRight.HasValue) dx = Math.Clamp(dx, target.X - inRight.Value.X, target.X - inLeft.Value.X);
        }

        var dz = 0f;
        if (near.HasValue)
        {
            // A top edge above the horizon sees no ground, so only the near side limits the camera.
            dz = far.HasValue ? Fit(bounds.min.Y - near.Value.Z, bounds.max.Y - far.Value.Z) : MathF.Max(0f, bounds.min.Y - near.Value.Z);
            var inNear = Hit(camera, new Vector2(0.5f, TargetMargin), move, ground);
            var inFar = Hit(camera, new Vector2(0.5f, 1f - TopMargin), move, ground);
            if (inNear.HasValue && inFar.HasValue) dz = Math.Clamp(dz, target.Z - inFar.Value.Z, target.Z - inNear.Value.Z);
        }
        return new Vector3(dx, 0f, dz);
    }

    // The shift within [low, high] nearest no shift; a range that is empty (bounds narrower than the view) gives its middle.
    private static float Fit(float low, float high) => low > high ? (low + high) * 0.5f : Math.Clamp(0f, low, high);

    // Where the ray through a viewport point of the camera, moved by move, meets the plane y = height.
    private static Vector3? Hit(Camera camera, Vector2 viewport, Vector3 move, float height)
    {
        var ray = camera.ViewportPointToRay(viewport);
        if (ray.Direction.Y >= -1e-4f) return null;
        var origin = ray.Origin + move;
        var t = (height - origin.Y) / ray.Direction.Y;
        return origin + ray.Direction * t;
    }
}
