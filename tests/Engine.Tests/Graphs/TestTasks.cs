using Engine.Graphs;

namespace Engine.Tests.Graphs;

/// <summary>Writes what happens to it into a shared log.</summary>
public sealed class LogAction : GraphActionTask
{
    public List<string> Log = new();
    public string Name = "action";
    /// <summary>Ends itself on this update (0: within its execute hook; -1: never).</summary>
    public GraphParameter<int> EndAfter = -1;
    public bool Succeed = true;
    private int _updates;

    protected override void OnExecute()
    {
        _updates = 0;
        Log.Add($"{Name}.execute");
        if (EndAfter.Value == 0) EndAction(Succeed);
    }

    protected override void OnUpdate()
    {
        _updates++;
        Log.Add($"{Name}.update");
        if (_updates == EndAfter.Value) EndAction(Succeed);
    }

    protected override void OnStop() => Log.Add($"{Name}.stop({(StoppedByGraph ? "graph" : "self")})");

    public override string Info => $"LogAction {Name}";
}

/// <summary>A condition that a test sets by hand.</summary>
public sealed class FlagCondition : GraphConditionTask
{
    public bool Value;
    public int Enables;
    public int Disables;

    protected override bool OnCheck() => Value;
    protected override void OnEnable() => Enables++;
    protected override void OnDisable() => Disables++;
}

/// <summary>Turns true for one check when its event arrives, like the event conditions of the game.</summary>
public sealed class EventCondition : GraphConditionTask
{
    public void Raise() => YieldReturn(true);
}

/// <summary>Adds one to a blackboard counter each time it runs.</summary>
public sealed class CountAction : GraphActionTask
{
    public GraphParameter<int> Counter = new();

    protected override void OnExecute()
    {
        Counter.Value++;
        EndAction();
    }
}

/// <summary>A task with parameters of every kind the loader reads.</summary>
public sealed class ParameterAction : GraphActionTask
{
    public GraphParameter<float> Speed = 4f;
    public GraphParameter<string> Target = new();
    public System.Numerics.Vector3 Offset;
    public TestMood Mood;
    public List<int> Steps = new();
    public TestScreen? Screen;

    protected override void OnExecute() => EndAction();
}

public enum TestMood
{
    Calm,
    Angry,
}

/// <summary>Stands for an identifier that the framework teaches the loader to read by name.</summary>
public sealed record TestScreen(string Name);

public abstract class AbstractTestAction : GraphActionTask
{
}

/// <summary>True while a bool parameter (normally a blackboard variable) is true.</summary>
public sealed class VariableCondition : GraphConditionTask
{
    public GraphParameter<bool> Value = new();

    protected override bool OnCheck() => Value.Value;
}

/// <summary>Writes a bool into a parameter and ends.</summary>
public sealed class SetVariableAction : GraphActionTask
{
    public GraphParameter<bool> Variable = new();
    public bool Value;

    protected override void OnExecute()
    {
        Variable.Value = Value;
        EndAction();
    }
}
