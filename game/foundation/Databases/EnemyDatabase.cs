using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The enemy catalogue, the rings enemies head for around the player, the spawn ring and the activation delay.</summary>
public class EnemyDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Enemies";
    public const string DefaultFileName = "db_enemies";

    // Radius of the ring around the player on which enemies spawn (world units).
    [Authored] private float spawnRadius;
    // Seconds a newly spawned enemy stands still before it becomes active.
    [Authored] private float delayBetweenActivation;
    // Rings around the player that enemies head for (world units).
    [Authored] private List<float> targetRadii = new();
    [Authored] private List<EnemyData> enemies = new();

    public EnemyDatabase()
    {
    }

    internal EnemyDatabase(List<EnemyData> enemies, float spawnRadius = 0f, float delayBetweenActivation = 0f, List<float>? targetRadii = null)
    {
        this.enemies = enemies;
        this.spawnRadius = spawnRadius;
        this.delayBetweenActivation = delayBetweenActivation;
        this.targetRadii = targetRadii ?? new List<float>();
    }

    public override string Title => "Enemy Database";

    public float SpawnRadius => spawnRadius;
    public float DelayBetweenActivation => delayBetweenActivation;
    public List<float> TargetRadii => targetRadii;
    public List<EnemyData> Enemies => enemies;

    /// <summary>Values that would fail in battle: a drop is drawn from every spawned enemy's gem weights.</summary>
    public IEnumerable<string> Validate()
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy is null)
            {
                yield return $"enemies[{i}] is empty";
                continue;
            }
            if (enemy.Tag is null || enemy.Tag.IsNone) yield return $"enemies[{i}] has no tag";
            if (enemy.GemData is null || enemy.GemData.Length == 0) yield return $"enemies[{i}] '{enemy.Tag}' has no gem weights";
        }
    }
}

/// <summary>One enemy kind.</summary>
[Serializable]
public class EnemyData
{
    [Authored, BxTagsGroup("Enemy")] private BxTag? tag;
    // Pooled template spawned for this enemy.
    [Authored] private BxPrefab? prefab;
    // Hit points at spawn.
    [Authored] private float health;
    // Damage of one melee hit or one projectile.
    [Authored] private float damage;
    // Navigation agent speed.
    [Authored] private float speed;
    // Seconds between two attacks.
    [Authored] private float attackSpeed;
    // Cash credited per kill.
    [Authored] private int rewardValue;
    // Weighted gem drop table.
    [Authored] private GemWeightData[] gemData = { new(), new(), new(), new() };
    // Authored only: ranged behaviour comes from the enemy's Ranged component.
    [Authored] private bool isRanged;
    // Distance within which a ranged enemy fires.
    [Authored] private float attackRange;
    [Authored] private BxPrefab? enemyProjectile;
    // World units per second.
    [Authored] private float bulletSpeed;

    public EnemyData()
    {
    }

    public EnemyData(BxTag? tag, BxPrefab? prefab, float health, float damage, float speed, float attackSpeed, int rewardValue,
        GemWeightData[] gemData, bool isRanged = false, float attackRange = 0f, BxPrefab? enemyProjectile = null, float bulletSpeed = 0f)
    {
        this.tag = tag;
        this.prefab = prefab;
        this.health = health;
        this.damage = damage;
        this.speed = speed;
        this.attackSpeed = attackSpeed;
        this.rewardValue = rewardValue;
        this.gemData = gemData;
        this.isRanged = isRanged;
        this.attackRange = attackRange;
        this.enemyProjectile = enemyProjectile;
        this.bulletSpeed = bulletSpeed;
    }

    public BxTag? Tag => tag;
    public BxPrefab? Prefab => prefab;
    public float Health => health;
    public float Damage => damage;
    public float Speed => speed;
    public float AttackSpeed => attackSpeed;
    public int RewardValue => rewardValue;

    public GemWeightData[] GemData
    {
        get => gemData;
        set => gemData = value;
    }

    public bool IsRanged => isRanged;
    public float AttackRange => attackRange;
    public BxPrefab? EnemyProjectile => enemyProjectile;
    public float BulletSpeed => bulletSpeed;
}

/// <summary>A gem's relative weight in an enemy's drop draw.</summary>
[Serializable]
public class GemWeightData
{
    [Authored, BxTagsGroup("GemType")] private BxTag? gemTag;
    [Authored] private int weight;

    public GemWeightData()
    {
    }

    public GemWeightData(BxTag? gemTag, int weight)
    {
        this.gemTag = gemTag;
        this.weight = weight;
    }

    public BxTag? GemTag => gemTag;
    public int Weight => weight;
}
