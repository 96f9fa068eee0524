using _Client_.Scripts.Enums;
using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;

namespace _Client_.Scripts.ECS.Components
{
    /// <summary>Marks the player character's entity: one in a battle scene, one in the hub.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Player
    {
    }
}

namespace _Client_.Scripts.ECS.Components.ShootingRange
{
    /// <summary>Hit points of the player and of every enemy.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct Health : IEcsInit<Health>
    {
        // Base maximum set by the designer on the player; enemy spawning overwrites it with the configured health.
        public float initHealth;
        public float maxHealth;
        // Damage may take it to zero or below; healing never takes it above maxHealth.
        public float currentHealth;
        // Level of the MaxHealth passive that maxHealth was last computed for (player only).
        public int level;

        // An entity set up from a holder starts at full health.
        public void Init(ref Health c)
        {
            c.maxHealth = c.initHealth;
            c.currentHealth = c.initHealth;
        }
    }

    /// <summary>The gems the battle player has collected; exactly one per battle.</summary>
    [Serializable, BxGenerateAuthoring]
    public struct GemStorage
    {
        // Sum of the values of the gems collected in this battle; the player level is computed from it.
        public int gemCount;
        // Units per second at which a collected gem flies to the player.
        public float puckUpSpeed;
    }

    /// <summary>Kills and their rewards in the current battle; one counter entity is reused by every battle.</summary>
    public struct KillsCounter : IBxPoolRemove
    {
        public int kills;
        // Equal to the cash credited for those kills.
        public int rewards;
    }

    /// <summary>The clock and the outcome of one battle; its presence marks a running battle.</summary>
    public struct WaveObserver : IBxPoolRemove
    {
        // Index of the current wave of the current level, from 0.
        public int currentWave;
        // Battle time, counted in frame time while the player level is above 0.
        public float levelTime;
        // levelTime when the current wave, or the pause before it, began.
        public float importantTime;
        // The pause before a wave runs; nothing of the wave spawns meanwhile.
        public bool isDelay;
        // currentWave has reached the number of waves of the level.
        public bool isEnd;
        public GameState gameState;
        // Per enemy tag: the interval timer of the current wave's spawn entry of that tag.
        public Dictionary<BxTag, float> markers;
        // Per boss tag of the current wave: whether that boss has been killed.
        public Dictionary<BxTag, bool> deadBosses;
    }

    /// <summary>Marks a dead player: it does not move, take damage, die again or level up.</summary>
    public struct Died
    {
    }

    /// <summary>No damage reaches the entity while it runs.</summary>
    public struct Invincibility : IBxPoolRemove
    {
        // Length in seconds.
        public float delay;
        // Seconds elapsed, counted in frame time.
        public float time;
        // The entity's invincibility particle plays meanwhile.
        public bool withGraphic;
    }

    /// <summary>Request to add health, capped at the maximum by the healing system.</summary>
    public struct TakeHealing : IBxPoolRemove
    {
        public float heal;
    }
}
