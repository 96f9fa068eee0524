/*
 * Pairs typed access through Value with untyped access through BoxedValue, so a blackboard can
 * keep variables of different types in one dictionary.
 */
namespace Engine.Graphs;

/// <summary>One named variable of a <see cref="Blackboard"/>.</summary>
public abstract class BlackboardVariable
{
    protected BlackboardVariable(string name) => Name = name;

    public string Name { get; }
    public abstract Type ValueType { get; }

    /// <exception cref="InvalidCastException">The value is not of <see cref="ValueType"/>.</exception>
    public abstract object? BoxedValue { get; set; }

    public override string ToString() => $"{Name} = {BoxedValue ?? "null"}";
}

public sealed class BlackboardVariable<T> : BlackboardVariable
{
    public BlackboardVariable(string name) : base(name)
    {
        Value = default!;
    }

    public T Value { get; set; }

    public override Type ValueType => typeof(T);

    public override object? BoxedValue
    {
        get => Value;
        set
        {
            // A null fails the type test even when T is string or int?, so the next branch accepts
            // it where default(T) is null. Nothing is converted: an int written to a float
            // variable throws.
            if (value is T typed) Value = typed;
            else if (value == null && default(T) == null) Value = default!;
            else throw new InvalidCastException($"Blackboard variable '{Name}' holds {typeof(T).Name}, not {value?.GetType().Name ?? "null"}");
        }
    }
}
