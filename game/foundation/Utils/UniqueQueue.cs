namespace _Client_.Scripts.Utils;

/// <summary>A first-in-first-out queue that ignores an item already waiting in it; a dequeued item may be queued again.</summary>
public class UniqueQueue<T>
{
    private readonly Queue<T> _queue = new();
    // The same items as the queue, for the membership test.
    private readonly HashSet<T> _queueItems = new();

    public int Count => _queue.Count;

    /// <summary>Appends the item unless it is already waiting; true when it was appended.</summary>
    public bool Enqueue(T item)
    {
        if (!_queueItems.Add(item)) return false;
        _queue.Enqueue(item);
        return true;
    }

    /// <summary>The oldest waiting item.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        if (_queue.Count == 0) throw new InvalidOperationException("No items left to dequeue");
        var item = _queue.Dequeue();
        _queueItems.Remove(item);
        return item;
    }
}
