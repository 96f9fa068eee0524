/*
 * Checks how LocationsService keeps the player's position in a sequence of locations and levels,
 * moves it forward and answers queries about waves and bosses. Launch composes the service over a
 * fixed database and steps the host once, because the stored position is read in that step; Saved
 * must therefore be called before Launch. The store holds a raw location index that keeps growing,
 * while CurrentLocation shows it wrapped to the number of locations. Finishing the last location
 * also raises the level loop kept by TechService.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Generated;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class LocationsServiceTests : IDisposable
{
    private readonly SessionFixture _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Levels are built without booster enemies, which is why the booster count is 0 and index 0 is
    /// out of range in the query test.
    /// </summary>
    private static Location Level(params Wave[] waves) => new(waves.ToList(), new List<BoosterEnemy>());

    /// <summary>
    /// The start time doubles as a marker: 1 and 5 occur once each in the database of Launch, so a
    /// test can tell which wave it was given.
    /// </summary>
    private static Wave Crowd(float startTime) => new(30f, new List<WaveData> { new(BxTags.Enemy__Melee_1, startTime, false, 2f, 3, 5, 10) });

    /// <summary>
    /// The boss is the second entry of the wave, so a search that looked at the first entry alone
    /// would miss it.
    /// </summary>
    private static Wave WithBoss() => new(30f, new List<WaveData> { new(BxTags.Enemy__Melee_1, 0f, false, 2f, 3, 5, 10), new(BxTags.Enemy__Boss_1, 10f, true, 0f, 1, 0, 1) });

    // Three locations with 2, 1 and 3 levels; level 1 of the first has a boss.
    private (LocationsService, TechService) Launch()
    {
        var database = new LocationsDatabase(new List<LocationsGroup>
        {
            new("City", BxScenes.Levels__ShootingRange_1, "city", new List<Location> { Level(Crowd(0f), Crowd(1f)), Level(Crowd(0f), WithBoss()) }),
            new("Quarry", BxScenes.Levels__ShootingRange_2, "quarry", new List<Location> { Level(Crowd(5f)) }),
            new("Beach", BxScenes.Levels__ShootingRange_3, "beach", new List<Location> { Level(Crowd(0f)), Level(Crowd(0f)), Level(Crowd(0f), Crowd(0f), Crowd(0f)) }),
        }, startCooldown: 3f, cooldownBetweenWaves: 4f);
        var tech = new TechService();
        var locations = new LocationsService();
        SessionFixture.Compose(c =>
        {
            c.Bind(database);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(tech);
            c.Bind(locations);
        });
        _session.Host.Step();
        return (locations, tech);
    }

    /// <summary>
    /// Writes the raw location index as it stands, even beyond the number of locations.
    /// </summary>
    private void Saved(int location, int level)
    {
        _session.Store.SetInt("Locations_Location", location);
        _session.Store.SetInt("Locations_Level", level);
        _session.Store.Flush();
    }

    [Fact]
    public void TheSavedRawIndexWrapsOnReading()
    {
        // With three locations, raw index 4 reads as 4 % 3 = 1, the Quarry.
        Saved(4, 0);
        var (locations, _) = Launch();

        Assert.Equal(1, locations.CurrentLocation);
        Assert.Equal("Quarry", locations.GetLocationName(locations.CurrentLocation));
        Assert.Equal(BxScenes.Levels__ShootingRange_2, locations.GetScene(locations.CurrentLocation));
        // Without an argument the count is that of the current location, here 1; index 2 asks for
        // the Beach with its 3 levels.
        Assert.Equal(1, locations.GetLevelsCount());
        Assert.Equal(3, locations.GetLevelsCount(2));
        Assert.Equal(1, locations.WavesCount);
        Assert.Equal(3f, locations.StartCooldown);
        Assert.Equal(4f, locations.CooldownBetweenWaves);
    }

    /// <summary>
    /// From (2, 2), the last Beach level, the raw index becomes 3 and the level 0; 3 % 3 = 0 means
    /// a new round, so the loop count rises. Raw 5 is the Beach too, yet its loop count is also 1:
    /// it is counted up from the stored value, here none, and not worked out from the raw index.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Advances => new()
    {
        // saved location and level -> raw location, level and level loop after one step
        { 0, 0, 0, 1, 0 },
        { 0, 1, 1, 0, 0 },
        { 1, 0, 2, 0, 0 },
        { 2, 2, 3, 0, 1 },
        { 5, 2, 6, 0, 1 },
        { 4, 0, 5, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void TheNextLevelFollowsTheLocationAndLoopsAfterTheLastLocation(int location, int level, int rawAfter, int levelAfter, int loops)
    {
        Saved(location, level);
        var (locations, tech) = Launch();

        locations.IncCurrentLevel();

        Assert.Equal(rawAfter % 3, locations.CurrentLocation);
        Assert.Equal(levelAfter, locations.CurrentLevel);
        Assert.Equal(loops, tech.LevelLoop);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(rawAfter, _session.Store.GetInt("Locations_Location", -1));
        Assert.Equal(levelAfter, _session.Store.GetInt("Locations_Level", -1));
        Assert.Equal(loops, _session.Store.GetInt("LevelLoop", 0));
    }

    [Fact]
    public void TheDebugJumpIsNotSavedSoARestartReturnsToTheSavedPosition()
    {
        Saved(0, 1);
        var (locations, _) = Launch();

        // The argument is a location index despite the method's name, and the level goes back to
        // 0.
        locations.SetCurrentLevel(2);
        Assert.Equal(2, locations.CurrentLocation);
        Assert.Equal(0, locations.CurrentLevel);

        _session.Relaunch();
        (locations, _) = Launch();
        Assert.Equal(0, locations.CurrentLocation);
        Assert.Equal(1, locations.CurrentLevel);
    }

    [Fact]
    public void QueriesReadTheCurrentLevelByDefaultAndAnyLevelByIndexWithoutMovingThePosition()
    {
        Saved(0, 1);
        var (locations, _) = Launch();

        Assert.True(locations.HasBossInLevel());
        Assert.False(locations.HasBossInLevel(0, 0));
        // The arguments are wave, location and level in that order: this is wave 1 of the first
        // City level, and the next line is wave 0 of the Quarry.
        Assert.Equal(1f, locations.GetWave(1, 0, 0).Data[0].StartTime);
        Assert.Equal(5f, locations.GetWave(0, 1, 0).Data[0].StartTime);
        Assert.True(locations.GetWave(1).Data[1].IsBoss);
        Assert.Equal((0, 1), (locations.CurrentLocation, locations.CurrentLevel));
        // The current level has two waves, so 2 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => locations.GetWave(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => locations.GetBoosterEnemy(0));
        Assert.Equal(0, locations.BoosterEnemiesCount);
    }

    [Fact]
    public void UntilTheSaveStoreIsReadTheAuthoredPositionHolds()
    {
        Saved(2, 1);
        // Composed by hand because Launch already steps the host, and the state before that step
        // is what matters here.
        var database = new LocationsDatabase(new List<LocationsGroup> { new("City", null, "", new List<Location> { Level(Crowd(0f)), Level(Crowd(0f)) }) });
        var locations = new LocationsService();
        SessionFixture.Compose(c =>
        {
            c.Bind(database);
            c.Bind<ISaveService>(new SaveService());
            c.Bind(new TechService());
            c.Bind(locations);
        });

        Assert.Equal((0, 0), (locations.CurrentLocation, locations.CurrentLevel));
        _session.Host.Step();
        // One location: raw 2 wraps to 0.
        Assert.Equal((0, 1), (locations.CurrentLocation, locations.CurrentLevel));
    }
}
