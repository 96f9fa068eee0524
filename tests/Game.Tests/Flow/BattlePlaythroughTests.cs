using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.Databases;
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
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The first level of the first location as a player plays it: the game starts from the context scene on a fresh
/// data folder with a fixed seed, the player steers with the on-screen stick through pointer events, and each
/// level-up is answered by tapping the first card of the skill choice, where it is drawn.
/// </summary>
public sealed class BattlePlaythroughTests : IDisposable
{
    private const int Seed = 3;
    // Ten minutes of play at most; a level lasts two to four.
    private const int MaxFrames = 60 * 600;

    private readonly GameBoot _boot = new("battle", Seed);
    private readonly HeadlessHost _host;
    private bool _ended;
    private int _levelUps;

    public BattlePlaythroughTests() => _host = _boot.Launch();

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private World World => Service<IBxWorldsService>().Default;

    private T Single<T>() where T : struct
    {
        foreach (var entity in World.Filter<T>().End()) return World.GetPool<T>().Get(entity);
        throw new InvalidOperationException($"no {typeof(T).Name}");
    }

    private bool BattleRuns => World.Filter<WaveObserver>().End().Count == 1;

    /// <summary>Boots into the battle.</summary>
    private void Boot()
    {
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ => _ended = true);
        Assert.True(_host.RunUntil(() => BattleRuns, 300), "the battle never started");
    }

    // A level-up's choice waiting: the first card, the thumb leaving the stick for it when it holds the stick.
    private void AnswerLevelUp(Vector2? stick = null, int card = 0)
    {
        if (!SkillChoiceTaps.IsWaiting(_host)) return;
        if (stick is { } held) SkillChoiceTaps.TapBetweenStrokes(_host, held, card);
        else SkillChoiceTaps.Tap(_host, card);
        _levelUps++;
    }

    private Vector2 StickCentre() => Playthrough.StickCentre(_host);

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
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);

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
            // once the last wave is over, the stragglers trailing inside the circle are let come
            if (Single<WaveObserver>().isEnd)
            {
                _host.PointerUp();
                _host.Step();
                AnswerLevelUp();
                continue;
            }
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
            AnswerLevelUp(centre);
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
        // the cash was credited kill by kill; ending the tutorial's battle then leaves the player exactly 300 for the hub
        Assert.Equal(TutorialStep.GoToBase, Service<TutorialService>().GetCurrentTutorialStep());
        Assert.Equal(300, Service<ItemService>().Get(BxTags.Items__Cash));
        Assert.True(counter.rewards >= counter.kills, Describe());
        Assert.True(Single<GemStorage>().gemCount >= 30, Describe());
        Assert.True(_levelUps >= 4, Describe());
        Assert.Equal(_levelUps, Service<RealtimeDataService>().CurrentPlayerLevel);
        AssertNoErrorsLogged();

        // the log tells the battle's course (waves, level-ups, skills, outcome) and lists no buzz of each hit
        var course = _boot.Logged.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("[BATTLE]")).Select(e => e.Message).ToList();
        Assert.True(course.Contains("[BATTLE] Wave 1 of 3 begins"), string.Join("\n", course));
        Assert.Contains("[BATTLE] Wave 3 of 3 begins", course);
        Assert.Contains("[BATTLE] All 3 waves are over", course);
        Assert.Contains("[BATTLE] Player level 1: a skill choice is offered", course);
        Assert.Contains(course, line => line.StartsWith("[BATTLE] Skill taken: "));
        Assert.Contains("[BATTLE] Victory: the last wave is cleared", course);
        Assert.DoesNotContain(_boot.Logged, e => e.Message.StartsWith("[HAPTICS]"));
    }

    private Vector3 PlayerPosition
    {
        get
        {
            foreach (var player in World.Filter<Player>().Inc<TransformRef>().End()) return World.GetPool<TransformRef>().Get(player).instance.Position;
            throw new InvalidOperationException("no player");
        }
    }

    [Fact]
    public void The_arrow_keys_and_WASD_steer_and_add_to_the_stick()
    {
        Boot();
        // the first gems' level-up: time stands still until a card is taken
        SkillChoiceTaps.WaitAndTap(_host);
        _host.RunFrames(60);
        (Engine.Input.Key key, Vector3 way)[] holds =
        [
            (Engine.Input.Key.D, Vector3.UnitX), (Engine.Input.Key.A, -Vector3.UnitX), (Engine.Input.Key.W, Vector3.UnitZ), (Engine.Input.Key.S, -Vector3.UnitZ),
            (Engine.Input.Key.Right, Vector3.UnitX), (Engine.Input.Key.Left, -Vector3.UnitX), (Engine.Input.Key.Up, Vector3.UnitZ), (Engine.Input.Key.Down, -Vector3.UnitZ),
        ];
        foreach (var (key, way) in holds)
        {
            // hold the key for half a second: about 3 units at the player's 6 units a second
            var from = PlayerPosition;
            Engine.Input.Input.SetKey(key, true);
            _host.RunFrames(30);
            Engine.Input.Input.SetKey(key, false);
            _host.RunFrames(10);
            var moved = PlayerPosition - from;
            moved.Y = 0f;
            Assert.True(moved.Length() > 2f && Vector3.Dot(Vector3.Normalize(moved), way) > 0.95f, $"{key} moved the player by {moved}");
        }

        // the right key while the stick is pushed up: the player runs up and to the right
        var start = PlayerPosition;
        var centre = StickCentre();
        _host.PointerDown(centre);
        _host.Step();
        _host.MovePointer(centre + new Vector2(0f, 120f));
        Engine.Input.Input.SetKey(Engine.Input.Key.Right, true);
        _host.RunFrames(30);
        Engine.Input.Input.SetKey(Engine.Input.Key.Right, false);
        _host.PointerUp();
        _host.RunFrames(10);
        var both = PlayerPosition - start;
        Assert.True(both.X > 1f && both.Z > 1f, $"the key and the stick together moved the player by {both}");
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
            // the last card: a player who takes what comes, often a passive skill
            AnswerLevelUp(card: 2);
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
        Assert.Contains(_boot.Logged, e => e is { Level: LogLevel.Info, Message: "[BATTLE] Defeat: the player died" });
    }

    [Fact]
    public void The_first_level_up_waits_with_time_stopped_until_a_card_is_tapped()
    {
        Boot();

        // the first gems give level 1 at once; the choice stays open and the battle stands still for as long as it waits
        Assert.True(_host.RunUntil(() => SkillChoiceTaps.IsWaiting(_host), 600), "no skill choice came");
        var levelTime = Single<WaveObserver>().levelTime;
        _host.RunSeconds(5f);
        Assert.True(SkillChoiceTaps.IsWaiting(_host));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(levelTime, Single<WaveObserver>().levelTime);
        Assert.Equal(0, Service<RealtimeDataService>().CurrentPlayerLevel);

        // a tap on a card takes its skill; the choice closes and the battle goes on
        var (active, passive) = SkillChoiceTaps.Tap(_host);
        Assert.True(_host.RunUntil(() => !Service<ChooseSkillsService>().HasChoice, 120), "the flow left the choice open");
        Assert.Equal(1, Service<RealtimeDataService>().CurrentPlayerLevel);
        var realtime = Service<RealtimeDataService>();
        Assert.True(active != ActiveSkillType.None ? realtime.IsUnlockSkill(active) : realtime.IsUnlockSkill(passive));
        Assert.Equal(1f, Time.TimeScale);
        _host.RunSeconds(2f);
        Assert.True(Single<WaveObserver>().levelTime > levelTime + 1.5f);
        AssertNoErrorsLogged();
    }
}
