using Brivex.ECS.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills
{
    /// <summary>Marks every active-skill entity; the skills go when the player is removed.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Skill
    {
    }

    /// <summary>Marks a pistol projectile; it flies along its forward axis.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct PistolProjectile
    {
    }

    /// <summary>A placed turret of the turret skill.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Turret
    {
        // The gun inside the turret, an entity of its own that aims.
        public BxEntity gun;
        // Muzzle: where the turret's projectiles start.
        public Transform projectileSpawn;
        // Time since the last shot; kept when a pooled turret is placed again.
        public float rechargeTime;
        // Time the turret has left, set at placement.
        public float lifeTime;
    }
}
