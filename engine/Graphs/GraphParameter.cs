namespace Engine.Graphs;

/// <summary>The non-generic face of <see cref="GraphParameter{T}"/>, for binding and loading.</summary>
public interface IGraphParameter
{
    Type ValueType { get; }
    /// <summary>The blackboard variable it reads and writes, or null for a constant.</summary>
    string? VariableName { get; }
    /// <summary>Connects a variable parameter to its variable; returns an error text, or null.</summary>
    string? Bind(Blackboard blackboard);
}

/// <summary>
/// A task parameter that is either a constant or a blackboard variable, read (and written) at the moment
/// it is used. A constant converts implicitly: <c>GraphParameter&lt;float&gt; speed = 4f;</c>.
/// </summary>
public sealed class GraphParameter<T> : IGraphParameter
{
    private T _constant;
    private BlackboardVariable? _variable;

    public GraphParameter() => _constant = default!;

    public GraphParameter(T value) => _constant = value;

    // The flag keeps this apart from the constant constructor when T is string.
    private GraphParameter(string variableName, bool _)
    {
        _constant = default!;
        VariableName = variableName;
    }

    /// <summary>A parameter bound, when its graph starts, to the blackboard variable of that name.</summary>
    public static GraphParameter<T> FromVariable(string variableName) =>
        new(variableName ?? throw new ArgumentNullException(nameof(variableName)), true);

    public string? VariableName { get; }
    public bool IsVariable => VariableName != null;
    public Type ValueType => typeof(T);

    /// <summary>The constant, or the current value of the variable (writing sets the variable).</summary>
    /// <exception cref="InvalidOperationException">A variable parameter that has not been bound yet.</exception>
    public T Value
    {
        get
        {
            if (VariableName == null) return _constant;
            var variable = BoundVariable();
            return variable is BlackboardVariable<T> typed ? typed.Value : (T)variable.BoxedValue!;
        }
        set
        {
            if (VariableName == null)
            {
                _constant = value;
                return;
            }
            var variable = BoundVariable();
            if (variable is BlackboardVariable<T> typed) typed.Value = value;
            else variable.BoxedValue = value;
        }
    }

    public static implicit operator GraphParameter<T>(T value) => new(value);

    public string? Bind(Blackboard blackboard)
    {
        if (VariableName == null) return null;
        var variable = blackboard.GetVariable(VariableName);
        if (variable == null) return $"no blackboard variable '{VariableName}'";
        if (variable.ValueType != typeof(T) && !typeof(T).IsAssignableFrom(variable.ValueType))
            return $"blackboard variable '{VariableName}' is a {variable.ValueType.Name}, not a {typeof(T).Name}";
        _variable = variable;
        return null;
    }

    public override string ToString()
    {
        if (VariableName != null) return "$" + VariableName;
        return _constant?.ToString() ?? "null";
    }

    private BlackboardVariable BoundVariable() =>
        _variable ?? throw new InvalidOperationException($"GraphParameter: variable '{VariableName}' is not bound (has the graph started?)");
}
