using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Components.ShootingRange;

/// <summary>Picks the enemy to aim at, preferring nearer rings, and turns toward it.</summary>
[Serializable, BxGenerateAuthoring]
public struct Autoaim
{
    // Ring radii, innermost first and ascending; the last is the search range. At least one.
    public float[] aimDistances;
    // Distances are measured from a point this far ahead of the mover.
    public float checkAimTargetOffset;
    // The aim rotation turns about the vertical axis only.
    public bool onlyByY;
    // Seconds between two target evaluations.
    public float delay;
    // Speed of the aim rotation, per second.
    public float rotateInterpolationRatio;
    // Countdown to the next evaluation; an authored value delays the first one.
    public float delayTimer;
    // The chosen enemy; the default handle means none.
    public PackedEntity target;
    // Ring of the target at the last evaluation; -1 outside every ring.
    public int targetZone;
}

/// <summary>The holder's <see cref="Autoaim.target"/> was valid at the last evaluation.</summary>
public struct HasAimTarget : IBxPoolRemove
{
}

/// <summary>A scene object that marks the player's current target.</summary>
[Serializable, BxGenerateAuthoring]
public struct EnemyTarget
{
}

/// <summary>The skill object is switched on for this battle run.</summary>
public struct IsActive : IBxPoolRemove
{
}
