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

namespace _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills
{
    /// <summary>A drone circling the player that fires bursts at its own aim target.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Drone
    {
        // DroneA or DroneB: the level table, projectile and circle angle the drone uses.
        public _Client_.Scripts.Databases.ActiveSkillType type;
        // Height of the circle above the player's position.
        public float heightOffset;
        public float rotationRadius;
        // Muzzle effect of each shot.
        public Engine.Animation.ParticleEffect particle;
        // Shots fired in the current burst.
        public int activationsCount;
        // Time reloaded since the burst ended.
        public float reloadTime;
        // Time since the last shot.
        public float cooldown;
    }

    /// <summary>Marks the projectiles of both drones; the drone marker beside it says whose.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct DroneProjectile
    {
    }

    /// <summary>A turret's projectile, range-limited against the turret that fired it.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct TurretProjectile
    {
        public Engine.Ecs.PackedEntity parentEntity;
    }

    /// <summary>An axe flying straight out in world space.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct AxesProjectile
    {
        // Unit direction of flight; the axe's own rotation plays no part.
        public System.Numerics.Vector3 direction;
    }

    /// <summary>A disc of the ring around the player.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct CircularProjectile
    {
        // Place on the ring in whole degrees, re-spaced every frame from the discs present.
        public int angle;
    }

    /// <summary>A grenade in flight on its arc from the throw point to its landing point.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct GrenadesProjectile
    {
        // The explosion template, referenced through its holder.
        public Brivex.Generated._Explosion explosionPrefab;
        // Seconds from throw to landing.
        public float flightTime;
        // Uniform scale given to the explosion, set at the throw.
        public float explosionScale;
        // Time in flight.
        public float timer;
        public System.Numerics.Vector3 startPosition;
        public System.Numerics.Vector3 finishPosition;

        public readonly Brivex.Generated._Explosion ExplosionPrefab => explosionPrefab;
    }

    /// <summary>A grenade's explosion: pushes what it touches once and lives for a while on its own turns.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Explosion
    {
        // Life time, counted on the explosion's own turns of the distributed system.
        public float maxLiveTime;
        public float repulsiveForce;
        public float currentLiveTime;
        // The push has been given.
        public bool isBlownUp;
    }

    /// <summary>The ring slots (0 to 35) of the last grenades thrown, at most 4, oldest first; kept across battles.</summary>
    [Serializable]
    public struct GrenadeLastPositions : IEcsInit<GrenadeLastPositions>
    {
        public List<int> Positions;

        public void Init(ref GrenadeLastPositions c) => c.Positions = new List<int>();
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange
{
    /// <summary>Marker: the enemy was hit by the current force-area pulse.</summary>
    public struct TakeForceAreaDamage : Brivex.Pools.Runtime.IBxPoolRemove
    {
    }
}
