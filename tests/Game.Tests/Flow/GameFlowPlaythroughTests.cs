using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Scenes.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The game's loop as a player goes through it, the flow graph deciding every step: the game starts from the
/// context scene on a fresh data folder with a fixed seed and is driven only by pointer events on the joystick.
/// Where the flow waits on a pop-up that this branch has no view for, it takes its safe way on (the hub after a
/// battle, the battle after the helicopter), which these tests rely on.
/// </summary>
public sealed class GameFlowPlaythroughTests : IDisposable
{
    private const int Seed = 1;
    private const int MaxBattleFrames = 60 * 600;

    private readonly GameBoot _boot = new("flow", Seed);
    private HeadlessHost _host = null!;

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private static World World => Service<IBxWorldsService>().Default;

    private static int Cash => Service<ItemService>().Get(BxTags.Items__Cash);

    private bool InBattle => World.Filter<WaveObserver>().End().Count == 1;

    private bool InHub => Service<IBxScenesService>().IsLoaded(BxScenes.Hub__Hub) && World.Filter<PayZone>().End().Count > 0;

    private void Launch()
    {
        _host = _boot.Launch();
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
    }

    private Vector3 PlayerPosition => Playthrough.PlayerPosition(World);

    private Vector3 ZonePosition<T>(Func<T, bool> which) where T : struct => Playthrough.ZonePosition(World, which);

    private Vector2 StickCentre() => Playthrough.StickCentre(_host);

    /// <summary>Holds the stick toward each point in turn until the player stands on it, then lets go.</summary>
    private void WalkTo(params Vector3[] points) => Playthrough.WalkTo(_host, () => World, mustReach: false, points);

    /// <summary>Runs a slow circle around the arena with the stick until the battle is decided.</summary>
    private GameState CircleUntilTheEnd()
    {
        var centre = StickCentre();
        _host.PointerDown(centre);
        _host.Step();
        var angle = 0f;
        for (var frame = 0; frame < MaxBattleFrames && BattleState == GameState.None; frame++)
        {
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
            if (SkillChoiceTaps.IsWaiting(_host)) SkillChoiceTaps.TapBetweenStrokes(_host, centre);
        }
        _host.PointerUp();
        _host.Step();
        return BattleState;
    }

    private GameState BattleState
    {
        get
        {
            foreach (var entity in World.Filter<WaveObserver>().End()) return World.GetPool<WaveObserver>().Get(entity).gameState;
            return GameState.None;
        }
    }

    private static int Saved(string key) => Service<ISaveService>().Load(key, -1);

    private List<string> AnalyticsEvents() =>
        File.ReadAllLines(Path.Combine(_boot.DataFolder, MobileAnalyticsSdk.FileName))
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!).ToList();

    [Fact]
    public void A_fresh_save_plays_the_first_battle_then_the_hubs_tutorial_and_the_helicopter_leads_to_the_second_battle_which_a_quit_keeps()
    {
        // a fresh save: the tutorial's first step sends the player straight into the first battle
        Launch();
        Assert.True(_host.RunUntil(() => InBattle, 600), "the first battle never started");
        Assert.Equal(TutorialStep.Movement, Service<TutorialService>().GetCurrentTutorialStep());
        Assert.False(Service<IBxScenesService>().IsLoaded(BxScenes.Hub__Hub));

        // circle with the stick until the last wave is cleared: a win; the tutorial then sends the player to the base
        Assert.Equal(GameState.Win, CircleUntilTheEnd());
        ScreenTaps.Press(_host, BxScreens.Popups__Win, BxButtons.Popups__Win__Hub);
        Assert.True(_host.RunUntil(() => InHub, 600), "the hub never loaded after the win");
        var tutorial = Service<TutorialService>();
        Assert.Equal(TutorialStep.UpgradeGunDamage, tutorial.GetCurrentTutorialStep());
        Assert.Equal(300, Cash);
        Assert.Null(_host.Scenes.GetSceneByName("ShootingRange_1"));
        // the level was played and won: the next one is saved as current, and the battle's state is cleared
        Assert.Equal(1, Saved("LevelCount"));
        Assert.Equal(1, Service<LocationsService>().CurrentLevel);
        Assert.False(Service<ChooseSkillsService>().HasChoice);
        Assert.Equal(1f, Time.TimeScale);

        // the pistol's upgrade zone, round the plaza's cash, then the drone's station
        var skills = Service<SkillsService>();
        WalkTo(new Vector3(-4.6f, 0, -15f), ZonePosition<PointForUpdatingActiveSkill>(z => z.activeSkillType == ActiveSkillType.Pistol));
        Assert.True(_host.RunUntil(() => tutorial.GetCurrentTutorialStep() == TutorialStep.BuyDroneAStation, 60 * 5));
        Assert.Equal(1, skills.GetCurrentSkillLevel(ActiveSkillType.Pistol));
        _host.RunFrames(3);
        WalkTo(ZonePosition<PayZone>(z => z.skillType == ActiveSkillType.DroneA));
        Assert.True(_host.RunUntil(() => skills.IsUnlock(ActiveSkillType.DroneA), 60 * 10), $"cash {Cash}");
        Assert.True(_host.RunUntil(() => tutorial.GetCurrentTutorialStep() == TutorialStep.GoToHelicopter, 60));

        // the helicopter: the flow leaves the hub for the second battle, the first location's second level
        WalkTo(ZonePosition<TransitionZone>(_ => true));
        ScreenTaps.Press(_host, BxScreens.Popups__TransitionToBattle, BxButtons.Popups__TransitionToBattle__Ok);
        Assert.True(_host.RunUntil(() => InBattle, 600), "the second battle never started");
        Assert.Null(_host.Scenes.GetSceneByName("Hub"));
        Assert.Equal(2, Saved("LevelCount"));
        SkillChoiceTaps.RunUntilAnswering(_host, () => false, 60 * 20);
        Assert.True(InBattle);
        var cash = Cash;
        Assert.Contains(_boot.Logged, e => e.Message == "[BATTLE] Wave 1 of 3 begins");
        Assert.Empty(_boot.Problems);

        // what analytics was told: the start-up, then both levels' starts and the first one's finish
        var sent = AnalyticsEvents();
        Assert.Equal(new[] { "technical", "level_start", "level_finish", "level_start" },
            sent.Where(e => e is "technical" or "level_start" or "level_finish"));

        // quit mid-battle: the next start opens the hub, with every step kept
        _boot.Quit();
        Launch();
        Assert.True(_host.RunUntil(() => InHub, 600), "the restart did not open the hub");
        Assert.False(InBattle);
        Assert.Equal(1, Service<SkillsService>().GetCurrentSkillLevel(ActiveSkillType.Pistol));
        Assert.True(Service<SkillsService>().IsUnlock(ActiveSkillType.DroneA));
        Assert.Equal(cash, Cash);
        Assert.Equal(1, Service<LocationsService>().CurrentLevel);
        Assert.Equal(2, Saved("LevelCount"));
        // the tap on the transition pop-up's "Ok" was the tutorial's last step
        Assert.Equal(TutorialStep.None, Service<TutorialService>().GetCurrentTutorialStep());
        Assert.Empty(_boot.Problems);
    }
}
