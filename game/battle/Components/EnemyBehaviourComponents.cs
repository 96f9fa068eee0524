using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;

namespace _Client_.Scripts.ECS.Components.ShootingRange;

/// <summary>Marker: the enemy chases the player directly, without the rings.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct Dog
{
}

/// <summary>Marker of melee enemies.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct Melee
{
}

/// <summary>A ranged enemy: fires a projectile along its facing when the player is in range.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct Ranged
{
    // Turning factor per second toward the player.
    public float rotateInterpolationRatio;
    // Seconds until the next shot may be decided; counts down.
    public float delay;
    // A shot is due in this step.
    public bool canThrow;
}

/// <summary>An enemy's projectile; both values are set at every shot from the shooter's configuration.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct EnemyProjectile
{
    public float damage;
    // World units per second.
    public float bulletSpeed;
}

/// <summary>Attack cooldown of an enemy that just hit.</summary>
public struct TookDamage : IBxPoolRemove
{
    // Seconds left.
    public float delay;
}

/// <summary>Marker: enemy projectiles that touch it are removed.</summary>
[Serializable]
[BxGenerateAuthoring]
public struct Obstacle
{
}
