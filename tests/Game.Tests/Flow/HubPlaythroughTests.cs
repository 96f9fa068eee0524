using Game.Tests.Support;
using Brivex.UI.Runtime;
using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Graphs;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The hub as a player plays it: the game starts from the context scene, asked to open the hub (as "--scene Hub"
/// does), over a data folder; the player steers with the on-screen stick through pointer events toward the zones
/// and lets go of it to pay.
/// </summary>
public sealed class HubPlaythroughTests : IDisposable
{
    private readonly GameBoot _boot = new("hub");
    private HeadlessHost? _host;
    private bool _transition;

    public void Dispose() => _boot.Dispose();

    private HeadlessHost Host => _host!;

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private static World World => Service<IBxWorldsService>().Default;

    /// <summary>Starts the game in the hub and waits until the hub has started.</summary>
    private void Boot()
    {
        _host = _boot.Launch(prepare: runtime => runtime.SetModule(new StartSceneRequest("Hub")));
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Service<IBxEventsService>().AddListener(BxEvents.Hub__TransitionToShootingRange, _ => _transition = true);
        Assert.True(_host.RunUntil(() => World.Filter<PayZone>().End().Count > 0, 300), "the hub never loaded");
        _host.RunFrames(5);
    }

    private static Vector3 PlayerPosition => Playthrough.PlayerPosition(World);

    private static Vector3 ZonePosition<T>(Func<T, bool> which) where T : struct => Playthrough.ZonePosition(World, which);

    /// <summary>Holds the stick toward each point in turn until the player is within reach of it, then lets go.</summary>
    private void WalkThrough(params Vector3[] points) => Playthrough.WalkTo(Host, () => World, mustReach: true, points);

    private static int Cash => Service<ItemService>().Get(BxTags.Items__Cash);

    private void AssertNoErrorsLogged() => Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

    [Fact]
    public void From_a_fresh_save_the_player_collects_the_lying_cash_and_buys_the_pistols_first_level_which_a_restart_keeps()
    {
        // boot on a fresh data folder: the pistol's station is the player's from the start, at level 0
        Boot();
        var skills = Service<SkillsService>();
        Assert.True(skills.IsUnlock(ActiveSkillType.Pistol));
        Assert.True(Service<BuildingsService>().IsUnlock(BxTags.Buildings__UpdateZone, ActiveSkillType.Pistol));
        Assert.Equal(0, skills.GetCurrentSkillLevel(ActiveSkillType.Pistol));
        Assert.Equal(0, Cash);

        // walk up and back over the cash on the plaza: every bundle is credited once, as it lands on the player
        WalkThrough(new Vector3(-1.8f, 0, -14f), new Vector3(-1.8f, 0, -7f), new Vector3(1.8f, 0, -7f), new Vector3(1.8f, 0, -14f));
        Host.RunSeconds(1f);
        Assert.Equal(24, Cash);
        Assert.Equal(0, World.Filter<Cash>().Inc<Pickup>().End().Count);

        // stand still in the pistol's upgrade zone: 20 cash fly in, in growing payments, and the level rises
        var zone = ZonePosition<PointForUpdatingActiveSkill>(z => z.activeSkillType == ActiveSkillType.Pistol);
        WalkThrough(zone);
        Assert.True(Host.RunUntil(() => skills.GetCurrentSkillLevel(ActiveSkillType.Pistol) == 1, 60 * 5), $"paid {skills.GetPaid(ActiveSkillType.Pistol)}");
        Host.RunSeconds(1f);
        Assert.Equal(4, Cash);
        Assert.Equal(0, skills.GetPaid(ActiveSkillType.Pistol));
        AssertNoErrorsLogged();

        // restart over the same data folder: the level, the station and the cash left are kept
        Boot();
        Assert.Equal(1, Service<SkillsService>().GetCurrentSkillLevel(ActiveSkillType.Pistol));
        Assert.True(Service<SkillsService>().IsUnlock(ActiveSkillType.Pistol));
        Assert.Equal(4, Cash);
        AssertNoErrorsLogged();
    }

    [Fact]
    public void After_the_first_battle_the_tutorials_cash_buys_the_pistols_level_and_the_drone_station_and_the_helicopter_leaves_for_battle()
    {
        // the save the first battle leaves: the tutorial sends the player to the base, with exactly 300 cash
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", 6);
            store.SetString("Item_Items/Cash", "300_True");
            store.Flush();
        }
        Boot();
        var tutorial = Service<TutorialService>();
        var skills = Service<SkillsService>();
        Assert.Equal(TutorialStep.UpgradeGunDamage, tutorial.GetCurrentTutorialStep());
        Assert.Equal(300, Cash);
        // only the pistol's upgrade zone is open: the drone's station is hidden
        Assert.False(DroneStation.ActiveSelf);

        // round the cash on the plaza to the pistol's upgrade zone, and stand still there
        WalkThrough(new Vector3(-4.6f, 0, -15f), ZonePosition<PointForUpdatingActiveSkill>(z => z.activeSkillType == ActiveSkillType.Pistol));
        Assert.True(Host.RunUntil(() => tutorial.GetCurrentTutorialStep() == TutorialStep.BuyDroneAStation, 60 * 5));
        Assert.Equal(1, skills.GetCurrentSkillLevel(ActiveSkillType.Pistol));
        Assert.Equal(280, Cash);
        Host.RunFrames(3);
        Assert.True(DroneStation.ActiveSelf);

        // stand still in the drone's station zone until the station is bought with the last of the cash
        WalkThrough(ZonePosition<PayZone>(z => z.skillType == ActiveSkillType.DroneA));
        Assert.True(Host.RunUntil(() => skills.IsUnlock(ActiveSkillType.DroneA), 60 * 10), $"cash {Cash}");
        Host.RunFrames(5);
        Assert.Equal(0, Cash);
        Assert.Equal(TutorialStep.GoToHelicopter, tutorial.GetCurrentTutorialStep());
        Assert.False(DroneStation.ActiveSelf);

        // the helicopter: after a second in its zone the flow asks whether to leave, and "Ok" leaves for the battle
        WalkThrough(ZonePosition<TransitionZone>(_ => true));
        Assert.True(Host.RunUntil(() => _transition, 120));
        ScreenTaps.Press(Host, BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Ok);
        Assert.True(Host.RunUntil(() => World.Filter<_Client_.Scripts.ECS.Components.ShootingRange.WaveObserver>().End().Count == 1, 300), "the battle never started");
        Assert.Null(Host.Scenes.GetSceneByName("Hub"));
        AssertNoErrorsLogged();

        Boot();
        Assert.True(Service<SkillsService>().IsUnlock(ActiveSkillType.DroneA));
        Assert.True(Service<BuildingsService>().IsUnlock(BxTags.Buildings__UpdateZone, ActiveSkillType.DroneA));
        Assert.Equal(1, Service<SkillsService>().GetCurrentSkillLevel(ActiveSkillType.Pistol));
        Assert.Equal(0, Cash);
    }

    [Fact]
    public void Crystals_carried_into_the_generators_source_zone_leave_the_count_and_pile_up_there()
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.SetString("Item_Items/Green", "3_True");
            store.Flush();
        }
        Boot();
        var items = Service<ItemService>();
        Assert.Equal(3, items.Get(BxTags.Items__Green));

        WalkThrough(new Vector3(-5f, 0, -15f), new Vector3(-8f, 0, 22f), ZonePosition<DropZone>(_ => true));
        Assert.True(Host.RunUntil(() => items.Get(BxTags.Items__Green) == 0, 60 * 5), $"{items.Get(BxTags.Items__Green)} green left");
        Host.RunSeconds(1f);
        foreach (var zone in World.Filter<DropZone>().Inc<Stack>().End())
        {
            var piles = World.GetPool<Stack>().Get(zone).stacksContent;
            Assert.Equal(new[] { 2, 1 }, piles.Select(p => p.Count));
            Assert.Equal(new[] { 0f, 0.6f }, piles[0].Select(e => e.Position.Y));
        }
        Assert.Equal("0_True", BxContextRoot.Container!.Resolve<ISaveService>()!.Load("Item_Items/Green", ""));
        AssertNoErrorsLogged();
    }

    private Engine.Scenes.SceneObject DroneStation
    {
        get
        {
            foreach (var entity in World.Filter<PayZone>().Inc<GameObjectRef>().End())
                if (World.GetPool<PayZone>().Get(entity).skillType == ActiveSkillType.DroneA) return World.GetPool<GameObjectRef>().Get(entity).instance;
            throw new InvalidOperationException("no drone station");
        }
    }
}
