using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;

/// <summary>The pistol skill object: bursts of projectiles at the player's aim target.</summary>
[Serializable, BxGenerateAuthoring]
public struct Pistol
{
    // A pistol projectile farther than this from the pistol object is removed.
    public float maxDistance;
    // Muzzle effect of each shot.
    public ParticleEffect particle;
    public BxTag shootSFXType;
    // Shots fired in the current burst.
    public int activationsCount;
    // Time reloaded since the burst ended.
    public float reloadTime;
    // Time since the last shot.
    public float cooldown;
}

/// <summary>The orbiting-discs skill object.</summary>
[Serializable, BxGenerateAuthoring]
public struct CircularDisks
{
    // Time the current discs have left.
    public float cooldown;
    // Time left of the pause before new discs.
    public float rechargeTime;
    // Current rotation of the ring in degrees.
    public float startAngle;
}

/// <summary>The force-area skill object.</summary>
[Serializable, BxGenerateAuthoring]
public struct ForceArea
{
    // The aura's visual; its scale shows the state.
    public Transform forceAreaGraphics;
    public float repulsiveForce;
    // Time left of the current pause.
    public float delay;
    // Time elapsed in the current pulse.
    public float reloadDelay;
}

/// <summary>Marks the drone-A object and its projectiles.</summary>
[Serializable, BxGenerateAuthoring]
public struct DroneA
{
}

/// <summary>Marks the drone-B object and its projectiles.</summary>
[Serializable, BxGenerateAuthoring]
public struct DroneB
{
}

/// <summary>The grenade skill object.</summary>
[Serializable, BxGenerateAuthoring]
public struct Grenades
{
    // Time left until the next throw.
    public float rechargeTime;
}

/// <summary>The turret skill object, which places turrets.</summary>
[Serializable, BxGenerateAuthoring]
public struct TurretSpawner
{
    public BxPrefab prefab;
    // Time left until the next placement.
    public float cooldown;
}

/// <summary>The axes skill object.</summary>
[Serializable, BxGenerateAuthoring]
public struct Axes
{
    // Time left until the next volley.
    public float cooldown;
    public float startAngle;
}
