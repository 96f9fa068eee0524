using Engine.Scenes;

namespace Engine.Loop;

/// <summary>Components that receive one per-frame hook, in registration order. Removal leaves a hole
/// that is compacted when no iteration runs, so removing during iteration is safe and O(1).</summary>
internal sealed class HookList
{
    private SceneComponent?[] _items = new SceneComponent?[64];
    private int _count;
    private int _holes;
    private int _iterating;

    public int Count => _count - _holes;

    public int Add(SceneComponent c, HookFlags hook)
    {
        // Lists that are seldom run (fixed steps at time scale 0, pauses) still get their holes closed.
        if (_iterating == 0 && _holes > 16 && _holes * 2 > _count) Compact(hook);
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        return _count++;
    }

    public void Remove(int slot)
    {
        if (slot < 0 || slot >= _count || _items[slot] is null) return;
        _items[slot] = null;
        _holes++;
    }

    public void Run(HookFlags hook, Action<SceneComponent, HookFlags> invoker)
    {
        _iterating++;
        try
        {
            // Components added during the run join this run as well.
            for (var i = 0; i < _count; i++)
            {
                var c = _items[i];
                if (c is not null) invoker(c, hook);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 16 && _holes * 2 > _count) Compact(hook);
    }

    internal SceneComponent?[] RawItems => _items;
    internal int RawCount => _count;

    internal void Enter() => _iterating++;

    internal void Exit(HookFlags hook)
    {
        _iterating--;
        if (_iterating == 0 && _holes > 16 && _holes * 2 > _count) Compact(hook);
    }

    private void Compact(HookFlags hook)
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SetSlot(c, hook, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private static void SetSlot(SceneComponent c, HookFlags hook, int slot)
    {
        switch (hook)
        {
            case HookFlags.FixedUpdate: c.FixedSlot = slot; break;
            case HookFlags.Update: c.UpdateSlot = slot; break;
            case HookFlags.LateUpdate: c.LateSlot = slot; break;
            case HookFlags.Pause: c.PauseSlot = slot; break;
        }
    }
}
