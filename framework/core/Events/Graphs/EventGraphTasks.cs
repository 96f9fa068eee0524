using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Engine.Graphs;
using Engine.Loop;

namespace Brivex.Events.Runtime.Graphs;

/// <summary>Broadcasts its event without arguments, then ends with success.</summary>
[BxGraphTask("Brivex/Events", "Broadcast Event")]
public class BroadcastEventActionTask : BxActionTask
{
    // An unset identifier is a fresh one that nobody listens to.
    public GraphParameter<BxEvent> Event = new BxEvent();
    private IBxEventsService? _eventsCommand;

    public override string Info => $"<color=green>Broadcast</color> <color=yellow>{Event}</color> Event";

    protected override void Init(IBxContainer container) => _eventsCommand = container.Resolve<IBxEventsService>();

    protected override void OnExecute()
    {
        _eventsCommand!.Broadcast(Event.Value);
        EndAction(true);
    }
}

/// <summary>
/// True from the broadcast of its event, while the condition was active, until the end of the frame in which
/// the graph has checked it; false at all other times. A broadcast after the graph's check of a frame (from
/// late calls) is therefore still seen by the next frame's check. It subscribes once, when the graph
/// initialises it, and stays subscribed.
/// </summary>
[BxGraphTask("Brivex/Events", "Event Received")]
public class EventReceivedConditionTask : HeldEventConditionTask
{
    public GraphParameter<BxEvent> Event = new BxEvent();
    private IBxEventsService? _eventsListener;

    public override string Info => $"<color=green>Received </color><color=yellow>{Event}</color> Event";

    protected override void Init(IBxContainer container)
    {
        _eventsListener = container.Resolve<IBxEventsService>();
        _eventsListener!.AddListener(Event.Value, Handler);
    }

    private void Handler(BxEvent bxEvent) => Hold();
}

/// <summary>
/// Base of the conditions that turn true when an event arrives: true from <see cref="Hold"/>, while the condition
/// was active, until the end of the frame in which the graph has checked it, so that an event broadcast after the
/// graph's update of a frame (by the late list) is still seen by the next frame's check.
/// </summary>
public abstract class HeldEventConditionTask : BxConditionTask
{
    private bool _received;
    // A check has seen the flag since it was raised; only then may the frame's end clear it.
    private bool _seen;

    /// <summary>Makes the condition true until a check has seen it and that frame has ended.</summary>
    protected void Hold()
    {
        // Like the graph runtime's one-frame results: a condition nobody can check now ignores the event.
        if (!IsActive) return;
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            YieldReturn(true);
            return;
        }
        if (!_received) runtime.GetModule<FrameEnd>().Add(this);
        _received = true;
        _seen = false;
    }

    protected override bool OnCheck()
    {
        if (_received) _seen = true;
        return _received;
    }

    protected override void OnDisable()
    {
        _received = false;
        _seen = false;
    }

    /// <summary>Clears, when the frame ends, the received flags that a check has seen; the others wait for one.</summary>
    private sealed class FrameEnd : IEngineModule
    {
        private readonly List<HeldEventConditionTask> _flagged = new();

        public void Attach(EngineRuntime runtime) => runtime.OnPhase(LoopPhase.EndOfFrame, 0, Clear);

        public void Add(HeldEventConditionTask condition) => _flagged.Add(condition);

        private void Clear()
        {
            if (_flagged.Count == 0) return;
            var kept = 0;
            for (var i = 0; i < _flagged.Count; i++)
            {
                var condition = _flagged[i];
                // Disabled since: its flag is already down.
                if (!condition._received) continue;
                if (condition._seen)
                {
                    condition._received = false;
                    condition._seen = false;
                    continue;
                }
                _flagged[kept++] = condition;
            }
            _flagged.RemoveRange(kept, _flagged.Count - kept);
        }
    }
}
