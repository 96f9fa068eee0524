using System.Numerics;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;

namespace _Client_.Scripts.ECS.Components.ShootingRange;

/// <summary>Marks every enemy and holds its place in the ring approach; keeps its values across pool reuse.</summary>
[Serializable, BxGenerateAuthoring]
public struct Enemy
{
    // The enemy's destination relative to the player's position.
    public Vector3 targetOffset;
    // The ring the enemy is assigned to.
    public int currentRadiusIndex;
    public bool isNotNew;
}

/// <summary>Damage request; the health system applies it at its next run. The first request of a step wins.</summary>
public struct TakeDamage : IBxPoolRemove
{
    // Hit points to subtract.
    public float damage;
}

/// <summary>The damage that a player projectile deals to an enemy it touches.</summary>
[Serializable, BxGenerateAuthoring]
public struct Projectile
{
    public float damage;
}
