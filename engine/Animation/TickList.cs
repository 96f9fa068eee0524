using Engine.Loop;

namespace Engine.Animation;

/// <summary>Items ticked every frame in registration order. Removal leaves a hole that is closed when no pass
/// runs, so an item may remove itself or others during a pass; items added during a pass wait for the next.</summary>
internal sealed class TickList<T> where T : class
{
    private T?[] _items = new T?[32];
    private int _count;
    private int _holes;
    private bool _iterating;

    public int Count => _count - _holes;

    /// <summary>Adds an item and returns its slot, which <see cref="Remove"/> takes.</summary>
    public int Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        return _count++;
    }

    public void Remove(int slot, T item)
    {
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Calls <paramref name="tick"/> for every item present when the pass began. <paramref name="moved"/> is told
    /// of new slots when holes are closed.</summary>
    public void Run<TState>(TState state, Action<T, TState> tick, Action<T, int> moved)
    {
        _iterating = true;
        try
        {
            var n = _count;
            for (var i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try
                {
                    tick(item, state);
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Exception, $"{typeof(T).Name} on '{item}' threw: {e}", item);
                }
            }
        }
        finally
        {
            _iterating = false;
            if (_holes > 0) Compact(moved);
        }
    }

    private void Compact(Action<T, int> moved)
    {
        if (_iterating) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            if (w != r)
            {
                _items[w] = item;
                moved(item, w);
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
