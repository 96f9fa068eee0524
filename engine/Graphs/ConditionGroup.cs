/*
 * Folds child conditions, each optionally inverted, into one answer, and passes enabling and
 * disabling on to all of them, including those a check may not reach.
 */
namespace Engine.Graphs;

/// <summary>Several conditions checked as one: all of them, or any of them (in order, stopping early).</summary>
public sealed class ConditionGroup : GraphConditionTask
{
    private readonly List<(GraphConditionTask Condition, bool Invert)> _conditions = new();

    public ConditionGroup(bool requireAll) => RequireAll = requireAll;

    public bool RequireAll { get; }

    public IReadOnlyList<(GraphConditionTask Condition, bool Invert)> Conditions => _conditions;

    public ConditionGroup Add(GraphConditionTask condition, bool invert = false)
    {
        _conditions.Add((condition ?? throw new ArgumentNullException(nameof(condition)), invert));
        return this;
    }

    public override string Info =>
        (RequireAll ? "all(" : "any(") + string.Join(", ", _conditions.Select(c => (c.Invert ? "not " : "") + c.Condition)) + ")";

    protected override bool OnCheck()
    {
        foreach (var (condition, invert) in _conditions)
        {
            var answer = condition.Check() != invert;
            // The first answer that differs from RequireAll settles the result. For any(a, not b)
            // with both false, a gives false and the loop goes on; b gives false != true, so true
            // is returned.
            if (answer != RequireAll) return answer;
        }
        // No child settled it, so an empty group answers true for all and false for any.
        return RequireAll;
    }

    protected override void OnEnable()
    {
        foreach (var (condition, _) in _conditions) condition.Enable();
    }

    protected override void OnDisable()
    {
        foreach (var (condition, _) in _conditions) condition.Disable();
    }

    internal void CollectConditions(List<GraphTask> tasks)
    {
        foreach (var (condition, _) in _conditions)
        {
            // Lists the children but not this group itself; a nested group comes before its own
            // children.
            tasks.Add(condition);
            if (condition is ConditionGroup group) group.CollectConditions(tasks);
        }
    }
}
