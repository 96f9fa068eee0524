using Brivex.Core.Runtime;
using Brivex.Pools.Runtime;
using Brivex.Scenes.Runtime;
using Brivex.Tags.Runtime;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The battle locations, each with its scene and levels of waves; also holds the player's position among them.</summary>
public class LocationsDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Locations";
    public const string DefaultFileName = "db_locations";

    // Read by nothing.
    [Authored] private bool canSwapType = false;
    // Run-time position, written by the locations service: the raw location index grows past the number of locations.
    [Authored] internal int currentLocation;
    [Authored] internal int currentLevel;
    // Seconds before the first wave of a battle.
    [Authored] private float startCooldown;
    // Seconds of pause before each wave after the first.
    [Authored] private float cooldownBetweenWaves;
    [Authored] private List<LocationsGroup> locations = new();

    public LocationsDatabase()
    {
    }

    internal LocationsDatabase(List<LocationsGroup> locations, float startCooldown = 0f, float cooldownBetweenWaves = 0f)
    {
        this.locations = locations;
        this.startCooldown = startCooldown;
        this.cooldownBetweenWaves = cooldownBetweenWaves;
    }

    public override string Title => "Locations Database";

    public bool CanSwapType => canSwapType;
    public float StartCooldown => startCooldown;
    public float CooldownBetweenWaves => cooldownBetweenWaves;
    public List<LocationsGroup> Locations => locations;

    /// <summary>Values the game cannot run with: every query reads a location and its levels.</summary>
    public IEnumerable<string> Validate()
    {
        if (locations.Count == 0) yield return "has no locations; the game needs at least one with at least one level";
        for (var i = 0; i < locations.Count; i++)
        {
            var location = locations[i];
            if (location is null)
            {
                yield return $"locations[{i}] is empty";
                continue;
            }
            if (location.Levels.Count == 0) yield return $"locations[{i}] '{location.Name}' has no levels";
        }
    }
}

/// <summary>One location: its battle scene, icon and levels.</summary>
[Serializable]
public class LocationsGroup
{
    [Authored] private string name = "";
    [Authored] private BxScene? scene;
    // Sprite name of the location's icon.
    [Authored] private string icon = "";
    [Authored] private List<Location> levels = new();

    public LocationsGroup()
    {
    }

    public LocationsGroup(string name, BxScene? scene, string icon, List<Location> levels)
    {
        this.name = name;
        this.scene = scene;
        this.icon = icon;
        this.levels = levels;
    }

    public string Name => name;
    public BxScene? Scene => scene;
    public string Icon => icon;
    public List<Location> Levels => levels;
}

/// <summary>One level: its waves and the enemies that carry boosters, in the order they come.</summary>
[Serializable]
public class Location
{
    [Authored] private List<Wave> waves = new() { new(), new(), new() };
    [Authored] private List<BoosterEnemy> boosterEnemies = new();

    public Location()
    {
    }

    public Location(List<Wave> waves, List<BoosterEnemy> boosterEnemies)
    {
        this.waves = waves;
        this.boosterEnemies = boosterEnemies;
    }

    public List<Wave> Waves => waves;
    public List<BoosterEnemy> BoosterEnemies => boosterEnemies;
}

[Serializable]
public class Wave
{
    // Seconds the wave lasts, counted from the end of the pause before it.
    [Authored] private float delta;
    [Authored] private List<WaveData> data = new();

    public Wave()
    {
    }

    public Wave(float delta, List<WaveData> data)
    {
        this.delta = delta;
        this.data = data;
    }

    public float Delta => delta;
    public List<WaveData> Data => data;
}

/// <summary>One spawn rule of a wave.</summary>
[Serializable]
public class WaveData
{
    [Authored, BxTagsGroup("Enemy")] private BxTag? tag;
    // Seconds after the wave's start at which the rule begins.
    [Authored] private float startTime;
    // Spawns bosses once per wave rather than keeping a crowd.
    [Authored] private bool isBoss;
    // Seconds between batches.
    [Authored] private float interval;
    // Batch size; for a boss, how many bosses.
    [Authored] private int singleCount;
    // Below this many living or queued enemies of the tag the gap is filled at once.
    [Authored] private int minCount;
    // No spawning at or above this many.
    [Authored] private int maxCount;

    public WaveData()
    {
    }

    public WaveData(BxTag? tag, float startTime, bool isBoss, float interval, int singleCount, int minCount, int maxCount)
    {
        this.tag = tag;
        this.startTime = startTime;
        this.isBoss = isBoss;
        this.interval = interval;
        this.singleCount = singleCount;
        this.minCount = minCount;
        this.maxCount = maxCount;
    }

    public BxTag? Tag => tag;
    public float StartTime => startTime;
    public bool IsBoss => isBoss;
    public float Interval => interval;
    public int SingleCount => singleCount;
    public int MinCount => minCount;
    public int MaxCount => maxCount;
}

/// <summary>An enemy that drops a booster, coming once the battle has run for its start time.</summary>
[Serializable]
public class BoosterEnemy
{
    [Authored] private float startTime;
    [Authored, BxTagsGroup("Enemy")] private BxTag? enemyTag;
    [Authored] private BxPrefab? boosterPrefab;

    public BoosterEnemy()
    {
    }

    public BoosterEnemy(float startTime, BxTag? enemyTag, BxPrefab? boosterPrefab)
    {
        this.startTime = startTime;
        this.enemyTag = enemyTag;
        this.boosterPrefab = boosterPrefab;
    }

    public float StartTime => startTime;
    public BxTag? EnemyTag => enemyTag;
    public BxPrefab? BoosterPrefab => boosterPrefab;
}
