using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.UI;

namespace Game.Tests.Flow;

/// <summary>
/// The first level of the first location as a player plays it: the game starts from the context scene on a fresh
/// data folder with a fixed seed, the player steers with the on-screen stick through pointer events, and each
/// level-up is answered by taking the first skill the level-up choice offers (the choice pop-up stands in).
/// </summary>
public sealed class BattlePlaythroughTests : IDisposable
{
    private const int Seed = 1;
    // Ten minutes of play at most; a level lasts two to four.
    private const int MaxFrames = 60 * 600;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "battle-" + Guid.NewGuid().ToString("N"));
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;
    private readonly FastRandom _previousRandom = RandomService.FastRandom;
    private readonly HeadlessHost _host;
    private bool _ended;
    private bool _levelUpPending;
    private int _levelUps;

    public BattlePlaythroughTests()
    {
        Directory.CreateDirectory(_dataFolder);
        Application.DataPath = _dataFolder;
        RandomService.FastRandom = new FastRandom(Seed);
        _sink = Log.AddSink(_logged.Add);
        _host = new HeadlessHost();
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(_host.Runtime, GameContent.Load(contentRoot), contentRoot);
        _host.LoadScene("Context");
    }

    public void Dispose()
    {
        _host.Dispose();
        _sink.Dispose();
        RandomService.FastRandom = _previousRandom;
        Application.DataPath = "";
        Application.TargetFrameRate = -1;
        BxDebug.SetDebug(true);
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    private T Single<T>() where T : struct
    {
        foreach (var entity in World.Filter<T>().End()) return World.GetPool<T>().Get(entity);
        throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    private bool BattleRuns => World.Filter<WaveObserver>().End().Count == 1;

    /// <summary>Boots into the battle; the test answers the level-ups itself.</summary>
    private void Boot()
    {
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        var events = Service<IBxEventsService>();
        events.AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        events.AddListener(BxEvents.ShootingRange__Upgrade, _ =>
        {
            Service<ChooseSkillsService>().SetChoiceState(true);
            _levelUpPending = true;
        });
        var flow = _host.Scenes.GetSceneByName("Context")!.FindComponent<LevelUpAutoChoiceView>()!;
        flow.Enabled = false;
        Assert.True(_host.RunUntil(() => BattleRuns, 300), "the battle never started");
    }

    private void AnswerLevelUp()
    {
        if (!_levelUpPending) return;
        _levelUpPending = false;
        var choose = Service<ChooseSkillsService>();
        var (active, passive) = choose.GetSkillsForChoose(3);
        var realtime = Service<RealtimeDataService>();
        if (active.Count > 0) realtime.UpdateSkill(active[0].Type);
        else if (passive.Count > 0) realtime.UpdateSkill(passive[0].Type);
        choose.SetChoiceState(false);
        _levelUps++;
    }

    private Vector2 StickCentre()
    {
        var view = _host.Scenes.ActiveScene!.FindComponent<FixedJoystickView>()!;
        var background = (RectTransform)view.Transform.Find("Background")!;
        return UiSpace.GetScreenRect(background).Center;
    }

    /// <summary>The battle as the status line shows it, for the failure messages.</summary>
    private string Describe()
    {
        var wave = Single<WaveObserver>();
        var counter = Single<KillsCounter>();
        return $"time {wave.levelTime:F1} s, wave {wave.currentWave} (end {wave.isEnd}), {wave.gameState}, health {PlayerHealth:F0}, " +
               $"{World.Filter<Enemy>().Inc<IsAlive>().End().Count} enemies alive, {counter.kills} kills, {Single<GemStorage>().gemCount} gems, {_levelUps} level-ups";
    }

    private float PlayerHealth
    {
        get
        {
            foreach (var player in World.Filter<Player>().Inc<Health>().End()) return World.GetPool<Health>().Get(player).currentHealth;
            return float.NaN;
        }
    }

    private void AssertNoErrorsLogged() =>
        Assert.DoesNotContain(_logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

    [Fact]
    public void Circling_the_arena_wins_the_first_level()
    {
        // boot: the battle starts once the first gems at the player's feet are collected
        Boot();

        // hold the stick and turn it slowly: the player runs a circle of about ten units and the pistol fires by itself
        var centre = StickCentre();
        _host.PointerDown(centre);
        _host.Step();
        var frames = 0;
        var angle = 0f;
        while (!_ended && frames++ < MaxFrames)
        {
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
            AnswerLevelUp();
        }
        _host.PointerUp();
        _host.RunFrames(2);

        // the last wave is over and nothing is left alive: a win, in two to four minutes
        var wave = Single<WaveObserver>();
        Assert.True(wave.gameState == GameState.Win, Describe());
        Assert.InRange(wave.levelTime, 120f, 240f);
        Assert.True(PlayerHealth > 0f, Describe());

        // kills, gems and cash were counted, and the gems were worth several level-ups
        var counter = Single<KillsCounter>();
        Assert.True(counter.kills >= 60, Describe());
        Assert.Equal(counter.rewards, Service<ItemService>().Get(BxTags.Items__Cash));
        Assert.True(counter.rewards >= counter.kills, Describe());
        Assert.True(Single<GemStorage>().gemCount >= 40, Describe());
        Assert.True(_levelUps >= 5, Describe());
        Assert.Equal(_levelUps, Service<RealtimeDataService>().CurrentPlayerLevel);
        AssertNoErrorsLogged();
    }

    [Fact]
    public void Standing_still_loses_the_first_level()
    {
        // boot, then never touch the stick
        Boot();
        var frames = 0;
        while (!_ended && frames++ < MaxFrames)
        {
            _host.Step();
            AnswerLevelUp();
        }
        _host.RunFrames(2);

        // the crowd wears the player down before the last wave is over
        var wave = Single<WaveObserver>();
        Assert.True(wave.gameState == GameState.Lose, Describe());
        Assert.False(wave.isEnd, Describe());
        Assert.True(wave.levelTime >= 60f, Describe());
        foreach (var player in World.Filter<Player>().End()) Assert.True(World.GetPool<Died>().Has(player));
        Assert.True(Single<KillsCounter>().kills > 0, Describe());
        AssertNoErrorsLogged();
    }

    [Fact]
    public void Left_on_the_skill_choice_stand_in_answers_every_level_up_as_the_desktop_game_plays_it()
    {
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        var standIn = _host.Scenes.GetSceneByName("Context")!.FindComponent<LevelUpAutoChoiceView>()!;

        // the first gems give level 1 at once; its choice is taken one frame after the level-up
        Assert.True(_host.RunUntil(() => standIn.Answered == 1, 600), "no level-up was answered");
        Assert.False(Service<ChooseSkillsService>().HasChoice);
        Assert.Equal(1, Service<RealtimeDataService>().CurrentPlayerLevel);
        _host.RunSeconds(20f);
        Assert.True(BattleRuns);
        Assert.Equal(standIn.Answered, Service<RealtimeDataService>().CurrentPlayerLevel);
        AssertNoErrorsLogged();
    }
}
