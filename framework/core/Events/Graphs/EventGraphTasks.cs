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
/// True for the rest of the frame in which its event was broadcast while the condition was active; false
/// at all other times. It subscribes once, when the graph initialises it, and stays subscribed.
/// </summary>
[BxGraphTask("Brivex/Events", "Event Received")]
public class EventReceivedConditionTask : BxConditionTask
{
    public GraphParameter<BxEvent> Event = new BxEvent();
    private IBxEventsService? _eventsListener;
    private bool _received;

    public override string Info => $"<color=green>Received </color><color=yellow>{Event}</color> Event";

    protected override void Init(IBxContainer container)
    {
        _eventsListener = container.Resolve<IBxEventsService>();
        _eventsListener!.AddListener(Event.Value, Handler);
    }

    private void Handler(BxEvent bxEvent)
    {
        // Like the graph runtime's one-frame results: a condition nobody can check now ignores the event.
        if (!IsActive) return;
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null)
        {
            YieldReturn(true);
            return;
        }
        _received = true;
        runtime.GetModule<FrameEnd>().Add(this);
    }

    protected override bool OnCheck() => _received;

    protected override void OnDisable() => _received = false;

    /// <summary>Clears received flags when the frame ends.</summary>
    private sealed class FrameEnd : IEngineModule
    {
        private readonly List<EventReceivedConditionTask> _flagged = new();

        public void Attach(EngineRuntime runtime) => runtime.OnPhase(LoopPhase.EndOfFrame, 0, Clear);

        public void Add(EventReceivedConditionTask condition) => _flagged.Add(condition);

        private void Clear()
        {
            if (_flagged.Count == 0) return;
            foreach (var condition in _flagged) condition._received = false;
            _flagged.Clear();
        }
    }
}
