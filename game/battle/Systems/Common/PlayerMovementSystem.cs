using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Engine.Animation;
using Engine.Ecs;
using Engine.Loop;
using Engine.Maths;
using Engine.Physics;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems;

/// <summary>
/// Runs the player character from the joystick, relative to the camera's yaw, at full speed whatever the
/// stick's deflection; turns it toward its run unless it holds an aim target; feeds the animator its local
/// velocity. Stands still while the game's time scale is 0.
/// </summary>
public sealed class PlayerMovementSystem : BxECSSystem
{
    private const float TurnRate = 15f;
    private const float AnimationBlendRate = 10f;
    // A displacement of this many units per second reads as 1 in the animator.
    private const float AnimationSpeedScale = 7.5f;

    private EntityFilter _players = null!;
    private EntityFilter _cameras = null!;
    private ComponentPool<PlayerController> _playerControllerPool = null!;
    private ComponentPool<TransformRef> _transformPool = null!;
    private ComponentPool<AnimatorRef> _animatorPool = null!;
    private ComponentPool<HasAimTarget> _hasAimTargetPool = null!;
    private IInputService _inputService = null!;
    private SkillsService _skillsService = null!;
    private TutorialService _tutorialService = null!;
    // Shared by every player entity and kept across scenes.
    private Vector3 _lerpedSpeed;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _players = world.Filter<Player>().Inc<PlayerController>().Exc<CanNotMove>().Exc<Destroy>().Exc<Died>().End();
        _cameras = world.Filter<CameraComponent>().Inc<TransformRef>().End();
        _playerControllerPool = world.GetPool<PlayerController>();
        _transformPool = world.GetPool<TransformRef>();
        _animatorPool = world.GetPool<AnimatorRef>();
        _hasAimTargetPool = world.GetPool<HasAimTarget>();
        _inputService = container.Resolve<IInputService>()!;
        _skillsService = container.Resolve<SkillsService>()!;
        _tutorialService = container.Resolve<TutorialService>()!;
    }

    public override void Tick(ref SystemList systems)
    {
        // Paused or behind a pop-up: no movement, no turning and no animator update.
        if (Time.TimeScale == 0f) return;

        foreach (var cameraEntity in _cameras)
        {
            var yaw = _transformPool.Get(cameraEntity).instance.EulerAngles.Y;
            var direction = GetDirection(yaw);
            foreach (var entity in _players)
            {
                ref var controller = ref _playerControllerPool.Get(entity);
                var velocity = direction * GetMaxSpeed(controller);
                controller.direction = velocity;

                var transform = _transformPool.Get(entity).instance;
                var animator = _animatorPool.Get(entity).animator;
                var previousPosition = transform.Position;
                Move(controller.characterController, velocity);
                Rotate(entity, transform, velocity);
                SetAnimationValues(animator, transform, previousPosition);
            }
        }
    }

    /// <summary>The stick direction as a unit world vector (zero at rest), turned by the camera's yaw in degrees.</summary>
    public Vector3 GetDirection(float yaw)
    {
        var input = _inputService.Direction;
        var direction = new Vector3(input.X, 0f, input.Y);
        direction = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(VectorMath.Up, yaw * Mathf.Deg2Rad));
    }

    /// <summary>The base speed plus the Speed passive's value at its in-run level.</summary>
    public float GetMaxSpeed(PlayerController controller) =>
        controller.initialSpeed + _skillsService.GetSkillOfCurrentLevel(PassiveSkillType.Speed).Value;

    /// <summary>Moves by velocity and gravity over the frame; at rest nothing moves and no gravity applies.</summary>
    public void Move(CharacterController characterController, Vector3 velocity)
    {
        if (velocity.LengthSquared() < 1e-10f) return;
        characterController.Move((velocity + Physics.Gravity) * Time.DeltaTime);
        _tutorialService.CompleteTutorialStep(TutorialStep.Movement);
    }

    /// <summary>Turns toward the run; a player holding an aim target is turned by the aim rotation instead.</summary>
    public void Rotate(int entity, Transform transform, Vector3 velocity)
    {
        if (_hasAimTargetPool.Has(entity)) return;
        if (velocity.LengthSquared() <= 0f) return;
        transform.Forward = Slerp(transform.Forward, velocity, Mathf.Clamp01(Time.DeltaTime * TurnRate));
    }

    /// <summary>The frame's displacement in the character's own frame, smoothed, as InputX and InputY.</summary>
    public void SetAnimationValues(Animator animator, Transform transform, Vector3 previousPosition)
    {
        var deltaTime = Time.DeltaTime;
        var worldVelocity = (transform.Position - previousPosition) / deltaTime / AnimationSpeedScale;
        var angle = SignedAngle(transform.Forward, VectorMath.Forward, VectorMath.Up);
        var localVelocity = Vector3.Transform(worldVelocity, Quaternion.CreateFromAxisAngle(VectorMath.Up, angle * Mathf.Deg2Rad));
        _lerpedSpeed = Vector3.Lerp(_lerpedSpeed, localVelocity, Mathf.Clamp01(deltaTime * AnimationBlendRate));
        animator.SetFloat(AnimatorHashStrings.InputX, _lerpedSpeed.X);
        animator.SetFloat(AnimatorHashStrings.InputY, _lerpedSpeed.Z);
    }

    // Angle in degrees from one vector to the other, signed by the turn about the axis.
    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = VectorMath.Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    // Spherical interpolation of directions, with the lengths interpolated linearly.
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        var fromLength = from.Length();
        var toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / fromLength;
        var b = to / toLength;
        var dot = Mathf.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        var length = fromLength + (toLength - fromLength) * t;
        Vector3 direction;
        if (dot > 0.9995f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(a, b, t));
        }
        else
        {
            var ortho = b - a * dot;
            if (ortho.LengthSquared() < 1e-12f)
            {
                // Opposite directions: turn about the world up (or any perpendicular) axis.
                ortho = Vector3.Cross(VectorMath.Up, a);
                if (ortho.LengthSquared() < 1e-12f) ortho = Vector3.Cross(VectorMath.Right, a);
            }
            ortho = Vector3.Normalize(ortho);
            direction = a * MathF.Cos(theta) + ortho * MathF.Sin(theta);
        }
        return direction * length;
    }
}
