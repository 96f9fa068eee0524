/*
 * Steps WaveObserverSystem and BoosterEnemiesObserverSystem frame by frame through a BattleFixture
 * and checks when a pause ends, when the wave index moves on and when the battle is over. Each
 * test calls Start first: it creates the fixture and the three entities that Clock, Until and
 * Dispose rely on. After that a test runs frames and reads the observer component, whose levelTime
 * is the battle clock and whose importantTime marks the last change of phase. Boss deaths and
 * spawn markers are written into the observer by hand.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;

namespace Game.Tests.Battle;

public class WaveClockTests : IDisposable
{
    /// <summary>
    /// Length of one step in seconds; the frame counts below assume 60 steps to a second.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly BxTag Zombie = BxTags.Enemy__Melee_1;
    private static readonly BxTag Boss = BxTags.Enemy__Melee_3;

    private BattleFixture _f = null!;
    private int _observer;
    private int _boosterObserver;
    private int _gems;

    public void Dispose() => _f.Dispose();

    private static Wave Wave(float delta, bool boss = false) =>
        new(delta, boss
            ? [new WaveData(Zombie, 0f, false, 1f, 1, 1, 5), new WaveData(Boss, 0f, true, 0f, 1, 0, 1)]
            : [new WaveData(Zombie, 0f, false, 1f, 1, 1, 5)]);

    /// <summary>A battle of one level with these waves, started with gems worth player level 1.</summary>
    private void Start(float startCooldown, float cooldownBetweenWaves, params Wave[] waves)
    {
        _f = new BattleFixture(new BattleSetup
        {
            Locations = new LocationsDatabase([new LocationsGroup("City", null, "", [new Location(waves.ToList(), [])])], startCooldown, cooldownBetweenWaves),
        });
        _f.Run(frame: new BxECSSystem[] { new WaveObserverSystem(), new BoosterEnemiesObserverSystem() });
        _observer = _f.World.NewEntity();
        // isDelay starts true, so the battle opens in a pause. The two collections have to exist
        // up front, because the boss test writes into them by key.
        _f.Pool<WaveObserver>().Add(_observer) = new WaveObserver { isDelay = true, markers = new(), deadBosses = new() };
        _boosterObserver = _f.World.NewEntity();
        _f.Pool<BoosterEnemiesObserver>().Add(_boosterObserver);
        _gems = _f.World.NewEntity();
        // Ten gems is just enough for player level 1; with 9 the level is 0 and both clocks stand
        // still.
        _f.Pool<GemStorage>().Add(_gems).gemCount = 10;
    }

    /// <summary>
    /// Returned by reference and looked up anew at each use, so writes reach the pooled component
    /// and no reference is held across a step.
    /// </summary>
    private ref WaveObserver Clock => ref _f.Pool<WaveObserver>().Get(_observer);

    /// <summary>Runs frames until the condition holds; the battle time at that frame.</summary>
    private float Until(Func<bool> condition, float maxSeconds)
    {
        var c = condition;
        // Turns seconds into a frame limit with two frames to spare: 25 s gives 25 * 60 + 2 = 1502
        // frames. Running out fails the test here, so callers can use the returned time without
        // checking it.
        Assert.True(_f.Host.RunUntil(c, (int)(maxSeconds * 60f) + 2), $"not reached within {maxSeconds} s");
        return _f.Pool<WaveObserver>().Get(_observer).levelTime;
    }

    [Fact]
    public void The_first_wave_starts_at_once_lasts_its_delta_and_the_next_one_spawns_after_the_pause()
    {
        Start(2f, 5f, Wave(20f), Wave(20f));

        _f.Host.Step();
        Assert.False(Clock.isDelay);
        // The opening pause ends on the first counted frame, and importantTime takes that frame's
        // battle time, 1/60 s.
        Assert.Equal(Frame, Clock.importantTime, 5);

        var entered = Until(() => Clock.currentWave == 1, 25f);
        // The wave is timed from the frame it started on, so 20 s later is about 20.017. Comparing
        // to one decimal keeps rounding in the summed frame times from mattering.
        Assert.Equal(20f + Frame, entered, 1);
        Assert.True(Clock.isDelay);
        Assert.Equal(entered, Clock.importantTime, 5);

        var spawning = Until(() => !Clock.isDelay, 10f);
        // The pause counts from the moment wave 1 was entered, so spawning begins near 25.02 s
        // while the index stays at 1.
        Assert.Equal(entered + 5f, spawning, 1);
        Assert.Equal(spawning, Clock.importantTime, 5);
        Assert.Equal(1, Clock.currentWave);
    }

    [Fact]
    public void With_no_start_cooldown_the_first_pause_lasts_the_cooldown_between_waves()
    {
        Start(0f, 3f, Wave(20f));

        var spawning = Until(() => !Clock.isDelay, 5f);

        Assert.Equal(3f, spawning, 1);
    }

    [Fact]
    public void A_bossless_wave_shorter_than_the_pause_is_left_before_anything_of_it_spawned()
    {
        Start(0f, 5f, Wave(1f), Wave(10f));
        var sawSpawning = false;

        var entered = Until(() =>
        {
            // Gathered while the frames run, since the state at the end can't tell: isDelay is
            // true again once a wave is entered, whether or not spawning happened in between.
            sawSpawning |= !_f.Pool<WaveObserver>().Get(_observer).isDelay;
            return _f.Pool<WaveObserver>().Get(_observer).currentWave == 1;
        }, 3f);

        // The wave's 1 s runs during the 5 s pause as well, so the index moves on at 1 s, four
        // seconds before spawning would have begun.
        Assert.Equal(1f, entered, 1);
        Assert.False(sawSpawning);
    }

    [Fact]
    public void A_boss_wave_waits_for_a_spawned_boss_to_die()
    {
        Start(1f, 1f, Wave(2f, boss: true), Wave(10f));

        // Never spawned: time alone does not end it.
        _f.Host.RunSeconds(10f);
        Assert.Equal(0, Clock.currentWave);

        // Spawned and still alive.
        Clock.deadBosses[Boss] = false;
        // Puts an entry in markers so that the check for empty markers below proves the wave
        // change clears them.
        Clock.markers[Zombie] = 0.5f;
        _f.Host.RunFrames(30);
        Assert.Equal(0, Clock.currentWave);

        Clock.deadBosses[Boss] = true;
        _f.Host.Step();
        Assert.Equal(1, Clock.currentWave);
        Assert.Empty(Clock.deadBosses);
        Assert.Empty(Clock.markers);
        Assert.True(Clock.isDelay);
    }

    [Fact]
    public void After_the_last_wave_the_battle_is_at_its_end_and_the_clock_keeps_running()
    {
        Start(0f, 0f, Wave(0.5f));

        Until(() => Clock.currentWave == 1, 2f);
        // With a single wave, index 1 is already past the last one, yet isEnd is set only by the
        // next step.
        Assert.False(Clock.isEnd);
        var time = Clock.levelTime;
        _f.Host.Step();
        Assert.True(Clock.isEnd);
        _f.Host.Step();
        // Two steps were run since the time was taken, one of them after isEnd was set, so the end
        // doesn't stop the clock.
        Assert.Equal(time + 2 * Frame, Clock.levelTime, 4);
    }

    [Fact]
    public void A_level_without_waves_ends_on_the_first_counted_frame()
    {
        Start(2f, 5f);

        _f.Host.Step();

        Assert.True(Clock.isEnd);
        Assert.Equal(0, Clock.currentWave);
    }

    [Theory]
    [InlineData("gems worth level 0")]
    [InlineData("no gem storage")]
    public void Both_clocks_stand_still_until_the_gems_are_worth_level_1(string why)
    {
        Start(2f, 5f, Wave(20f));
        // Two ways to stay below level 1: no entity holding gems at all, or 9 gems, one short of
        // the threshold.
        if (why == "no gem storage") _f.World.DelEntity(_gems);
        else _f.Pool<GemStorage>().Get(_gems).gemCount = 9;

        _f.Host.RunFrames(30);

        // Thirty frames would have brought a running clock to 0.5 s.
        Assert.Equal(0f, Clock.levelTime);
        Assert.True(Clock.isDelay);
        Assert.Equal(0f, _f.Pool<BoosterEnemiesObserver>().Get(_boosterObserver).levelTime);
    }

    [Fact]
    public void The_booster_clock_counts_frame_time_while_the_level_is_above_0()
    {
        Start(2f, 5f, Wave(20f));

        _f.Host.RunFrames(30);

        Assert.Equal(0.5f, _f.Pool<BoosterEnemiesObserver>().Get(_boosterObserver).levelTime, 4);
        Assert.Equal(0.5f, Clock.levelTime, 4);
    }
}
