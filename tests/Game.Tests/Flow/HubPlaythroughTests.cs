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
        BootFromTheTutorialsSave();
        FinishTheTutorial();
    }

    [Fact]
    public void A_player_who_walks_onto_the_generators_zone_first_keeps_the_tutorials_cash_and_still_finishes_the_tutorial()
    {
        BootFromTheTutorialsSave();
        var generatorZone = ZonePosition<PayZone>(z => z.buildingTag == BxTags.Buildings__Generator);
        Assert.False(PayZoneObject(z => z.buildingTag == BxTags.Buildings__Generator).ActiveSelf);

        // the generator's patch is the first thing the player tries: standing still there for seconds pays nothing
        WalkThrough(new Vector3(-4.6f, 0, -15f), new Vector3(-8f, 0, 22f), generatorZone);
        Host.RunSeconds(4f);
        Assert.Equal(300, Cash);
        Assert.Equal(0, Service<BuildingsService>().GetPaid(BxTags.Buildings__Generator, ActiveSkillType.Pistol));
        Assert.False(Service<BuildingsService>().IsUnlock(BxTags.Buildings__Generator, ActiveSkillType.Pistol));

        // and back on the tutorial's road: the pistol, the drone's station, the helicopter
        WalkThrough(new Vector3(-8f, 0, 22f), new Vector3(-4.6f, 0, -15f));
        FinishTheTutorial(roundThePlaza: false);
        Assert.Equal(TutorialStep.None, Service<TutorialService>().GetCurrentTutorialStep());
    }

    // The save the first battle leaves: the tutorial sends the player to the base, with exactly 300 cash.
    private void BootFromTheTutorialsSave()
    {
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetInt("CurrentTutorialStepIndex", 6);
            store.SetString("Item_Items/Cash", "300_True");
            store.Flush();
        }
        Boot();
        Assert.Equal(TutorialStep.UpgradeGunDamage, Service<TutorialService>().GetCurrentTutorialStep());
        Assert.Equal(300, Cash);
        // only the pistol's upgrade zone is open: the drone's station and the generator's are hidden
        Assert.False(DroneStation.ActiveSelf);
    }

    private void FinishTheTutorial(bool roundThePlaza = true)
    {
        var tutorial = Service<TutorialService>();
        var skills = Service<SkillsService>();
        // round the cash on the plaza to the pistol's upgrade zone, and stand still there
        var pistolZone = ZonePosition<PointForUpdatingActiveSkill>(z => z.activeSkillType == ActiveSkillType.Pistol);
        if (roundThePlaza) WalkThrough(new Vector3(-4.6f, 0, -15f), pistolZone);
        else WalkThrough(pistolZone);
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

    private Engine.Scenes.SceneObject Named(string name) => Host.Scenes.GetSceneByName("Hub")!.AllObjects().Single(o => o.Name == name);

    private Vector3 At(string name) => Named(name).Transform.Position;

    private int PileCount(string owner) =>
        World.GetPool<Stack>().Get(BxEntityMappingService.GetEntity(Named(owner), World, out var e) ? e : -1).stacksContent.Sum(p => p.Count);

    [Fact]
    public void A_bought_generator_makes_green_crystals_on_its_tray_and_its_stand_hands_them_to_the_player()
    {
        Saved(store =>
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.SetString("Item_Items/Cash", "400_True");
        });
        Boot();
        var items = Service<ItemService>();
        Assert.False(Named("Machine").ActiveSelf);

        // pay the 400 at the generator's zone: the machine comes, and it works without being fed
        WalkThrough(new Vector3(-4.6f, 0, -15f), new Vector3(-8f, 0, 22f), ZonePosition<PayZone>(z => z.buildingTag == BxTags.Buildings__Generator));
        Assert.True(Host.RunUntil(() => Service<BuildingsService>().IsUnlock(BxTags.Buildings__Generator, ActiveSkillType.Pistol), 60 * 20), $"cash {Cash}");
        Host.RunFrames(3);
        Assert.True(Named("Machine").ActiveInHierarchy);
        var bar = Named("Bar").GetComponent<CanvasGroup>()!;
        Assert.True(Host.RunUntil(() => bar.Alpha > 0f, 60 * 2), "the bar never showed a production");
        Assert.True(Host.RunUntil(() => PileCount("Tray") >= 2, 60 * 12), "nothing reached the tray");

        // the stand in front of the tray hands the crystals over, and each one counts
        WalkThrough(At("TrayStand"));
        Assert.True(Host.RunUntil(() => items.Get(BxTags.Items__Green) >= 2, 60 * 3), $"{items.Get(BxTags.Items__Green)} green");
        AssertNoErrorsLogged();
    }

    [Fact]
    public void Max_on_the_conveyor_moves_only_what_its_pile_holds_every_unit_is_counted_and_a_restart_brings_the_pile_back()
    {
        Saved(store =>
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.SetString("Item_Items/Green", "20_True");
        });
        Boot();
        var items = Service<ItemService>();

        WalkThrough(new Vector3(-4.6f, 0, -15f), new Vector3(-8f, 0, 22f), At("Conveyor"));
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__ResourceConversion) == BxScreenState.Shown, 300), "no conversion pop-up");
        Host.RunFrames(3);
        var popup = Host.Scenes.GetSceneByName("Hub")!.FindComponent<_Client_.Scripts.Views.Hub.ResourceConversionPopUpView>()!;
        // the pile takes 10 units: 5 batches of 2, though the zone would take 10 batches and 20 are owned
        Assert.Equal(5, popup.MaxValue);
        Host.Click(UiSpace.GetScreenRect(RectTransform.Of(popup.xMaxButton!.SceneObject)).Center);
        Host.RunFrames(2);
        Assert.Equal(10, items.Get(BxTags.Items__Green));
        // every unit that left the player is on its way to the pile or in it; none is left lying about
        var greens = 0;
        var tags = World.GetPool<Brivex.Tags.Runtime.TagRef>();
        foreach (var e in World.Filter<Brivex.Tags.Runtime.TagRef>().Inc<TransformRef>().End())
            if (tags.Get(e).tags.Any(t => t == BxTags.Items__Green) && World.GetPool<TransformRef>().Get(e).instance.SceneObject.ActiveInHierarchy) greens++;
        Assert.Equal(10, greens);
        Host.RunSeconds(0.5f);
        // the generator has taken at most one batch of 2 for its first product
        Assert.InRange(PileCount("Source"), 8, 10);
        Host.RunSeconds(1f);
        AssertNoErrorsLogged();

        // what the pile holds now is saved, and laid out again at the next visit
        var saved = BxContextRoot.Container!.Resolve<ISaveService>()!.Load("Generator_Items/Cash_Data", new GeneratorDataContainer());
        var held = saved.dropZoneCounts["Items/Green"];
        Assert.Equal(PileCount("Source"), held);
        Assert.True(held > 0);
        Boot();
        Host.RunFrames(3);
        Assert.True(PileCount("Source") >= held - 2, $"{PileCount("Source")} of {held} came back");
        Assert.Equal(10, Service<ItemService>().Get(BxTags.Items__Green));
        AssertNoErrorsLogged();
    }

    private void FinishedTutorialSave() => Saved(store => store.SetInt("CurrentTutorialStepIndex", 0));

    private void Saved(Action<PreferenceStore> write)
    {
        using var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName));
        write(store);
        store.Flush();
    }

    private static IBxUIService Ui => Service<IBxUIService>();

    private void PressEscape()
    {
        // a player's key comes a few frames after the pop-up is up, as a tap does
        Host.RunFrames(3);
        Host.Script.KeyDownAt(Engine.Input.Key.Escape, Host.FramesRun + 1);
        Host.Script.KeyUpAt(Engine.Input.Key.Escape, Host.FramesRun + 2);
        Host.RunFrames(2);
    }

    [Fact]
    public void Escape_closes_the_settings_and_the_transition_pop_up_by_their_own_buttons_and_does_nothing_with_none_open()
    {
        FinishedTutorialSave();
        Boot();
        ScreenTaps.Press(Host, BxScreens.Screens__Hub, BxButtons.Screens__Hub__Settings);
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__Settings) == BxScreenState.Shown, 120));
        PressEscape();
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__Settings) == BxScreenState.Closed, 120));

        // the helicopter's pop-up: Escape is its "Back", and the player stays in the hub
        WalkThrough(ZonePosition<TransitionZone>(_ => true));
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__TransitionToBattle) == BxScreenState.Shown, 300));
        PressEscape();
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__TransitionToBattle) == BxScreenState.Closed, 120));
        Host.RunSeconds(1f);
        Assert.NotNull(Host.Scenes.GetSceneByName("Hub"));
        PressEscape();
        Assert.Equal(BxScreenState.Closed, Ui.GetScreenState(BxScreens.Popups__Settings));
        AssertNoErrorsLogged();
    }

    [Fact]
    public void After_a_live_resize_to_landscape_the_pop_ups_fit_the_window_and_their_buttons_are_pressed_where_they_are_drawn()
    {
        FinishedTutorialSave();
        Boot();
        Engine.Rendering.RenderSettings.ScreenSize = new Vector2(960, 540);
        Screen.SetSize(960, 540);
        Host.RunFrames(3);
        var window = new Engine.Rendering.Rect(0, 0, 960, 540);

        void AssertDrawnInside(BxScreen popup)
        {
            Assert.True(Host.RunUntil(() => Ui.GetScreenState(popup) == BxScreenState.Shown, 300), $"{popup} never shown");
            Host.RunFrames(2);
            foreach (var scene in Host.Scenes.LoadedScenes)
                foreach (var text in scene.FindComponents<Text>().Where(t => t.SceneObject.ActiveInHierarchy && t.Content.Length > 0 && Within(t.SceneObject, popup)))
                {
                    var rect = UiSpace.GetScreenRect(RectTransform.Of(text.SceneObject));
                    Assert.True(rect.X >= -1 && rect.Y >= -1 && rect.XMax <= window.XMax + 1 && rect.YMax <= window.YMax + 1, $"\"{text.Content}\" at {rect} leaves the window");
                }
        }

        ScreenTaps.Press(Host, BxScreens.Screens__Hub, BxButtons.Screens__Hub__Settings);
        AssertDrawnInside(BxScreens.Popups__Settings);
        ScreenTaps.Press(Host, BxScreens.Popups__Settings, BxButtons.Popups__Settings__Continue);
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__Settings) == BxScreenState.Closed, 120));

        WalkThrough(ZonePosition<TransitionZone>(_ => true));
        AssertDrawnInside(BxScreens.Popups__TransitionToBattle);
        ScreenTaps.Press(Host, BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Back);
        Assert.True(Host.RunUntil(() => Ui.GetScreenState(BxScreens.Popups__TransitionToBattle) == BxScreenState.Closed, 120));
        AssertNoErrorsLogged();
    }

    [Fact]
    public void In_Russian_every_text_the_hub_shows_in_the_world_is_Russian()
    {
        Saved(store =>
        {
            store.SetInt("CurrentTutorialStepIndex", 0);
            store.SetString("CurrentLanguage", "Russian");
        });
        Boot();
        Host.RunFrames(5);
        var texts = Host.Scenes.GetSceneByName("Hub")!.FindComponents<Engine.Rendering.TextRenderer3D>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text).ToList();
        Assert.Contains("Дрон-стрелок", texts);
        Assert.Contains("Купить: Силовое поле", texts);
        Assert.Contains("В бой", texts);
        Assert.All(texts, t => Assert.DoesNotMatch("[A-Za-z]", t));
        AssertNoErrorsLogged();
    }

    // Whether the object stands on the screen view of the pop-up.
    private static bool Within(Engine.Scenes.SceneObject obj, BxScreen popup)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<BxScreenView>() is { } view && view.Screen == popup) return true;
        return false;
    }

    private Engine.Scenes.SceneObject DroneStation => PayZoneObject(z => z.skillType == ActiveSkillType.DroneA);

    private Engine.Scenes.SceneObject PayZoneObject(Func<PayZone, bool> which)
    {
        foreach (var entity in World.Filter<PayZone>().Inc<GameObjectRef>().End())
            if (which(World.GetPool<PayZone>().Get(entity))) return World.GetPool<GameObjectRef>().Get(entity).instance;
        throw new InvalidOperationException("no such pay zone");
    }
}
