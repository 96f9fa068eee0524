using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.Utils;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;

namespace _Client_.Scripts.ECS.Systems
{
    /// <summary>
    /// Pulls each initialised camera toward a point behind its target along the camera's first forward; the
    /// camera's rotation is left as the scene gave it.
    /// </summary>
    public sealed class CameraFollowSystem : BxECSSystem
    {
        private EntityFilter _cameras = null!;
        private EntityFilter _targets = null!;
        private ComponentPool<CameraComponent> _cameraPool = null!;
        private ComponentPool<TransformRef> _transformPool = null!;

        protected override void Setup(ref SystemList systems, ref IBxContainer container)
        {
            var world = systems.GetWorld();
            _cameras = world.Filter<CameraComponent>().Inc<Init>().End();
            _targets = world.Filter<CameraTargetMarker>().Inc<TransformRef>().End();
            _cameraPool = world.GetPool<CameraComponent>();
            _transformPool = world.GetPool<TransformRef>();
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
                    cameraTransform.Position = Vector3.Lerp(cameraTransform.Position, goal, factor);
                }
            }
        }
    }
}
