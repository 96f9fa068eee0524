using System.Numerics;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Physics;

namespace _Client_.Scripts.Enums
{
    /// <summary>What a dead enemy leaves behind.</summary>
    public enum BonusState
    {
        // A gem whose value comes from the gem configuration.
        Gem = 0,
        Booster = 1,
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange
{
    /// <summary>Marker: the projectile disappears on its first enemy contact.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct DestroyableProjectileByContact
    {
    }

    /// <summary>Marker: the projectile passes through enemies.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct NotDestroyableProjectileByContact
    {
    }

    /// <summary>Knock-back of a navigation agent away from a point; the push fades out over <see cref="delay"/>.</summary>
    public struct Push
    {
        // World point the agent is pushed away from.
        public Vector3 source;
        public float force;
        // Duration of the push in seconds.
        public float delay;
        // Seconds elapsed.
        public float time;
        // The agent's speed before the push, restored when it ends.
        public float speed;
    }

    /// <summary>Request: the entity must die now.</summary>
    public struct Kill : IBxPoolRemove
    {
    }

    /// <summary>Played on every hit of a non-player entity.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct HitEffects
    {
        public ParticleEffect particle;
        [BxTagsGroup("Audio")] public BxTag? hitSFXType;
    }

    /// <summary>Shown while an invincibility with graphic runs.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct InvincibilityParticle
    {
        public ParticleEffect particle;
    }

    /// <summary>Played at death.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct DeathEffects
    {
        // May be empty: the sound still plays.
        public ParticleEffect? particle;
        // None, or the name "None", means a silent death.
        [BxTagsGroup("Audio")] public BxTag? deathSFXType;
    }

    /// <summary>The body's rigid bodies, kinematic while the enemy lives and loose once it dies.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct Ragdoll
    {
        // The first one receives the death impulse.
        public List<Rigidbody> rigidbodies;
        public float force;
    }

    /// <summary>The character's blob shadow, hidden at death and shown again when the object returns to its pool.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct CharacterShadowRef
    {
        public ShadowBlob shadowSpriteRenderer;
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange.Enemies
{
    /// <summary>What the enemy drops when it dies; set at every spawn by enemy spawning.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct SpawnOnDie
    {
        public _Client_.Scripts.Enums.BonusState state;
        public BxPrefab spawnPrefab;
    }
}
