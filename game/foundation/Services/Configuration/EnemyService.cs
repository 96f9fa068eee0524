using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>The enemy catalogue by tag, the rings around the player and the weighted gem drop.</summary>
public class EnemyService : IBxService
{
    [BxInject] private EnemyDatabase _enemyDatabase = null!;
    [BxInject] private GemService _gemService = null!;

    private readonly Dictionary<BxTag, EnemyData> _enemyDictionary = new();
    private readonly Dictionary<BxTag, float> _gemWeightSumDictionary = new();

    /// <summary>Seconds a newly spawned enemy stands still before it becomes active.</summary>
    public float DelayBetweenActivation => _enemyDatabase.DelayBetweenActivation;

    [BxInject]
    private void Init()
    {
        foreach (var enemy in _enemyDatabase.Enemies)
        {
            var tag = enemy.Tag!;
            // The catalogue keeps the last record of a tag, while the weight sums of all its records add up.
            _enemyDictionary[tag] = enemy;
            foreach (var gem in enemy.GemData)
            {
                _gemWeightSumDictionary.TryGetValue(tag, out var sum);
                _gemWeightSumDictionary[tag] = sum + gem.Weight;
            }
        }
    }

    /// <summary>Radius of the ring around the player on which enemies spawn.</summary>
    public float GetSpawnRadius() => _enemyDatabase.SpawnRadius;

    /// <exception cref="ArgumentOutOfRangeException">No ring at that index.</exception>
    public float GetTargetRadius(int index) => _enemyDatabase.TargetRadii[index];

    public int GetTargetRadiusCount() => _enemyDatabase.TargetRadii.Count;

    /// <summary>The record of the first of the entity's tags that the catalogue holds; null when none does.</summary>
    public EnemyData? GetEnemyData(BxTag[] tags)
    {
        foreach (var tag in tags)
            if (tag is not null && _enemyDictionary.TryGetValue(tag, out var enemy)) return enemy;
        return null;
    }

    public BxPrefab? GetPrefab(BxTag[] tags) => Record(tags).Prefab;
    public BxPrefab? GetProjectilePrefab(BxTag[] tags) => Record(tags).EnemyProjectile;
    public float GetHealth(BxTag[] tags) => Record(tags).Health;
    public float GetDamage(BxTag[] tags) => Record(tags).Damage;
    public float GetAttackSpeed(BxTag[] tags) => Record(tags).AttackSpeed;
    public float GetAttackRange(BxTag[] tags) => Record(tags).AttackRange;
    public float GetBulletSpeed(BxTag[] tags) => Record(tags).BulletSpeed;
    public float GetSpeed(BxTag[] tags) => Record(tags).Speed;
    public int GetRewardValue(BxTag[] tags) => Record(tags).RewardValue;

    /// <summary>A gem template drawn by the enemy's gem weights; the green gem when no weight counts.</summary>
    /// <exception cref="KeyNotFoundException">The enemy has no gem weights.</exception>
    public BxPrefab? GetGemPrefab(BxTag[] tags)
    {
        var enemy = Record(tags);
        var r = RandomService.Range(1f, _gemWeightSumDictionary[enemy.Tag!]);
        var total = 0f;
        foreach (var gem in enemy.GemData)
        {
            total += gem.Weight;
            if (total >= r) return _gemService.GetPrefab(gem.GemTag!);
        }
        return BxPrefabs.Items__Green_Gem;
    }

    public int GetGemValue(BxPrefab? gemPrefab) => _gemService.GetValueByPrefab(gemPrefab);

    // Every enemy's tags must name a catalogue entry; anything else is a content error worth a clear message.
    private EnemyData Record(BxTag[] tags) =>
        GetEnemyData(tags) ?? throw new KeyNotFoundException($"No enemy data for the tags [{string.Join(", ", tags.Select(t => t?.ToString()))}]");
}
