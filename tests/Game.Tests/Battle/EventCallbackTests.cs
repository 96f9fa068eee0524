/*
 * Checks what the hub and shooting-range event callbacks do to the ECS world, the tutorial step,
 * the audio and the run state. A test calls Boot, which fills the databases and saved values,
 * builds the systems fixture and registers the callback systems; it then broadcasts events through
 * _s.Events and reads the outcome from component pools and from what the services recorded. Most
 * outcomes are checked straight after Broadcast with no frame in between; frames are stepped where
 * time matters, as for the helicopter sound and the health update. Boot has to come first, because
 * the fixture does not exist before it.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.ECS.Components.ShootingRange.Boosters;
using _Client_.Scripts.ECS.Systems.EventCallback;
using _Client_.Scripts.Enums;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Ecs;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class EventCallbackTests : IDisposable
{
    private static readonly BxTag HubTrack = new("6a0f1c2e-3b4d-4e5f-8a9b-0c1d2e3f4a5b", "Music/Hub");
    private static readonly BxTag[] Tracks =
    [
        new("6a0f1c2e-3b4d-4e5f-8a9b-0c1d2e3f4a60", "Music/Battle 0"),
        new("6a0f1c2e-3b4d-4e5f-8a9b-0c1d2e3f4a61", "Music/Battle 1"),
        new("6a0f1c2e-3b4d-4e5f-8a9b-0c1d2e3f4a62", "Music/Battle 2"),
    ];

    private readonly BattleServices _s = new();
    /// <summary>
    /// Stays null until Boot builds it. A test that fails before that point still reaches Dispose,
    /// which is why the call there is null-conditional.
    /// </summary>
    private SystemsFixture _f = null!;
    /// <summary>
    /// Counts onHealthChanged from the moment Boot subscribes, which is after its first host step,
    /// so nothing raised during that step is included.
    /// </summary>
    private int _healthChanges;

    public void Dispose() => _f?.Dispose();

    /// <summary>Two locations of three levels; the saved place and tutorial step, and the battle tracks, as given.</summary>
    private void Boot(int location = 0, int level = 0, int tracks = 3, int tutorialStep = 1, params PassiveSkill[] passives)
    {
        // Both locations hold three levels, so location 1, level 2 has the flat index 1 * 3 + 2 =
        // 5. The expected tracks in TrackCases depend on this size.
        _s.Locations = new LocationsDatabase(Enumerable.Range(0, 2)
            .Select(l => new LocationsGroup($"Location {l}", null, "", Enumerable.Range(0, 3).Select(_ => new Location([], [])).ToList())).ToList());
        // The saved place, tutorial step and settings are written before the fixture is built and
        // stepped, so the systems meet them from their first frame on.
        _s.Save.Save("Locations_Location", location);
        _s.Save.Save("Locations_Level", level);
        _s.Save.Save("CurrentTutorialStepIndex", tutorialStep);
        BattleServices.Set(_s.Settings.Music, "hubMusicTag", HubTrack);
        BattleServices.Set(_s.Settings.Music, "battleMusicTags", Tracks.Take(tracks).ToList());
        _s.Hints = new TutorialHintsDatabase([new TutorialHintContainer(TutorialStep.Movement, "Tutorial/Move", 3f)]);
        _s.PassiveSkills = new PassiveSkillsDatabase(passives.ToList());

        // At 0.02 s a frame, 50 frames make one second; the frame counts in the helicopter test
        // are worked out from this.
        _f = new SystemsFixture(_s.Bind, frameTime: 0.02f);
        _f.Host.Step();
        _s.Realtime.onHealthChanged += () => _healthChanges++;
        // The callback systems answer a Broadcast at once, so their place in these lists does not
        // decide when an event is handled. HealthUpdateSystem does its work as frames are stepped.
        _f.Run(
            frame: new BxECSSystem[]
            {
                new InitHubCallbackSystem(), new StartHubCallbackSystem(), new EndHubCallbackSystem(), new InitShootingRangeCallbackSystem(),
                new StartShootingRangeCallbackSystem(), new EndShootingRangeCallbackSystem(), new HealthUpdateSystem(),
            },
            late: new BxECSSystem[] { new ClearCallbackSystem() });
    }

    // The settings' music switch replays the current music without a tag; only tracks chosen by tag count here.
    private IEnumerable<BxTag> MusicPlayed => _s.Audio.Music.OfType<BxTag>();

    private EntityFilter Filter<T>() where T : struct => _f.World.Filter<T>().End();

    /// <summary>
    /// The expected track fits (location * 3 + level) % tracks: 5 % 3 = 2 and 5 % 2 = 1 for the
    /// last level, and 1 % 3 = 1 for the second level of the first location. The two-track case
    /// shows that the index wraps over the tracks there are, not over a fixed three.
    /// </summary>
    public static TheoryData<int, int, int, int> TrackCases => new()
    {
        // location, level, tracks, track played
        { 1, 2, 3, 2 },
        { 1, 2, 2, 1 },
        { 0, 1, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(TrackCases))]
    public void The_battle_init_plays_the_track_of_the_level_and_location(int location, int level, int tracks, int played)
    {
        Boot(location, level, tracks);

        _s.Events.Broadcast(BxEvents.ShootingRange__Init);

        Assert.Equal(new[] { Tracks[played] }, MusicPlayed);
    }

    [Fact]
    public void The_battle_init_starts_a_fresh_run_with_its_first_skill_and_zeroes_the_one_kill_counter()
    {
        Boot();
        _s.Realtime.Reset();
        _s.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
        // A counter left by an earlier battle, with values that are not zero, so that reusing it
        // can be told apart from adding a new one.
        var earlier = _f.World.NewEntity();
        _f.Pool<KillsCounter>().Add(earlier) = new KillsCounter { kills = 12, rewards = 30 };

        _s.Events.Broadcast(BxEvents.ShootingRange__Init);

        // The raw array is cut to Count, so spare places behind the live entities are not
        // compared. Finding just the earlier entity proves that it was reused.
        Assert.Equal(new[] { earlier }, Filter<KillsCounter>().GetRawEntities().Take(Filter<KillsCounter>().Count));
        Assert.Equal((0, 0), (_f.Pool<KillsCounter>().Get(earlier).kills, _f.Pool<KillsCounter>().Get(earlier).rewards));
        // The slot taken before the reset is free again: the pistol holds the first slot alone.
        var slots = _s.Realtime.GetActiveSkills();
        Assert.Equal(ActiveSkillType.Pistol, Assert.Single(slots).Type);
    }

    [Fact]
    public void The_first_battle_creates_its_kill_counter_and_the_helicopter_is_heard_for_five_seconds()
    {
        Boot();

        _s.Events.Broadcast(BxEvents.ShootingRange__Init);
        Assert.Equal(1, Filter<KillsCounter>().Count);

        // The sound is looked for after a step, not right after the broadcast as the counter is.
        _f.Host.Step();
        Assert.Equal(new[] { BxTags.Audio__Helicopter }, _s.Audio.Played);
        // With the step above this makes 241 frames, or 4.82 s, just short of the five seconds.
        // The 12 frames that follow bring it to 253 frames, 5.06 s, just past them.
        _f.Host.RunFrames(240);
        Assert.Empty(_s.Audio.Stopped);
        _f.Host.RunFrames(12);
        Assert.Equal(new[] { BxTags.Audio__Helicopter }, _s.Audio.Stopped);

        // A second battle finds the counter of the first and must not add another.
        _s.Events.Broadcast(BxEvents.ShootingRange__Init);
        Assert.Equal(1, Filter<KillsCounter>().Count);
    }

    [Fact]
    public void A_battle_init_without_battle_music_fails_after_the_reset_the_counter_and_the_start_skill()
    {
        Boot(tracks: 0);

        // The exception passes through Broadcast to the caller. What is present afterwards shows
        // the order inside the init: the counter and the pistol come before the music is chosen.
        var error = Assert.Throws<InvalidOperationException>(() => _s.Events.Broadcast(BxEvents.ShootingRange__Init));

        Assert.Contains("battleMusicTags", error.Message);
        Assert.Equal(1, Filter<KillsCounter>().Count);
        Assert.Equal(ActiveSkillType.Pistol, Assert.Single(_s.Realtime.GetActiveSkills()).Type);
        // Frames are run before looking, because the helicopter is heard only once a frame has
        // passed. The empty list shows that the failure also keeps that sound from starting.
        _f.Host.RunFrames(3);
        Assert.Empty(_s.Audio.Played);
    }

    [Fact]
    public void The_battle_start_creates_a_paused_wave_clock_and_a_booster_clock_and_moves_the_tutorial_on()
    {
        Boot(tutorialStep: 1);

        _s.Events.Broadcast(BxEvents.ShootingRange__Start);

        // Taking index 0 is enough here, as a single start has made a single clock of either kind.
        var wave = _f.Pool<WaveObserver>().Get(Filter<WaveObserver>().GetRawEntities()[0]);
        // isDelay is true while both times are 0: the first wave begins in its pause, and the
        // clock has not counted anything yet.
        Assert.Equal((0, 0f, 0f, true, false, GameState.None, 0, 0),
            (wave.currentWave, wave.levelTime, wave.importantTime, wave.isDelay, wave.isEnd, wave.gameState, wave.markers.Count, wave.deadBosses.Count));
        var boosters = _f.Pool<BoosterEnemiesObserver>().Get(Filter<BoosterEnemiesObserver>().GetRawEntities()[0]);
        Assert.Equal((0, 0f), (boosters.currentEnemy, boosters.levelTime));
        Assert.Equal(TutorialStep.Movement, _s.Tutorial.GetCurrentTutorialStep());
        Assert.Equal(new[] { "show Popups/TutorialTextHint", "show Popups/TutorialTextHint" }, _s.Screens.Requests);

        // A second start without a clear makes a second pair of clocks.
        _s.Events.Broadcast(BxEvents.ShootingRange__Start);
        Assert.Equal((2, 2), (Filter<WaveObserver>().Count, Filter<BoosterEnemiesObserver>().Count));
    }

    [Fact]
    public void A_battle_start_at_the_skill_choice_step_shows_no_hint()
    {
        // The counterpart of the test above: at this step a start must neither advance the
        // tutorial nor ask for a screen.
        Boot(tutorialStep: (int)TutorialStep.SelectSkill);

        _s.Events.Broadcast(BxEvents.ShootingRange__Start);

        Assert.Equal(TutorialStep.SelectSkill, _s.Tutorial.GetCurrentTutorialStep());
        Assert.Empty(_s.Screens.Requests);
    }

    [Fact]
    public void The_battle_end_pulls_the_gems_with_a_silent_magnet_and_removes_the_player_s_projectiles_in_flight()
    {
        Boot();
        var flying = Entity<Projectile>();
        var resting = Entity<Projectile>();
        // A despawned projectile is already out of play, so the battle end must pass it over and
        // leave it without Destroy.
        _f.Pool<Despawned>().Add(resting);

        _s.Events.Broadcast(BxEvents.ShootingRange__End);

        var magnet = Filter<MagnetBooster>().GetRawEntities()[0];
        Assert.Equal(1, Filter<MagnetBooster>().Count);
        Assert.True(_f.Pool<ActivateBooster>().Has(magnet));
        // A null pickup sound is what makes this magnet silent.
        Assert.Null(_f.Pool<MagnetBooster>().Get(magnet).pickupSFXType);
        Assert.True(_f.Pool<Destroy>().Has(flying));
        Assert.False(_f.Pool<Destroy>().Has(resting));
    }

    [Fact]
    public void A_clear_hands_every_battle_entity_and_the_player_to_the_removal_system_and_keeps_the_kill_counter()
    {
        Boot();
        _s.Events.Broadcast(BxEvents.ShootingRange__Init);
        _s.Events.Broadcast(BxEvents.ShootingRange__Start);
        // ToArray fixes the list before the clear is broadcast, so the check below covers the
        // entities as they stood beforehand, including the two clocks made by the start.
        var removed = new[]
        {
            Entity<Enemy>(), Entity<Projectile>(), Entity<EnemyProjectile>(), Entity<EnemySpawn>(), Entity<Gem>(), Entity<Booster>(), Entity<Turret>(),
        }.Concat(Filter<WaveObserver>().GetRawEntities().Take(1)).Concat(Filter<BoosterEnemiesObserver>().GetRawEntities().Take(1)).ToArray();
        var restingEnemy = Entity<Enemy>();
        _f.Pool<Despawned>().Add(restingEnemy);
        // Unlike the despawned enemy above, a despawned player is still expected to be removed by
        // the clear.
        var player = Entity<Player>();
        _f.Pool<Despawned>().Add(player);
        // This gem already carries a Destroy with its own delay of 4. The clear must keep that
        // component as it is and not reset the delay to 0.
        var alreadyLeaving = Entity<Gem>();
        _f.Pool<Destroy>().Add(alreadyLeaving) = new Destroy { delay = 4f, time = 1f };

        _s.Events.Broadcast(BxEvents.ShootingRange__Clear);

        // Both values at 0 mean removal without waiting. The component can be read here because no
        // removal system runs in this fixture, so the marked entities stay in the world.
        Assert.All(removed.Append(player), e => Assert.Equal((0f, 0f), (_f.Pool<Destroy>().Get(e).delay, _f.Pool<Destroy>().Get(e).time)));
        Assert.False(_f.Pool<Destroy>().Has(restingEnemy));
        Assert.Equal(4f, _f.Pool<Destroy>().Get(alreadyLeaving).delay);
        // The counter has to outlive the clear, since the next battle init looks for it and zeroes
        // it.
        Assert.False(_f.Pool<Destroy>().Has(Filter<KillsCounter>().GetRawEntities()[0]));
        Assert.Empty(_s.Realtime.GetActiveSkills());
        Assert.Equal(1, _s.Audio.MusicStops);
    }

    [Fact]
    public void The_hub_events_play_its_music_move_the_tutorial_at_the_base_play_the_timelines_and_clear_its_player()
    {
        Boot(tutorialStep: (int)TutorialStep.GoToBase);
        var director = new SceneObject("Director", _f.Scene).AddComponent<TimelinePlayer>();
        // The timeline lasts 2 s and no frame is stepped after the events, so a director that was
        // started is still playing when it is checked.
        director.Asset = new TimelineAsset("Outro", 2f, []);
        _f.Pool<TimelineRef>().Add(_f.World.NewEntity()).director = director;
        var player = Entity<Player>();

        // The four events run in the order of a hub visit and the checks come after the last one,
        // so they show the combined result and not which event caused which effect.
        _s.Events.Broadcast(BxEvents.Hub__Init);
        _s.Events.Broadcast(BxEvents.Hub__Start);
        _s.Events.Broadcast(BxEvents.Hub__End);
        _s.Events.Broadcast(BxEvents.Hub__Clear);

        Assert.Equal(new[] { HubTrack }, MusicPlayed);
        Assert.Equal(TutorialStep.UpgradeGunDamage, _s.Tutorial.GetCurrentTutorialStep());
        Assert.True(director.IsPlaying);
        Assert.True(_f.Pool<Destroy>().Has(player));
    }

    [Fact]
    public void The_max_health_passive_raises_the_maximum_and_adds_the_whole_bonus_of_each_level_capped()
    {
        // The values are totals per level, not steps: level 1 gives 20 and level 2 gives 40, both
        // counted from initHealth.
        Boot(passives: new PassiveSkill(PassiveSkillType.MaxHealth, [new(0f), new(20f), new(40f)]));
        var player = Entity<Player>();
        _f.Pool<Health>().Add(player) = new Health { initHealth = 100f, maxHealth = 100f, currentHealth = 60f };
        _s.Realtime.Reset();

        // At level 0 the bonus is 0, so the update must stay quiet and raise no health event.
        _f.Host.Step();
        Assert.Equal(0, _healthChanges);

        _s.Realtime.UpdateSkill(PassiveSkillType.MaxHealth);
        _f.Host.Step();
        // This is a copy of the struct, so it has to be read again after the next upgrade. Level 1
        // gives a maximum of 100 + 20 = 120 and a current health of 60 + 20 = 80.
        var health = _f.Pool<Health>().Get(player);
        Assert.Equal((120f, 80f, 1), (health.maxHealth, health.currentHealth, health.level));

        _s.Realtime.UpdateSkill(PassiveSkillType.MaxHealth);
        // The maximum becomes 100 + 40 = 140, while the current health gains the full 40 and not
        // the difference of 20: 80 + 40 = 120. The second frame shows that one upgrade is applied
        // and announced once.
        _f.Host.RunFrames(2);
        health = _f.Pool<Health>().Get(player);
        Assert.Equal((140f, 120f, 2), (health.maxHealth, health.currentHealth, health.level));
        Assert.Equal(2, _healthChanges);
    }

    /// <summary>
    /// Makes an entity with T at its default values, which is enough for filters that only look at
    /// which components are present.
    /// </summary>
    private int Entity<T>() where T : struct
    {
        var e = _f.World.NewEntity();
        _f.Pool<T>().Add(e);
        return e;
    }
}
