using System.Numerics;
using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// Teaches movement in the first battle: a finger swiping over the stick. Closes itself as soon as the tutorial
/// leaves the movement step.
/// </summary>
public sealed class TutorialMovementView : PopUpView
{
    private const float SwipeSeconds = 0.9f;

    [BxInject] private IBxEventsService _eventsService = null!;

    [Authored] public RectTransform? finger;
    // How far the finger swipes to each side, in canvas units.
    [Authored] public float swipe = 180f;

    private BxCallback<TutorialStep, TutorialStep> _tutorialStepChangedHandler = delegate { };
    private bool _subscribed;
    private Vector2 _fingerRest;

    protected override void PreInit()
    {
        base.PreInit();
        if (finger is not null) _fingerRest = finger.AnchoredPosition;
    }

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

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        if (finger is null) return;
        Tweener.Kill(finger);
        finger.AnchoredPosition = _fingerRest - new Vector2(swipe, 0f);
        // Unscaled: the lesson keeps moving under a pause or a skill choice.
        finger.DoAnchorPos(_fingerRest + new Vector2(swipe, 0f), SwipeSeconds).SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnCloseScreen()
    {
        base.OnCloseScreen();
        if (finger is not null) Tweener.Kill(finger);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (finger is not null) Tweener.Kill(finger);
        if (_subscribed) _eventsService.RemoveListener(BxEvents.Tutorial__StepChanged, _tutorialStepChangedHandler);
    }
}
