/*
 * Keeps one combined delegate per event in a table and invokes it when that event is broadcast.
 * The public overloads only fix the callback type: subscriptions go through Add and Remove, while
 * each Broadcast fetches the delegate from Listeners and calls it directly. The first handler of
 * an event sets the exact type that later calls are checked against, until the last handler is
 * removed. A null event throws in all of these paths, and the None event is silently ignored.
 */
using System.Text;
using Brivex.Core.Runtime;

namespace Brivex.Events.Runtime;

/// <summary>
/// The event messenger. All listeners of an event share one exact callback type; a broadcast calls the
/// handlers listed when it began, in subscription order, and a handler's error reaches the sender.
/// </summary>
public class BxEventsService : IBxEventsService
{
    // An entry holds at least one handler, except one to which only a null handler was added.
    private readonly OrderedDictionary<BxEvent, Delegate?> eventTable = new();

    public void AddListener(BxEvent bxEvent, BxCallback? handler) => Add(bxEvent, handler);
    public void RemoveListener(BxEvent bxEvent, BxCallback? handler) => Remove(bxEvent, handler);
    public void AddListener<T1>(BxEvent bxEvent, BxCallback<T1>? handler) => Add(bxEvent, handler);
    public void RemoveListener<T1>(BxEvent bxEvent, BxCallback<T1>? handler) => Remove(bxEvent, handler);
    public void AddListener<T1, T2>(BxEvent bxEvent, BxCallback<T1, T2>? handler) => Add(bxEvent, handler);
    public void RemoveListener<T1, T2>(BxEvent bxEvent, BxCallback<T1, T2>? handler) => Remove(bxEvent, handler);
    public void AddListener<T1, T2, T3>(BxEvent bxEvent, BxCallback<T1, T2, T3>? handler) => Add(bxEvent, handler);
    public void RemoveListener<T1, T2, T3>(BxEvent bxEvent, BxCallback<T1, T2, T3>? handler) => Remove(bxEvent, handler);
    public void AddListener<T1, T2, T3, T4>(BxEvent bxEvent, BxCallback<T1, T2, T3, T4>? handler) => Add(bxEvent, handler);
    public void RemoveListener<T1, T2, T3, T4>(BxEvent bxEvent, BxCallback<T1, T2, T3, T4>? handler) => Remove(bxEvent, handler);

    public void Broadcast(BxEvent bxEvent)
    {
        // With no entry for the event, or for None, Listeners gives null and nothing is called. An
        // exception from one handler also keeps the handlers after it from running.
        if (Listeners<BxCallback>(bxEvent) is { } d) d(bxEvent);
    }

    public void Broadcast<T1>(BxEvent bxEvent, T1 arg1)
    {
        // The type argument is normally inferred from the argument's compile-time type, so
        // broadcasting the literal 5 looks for BxCallback<int> and throws if the listeners were
        // added as BxCallback<object>.
        if (Listeners<BxCallback<T1>>(bxEvent) is { } d) d(bxEvent, arg1);
    }

    public void Broadcast<T1, T2>(BxEvent bxEvent, T1 arg1, T2 arg2)
    {
        if (Listeners<BxCallback<T1, T2>>(bxEvent) is { } d) d(bxEvent, arg1, arg2);
    }

    public void Broadcast<T1, T2, T3>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3)
    {
        if (Listeners<BxCallback<T1, T2, T3>>(bxEvent) is { } d) d(bxEvent, arg1, arg2, arg3);
    }

    public void Broadcast<T1, T2, T3, T4>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (Listeners<BxCallback<T1, T2, T3, T4>>(bxEvent) is { } d) d(bxEvent, arg1, arg2, arg3, arg4);
    }

    /// <summary>Writes the table to the debug log (silent while debug output is off).</summary>
    public void PrintEventTable()
    {
        BxDebug.Log("\t\t\t=== MESSENGER PrintEventTable ===");
        // Walks the live table in the order its entries were created; an event whose entry was
        // dropped and added again moves to the end.
        foreach (var (bxEvent, callback) in eventTable)
            BxDebug.Log("\t\t\t" + bxEvent + "\t\t" + DescribeCallback(callback));
        BxDebug.Log("\n");
    }

    private void Add<TCallback>(BxEvent bxEvent, TCallback? handler) where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(bxEvent);
        if (bxEvent.IsNone) return;
        if (!eventTable.TryGetValue(bxEvent, out var current))
        {
            current = null;
            // The null placeholder has no type yet, so the check below lets any callback type
            // through for a new event.
            eventTable.Add(bxEvent, null);
        }
        // Delegate types are sealed, so the declared type is the handler's own.
        if (current is not null && current.GetType() != typeof(TCallback))
            throw new BxListenerException(
                $"Attempting to add listener with inconsistent signature for event type {bxEvent}. Current listeners have type {TypeName(current.GetType())} and listener being added has type {TypeName(typeof(TCallback))}");
        // Combining with a null handler leaves the current value as it is. The same handler added
        // twice is stored twice, is called twice per broadcast and takes two removals.
        eventTable[bxEvent] = Delegate.Combine(current, handler);
    }

    private void Remove<TCallback>(BxEvent bxEvent, TCallback? handler) where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(bxEvent);
        if (bxEvent.IsNone || !eventTable.TryGetValue(bxEvent, out var current)) return;
        // Reached when only null handlers were added: the entry exists but has no callback type to
        // compare with.
        if (current is null)
            throw new BxListenerException($"Attempting to remove listener with for event type \"{bxEvent}\" but current listener is null.");
        if (current.GetType() != typeof(TCallback))
            throw new BxListenerException(
                $"Attempting to remove listener with inconsistent signature for event type {bxEvent}. Current listeners have type {TypeName(current.GetType())} and listener being removed has type {TypeName(typeof(TCallback))}");
        // Delegate.Remove takes out the last occurrence.
        var left = Delegate.Remove(current, handler);
        // Dropping the emptied entry frees the event for another callback type. Removing a handler
        // that is not in the list, or null, returns the same delegate and changes nothing.
        if (left is null) eventTable.Remove(bxEvent);
        else eventTable[bxEvent] = left;
    }

    // The stored delegate is immutable, so calling it is a snapshot of the listeners when the broadcast began.
    private TCallback? Listeners<TCallback>(BxEvent bxEvent) where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(bxEvent);
        if (bxEvent.IsNone || !eventTable.TryGetValue(bxEvent, out var current)) return null;
        // The exact type test also rejects a delegate that would fit only through variance,
        // matching the rule in Add. A null entry fails the first test and so throws as well.
        if (current is TCallback callback && current.GetType() == typeof(TCallback)) return callback;
        throw new BxBroadcastException($"Broadcasting message \"{bxEvent}\" but listeners have a different signature than the broadcaster.");
    }

    private static string DescribeCallback(Delegate? callback)
    {
        if (callback is null) return "null";
        var text = new StringBuilder(TypeName(callback.GetType()));
        foreach (var handler in callback.GetInvocationList())
            text.Append(' ').Append(handler.Method.DeclaringType?.Name).Append('.').Append(handler.Method.Name);
        return text.ToString();
    }

    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        // Cuts the arity suffix, so BxCallback`2 over int and string becomes "BxCallback<Int32,
        // String>"; type arguments are formatted recursively. A type nested in a generic one can
        // be generic without a suffix of its own.
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
