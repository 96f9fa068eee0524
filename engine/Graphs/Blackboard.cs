namespace Engine.Graphs;

/// <summary>
/// Named, typed variables shared by the tasks of a graph (and the graphs nested in it). A variable
/// not found here is looked up in <see cref="Parent"/>, so several graphs can share global values.
/// </summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, BlackboardVariable> _variables = new(StringComparer.Ordinal);

    public Blackboard? Parent { get; set; }

    /// <summary>The variables of this blackboard (not its parent's), in the order they were added.</summary>
    public IEnumerable<BlackboardVariable> Variables => _variables.Values;

    public BlackboardVariable<T> AddVariable<T>(string name, T value = default!)
    {
        var variable = new BlackboardVariable<T>(name) { Value = value };
        Add(variable);
        return variable;
    }

    /// <summary>Adds a variable of a run-time type (the loader's way in).</summary>
    public BlackboardVariable AddVariable(string name, Type type, object? value)
    {
        var variable = (BlackboardVariable)Activator.CreateInstance(typeof(BlackboardVariable<>).MakeGenericType(type), name)!;
        if (value != null || !type.IsValueType) variable.BoxedValue = value;
        Add(variable);
        return variable;
    }

    /// <summary>The variable of that name here or in a parent, or null.</summary>
    public BlackboardVariable? GetVariable(string name)
    {
        for (var board = this; board != null; board = board.Parent)
        {
            if (board._variables.TryGetValue(name, out var variable)) return variable;
        }
        return null;
    }

    /// <exception cref="KeyNotFoundException">No variable of that name.</exception>
    /// <exception cref="InvalidCastException">The variable's value is not a T.</exception>
    public T GetValue<T>(string name)
    {
        var variable = GetVariable(name) ?? throw new KeyNotFoundException($"Blackboard: no variable '{name}'");
        if (variable is BlackboardVariable<T> typed) return typed.Value;
        return variable.BoxedValue is T value
            ? value
            : throw new InvalidCastException($"Blackboard: variable '{name}' is a {variable.ValueType.Name}, not a {typeof(T).Name}");
    }

    /// <summary>Writes the variable, adding it here when it does not exist yet.</summary>
    public void SetValue<T>(string name, T value)
    {
        var variable = GetVariable(name);
        if (variable == null) AddVariable(name, value);
        else if (variable is BlackboardVariable<T> typed) typed.Value = value;
        else variable.BoxedValue = value;
    }

    private void Add(BlackboardVariable variable)
    {
        if (!_variables.TryAdd(variable.Name, variable))
            throw new ArgumentException($"Blackboard: variable '{variable.Name}' already exists");
    }
}
