/*
 * Setup caches the TimelineRef filter and subscribes OnEnd, so nothing here runs per frame; the
 * filter is walked when the event arrives.
 */
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;

namespace _Client_.Scripts.ECS.Systems.EventCallback;

/// <summary>"Hub/End": every timeline of the hub plays.</summary>
public sealed class EndHubCallbackSystem : BxECSSystem
{
    private EntityFilter _timelines = null!;
    private ComponentPool<TimelineRef> _timelinePool = null!;

    protected override void Setup(ref SystemList systems, ref IBxContainer container)
    {
        var world = systems.GetWorld();
        _timelines = world.Filter<TimelineRef>().End();
        _timelinePool = world.GetPool<TimelineRef>();
        container.Resolve<IBxEventsService>()!.AddListener(BxEvents.Hub__End, OnEnd);
    }

    private void OnEnd(BxEvent bxEvent)
    {
        foreach (var entity in _timelines)
        {
            // An entity whose director is null is skipped, so one unfilled reference does not keep
            // the others from playing.
            _timelinePool.Get(entity).director?.Play();
        }
    }
}
