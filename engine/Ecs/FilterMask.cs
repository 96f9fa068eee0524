/*
 * Gathers the pool ids of component types an entity must have or must lack, then exchanges them
 * for a filter from the world. Inc and Exc pass each id through Check before storing it. End
 * closes the builder, after which all three throw.
 */
namespace Engine.Ecs;

/// <summary>Builder of an <see cref="EntityFilter"/>: <c>world.Filter&lt;A&gt;().Inc&lt;B&gt;().Exc&lt;C&gt;().End()</c>.</summary>
public sealed class FilterMask
{
    private readonly World _world;
    private readonly List<int> _include = new(4);
    private readonly List<int> _exclude = new(2);
    private bool _ended;

    internal FilterMask(World world) => _world = world;

    public FilterMask Inc<T>() where T : struct
    {
        var id = _world.GetPool<T>().Id;
        Check(id, typeof(T));
        _include.Add(id);
        return this;
    }

    public FilterMask Exc<T>() where T : struct
    {
        var id = _world.GetPool<T>().Id;
        Check(id, typeof(T));
        _exclude.Add(id);
        return this;
    }

    /// <summary>The shared filter of this mask; the same mask always gives the same instance.</summary>
    public EntityFilter End(int capacity = 0)
    {
        if (_ended) throw new InvalidOperationException("FilterMask.End: the mask has already been ended");
        _ended = true;
        var include = _include.ToArray();
        var exclude = _exclude.ToArray();
        // Call order is dropped: ids 5, 2 and 2, 5 both reach the world as 2, 5.
        Array.Sort(include);
        Array.Sort(exclude);
        // A zero or negative capacity falls back to the world's configured size.
        return _world.GetOrCreateFilter(include, exclude, capacity > 0 ? capacity : _world.Config.FilterDenseSize);
    }

    private void Check(int poolId, Type type)
    {
        if (_ended) throw new InvalidOperationException("FilterMask: the mask has already been ended");
        // Searching both lists also rejects a type both included and excluded, which no entity
        // could match.
        if (_include.Contains(poolId) || _exclude.Contains(poolId))
            throw new ArgumentException($"FilterMask: component {type.Name} is already in the mask");
    }
}
