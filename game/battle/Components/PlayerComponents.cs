using System.Numerics;
using Brivex.ECS.Runtime;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;

namespace _Client_.Scripts.ECS.Components;

/// <summary>Joystick movement of the player character.</summary>
[Serializable, BxGenerateAuthoring]
public struct PlayerController
{
    // Running speed in units per second before the Speed passive skill.
    public float initialSpeed;
    public CharacterController characterController;
    // Velocity chosen in the last frame (units per second, horizontal); written every frame by the movement.
    public Vector3 direction;
}

/// <summary>The follow camera.</summary>
[Serializable, BxGenerateAuthoring]
public struct CameraComponent
{
    public Camera camera;
    // Point in the target's local space that the camera looks past.
    public Vector3 offset;
    // Pull-back distance while the screen is taller than wide.
    public float verticalOrientationDistance;
    // Pull-back distance in landscape.
    public float horizontalOrientationDistance;
    // Position smoothing rate, per second.
    public float followSpeed;
    // Despite the name, the camera's forward direction when it was first seen; the pull-back runs along it.
    public Vector3 defaultRotation;
}

/// <summary>
/// The ground rectangle (world x and z) the follow camera keeps its view on, as far as the target stays well in
/// view: the camera stops short of showing what lies beyond it.
/// </summary>
[Serializable, BxGenerateAuthoring]
public struct CameraBounds
{
    public Vector2 min;
    public Vector2 max;
}

/// <summary>The entity the camera follows.</summary>
[Serializable, BxGenerateAuthoring]
public struct CameraTargetMarker
{
}

/// <summary>A camera whose forward has been stored; authoring it keeps the authored forward.</summary>
[Serializable, BxGenerateAuthoring]
public struct Init
{
}

/// <summary>An object that always copies the camera's rotation.</summary>
[Serializable, BxGenerateAuthoring]
public struct Bubble
{
}

/// <summary>The entity's animator.</summary>
[Serializable, BxGenerateAuthoring]
public struct AnimatorRef
{
    public float suitableWalkingSpeed;
    public float suitableRunningSpeed;
    public Animator animator;
}
