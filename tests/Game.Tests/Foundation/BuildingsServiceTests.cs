/*
 * Checks how buildings are loaded, paid for, unlocked, saved and reported, and how the skills
 * service picks the next affordable purchase from stations and hub levels. Each test seeds the
 * fixture, boots the game through Boot, acts on the services and then reads the recorded saves,
 * events and analytics. The buildings table has to be set before booting, since that is when saved
 * progress is laid over it. The purchase tests cross two services: a locked skill is priced by its
 * station, an unlocked one by its next level.
 */
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class BuildingsServiceTests : IDisposable
{
    /// <summary>
    /// A new fixture per test, since the test framework builds the class anew for each case; saves
    /// and recorded events therefore do not leak between tests.
    /// </summary>
    private readonly ProgressFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The tag names become part of the save keys and error texts asserted below, such as
    /// Building_Buildings/UpdateZone_DroneA_Paid.
    /// </summary>
    private static readonly BxTag Station = BxTags.Buildings__UpdateZone;
    private static readonly BxTag Generator = BxTags.Buildings__Generator;

    // Stations of DroneA (50), DroneB (500) and Turret (500); a Turret generator (80).
    private static BuildingsDatabase Hub(int turretStation = 500) => new(
    [
        new Building(Station, ActiveSkillType.DroneA, 50, paid: 30, isUnlock: true),
        new Building(Station, ActiveSkillType.DroneB, 500),
        new Building(Station, ActiveSkillType.Turret, turretStation),
        new Building(Generator, ActiveSkillType.Turret, 80),
    ]);

    /// <summary>
    /// Sets the table before the fixture boots; with no argument it takes the standard hub.
    /// </summary>
    private ProgressFixture Boot(BuildingsDatabase? buildings = null)
    {
        _game.Buildings = buildings ?? Hub();
        return _game.Boot();
    }

    /// <summary>
    /// DroneA's station is deliberately built with 30 paid and unlocked, so the (0, false) result
    /// shows that an empty save overrides the table's progress while the cost of 50 stays.
    /// </summary>
    [Fact]
    public void AFirstStartLoadsEveryBuildingLockedWithNothingPaidWhateverTheAssetHolds()
    {
        Boot();

        Assert.All(_game.Buildings.Buildings, b => Assert.Equal((0, false), (b.Paid, b.IsUnlock)));
        Assert.Equal(50, _game.BuildingsService.GetCost(Station, ActiveSkillType.DroneA));
    }

    [Fact]
    public void PayingOffAStationThenUnlockingItSavesTheFlagClearsThePaymentAndAnnouncesIt()
    {
        _game.Session.Store.SetInt("Locations_Location", 4);
        _game.Session.Store.SetInt("Locations_Level", 1);
        _game.Session.Store.SetInt("LevelCount", 7);
        Boot();
        var buildings = _game.BuildingsService;
        var heard = new List<(BxTag, ActiveSkillType, bool)>();
        _game.Events.AddListener<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, (BxEvent _, BxTag t, ActiveSkillType s, bool v) => heard.Add((t, s, v)));

        // Each payment saves the running total, 20, 40, then 50, which meets the cost. Reaching
        // the cost does not unlock the station: that takes the separate SetUnlock call, and the
        // single entry in heard shows that paying announced nothing.
        foreach (var payment in new[] { 20, 20, 10 }) buildings.Pay(Station, ActiveSkillType.DroneA, payment);
        Assert.Equal(new object?[] { 20, 40, 50 }, _game.Save.SavesOf("Building_Buildings/UpdateZone_DroneA_Paid"));
        Assert.Equal(50, buildings.GetPaid(Station, ActiveSkillType.DroneA));

        buildings.SetUnlock(Station, ActiveSkillType.DroneA, true);

        Assert.True(buildings.IsUnlock(Station, ActiveSkillType.DroneA));
        Assert.Equal(0, buildings.GetPaid(Station, ActiveSkillType.DroneA));
        Assert.True(_game.Session.Store.GetBool("Building_Buildings/UpdateZone_DroneA_IsUnlock"));
        // The paid key is removed from the save, not written as 0.
        Assert.False(_game.Save.Has("Building_Buildings/UpdateZone_DroneA_Paid"));
        Assert.Equal(new[] { (Station, ActiveSkillType.DroneA, true) }, heard);
        var sent = Assert.Single(_game.Analytics.Sent);
        Assert.Equal("stage_start", sent.Name);
        // Two locations in the fixture: raw 4 is location 0; level 1 -> battle level 0 x 3 + 1 + 1.
        Assert.Equal(new (string, BxAnalyticsEventParameterTypes, object?)[]
        {
            ("level_number", BxAnalyticsEventParameterTypes.Long, 2L),
            ("level_name", BxAnalyticsEventParameterTypes.String, "BattleLevel_2"),
            ("level_count", BxAnalyticsEventParameterTypes.Long, 7L),
            ("level_loop", BxAnalyticsEventParameterTypes.Long, 0L),
            ("step_number", BxAnalyticsEventParameterTypes.Long, (long)ActiveSkillType.DroneA),
            ("step_name", BxAnalyticsEventParameterTypes.String, "Open_DroneA_station"),
        }, sent.Parameters);

        // A fresh table drops what the first run held in memory. Its DroneA entry again says 30
        // paid, so reading 0 after the relaunch shows that the table's value was not used.
        _game.Relaunch(g => g.Buildings = Hub());
        Assert.True(_game.BuildingsService.IsUnlock(Station, ActiveSkillType.DroneA));
        Assert.Equal(0, _game.BuildingsService.GetPaid(Station, ActiveSkillType.DroneA));
    }

    [Fact]
    public void AGeneratorAndALockingUnlockAreAnnouncedAndReportedAsWell()
    {
        Boot();
        var heard = new List<bool>();
        _game.Events.AddListener<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, (BxEvent _, BxTag _, ActiveSkillType _, bool v) => heard.Add(v));

        _game.BuildingsService.SetUnlock(Generator, ActiveSkillType.Turret, true);
        // Setting the flag to false still raises the event, carrying false, and still sends the
        // same kind of "Open_" step; index 5 below is the step_name parameter.
        _game.BuildingsService.SetUnlock(Station, ActiveSkillType.Turret, false);

        Assert.Equal(new[] { true, false }, heard);
        Assert.Equal(new[] { "Open_Turret_generator", "Open_Turret_station" }, _game.Analytics.Sent.Select(e => (string)e.Parameters[5].Value!));
    }

    [Fact]
    public void APairTheAssetLacksIsRefusedNamingTheSkillThenTheTag()
    {
        Boot();

        // The hub has a generator for Turret only and no station for Pistol, so both lookups fail.
        // The refused payment must leave no Building_ key among the saves.
        var error = Assert.Throws<ArgumentException>(() => _game.BuildingsService.Pay(Generator, ActiveSkillType.DroneA, 5));
        Assert.Equal("DroneA Buildings/Generator not found", error.Message);
        Assert.Throws<ArgumentException>(() => _game.BuildingsService.GetCost(Station, ActiveSkillType.Pistol));
        Assert.DoesNotContain(_game.Save.Saves, s => s.Key.StartsWith("Building_"));
    }

    // Skills of the fixture: Pistol (levels cost 0..400), DroneA, DroneB, Turret (0, 100, 200), Axes (one level).
    public static TheoryData<int, string> Purchases => new()
    {
        // cash -> the purchase reported
        { 1000, "DroneB" },  // stations DroneB and Turret at 500 beat the Pistol level at 100; DroneB comes first
        { 499, "Pistol" },   // no station affordable: the cheapest hub level
        { 50, "None" },      // nothing affordable
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void TheCheapestAffordablePurchasePrefersAStation(int cash, string expected)
    {
        Boot();
        // Leaves DroneB and Turret locked, so their stations are on sale. DroneA at level 2 is at
        // its last level and Axes has just one, which leaves the Pistol's level at 100 as the only
        // hub level to buy. Cash of 499 is one short of a station and falls back to it; 50 buys
        // nothing and yields None.
        foreach (var type in new[] { ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.Axes }) _game.Skills.SetUnlock(type, true);
        _game.Skills.SetCurrentSkillLevel(ActiveSkillType.DroneA, 2);

        Assert.Equal(expected != "None", _game.Skills.CheckAvailableActiveSkillsForUpdate(cash, out var skill));
        Assert.Equal(expected, skill.ToString());
    }

    [Fact]
    public void AStationAlreadyPaidForIsAffordableWithNoCashAndPaymentsLowerAHubLevelsPrice()
    {
        Boot(Hub(turretStation: 300));
        foreach (var type in new[] { ActiveSkillType.Pistol, ActiveSkillType.DroneA, ActiveSkillType.DroneB, ActiveSkillType.Axes }) _game.Skills.SetUnlock(type, true);
        // Paying 300 of 300 leaves a price of 0, so even no cash covers it. Turret is the only
        // skill still locked, hence the only station considered.
        _game.BuildingsService.Pay(Station, ActiveSkillType.Turret, 300);

        Assert.True(_game.Skills.CheckAvailableActiveSkillsForUpdate(0, out var skill));
        Assert.Equal(ActiveSkillType.Turret, skill);

        // The building and the skill keep separate unlock flags, and the test sets both so that no
        // station is left and hub levels are compared.
        _game.BuildingsService.SetUnlock(Station, ActiveSkillType.Turret, true);
        _game.Skills.SetUnlock(ActiveSkillType.Turret, true);
        _game.Skills.Pay(ActiveSkillType.DroneB, 60);
        // Hub levels at 100 each, DroneB's already 60 paid: 40 left.
        Assert.True(_game.Skills.CheckAvailableActiveSkillsForUpdate(40, out skill));
        Assert.Equal(ActiveSkillType.DroneB, skill);
    }

    /// <summary>
    /// The table has a station for Pistol alone. Although 100 cash would cover its price of 10, the
    /// check goes on to DroneA, finds no station for it and throws instead of skipping it.
    /// </summary>
    [Fact]
    public void ALockedSkillWithoutAStationMakesTheCheckFail()
    {
        Boot(new BuildingsDatabase([new Building(Station, ActiveSkillType.Pistol, 10)]));

        var error = Assert.Throws<ArgumentException>(() => _game.Skills.CheckAvailableActiveSkillsForUpdate(100, out _));
        Assert.Equal("DroneA Buildings/UpdateZone not found", error.Message);
    }
}
