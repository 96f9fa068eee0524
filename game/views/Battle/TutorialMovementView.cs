using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;

namespace _Client_.Scripts.Views.UI;

/// <summary>Teaches movement in the first battle; closes itself as soon as the tutorial leaves the movement step.</summary>
public sealed class TutorialMovementView : PopUpView
{
    [BxInject] private IBxEventsService _eventsService = null!;

    private BxCallback<TutorialStep, TutorialStep> _tutorialStepChangedHandler = delegate { };
    private bool _subscribed;

    protected override void Init()
    {
        base.Init();
        if (_subscribed) return;
        _tutorialStepChangedHandler += OnTutorialStepChanged;
        _eventsService.AddListener(BxEvents.Tutorial__StepChanged, _tutorialStepChangedHandler);
        _subscribed = true;
    }

    public void OnTutorialStepChanged(BxEvent bxEvent, TutorialStep previous, TutorialStep next)
    {
        if (previous == TutorialStep.Movement) CloseScreen();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed) _eventsService.RemoveListener(BxEvents.Tutorial__StepChanged, _tutorialStepChangedHandler);
    }
}
