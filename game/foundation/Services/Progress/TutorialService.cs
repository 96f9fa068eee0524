using _Client_.Scripts.Services.Analytics;
using _Client_.Scripts.Databases;
using Brivex.Analytics.Runtime;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>
/// The tutorial's position: a fixed sequence of steps through the first battle and the first hub visit, saved
/// as the step's index (0 once finished). A step advances only when it is the current one; each change is
/// announced, completed steps are reported, and the hint pop-up follows the new step.
/// </summary>
public class TutorialService : IBxService
{
    private const string StepIndexKey = "CurrentTutorialStepIndex";
    private const int NewPlayerStep = (int)TutorialStep.LoadShootingScene;
    private const int CashRuleStep = (int)TutorialStep.GoToBase;
    private const int CashAtBase = 300;

    // The analytics names of the steps that report their completion.
    private static readonly Dictionary<TutorialStep, string> StepNames = new()
    {
        [TutorialStep.Movement] = "01_Move",
        [TutorialStep.CollectGems] = "02_CollectGems",
        [TutorialStep.SelectSkill] = "03_SelectSkill",
        [TutorialStep.GoToBase] = "04_LvlFinish",
        [TutorialStep.UpgradeGunDamage] = "05_UpgradeGun",
        [TutorialStep.BuyDroneAStation] = "06_BuyDroneA",
        [TutorialStep.TapToBattle] = "07_GoToBattle",
    };

    [BxInject] private ISaveService _saveService = null!;
    [BxInject] private IBxEventsService _eventsService = null!;
    // Absent until the screens service is bound; hints are then broadcast but no pop-up opens.
    [BxInject] private IBxUIService? _uiController = null;
    [BxInject] private TutorialHintsDatabase _tutorialHints = null!;
    [BxInject] private ItemService _itemService = null!;
    [BxInject] private IBxAnalyticsService _analyticsService = null!;

    // Index equals value: None first.
    private readonly List<TutorialStep> _tutorialSteps = new(Enum.GetValues<TutorialStep>());
    private int _currentTutorialStep = NewPlayerStep;

    /// <summary>The current index; setting it applies the cash rule at GoToBase and saves it.</summary>
    public int CurrentTutorialStep
    {
        get => _currentTutorialStep;
        set
        {
            _currentTutorialStep = value;
            if (value == CashRuleStep)
            {
                // The hub's first visit starts with exactly this much cash, whatever the battle paid.
                _itemService.Add(BxTags.Items__Cash, CashAtBase - _itemService.Get(BxTags.Items__Cash));
            }
            _saveService.Save(StepIndexKey, value);
        }
    }

    [BxInject]
    private void Init() => Routines.Run(LoadAsync, this);

    private async Task LoadAsync()
    {
        await SaveStoreWait.UntilReady(_saveService);
        var saved = _saveService.Load(StepIndexKey, NewPlayerStep);
        if (saved < 0 || saved >= _tutorialSteps.Count)
        {
            // Outside input: a damaged or foreign value must not fail every later read of the step.
            Log.Warning($"Saved tutorial step index {saved} is not a step (0 to {_tutorialSteps.Count - 1}); the tutorial counts as finished");
            saved = 0;
        }
        _currentTutorialStep = saved;
        _eventsService.AddListener<BxTag, ActiveSkillType, bool>(BxEvents.Hub__UnlockBuilding, OnUnlockBuilding);
        _eventsService.AddListener<ActiveSkillType, int>(BxEvents.Hub__Upgrade, OnUpgrade);
    }

    public TutorialStep GetCurrentTutorialStep() => _tutorialSteps[_currentTutorialStep];

    /// <summary>Advances when <paramref name="step"/> is the current step; any other step is ignored.</summary>
    public void CompleteTutorialStep(TutorialStep step)
    {
        if (step != GetCurrentTutorialStep()) return;
        var oldIndex = _currentTutorialStep;
        CurrentTutorialStep = oldIndex + 1;
        if (CurrentTutorialStep >= _tutorialSteps.Count) CurrentTutorialStep = 0;
        var oldStep = _tutorialSteps[oldIndex];
        _eventsService.Broadcast(BxEvents.Tutorial__StepChanged, oldStep, GetCurrentTutorialStep());
        if (StepNames.TryGetValue(oldStep, out var stepName))
            _analyticsService.SendCustomAnalyticsEvent(new TutorialAnalyticsEvent(stepName));
        ShowHint(GetCurrentTutorialStep());
    }

    /// <summary>Opens the hint pop-up with the step's hint, or closes it when the step has none.</summary>
    public void ShowHint(TutorialStep step)
    {
        if (_tutorialHints.HasHint(step))
        {
            _eventsService.Broadcast(BxEvents.Tutorial__ShowHint, _tutorialHints.GeTutorialHintText(step), _tutorialHints.GeTutorialHintDuration(step));
            _uiController?.ShowScreen(BxScreens.Popups__TutorialTextHint);
        }
        else
        {
            _uiController?.CloseScreen(BxScreens.Popups__TutorialTextHint);
        }
    }

    /// <summary>The first index holding the step; 0 when the list does not hold it.</summary>
    public int GetTutorialStepIndex(TutorialStep step)
    {
        var index = _tutorialSteps.IndexOf(step);
        return index < 0 ? 0 : index;
    }

    public void SetPreviousTutorialStep()
    {
        if (_currentTutorialStep == 0) return;
        var former = _currentTutorialStep;
        CurrentTutorialStep = former - 1;
        _eventsService.Broadcast(BxEvents.Tutorial__StepChanged, _tutorialSteps[former], GetCurrentTutorialStep());
        ShowHint(GetCurrentTutorialStep());
    }

    private void OnUnlockBuilding(BxEvent bxEvent, BxTag buildingTag, ActiveSkillType skill, bool unlocked)
    {
        if (unlocked && skill == ActiveSkillType.DroneA && BxExtensions.HasTag(buildingTag, BxTags.Buildings__UpdateZone))
            CompleteTutorialStep(TutorialStep.BuyDroneAStation);
    }

    private void OnUpgrade(BxEvent bxEvent, ActiveSkillType skill, int level)
    {
        if (skill == ActiveSkillType.Pistol && level >= 1) CompleteTutorialStep(TutorialStep.UpgradeGunDamage);
    }
}
