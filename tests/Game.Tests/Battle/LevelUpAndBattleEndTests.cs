/*
 * Checks how gems become level-ups and how a battle is won or lost. Start builds the fixture, the
 * player and a battle, and registers listeners that note each broadcast in _events; tests then set
 * gems, death or the wave state directly and advance the host. A battle exists as long as its
 * WaveObserver entity does, and its gameState holds the outcome. An open skill choice holds back
 * both level-ups and outcomes, so many tests turn on when it opens and closes.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.ECS.Systems.ShootingRange;
using _Client_.Scripts.Enums;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Battle;

public class LevelUpAndBattleEndTests : IDisposable
{
    /// <summary>
    /// Set by Start and not by a constructor, because the tests differ in their setup. Each test
    /// has to call Start before it uses any other helper, and Dispose relies on it too.
    /// </summary>
    private BattleFixture _f = null!;
    private SceneObject _player = null!;
    private int _observer;
    private readonly List<string> _events = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A running battle with the player, its gems and the late list's upgrade, end, level-up and removal systems.</summary>
    private void Start(BattleSetup? setup = null, bool openChoiceOnUpgrade = true)
    {
        _f = new BattleFixture(setup);
        _f.Realtime.Reset();
        // The run needs a skill in a slot, since Choose and the "level already picked" case raise
        // this one.
        _f.Realtime.SetSkillInFreeSlot(ActiveSkillType.Pistol);
        _player = _f.Object("Player", o =>
        {
            o.AddComponent<_Player>();
            BattleFixture.Holder<_GemStorage, GemStorage>(o, new GemStorage());
            BattleFixture.Holder<_UpgradeEffects, UpgradeEffects>(o, new UpgradeEffects
            {
                particle = new SceneObject("Sparkles", _f.Scene).AddComponent<ParticleEffect>(),
            });
        });
        _observer = NewBattle();
        _f.Events.AddListener(BxEvents.ShootingRange__Upgrade, _ =>
        {
            _events.Add("Upgrade");
            // The flow graph answers by opening the skill choice.
            if (openChoiceOnUpgrade) _f.Choose.SetChoiceState(true);
        });
        _f.Events.AddListener(BxEvents.ShootingRange__MaxUpgradeLevel, _ => _events.Add("MaxUpgradeLevel"));
        _f.Events.AddListener(BxEvents.ShootingRange__End, _ => _events.Add("End"));
        // The order shows in the results. LevelUpSystem comes after UpgradeSystem, so a fresh
        // Upgrade still has time 0 at the end of its frame. DestroySystem comes after
        // EndShootingRangeSystem, so an enemy removed in one frame counts for the outcome in the
        // next.
        _f.Run(late: new BxECSSystem[] { new UpgradeSystem(), new EndShootingRangeSystem(), new LevelUpSystem(), new DestroySystem() });
    }

    /// <summary>
    /// Creates the entity that makes a battle exist. The collections start empty instead of null,
    /// and gameState starts at its default.
    /// </summary>
    private int NewBattle()
    {
        var observer = _f.World.NewEntity();
        _f.Pool<WaveObserver>().Add(observer) = new WaveObserver { isDelay = true, markers = new(), deadBosses = new() };
        return observer;
    }

    private int Player => _f.EntityOf(_player);

    private int Gems
    {
        set => _f.Pool<GemStorage>().Get(Player).gemCount = value;
    }

    /// <summary>
    /// Returns a reference, so assigning to a field changes the pooled component itself. It looks
    /// up _observer on each use and follows a new battle once that field is updated.
    /// </summary>
    private ref WaveObserver Clock => ref _f.Pool<WaveObserver>().Get(_observer);

    /// <summary>
    /// Steps must be given in tutorial order, starting from the current one.
    /// </summary>
    private void Advance(params TutorialStep[] steps)
    {
        foreach (var step in steps) _f.Tutorial.CompleteTutorialStep(step);
    }

    /// <summary>The player picks a skill from the open choice, which then closes.</summary>
    private void Choose()
    {
        _f.Realtime.UpdateSkill(ActiveSkillType.Pistol);
        _f.Choose.SetChoiceState(false);
    }

    [Fact]
    public void Gems_worth_a_new_level_start_one_level_up_with_effect_invincibility_tutorial_step_and_broadcast()
    {
        Start();
        // With these two steps done the tutorial waits for gems to be collected; the level-up
        // completes that step and moves on to SelectSkill.
        Advance(TutorialStep.LoadShootingScene, TutorialStep.Movement);
        Gems = 10;

        _f.Host.Step();

        Assert.Equal(new[] { "Upgrade" }, _events);
        var upgrade = _f.Pool<Upgrade>().Get(Player);
        Assert.Equal((0.25f, 0f), (upgrade.delay, upgrade.time));
        var invincibility = _f.Pool<Invincibility>().Get(Player);
        Assert.Equal((3f, true), (invincibility.delay, invincibility.withGraphic));
        Assert.Equal(TutorialStep.SelectSkill, _f.Tutorial.GetCurrentTutorialStep());

        // The choice is open: nothing more, however long it stays open.
        _f.Host.RunSeconds(2f);
        Assert.Single(_events);
    }

    [Fact]
    public void Two_levels_at_once_come_one_by_one_after_each_choice_and_the_upgrade_delay()
    {
        Start();
        // 10 gems are worth one level and 20 are worth two, yet the first step may start only one
        // of them.
        Gems = 20;
        _f.Host.Step();
        Assert.Equal(new[] { "Upgrade" }, _events);

        _f.Host.Step();
        Choose();
        // The first level-up's upgrade effect is still pending 0.25 s.
        _f.Host.RunFrames(10);
        Assert.Single(_events);

        // The 10 frames before were too few for the 0.25 s delay; 18 in all are enough, so the
        // second level starts without any new gems.
        _f.Host.RunFrames(8);
        Assert.Equal(new[] { "Upgrade", "Upgrade" }, _events);
        Choose();
        _f.Host.RunSeconds(1f);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_level_whose_choice_closed_without_a_pick_is_offered_again_after_the_upgrade_delay()
    {
        Start();
        Gems = 10;
        _f.Host.Step();
        Assert.Equal(new[] { "Upgrade" }, _events);

        // Closed without a pick (no skill taken): the level is still owed.
        _f.Choose.SetChoiceState(false);
        // Half a second outlasts the 0.25 s delay. The repeated Upgrade opens the choice again
        // through the listener, so the level is not offered a third time meanwhile.
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "Upgrade", "Upgrade" }, _events);

        Choose();
        _f.Host.RunSeconds(1f);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void With_no_skill_left_each_level_is_answered_once_and_does_not_repeat_every_upgrade()
    {
        // The only skill is the one Start already puts in the single active slot, and there are no
        // passive slots, so nothing is left to choose.
        Start(new BattleSetup
        {
            ActiveSkills = new ActiveSkillsDatabase([ProgressFixture.Active(ActiveSkillType.Pistol, 1)]),
            PassiveSkills = new PassiveSkillsDatabase([]),
            Run = new RealtimeData(maxActiveSkillsCount: 1, maxPassiveSkillsCount: 0),
        });
        Assert.Equal(0, _f.Choose.GetAvailableSkillsToChooseCount());
        Gems = 10;

        _f.Host.RunSeconds(2f);

        Assert.Equal(new[] { "MaxUpgradeLevel" }, _events);
        // Without an Upgrade component there is no delay and no open choice to hold a repeat back,
        // so the level itself must be remembered as answered.
        Assert.False(_f.Pool<Upgrade>().Has(Player));

        // The next level is answered once too.
        Gems = 20;
        _f.Host.RunSeconds(2f);
        Assert.Equal(new[] { "MaxUpgradeLevel", "MaxUpgradeLevel" }, _events);

        // A new battle answers its levels from the start.
        _f.World.DelEntity(_observer);
        // One frame passes without a battle, so the systems can see that the old one ended before
        // the new one begins.
        _f.Host.Step();
        _f.Realtime.Reset();
        _observer = NewBattle();
        Gems = 10;
        _f.Host.RunSeconds(1f);
        // Only the number of broadcasts is checked. Reset is not followed by placing the pistol
        // again, so the kind of the third answer is left open.
        Assert.Equal(3, _events.Count);
    }

    public static TheoryData<string> Blocked => new() { "choice open", "no battle", "player dead", "player being removed", "level already picked" };

    /// <summary>
    /// Every case starts with 10 gems, which would otherwise give a level-up, and adds one single
    /// obstacle. The delay of 100 s keeps the player in place for the three frames, so the pending
    /// removal alone is what blocks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blocked))]
    public void No_level_up_starts(string why)
    {
        Start();
        Gems = 10;
        switch (why)
        {
            case "choice open": _f.Choose.SetChoiceState(true); break;
            case "no battle": _f.World.DelEntity(_observer); break;
            case "player dead": _f.Pool<Died>().Add(Player); break;
            case "player being removed": _f.Pool<Destroy>().Add(Player).delay = 100f; break;
            default: _f.Realtime.UpdateSkill(ActiveSkillType.Pistol); break;
        }

        _f.Host.RunFrames(3);

        Assert.DoesNotContain("Upgrade", _events);
        Assert.False(_f.Pool<Upgrade>().Has(Player));
    }

    [Fact]
    public void Two_gem_storages_are_an_error()
    {
        Start();
        // The player already carries one GemStorage, so this makes two.
        _f.Pool<GemStorage>().Add(_f.World.NewEntity());
        var list = _f.Systems(new LevelUpSystem());

        // The list is run directly and not through the host, so the exception reaches the
        // assertion.
        var error = Assert.Throws<InvalidOperationException>(() => list.Run());

        Assert.Equal("Uncertainty (There is more than 1 entity)", error.Message);
    }

    /// <summary>
    /// IsAlive is added by hand; it is what keeps a finished last wave from counting as a win.
    /// </summary>
    private int AliveEnemy()
    {
        var enemy = _f.Object("Enemy", o => o.AddComponent<_Enemy>());
        _f.Pool<IsAlive>().Add(_f.EntityOf(enemy));
        return _f.EntityOf(enemy);
    }

    /// <summary>
    /// A win needs the last wave over and no enemy alive, whether or not the player is dead.
    /// Failing that, a dead player loses. In the fourth row the wave is over but an enemy still
    /// stands, so the death decides.
    /// </summary>
    [Theory]
    // Last wave over, an enemy alive, player dead: the outcome.
    [InlineData(true, false, true, GameState.Win)]
    [InlineData(true, false, false, GameState.Win)]
    [InlineData(false, false, true, GameState.Lose)]
    [InlineData(true, true, true, GameState.Lose)]
    [InlineData(true, true, false, GameState.None)]
    [InlineData(false, false, false, GameState.None)]
    public void Win_is_tested_before_lose(bool isEnd, bool enemyAlive, bool playerDead, GameState expected)
    {
        Start();
        Advance(TutorialStep.LoadShootingScene, TutorialStep.Movement, TutorialStep.CollectGems, TutorialStep.SelectSkill);
        Clock.isEnd = isEnd;
        if (enemyAlive) AliveEnemy();
        if (playerDead) _f.Pool<Died>().Add(Player);

        _f.Host.RunFrames(3);

        Assert.Equal(expected, Clock.gameState);
        var decided = expected != GameState.None;
        // Three frames have run, so a single End also shows that the outcome is not broadcast
        // again each frame.
        Assert.Equal(decided ? new[] { "End" } : Array.Empty<string>(), _events);
        Assert.Equal(decided ? TutorialStep.GoToBase : TutorialStep.KillZombies, _f.Tutorial.GetCurrentTutorialStep());
    }

    /// <summary>
    /// First only the win condition holds, then both do, and the open choice blocks them alike.
    /// After it closes the result is Win, because winning is tested first.
    /// </summary>
    [Fact]
    public void An_open_choice_holds_both_outcomes_until_it_closes()
    {
        Start();
        Clock.isEnd = true;
        _f.Choose.SetChoiceState(true);
        _f.Host.RunFrames(3);
        Assert.Equal(GameState.None, Clock.gameState);

        _f.Pool<Died>().Add(Player);
        _f.Host.RunFrames(3);
        Assert.Equal(GameState.None, Clock.gameState);
        Assert.Empty(_events);

        _f.Choose.SetChoiceState(false);
        _f.Host.Step();
        Assert.Equal(GameState.Win, Clock.gameState);
    }

    [Fact]
    public void The_outcome_is_decided_once_and_again_only_after_a_revive()
    {
        Start();
        _f.Pool<Died>().Add(Player);
        _f.Host.RunFrames(5);
        Assert.Equal(GameState.Lose, Clock.gameState);
        Assert.Single(_events);

        // Revive: back to running, the player alive again; then it dies once more.
        Clock.gameState = GameState.None;
        _f.Pool<Died>().Del(Player);
        _f.Host.RunFrames(3);
        Assert.Equal(GameState.None, Clock.gameState);
        _f.Pool<Died>().Add(Player);
        _f.Host.Step();
        Assert.Equal(new[] { "End", "End" }, _events);
    }

    /// <summary>
    /// The outcome is tested before the removal pass takes IsAlive away, so the frame of the kill
    /// still sees a living enemy. The win follows one frame later and does not wait the 4.15 s for
    /// the body to disappear.
    /// </summary>
    [Fact]
    public void The_last_enemy_killed_wins_in_the_late_pass_of_the_next_frame()
    {
        Start();
        Clock.isEnd = true;
        var enemy = AliveEnemy();
        _f.Host.Step();

        // Killed: the body is removed 4.15 s later, but stops counting as alive in this frame's removal pass.
        _f.Pool<Destroy>().Add(enemy).delay = 4.15f;
        _f.Host.Step();
        Assert.Equal(GameState.None, Clock.gameState);
        Assert.False(_f.Pool<IsAlive>().Has(enemy));

        _f.Host.Step();
        Assert.Equal(GameState.Win, Clock.gameState);
    }
}
