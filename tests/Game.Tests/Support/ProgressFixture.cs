using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;

namespace Game.Tests.Support;

/// <summary>
/// The progress services over a temporary preference store, bound and injected in the composition root's
/// order, with recording analytics and screens and a real event messenger. Change the assets, then
/// <see cref="Boot"/>; <see cref="Relaunch"/> starts a new session over the same saved data.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    public SessionFixture Session { get; } = new();
    public RecordingAnalytics Analytics { get; private set; } = new();
    public RecordingScreens Screens { get; private set; } = new();
    public BxEventsService Events { get; private set; } = new();

    public ActiveSkillsDatabase ActiveSkills { get; set; } = DefaultActiveSkills();
    public PassiveSkillsDatabase PassiveSkills { get; set; } = DefaultPassiveSkills();
    public RealtimeData Run { get; set; } = new(maxActiveSkillsCount: 4, maxPassiveSkillsCount: 1);
    public TutorialHintsDatabase Hints { get; set; } = new([]);
    public ItemsDatabase Items { get; set; } = new([new CashItem(BxTags.Items__Cash)]);
    public LocationsDatabase Locations { get; set; } = LocationsOf(2, 3);
    public BuildingsDatabase Buildings { get; set; } = new([]);

    public RecordingSaveService Save { get; private set; } = null!;
    public TechService Tech { get; private set; } = null!;
    public SkillsService Skills { get; private set; } = null!;
    public RealtimeDataService Realtime { get; private set; } = null!;
    public ItemService ItemService { get; private set; } = null!;
    public ChooseSkillsService Choose { get; private set; } = null!;
    public LocationsService LocationsService { get; private set; } = null!;
    public BuildingsService BuildingsService { get; private set; } = null!;
    public TutorialService Tutorial { get; private set; } = null!;

    /// <summary>Builds the services, injects them in bind order and runs the frame in which they load.</summary>
    public ProgressFixture Boot()
    {
        Save = new RecordingSaveService();
        Tech = new TechService();
        Skills = new SkillsService();
        Realtime = new RealtimeDataService();
        ItemService = new ItemService();
        Choose = new ChooseSkillsService();
        LocationsService = new LocationsService();
        BuildingsService = new BuildingsService();
        Tutorial = new TutorialService();
        SessionFixture.Compose(c =>
        {
            c.Bind(ActiveSkills);
            c.Bind(PassiveSkills);
            c.Bind(Run);
            c.Bind(Items);
            c.Bind(Locations);
            c.Bind(Buildings);
            c.Bind(Hints);
            c.Bind<IBxUIService>(Screens);
            c.Bind<IBxEventsService>(Events);
            c.Bind<IBxAnalyticsService>(Analytics.CreateService());
            c.Bind<ISaveService>(Save);
            c.Bind(Tech);
            c.Bind(Skills);
            c.Bind(Realtime);
            c.Bind(ItemService);
            c.Bind(Choose);
            c.Bind(LocationsService);
            c.Bind(BuildingsService);
            c.Bind(Tutorial);
        });
        Session.Host.Step();
        return this;
    }

    /// <summary>A new session over the same saved data, with fresh assets of the same layout.</summary>
    public ProgressFixture Relaunch(Action<ProgressFixture>? configure = null)
    {
        Session.Relaunch();
        Analytics = new RecordingAnalytics();
        Screens = new RecordingScreens();
        Events = new BxEventsService();
        ActiveSkills = DefaultActiveSkills();
        PassiveSkills = DefaultPassiveSkills();
        Items = new ItemsDatabase([new CashItem(BxTags.Items__Cash)]);
        configure?.Invoke(this);
        return Boot();
    }

    public void Dispose() => Session.Dispose();

    /// <summary>Pistol 5 levels, DroneA 3, DroneB 3, Turret 3, Axes 1; level k of each costs k x 100.</summary>
    public static ActiveSkillsDatabase DefaultActiveSkills() => new(
    [
        Active(ActiveSkillType.Pistol, 5),
        Active(ActiveSkillType.DroneA, 3),
        Active(ActiveSkillType.DroneB, 3),
        Active(ActiveSkillType.Turret, 3),
        Active(ActiveSkillType.Axes, 1),
    ]);

    /// <summary>Speed and Armor with 4 levels each (values 0, 1, 2, 3).</summary>
    public static PassiveSkillsDatabase DefaultPassiveSkills() => new(
    [
        new PassiveSkill(PassiveSkillType.Speed, [new(0f), new(1f), new(2f), new(3f)]),
        new PassiveSkill(PassiveSkillType.Armor, [new(0f), new(1f), new(2f), new(3f)]),
    ]);

    public static ActiveSkill Active(ActiveSkillType type, int levels) =>
        new(type, Enumerable.Range(0, levels).Select(k => new ActiveSkillData(cost: k * 100, damage: 10 + k)).ToList(),
            new GlobalData((int)type, new BxLocalizationKey(Guid.NewGuid().ToString(), $"Skills/{type}")));

    public static LocationsDatabase LocationsOf(int locations, int levels) => new(
        Enumerable.Range(0, locations)
            .Select(l => new LocationsGroup($"Location {l}", null, "", Enumerable.Range(0, levels).Select(_ => new Location([], [])).ToList()))
            .ToList());
}
