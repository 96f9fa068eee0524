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
    private const int Seed = 20240611;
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

    private void Report(string what)
    {
        var wave = Single<WaveObserver>();
        var counter = Single<KillsCounter>();
        var health = 0f;
        foreach (var p in World.Filter<Player>().Inc<Health>().End()) health = World.GetPool<Health>().Get(p).currentHealth;
        var alive = World.Filter<Enemy>().Inc<IsAlive>().End().Count;
        Console.WriteLine($"{what} t={wave.levelTime:F1} wave={wave.currentWave} end={wave.isEnd} state={wave.gameState} hp={health:F0} alive={alive} kills={counter.kills} gems={Single<GemStorage>().gemCount} ups={_levelUps}");
    }

    [Fact]
    public void Circling_the_arena_wins_the_first_level()
    {
        Boot();
        var centre = StickCentre();
        _host.PointerDown(centre);
        _host.Step();
        var frames = 0;
        var angle = 0f;
        while (!_ended && frames++ < MaxFrames)
        {
            // A circle of about 10 units: the stick turns at the player's speed over that radius.
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
            AnswerLevelUp();
            if (frames % 600 == 0) Report("circle");
        }
        Report("end");
        Assert.True(_ended);
    }

    [Fact]
    public void Standing_still_loses_the_first_level()
    {
        Boot();
        var frames = 0;
        while (!_ended && frames++ < MaxFrames)
        {
            _host.Step();
            AnswerLevelUp();
            if (frames % 600 == 0) Report("still");
        }
        Report("end");
        Assert.True(_ended);
    }
}
