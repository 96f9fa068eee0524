using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>"Hub/Start": the tutorial's return to the base is done, and the hint of the step now current shows.</summary>
public sealed class StartHubCallbackSystem : BxECSSystem
{
    [BxInject] private TutorialService _tutorialService = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.Hub__Start, OnStart);
    }

    private void OnStart(BxEvent bxEvent)
    {
        _tutorialService.CompleteTutorialStep(TutorialStep.GoToBase);
        _tutorialService.ShowHint(_tutorialService.GetCurrentTutorialStep());
    }
}
