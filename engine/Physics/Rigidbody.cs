using System.Numerics;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Makes its object and the colliders on it and below it one body. A kinematic body is moved by its
/// transform and only takes part in contacts; otherwise the physics step moves it under gravity, forces and
/// impulses, against the solid colliders of the layers it collides with, until it comes to rest.
/// </summary>
public sealed class Rigidbody : SceneComponent
{
    /// <summary>Mass in kilograms; more than 0.</summary>
    public float Mass = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>Moved by its transform only; forces, impulses and gravity do not act on it.</summary>
    public bool IsKinematic;

    /// <summary>Friction coefficient of its contacts.</summary>
    public float Friction = 0.6f;

    /// <summary>Restitution of its contacts, 0 (no bounce) to 1.</summary>
    public float Bounciness;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal SimulatedBody? Sim;

    // World slots of this body's solid colliders, gathered at the start of each step while it is simulated.
    internal readonly List<int> Slots = new();

    // Forces and accelerations gathered until the next step, already divided by mass.
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;

    /// <summary>Velocity in world units per second. For a kinematic body it is what was set; the step does not use it.</summary>
    public Vector3 Velocity
    {
        get => Sim is { IsSimulating: true } s ? s.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Sim is { IsSimulating: true } s) s.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Sim is { IsSimulating: true } s ? s.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Sim is { IsSimulating: true } s) s.AngularVelocity = value;
        }
    }

    /// <summary>True while a simulated body rests and is skipped by the step.</summary>
    public bool IsSleeping => Sim is { IsSimulating: true } s && s.IsSleeping;

    /// <summary>Applies a force, acceleration, impulse or velocity change; ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force)) return;
        var mass = SafeMass;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; WakeUp(); break;
            case ForceMode.VelocityChange: Velocity += force; WakeUp(); break;
        }
    }

    /// <summary>An instant change of momentum, as <c>AddForce(impulse, ForceMode.Impulse)</c>.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Applies a torque (or angular impulse with the instant modes), in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(torque)) return;
        var mass = SafeMass;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += torque / mass; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += torque / mass; WakeUp(); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; WakeUp(); break;
        }
    }

    public void WakeUp() => Sim?.WakeUp();

    public void Sleep() => Sim?.Sleep();

    internal float SafeMass => Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1f;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => EngineRuntime.Current.GetModule<PhysicsWorld>().RegisterBody(this);

    protected override void OnDisable() => World?.UnregisterBody(this);

    protected override void OnDestroy() => EngineRuntime.CurrentOrNull?.FindModule<PhysicsWorld>()?.BodyDestroyed(this);
}
