/*
 * Checks the event service: who is called, in what order, with which arguments, and which misuse
 * throws. Listeners are kept per event id as one combined delegate, so the listeners of an event
 * must share a signature, and a broadcast must match it. Handlers write to _calls, which the tests
 * compare with the expected order. xUnit creates the class anew for each test, so _events and
 * _calls start empty, while the two static events are just keys.
 */
using Brivex.Core.Runtime;
using Brivex.Events.Runtime;

namespace Framework.Tests.Events;

public class MessengerTests
{
    private static readonly BxEvent HubStart = new("7f74f111-224b-4e3f-b52f-f231e26c56d3", "Hub/Start");
    private static readonly BxEvent Upgrade = new("f1b8a3a4-6a38-4a2e-a8b1-1b0f51f0a111", "Hub/Upgrade");
    private readonly BxEventsService _events = new();
    private readonly List<string> _calls = new();

    [Fact]
    public void Broadcast_without_listeners_or_of_a_none_event_does_nothing()
    {
        _events.Broadcast(HubStart);
        _events.Broadcast(HubStart, 1);
        _events.Broadcast(HubStart, 1, "a", 2f, true);

        var none = new BxEvent("", "None");
        // The service ignores this listener. Had it been stored, the plain broadcast would log
        // "none" and the one with an argument would throw for its signature.
        _events.AddListener(none, e => _calls.Add("none"));
        _events.Broadcast(none);
        _events.Broadcast(none, 5);
        _events.RemoveListener(none, (BxCallback)(e => { }));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Listeners_are_called_in_subscription_order_with_the_event_and_arguments()
    {
        _events.AddListener<string, int>(Upgrade, (e, s, n) => _calls.Add($"a:{e}:{s}:{n}"));
        _events.AddListener<string, int>(Upgrade, (e, s, n) => _calls.Add($"b:{s}{n}"));
        _events.Broadcast(Upgrade, "Pistol", 3);
        // The event itself appears as its name in the text, which is why "a" logs Hub/Upgrade.
        Assert.Equal(new[] { "a:Hub/Upgrade:Pistol:3", "b:Pistol3" }, _calls);
    }

    [Fact]
    public void Events_are_keyed_by_id_not_by_object()
    {
        _events.AddListener(HubStart, e => _calls.Add(e._Name));
        _events.Broadcast(new BxEvent(HubStart._Id, "another name"));
        // The listener is found through the shared id, but it receives the event object given to
        // Broadcast, not the one it subscribed with.
        Assert.Equal(new[] { "another name" }, _calls);
    }

    /// <summary>
    /// The failed call must not touch the entry: the plain listener still answers afterwards and
    /// the rejected one does not.
    /// </summary>
    [Fact]
    public void Adding_a_listener_of_another_signature_fails_and_keeps_the_old_listeners()
    {
        _events.AddListener(HubStart, e => _calls.Add("plain"));
        var error = Assert.Throws<BxListenerException>(() => _events.AddListener<int>(HubStart, (e, n) => _calls.Add("int")));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type Hub/Start. Current listeners have type BxCallback and listener being added has type BxCallback<Int32>", error.Message);
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "plain" }, _calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Broadcasting_with_another_arity_or_argument_type_fails(int variant)
    {
        _events.AddListener<int>(HubStart, (e, n) => _calls.Add("int"));
        // Attributes cannot hold delegates, so a number selects the call: no argument, one of the
        // wrong type, or one too many for a listener that takes an int.
        Action broadcast = variant switch
        {
            0 => () => _events.Broadcast(HubStart),
            1 => () => _events.Broadcast(HubStart, "text"),
            _ => () => _events.Broadcast(HubStart, 1, 2),
        };
        var error = Assert.Throws<BxBroadcastException>(broadcast);
        Assert.Equal("Broadcasting message \"Hub/Start\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Removal checks the signature before it looks for the handler, so a mismatch throws, whereas
    /// an unknown handler of the right signature is ignored, as a later test shows.
    /// </summary>
    [Fact]
    public void Removing_with_another_signature_fails()
    {
        _events.AddListener(HubStart, e => { });
        var error = Assert.Throws<BxListenerException>(() => _events.RemoveListener<bool>(HubStart, (e, b) => { }));
        Assert.Equal("Attempting to remove listener with inconsistent signature for event type Hub/Start. Current listeners have type BxCallback and listener being removed has type BxCallback<Boolean>", error.Message);
    }

    [Fact]
    public void An_entry_with_only_a_null_handler_cannot_be_broadcast_or_removed_from()
    {
        // This creates an entry without a handler, which differs from having no entry: an event
        // nobody listens to is broadcast silently, this one throws.
        _events.AddListener(HubStart, null);
        Assert.Throws<BxBroadcastException>(() => _events.Broadcast(HubStart));
        var error = Assert.Throws<BxListenerException>(() => _events.RemoveListener(HubStart, e => { }));
        Assert.Equal("Attempting to remove listener with for event type \"Hub/Start\" but current listener is null.", error.Message);

        // A real handler can still join it.
        _events.AddListener(HubStart, e => _calls.Add("joined"));
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "joined" }, _calls);
    }

    [Fact]
    public void Removing_the_last_listener_removes_the_entry_so_any_signature_may_follow()
    {
        BxCallback handler = e => _calls.Add("plain");
        _events.AddListener(HubStart, handler);
        _events.RemoveListener(HubStart, handler);
        _events.Broadcast(HubStart);
        // An entry left behind would still demand the plain signature and make this call throw;
        // here it reaches nobody.
        _events.Broadcast(HubStart, 42);
        _events.AddListener<int>(HubStart, (e, n) => _calls.Add("int:" + n));
        _events.Broadcast(HubStart, 7);
        Assert.Equal(new[] { "int:7" }, _calls);
    }

    [Fact]
    public void Removing_a_handler_never_added_changes_nothing()
    {
        _events.AddListener(HubStart, e => _calls.Add("kept"));
        _events.RemoveListener(HubStart, e => _calls.Add("stranger"));
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "kept" }, _calls);
    }

    /// <summary>
    /// Removal searches from the end of the list: from twice, middle, twice the last goes, leaving
    /// twice, middle. Taking the first would leave middle, twice.
    /// </summary>
    [Fact]
    public void A_handler_added_twice_runs_twice_and_removal_takes_out_its_last_occurrence()
    {
        BxCallback twice = e => _calls.Add("twice");
        _events.AddListener(HubStart, twice);
        _events.AddListener(HubStart, e => _calls.Add("middle"));
        _events.AddListener(HubStart, twice);
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "twice", "middle", "twice" }, _calls);

        _calls.Clear();
        _events.RemoveListener(HubStart, twice);
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "twice", "middle" }, _calls);
    }

    /// <summary>
    /// Delegates are immutable: adding or removing stores a new one, and the running broadcast goes
    /// on with the list it began with. So late is not called in the first round. In the second,
    /// self is gone and late follows second.
    /// </summary>
    [Fact]
    public void Changes_made_by_handlers_take_effect_from_the_next_broadcast()
    {
        // Declared with null first, because the lambda refers to the variable in order to remove
        // itself.
        BxCallback? self = null;
        BxCallback late = e => _calls.Add("late");
        self = e =>
        {
            _calls.Add("self");
            _events.RemoveListener(HubStart, self);
            _events.AddListener(HubStart, late);
        };
        _events.AddListener(HubStart, self);
        _events.AddListener(HubStart, e => _calls.Add("second"));

        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "self", "second" }, _calls);

        _calls.Clear();
        _events.Broadcast(HubStart);
        Assert.Equal(new[] { "second", "late" }, _calls);
    }

    /// <summary>
    /// The exception leaves Broadcast unwrapped, and listeners after the failing one are not
    /// called, so a handler that must not silence the others has to catch its own errors.
    /// </summary>
    [Fact]
    public void A_handler_error_stops_the_broadcast_and_reaches_the_sender()
    {
        _events.AddListener(HubStart, e => _calls.Add("first"));
        _events.AddListener(HubStart, e => throw new InvalidOperationException("handler failed"));
        _events.AddListener(HubStart, e => _calls.Add("never"));
        Assert.Equal("handler failed", Assert.Throws<InvalidOperationException>(() => _events.Broadcast(HubStart)).Message);
        Assert.Equal(new[] { "first" }, _calls);
    }

    /// <summary>
    /// Four is the largest number of arguments used in these tests; the mixed types show that each
    /// keeps its place and type.
    /// </summary>
    [Fact]
    public void Four_arguments_round_trip()
    {
        _events.AddListener<int, string, float, bool>(HubStart, (e, a, b, c, d) => _calls.Add($"{a}{b}{c}{d}"));
        _events.Broadcast(HubStart, 1, "x", 2.5f, true);
        Assert.Equal(new[] { "1x2.5True" }, _calls);
    }

    /// <summary>
    /// Null is treated differently from a none event, which is ignored: here both calls throw.
    /// </summary>
    [Fact]
    public void A_missing_event_is_a_programming_error()
    {
        Assert.Throws<ArgumentNullException>(() => _events.Broadcast(null!));
        Assert.Throws<ArgumentNullException>(() => _events.AddListener(null!, e => { }));
    }

    [Fact]
    public void Event_table_printout_goes_through_the_debug_log()
    {
        // The debug flag must be on, or nothing is printed. Being static, it would outlast the
        // test if this object did not get disposed.
        using var statics = new FrameworkStatics(debug: true);
        using var log = new LogCapture();
        _events.AddListener(HubStart, OnHubStart);
        _events.PrintEventTable();
        var lines = log.Messages.ToArray();
        Assert.Equal("\t\t\t=== MESSENGER PrintEventTable ===", lines[0]);
        // Only the start is compared, since what follows the delegate's type is not fixed here.
        Assert.StartsWith("\t\t\tHub/Start\t\tBxCallback", lines[1]);
        Assert.Equal("\n", lines[2]);

        BxDebug.SetDebug(false);
        _events.PrintEventTable();
        // Still the heading, one event line and the closing line: with debug off the second
        // printout adds nothing.
        Assert.Equal(3, log.Entries.Count);
    }

    /// <summary>
    /// An empty named method for the table printout to list; no broadcast in that test calls it.
    /// </summary>
    private void OnHubStart(BxEvent e)
    {
    }
}
