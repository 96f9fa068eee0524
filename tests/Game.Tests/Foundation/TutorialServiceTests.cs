/*
 * Exercises the tutorial service through a game fixture: how steps advance, what is saved, which
 * analytics names and hints go out, and how cash is set on the way to the base. Each test calls
 * Boot first, which puts a saved step in the store, starts the game and then attaches listeners
 * that fill _changes and _hints. The tests then complete steps directly or through the skill and
 * building services, and compare the recorded lists with the store, the cash and the screen
 * requests. Recordings build up within a test, so a test clears whatever it does not want to
 * count.
 */
using _Client_.Scripts.Databases;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public sealed class TutorialServiceTests : IDisposable
{
    private readonly ProgressFixture _game = new();
    private readonly List<(TutorialStep From, TutorialStep To)> _changes = new();
    private readonly List<(string Hint, float Duration)> _hints = new();

    public TutorialServiceTests()
    {
        _game.Buildings = new BuildingsDatabase([new Building(BxTags.Buildings__UpdateZone, ActiveSkillType.DroneA, 200)]);
        // Only these three steps have a hint. Entering any other step closes the pop-up, which the
        // tests of finishing and of hints rely on.
        _game.Hints = new TutorialHintsDatabase(
        [
            new(TutorialStep.Movement, "Movement", 0f),
            new(TutorialStep.CollectGems, "CollectGems", 4f),
            new(TutorialStep.UpgradeGunDamage, "UpgradeGunDamage", 0f),
        ]);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The order matters: the index must be in the store before the game boots, because the service
    /// reads it then. Cash is added and the save log cleared afterwards, and the listeners come
    /// last, so _changes and _hints hold only what the test itself causes. With no savedIndex the
    /// key is left unset, which is how a new player starts.
    /// </summary>
    private void Boot(int? savedIndex = null, int cash = 0)
    {
        if (savedIndex is { } i) _game.Session.Store.SetInt("CurrentTutorialStepIndex", i);
        _game.Boot();
        _game.ItemService.Add(BxTags.Items__Cash, cash);
        _game.Save.Saves.Clear();
        _game.Events.AddListener<TutorialStep, TutorialStep>(BxEvents.Tutorial__StepChanged, (BxEvent _, TutorialStep a, TutorialStep b) => _changes.Add((a, b)));
        _game.Events.AddListener<string, float>(BxEvents.Tutorial__ShowHint, (BxEvent _, string h, float d) => _hints.Add((h, d)));
    }

    private int Cash => _game.ItemService.Get(BxTags.Items__Cash);

    /// <summary>
    /// Runs lazily, so Assert.Single fires when a test enumerates the names: a tutorial event with
    /// no parameter or with two fails there.
    /// </summary>
    private IEnumerable<string?> StepNamesSent =>
        _game.Analytics.Sent.Where(e => e.Name == "tutorial").Select(e => (string?)Assert.Single(e.Parameters).Value);

    // Who completes each step in the game, as the test plays it: the two hub steps through the services that
    // announce an upgrade and a purchase.
    private void Complete(TutorialStep step)
    {
        switch (step)
        {
            case TutorialStep.UpgradeGunDamage:
                _game.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 1);
                break;
            case TutorialStep.BuyDroneAStation:
                _game.BuildingsService.SetUnlock(BxTags.Buildings__UpdateZone, ActiveSkillType.DroneA, true);
                break;
            default:
                _game.Tutorial.CompleteTutorialStep(step);
                break;
        }
    }

    /// <summary>
    /// Completed step, step that follows, and the analytics name sent, where null means that
    /// nothing is sent. The rows form a chain: each one starts at the step where the row before it
    /// ended, so they must be played in this order within one boot.
    /// </summary>
    public static TheoryData<TutorialStep, TutorialStep, string?> Walk => new()
    {
        { TutorialStep.LoadShootingScene, TutorialStep.Movement, null },
        { TutorialStep.Movement, TutorialStep.CollectGems, "01_Move" },
        { TutorialStep.CollectGems, TutorialStep.SelectSkill, "02_CollectGems" },
        { TutorialStep.SelectSkill, TutorialStep.KillZombies, "03_SelectSkill" },
        { TutorialStep.KillZombies, TutorialStep.GoToBase, null },
        { TutorialStep.GoToBase, TutorialStep.UpgradeGunDamage, "04_LvlFinish" },
        { TutorialStep.UpgradeGunDamage, TutorialStep.BuyDroneAStation, "05_UpgradeGun" },
        { TutorialStep.BuyDroneAStation, TutorialStep.GoToHelicopter, "06_BuyDroneA" },
        { TutorialStep.GoToHelicopter, TutorialStep.TapToBattle, null },
        { TutorialStep.TapToBattle, TutorialStep.None, "07_GoToBattle" },
    };

    [Fact]
    public void ANewPlayerWalksThroughEveryStepInOrder()
    {
        Boot(cash: 120);
        Assert.Equal(TutorialStep.LoadShootingScene, _game.Tutorial.GetCurrentTutorialStep());

        foreach (var row in Walk)
        {
            var (step, next, name) = ((TutorialStep)row[0], (TutorialStep)row[1], (string?)row[2]);
            _game.Analytics.Sent.Clear();
            _changes.Clear();

            Complete(step);

            Assert.Equal(next, _game.Tutorial.GetCurrentTutorialStep());
            Assert.Equal([(step, next)], _changes);
            Assert.Equal(name is null ? [] : [name], StepNamesSent);
            // The fallback of -1 keeps a missing key from passing as None, whose index 0 the last
            // row expects.
            Assert.Equal((int)next, _game.Session.Store.GetInt("CurrentTutorialStepIndex", -1));
        }
        // The 120 cash became 300 on entering GoToBase. The later upgrade and unlock leave it
        // alone, because Complete sets the level and the unlock directly and pays nothing.
        Assert.Equal(300, Cash);
    }

    [Fact]
    public void FinishingSavesElevenThenZeroAndClosesTheHint()
    {
        Boot(savedIndex: 10);
        _game.Screens.Requests.Clear();

        _game.Tutorial.CompleteTutorialStep(TutorialStep.TapToBattle);

        // Index 10 is the last step, so completing it first saves 11, one past the end, and then
        // 0, the index of None.
        Assert.Equal([11, 0], _game.Save.SavesOf("CurrentTutorialStepIndex"));
        Assert.Equal(["close Popups/TutorialTextHint"], _game.Screens.Requests);
        Assert.Equal(0, _game.Tutorial.CurrentTutorialStep);
    }

    /// <summary>
    /// Entering GoToBase sets the cash to 300 instead of adding a fixed reward: 120 gains 180 and
    /// 450 loses 150. Holding exactly 300 still raises one change notification, with a difference
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(120, 180)]
    [InlineData(450, -150)]
    [InlineData(300, 0)]
    public void ReachingTheBaseStepLeavesExactly300Cash(int held, int added)
    {
        Boot(savedIndex: (int)TutorialStep.KillZombies, cash: held);
        var changes = 0;
        _game.ItemService.OnItemsCountChanged += _ => changes++;

        _game.Tutorial.CompleteTutorialStep(TutorialStep.KillZombies);

        Assert.Equal(300, Cash);
        Assert.Equal(held + added, Cash);
        Assert.Equal(1, changes);
        Assert.Empty(StepNamesSent);
    }

    [Fact]
    public void LoadingASavedIndexTouchesNeitherCashNorTheStore()
    {
        Boot(savedIndex: (int)TutorialStep.GoToBase, cash: 50);

        Assert.Equal(TutorialStep.GoToBase, _game.Tutorial.GetCurrentTutorialStep());
        // The top-up belongs to the move into GoToBase, not to being there. Had loading applied
        // it, Boot's 50 would have come on top of 300.
        Assert.Equal(50, Cash);
        Assert.Empty(_game.Save.SavesOf("CurrentTutorialStepIndex"));
    }

    /// <summary>
    /// Covers one past the last step, below the first, and the largest int. 11 is also what
    /// finishing writes just before 0, so a save holding only that first write loads as a finished
    /// tutorial.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ASavedIndexOutsideTheStepsCountsAsFinishedWithAWarning(int saved)
    {
        Boot(savedIndex: saved);

        Assert.Equal(TutorialStep.None, _game.Tutorial.GetCurrentTutorialStep());
        Assert.Contains(_game.Session.Warnings, w => w.Contains($"{saved}"));
        _game.Tutorial.CompleteTutorialStep(TutorialStep.LoadShootingScene);
        Assert.Equal(0, _game.Tutorial.CurrentTutorialStep);
    }

    /// <summary>
    /// Each event misses the completing one in some respect. The upgrade step needs the pistol at
    /// level 1, so level 0 and another skill are ignored. The station step needs UpdateZone, DroneA
    /// and true together, and each of the three broadcasts gets exactly one of them wrong.
    /// </summary>
    [Fact]
    public void OtherStepsAndNonQualifyingHubEventsChangeNothing()
    {
        Boot(savedIndex: (int)TutorialStep.CollectGems);
        _game.Tutorial.CompleteTutorialStep(TutorialStep.Movement);
        Boot2(TutorialStep.UpgradeGunDamage);
        _game.Events.Broadcast(BxEvents.Hub__Upgrade, ActiveSkillType.Pistol, 0);
        _game.Events.Broadcast(BxEvents.Hub__Upgrade, ActiveSkillType.DroneA, 3);
        Assert.Equal(TutorialStep.UpgradeGunDamage, _game.Tutorial.GetCurrentTutorialStep());

        Boot2(TutorialStep.BuyDroneAStation);
        _game.Events.Broadcast<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, BxTags.Buildings__UpdateZone, ActiveSkillType.DroneA, false);
        _game.Events.Broadcast<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, BxTags.Buildings__Generator, ActiveSkillType.DroneA, true);
        _game.Events.Broadcast<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, BxTags.Buildings__UpdateZone, ActiveSkillType.DroneB, true);
        Assert.Equal(TutorialStep.BuyDroneAStation, _game.Tutorial.GetCurrentTutorialStep());
        Assert.Empty(_changes);
    }

    /// <summary>
    /// Restarts at another step within a test that has already booted. As in Boot, the index is
    /// stored before the launch that reads it. Only step changes are listened to here, and no cash
    /// is added.
    /// </summary>
    private void Boot2(TutorialStep at)
    {
        _game.Session.Store.SetInt("CurrentTutorialStepIndex", (int)at);
        _game.Relaunch(g => g.Hints = _game.Hints);
        _game.Events.AddListener<TutorialStep, TutorialStep>(BxEvents.Tutorial__StepChanged, (BxEvent _, TutorialStep a, TutorialStep b) => _changes.Add((a, b)));
    }

    [Fact]
    public void HintsOpenThePopUpWithTheirTextAndDurationOrCloseIt()
    {
        Boot(savedIndex: (int)TutorialStep.Movement);
        _game.Screens.Requests.Clear();

        _game.Tutorial.ShowHint(TutorialStep.Movement);
        _game.Tutorial.CompleteTutorialStep(TutorialStep.Movement);
        _game.Tutorial.CompleteTutorialStep(TutorialStep.CollectGems);

        // ShowHint opens the Movement text, completing Movement opens the one for CollectGems, and
        // completing CollectGems leads to SelectSkill, which has no hint. That last move only
        // closes the pop-up and sends no hint event, hence two hints but three requests.
        Assert.Equal([("Movement", 0f), ("CollectGems", 4f)], _hints);
        Assert.Equal(["show Popups/TutorialTextHint", "show Popups/TutorialTextHint", "close Popups/TutorialTextHint"], _game.Screens.Requests);
    }

    [Fact]
    public void StepsSitAtTheirOwnIndexAndCanBeSteppedBack()
    {
        Boot(savedIndex: (int)TutorialStep.UpgradeGunDamage, cash: 10);
        foreach (var step in Enum.GetValues<TutorialStep>()) Assert.Equal((int)step, _game.Tutorial.GetTutorialStepIndex(step));

        _game.Tutorial.SetPreviousTutorialStep();

        Assert.Equal(TutorialStep.GoToBase, _game.Tutorial.GetCurrentTutorialStep());
        Assert.Equal([(TutorialStep.UpgradeGunDamage, TutorialStep.GoToBase)], _changes);
        // Stepping back into GoToBase also sets the cash to 300, here from 10, but sends no
        // analytics.
        Assert.Equal(300, Cash);
        Assert.Empty(_game.Analytics.Sent);
    }
}
