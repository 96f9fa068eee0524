using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>Before a battle: its location and level ("Level 1-3") and its number of waves; completes the tutorial's
/// walk to the helicopter and points at the button while the tutorial asks for the tap.</summary>
public sealed class TransitionToBattlePopUpView : PopUpView
{
    private const string LevelKey = "Main/Level";

    [BxInject] private LocationsService _locationsService = null!;
    [BxInject] private TutorialService _tutorialService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? levelText;
    [Authored] public Text? waveCountText;
    [Authored] public SceneObject? tutorialHand;

    protected override void PostInit()
    {
        base.PostInit();
        UpdateView();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        _tutorialService.CompleteTutorialStep(TutorialStep.GoToHelicopter);
        if (tutorialHand is not null) tutorialHand.SetActive(_tutorialService.GetCurrentTutorialStep() == TutorialStep.TapToBattle);
        UpdateView();
    }

    public void UpdateView()
    {
        if (levelText is not null)
            levelText.Content = _localizationService.GetTextByKey(LevelKey) + " " + BxExtensions.FormatNumber(_locationsService.CurrentLocation + 1)
                + "-" + BxExtensions.FormatNumber(_locationsService.CurrentLevel + 1);
        if (waveCountText is not null) waveCountText.Content = BxExtensions.FormatNumber(_locationsService.WavesCount);
    }
}
