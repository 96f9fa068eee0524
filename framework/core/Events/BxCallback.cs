namespace Brivex.Events.Runtime;

// Each event has one callback type; every handler's first parameter is the event.
public delegate void BxCallback(BxEvent bxEvent);
public delegate void BxCallback<T1>(BxEvent bxEvent, T1 arg1);
public delegate void BxCallback<T1, T2>(BxEvent bxEvent, T1 arg1, T2 arg2);
public delegate void BxCallback<T1, T2, T3>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3);
public delegate void BxCallback<T1, T2, T3, T4>(BxEvent bxEvent, T1 arg1, T2 arg2, T3 arg3, T4 arg4);

/// <summary>A listener of an event was added or removed with another callback type than the event's.</summary>
public class BxListenerException : Exception
{
    public BxListenerException(string message) : base(message)
    {
    }
}

/// <summary>An event was broadcast with other argument types than its listeners take.</summary>
public class BxBroadcastException : Exception
{
    public BxBroadcastException(string message) : base(message)
    {
    }
}
