/*
 * Contract through which graph tasks and other code subscribe to events and send them without
 * knowing each other. BxEventsService implements it with one table, so the overloads share their
 * listeners: an event subscribed through one arity cannot be broadcast through another.
 */
using Brivex.Core.Runtime;

namespace Brivex.Events.Runtime;

/// <summary>The event messenger: listeners per event with one callback type, broadcasts of the same arity and types.</summary>
public interface IBxEventsService : IBxService
{
    void AddListener(BxEvent bxEvent, BxCallback? handler);
    /// <summary>
    /// Pass a delegate equal to the one added, meaning the same method on the same target; a newly
    /// written lambda generally does not match an earlier one.
    /// </summary>
    void RemoveListener(BxEvent bxEvent, BxCallback? handler);
    void AddListener<T1>(BxEvent bxEvent, BxCallback<T1>? handler);
    void RemoveListener<T1>(BxEvent bxEvent, BxCallback<T1>? handler);
    void AddListener<T1, T2>(BxEvent bxEvent, BxCallback<T1, T2>? handler);
    void RemoveListener<T1, T2>(BxEvent bxEvent, BxCallback<T1, T2>? handler);
    void AddListener<T1, T2, T3>(BxEvent bxEvent, BxCallback<T1, T2, T3>? handler);
    void RemoveListener<T1, T2, T3>(BxEvent bxEvent, BxCallback<T1, T2, T3>? handler);
    void AddListener<T1, T2, T3, T4>(BxEvent bxEvent, BxCallback<T1, T2, T3, T4>? handler);
    void RemoveListener<T1, T2, T3, T4>(BxEvent bxEvent, BxCallback<T1, T2, T3, T4>? handler);
    void Broadcast(BxEvent bxEvent);
    void Broadcast<T1>(BxEvent bxEvent, T1 arg1);
    void Broadcast<T1, T2>(BxEvent bxEvent, T1 arg1, T2 arg2);
    void Broadcast<T1, T2, T3>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3);
    void Broadcast<T1, T2, T3, T4>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3, T4 arg4);
}
