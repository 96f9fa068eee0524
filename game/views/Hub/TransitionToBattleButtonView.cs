using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;

namespace _Client_.Scripts.Views.Hub;

/// <summary>The battle pop-up's button: reported as usual, then completes the tutorial's tap-to-battle step.</summary>
public sealed class TransitionToBattleButtonView : ButtonView
{
    [BxInject] private TutorialService _tutorialService = null!;

    protected override void ButtonClick()
    {
        base.ButtonClick();
        _tutorialService.CompleteTutorialStep(TutorialStep.TapToBattle);
    }
}
