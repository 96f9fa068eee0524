using Brivex.ECS.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;

namespace _Client_.Scripts.ECS.Components.ShootingRange.Boosters;

/// <summary>A booster that heals the player who picks it up.</summary>
[Serializable, BxGenerateAuthoring]
public struct HealthBooster
{
    public float healValue;
    [BxTagsGroup("Audio")] public BxTag pickupSFXType;
}

/// <summary>A booster that pulls every gem on the ground to the player.</summary>
[Serializable, BxGenerateAuthoring]
public struct MagnetBooster
{
    // Unset on the end-of-battle magnet, which is silent.
    [BxTagsGroup("Audio")] public BxTag? pickupSFXType;
}

/// <summary>A booster that kills every live enemy the camera sees.</summary>
[Serializable, BxGenerateAuthoring]
public struct BombBooster
{
    [BxTagsGroup("Audio")] public BxTag explosionSFXType;
}

/// <summary>The explosion effect of the bomb booster, placed in the battle scene.</summary>
[Serializable, BxGenerateAuthoring]
public struct BombBoosterParticle
{
    public ParticleEffect particle;
}
