using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The player's place among the battle locations and the questions of the battle and the screens about them.
/// The saved location index only grows; locations repeat, so the current one is that index modulo their number.
/// Where an argument accepts -1 it means the current location or level.
/// </summary>
public class LocationsService : IBxService
{
    private const string LocationKey = "Locations_Location";
    private const string LevelKey = "Locations_Level";

    [BxInject] private LocationsDatabase _locationsDatabase = null!;
    [BxInject] private ISaveService _saveService = null!;
    [BxInject] private TechService _techService = null!;

    public int CurrentLocation => LocationsCount == 0 ? _locationsDatabase.currentLocation : _locationsDatabase.currentLocation % LocationsCount;
    public int CurrentLevel => _locationsDatabase.currentLevel;
    public int LocationsCount => _locationsDatabase.Locations.Count;
    public int WavesCount => Level(-1, -1).Waves.Count;
    public int BoosterEnemiesCount => Level(-1, -1).BoosterEnemies.Count;
    public float StartCooldown => _locationsDatabase.StartCooldown;
    public float CooldownBetweenWaves => _locationsDatabase.CooldownBetweenWaves;

    [BxInject]
    private void Init() => Routines.Run(LoadWhenSaveStoreIsReady, this);

    private async Task LoadWhenSaveStoreIsReady()
    {
        await SaveStoreWait.UntilReady(_saveService);
        var location = _saveService.Load(LocationKey, 0);
        if (location < 0)
        {
            // Outside input: the index only grows, so a negative one is damage; every battle query would fail on it.
            Log.Warning($"Saved location index {location} is negative; it reads as 0");
            location = 0;
        }
        _locationsDatabase.currentLocation = location;
        var level = _saveService.Load(LevelKey, 0);
        var levels = LocationsCount == 0 ? 0 : Group(-1).Levels.Count;
        var nearest = Math.Clamp(level, 0, Math.Max(0, levels - 1));
        if (nearest != level)
            Log.Warning($"Saved level index {level} is not a level of location {CurrentLocation} (0 to {levels - 1}); it reads as {nearest}");
        _locationsDatabase.currentLevel = nearest;
    }

    // These three take the index as it is: callers pass CurrentLocation.
    public string GetLocationName(int location) => _locationsDatabase.Locations[location].Name;
    public string GetLocationIcon(int location) => _locationsDatabase.Locations[location].Icon;
    public BxScene? GetScene(int location) => _locationsDatabase.Locations[location].Scene;

    public int GetLevelsCount(int location = -1) => Group(location).Levels.Count;

    public Wave GetWave(int wave, int location = -1, int level = -1) => Level(location, level).Waves[wave];

    public BoosterEnemy GetBoosterEnemy(int boosterEnemy, int location = -1, int level = -1) => Level(location, level).BoosterEnemies[boosterEnemy];

    public bool HasBossInLevel(int location = -1, int level = -1)
    {
        foreach (var wave in Level(location, level).Waves)
            foreach (var data in wave.Data)
                if (data.IsBoss) return true;
        return false;
    }

    /// <summary>The next level, or the first level of the next location after a location's last; saved.</summary>
    public void IncCurrentLevel()
    {
        var levels = Group(-1).Levels;
        if (_locationsDatabase.currentLevel + 1 < levels.Count)
        {
            _locationsDatabase.currentLevel++;
        }
        else
        {
            _locationsDatabase.currentLocation++;
            _locationsDatabase.currentLevel = 0;
            // Every location has been played once more.
            if (_locationsDatabase.currentLocation % LocationsCount == 0) _techService.IncreaseLevelLoop();
        }
        _saveService.Save(LocationKey, _locationsDatabase.currentLocation);
        _saveService.Save(LevelKey, _locationsDatabase.currentLevel);
    }

    /// <summary>Jumps to a location's first level without saving (the debug console's location command).</summary>
    public void SetCurrentLevel(int location)
    {
        _locationsDatabase.currentLocation = location;
        _locationsDatabase.currentLevel = 0;
    }

    private LocationsGroup Group(int location) => _locationsDatabase.Locations[location == -1 ? CurrentLocation : location];

    private Location Level(int location, int level) => Group(location).Levels[level == -1 ? CurrentLevel : level];
}
