/*
 * Builds a state machine or behaviour tree, with its blackboard and task objects, from parsed
 * content nodes. Build reads the blackboard first, because task fields are checked against its
 * variables; BuildGraph then descends through states or tree nodes, and nested graphs come back to
 * it. Actions and conditions end in BuildTask, which creates the named class by reflection and
 * fills its members from the remaining keys. Two addresses travel along: path, which LineOf walks
 * to find a line, and node, the wording a reader sees. Problems go into one shared list while
 * building goes on, so a graph may be incomplete when that list is not empty.
 */
using System.Reflection;
using Engine.Content;

namespace Engine.Graphs.Loading;

/// <summary>
/// Turns the JSON of one graph file into a graph, collecting every problem it meets (with the path of
/// the offending value, for its line) rather than stopping at the first. The format is described in
/// engine/Graphs/README.md.
/// </summary>
internal sealed class GraphBuilder
{
    /// <summary>
    /// The key lists are what CheckKeys accepts, so a new key must be added here as well as read
    /// below. The nested lists lack "blackboard": variables are declared only at the root, and a
    /// nested graph that has the key gets an unknown-key error.
    /// </summary>
    private static readonly string[] RootStateMachineKeys = ["graph", "name", "blackboard", "start", "states", "anyState"];
    private static readonly string[] RootTreeKeys = ["graph", "name", "blackboard", "repeat", "root"];
    private static readonly string[] NestedStateMachineKeys = ["graph", "name", "start", "states", "anyState"];
    private static readonly string[] NestedTreeKeys = ["graph", "name", "repeat", "root"];
    private static readonly string[] StateKeys = ["name", "enter", "update", "exit", "mode", "transitions", "graphs", "final", "success"];
    private static readonly string[] TransitionKeys = ["to", "condition", "when"];
    private static readonly string[] AnyStateTransitionKeys = ["to", "condition", "when", "allowSelf"];
    /// <summary>
    /// BuildNode looks for these keys to decide what a node is, and exactly one must be present.
    /// Companion keys such as "do", "count" or "policy" do not belong here, or a guard with its
    /// "do" would count as two kinds.
    /// </summary>
    private static readonly string[] NodeKinds = ["sequence", "selector", "parallel", "repeat", "invert", "guard", "task", "all", "any"];
    /// <summary>
    /// Keys that the builder handles itself. BuildTask skips them when it matches the other keys to
    /// members of the task class, so a task member with one of these names cannot be set from the
    /// file.
    /// </summary>
    private static readonly HashSet<string> ActionReserved = ["task", "label"];
    private static readonly HashSet<string> ConditionReserved = ["task", "label", "not"];

    private readonly string _file;
    private readonly ContentNode? _root;
    private readonly ContentDatabase? _database;
    /// <summary>
    /// Neither the errors nor the blackboard below is ever cleared, so a builder serves one Build
    /// call; a second one would add to the results of the first.
    /// </summary>
    private readonly List<ContentError> _errors = new();
    private readonly Blackboard _blackboard = new();

    /// <param name="root">The file's root, for the lines of messages; null when building from checked data again.</param>
    internal GraphBuilder(string file, ContentNode? root, ContentDatabase? database)
    {
        _file = file;
        _root = root;
        _database = database;
    }

    /// <summary>
    /// Must be read after Build, even when that returned a graph: a state, transition or field that
    /// failed is left out of the graph and shows only here. GraphAsset.CreateInstance throws when
    /// the list it receives has an entry.
    /// </summary>
    internal IReadOnlyList<ContentError> Errors => _errors;

    /// <summary>
    /// Returns null when the root is not an object or its graph kind is missing or unknown; other
    /// problems still give a graph. The default name is used when the file has no "name".
    /// </summary>
    internal Graph? Build(ContentNode root, string defaultName)
    {
        if (!root.IsObject)
        {
            Error("$", "", null, "a graph file holds one JSON object");
            return null;
        }
        // Has to come before the graph: TryReadMember looks variables up in _blackboard while
        // tasks are being built, and would report each reference as missing if it were still
        // empty.
        if (root.TryGetValue("blackboard", out var blackboard)) BuildBlackboard(blackboard, "$.blackboard");
        var graph = BuildGraph(root, "$", "graph", defaultName, isRoot: true);
        if (graph != null) graph.Blackboard = _blackboard;
        return graph;
    }

    // ---- graphs --------------------------------------------------------------------------------

    private Graph? BuildGraph(ContentNode obj, string path, string node, string defaultName, bool isRoot)
    {
        // A missing or non-string "graph" gives null and has already been reported by ReadString,
        // which is why the null case below adds no error of its own.
        var kind = ReadString(obj, path, node, "graph", required: true);
        var name = ReadString(obj, path, node, "name", required: false) ?? defaultName;
        switch (kind)
        {
            case "stateMachine":
                CheckKeys(obj, path, node, isRoot ? RootStateMachineKeys : NestedStateMachineKeys);
                // The prefix puts the enclosing place in front of messages from a nested graph.
                // The root has none, giving "state 'idle'"; a nested machine gives "state 'fight'
                // graphs[0] state 'idle'".
                return BuildStateMachine(obj, path, isRoot ? "" : node + " ", name);
            case "behaviourTree":
                CheckKeys(obj, path, node, isRoot ? RootTreeKeys : NestedTreeKeys);
                return BuildTree(obj, path, isRoot ? "" : node + " ", name);
            case null:
                return null;
            default:
                Error(path + ".graph", node, "graph", $"unknown graph kind '{kind}' (stateMachine or behaviourTree)");
                return null;
        }
    }

    /// <summary>
    /// Works in two passes: the first creates the states by name, the second fills them. A
    /// transition in the first state can therefore target the last one, because GetState already
    /// knows it. Problems never make this return null; the machine just lacks the parts that
    /// failed.
    /// </summary>
    private StateMachine BuildStateMachine(ContentNode obj, string path, string prefix, string name)
    {
        var machine = new StateMachine(name);
        var states = new List<(State State, ContentNode Json, string Path, string Node)>();
        if (!obj.TryGetValue("states", out var statesJson) || !statesJson.IsArray || statesJson.Items.Count == 0)
        {
            Error(path + ".states", prefix + "graph", "states", "a state machine needs a non-empty array 'states'");
        }
        else
        {
            var i = 0;
            foreach (var stateJson in statesJson.Items)
            {
                var statePath = $"{path}.states[{i}]";
                var node = $"{prefix}states[{i}]";
                // Counted before the checks, so a skipped entry still takes up its index and the
                // paths of later states keep pointing at the right array items.
                i++;
                if (!stateJson.IsObject)
                {
                    Error(statePath, node, null, "a state is an object");
                    continue;
                }
                var stateName = ReadString(stateJson, statePath, node, "name", required: true);
                if (stateName == null) continue;
                node = $"{prefix}state '{stateName}'";
                // Names are the only handle for transitions and "start", so an empty or repeated
                // one is refused. The entry is then skipped whole, and its actions and transitions
                // are not checked.
                if (stateName.Length == 0 || machine.GetState(stateName) != null)
                {
                    Error(statePath + ".name", node, "name", stateName.Length == 0 ? "a state needs a name" : "a second state with this name");
                    continue;
                }
                states.Add((machine.AddState(stateName), stateJson, statePath, node));
            }
        }

        // Safe to resolve names only from here on, once the loop above has added the states.
        foreach (var (state, json, statePath, node) in states) FillState(machine, state, json, statePath, node, prefix);

        // Without "start" the machine's StartState is left as it was. With an unknown name it
        // becomes null and an error is recorded.
        var start = ReadString(obj, path, prefix + "graph", "start", required: false);
        if (start != null)
        {
            machine.StartState = machine.GetState(start);
            if (machine.StartState == null) Error(path + ".start", prefix + "graph", "start", $"no state '{start}'");
        }

        if (obj.TryGetValue("anyState", out var anyState))
        {
            var i = 0;
            foreach (var (transitionJson, transitionPath) in Items(anyState, path + ".anyState", prefix + "graph", "anyState"))
            {
                var node = $"{prefix}anyState[{i++}]";
                var transition = BuildTransition(machine, transitionJson, transitionPath, node, anyState: true);
                if (transition != null) machine.AnyStateTransitions.Add(transition);
            }
        }
        return machine;
    }

    /// <summary>
    /// Copies one state's JSON into the State made in the first pass. Keys that are absent leave
    /// the state's Mode and FinalSuccess at their initial values, while IsFinal is written in any
    /// case.
    /// </summary>
    private void FillState(StateMachine machine, State state, ContentNode obj, string path, string node, string prefix)
    {
        CheckKeys(obj, path, node, StateKeys);
        AddActions(state.EnterActions, obj, path, node, "enter");
        AddActions(state.UpdateActions, obj, path, node, "update");
        AddActions(state.ExitActions, obj, path, node, "exit");

        var mode = ReadString(obj, path, node, "mode", required: false);
        // Only "sequence" changes the mode; "parallel" is accepted but assigns nothing, so it
        // relies on the state starting out in that mode. The comparison is case-sensitive, so
        // "Sequence" is an error.
        if (mode == "sequence") state.Mode = ActionRunMode.Sequence;
        else if (mode != null && mode != "parallel") Error(path + ".mode", node, "mode", $"unknown mode '{mode}' (parallel or sequence)");

        var final = ReadBool(obj, path, node, "final");
        state.IsFinal = final ?? false;
        var success = ReadBool(obj, path, node, "success");
        // Tests for presence, not for true: "success": false on a state that is not final is
        // reported just as true would be.
        if (success != null)
        {
            if (final != true) Error(path + ".success", node, "success", "'success' is only for final states");
            state.FinalSuccess = success.Value;
        }

        if (obj.TryGetValue("graphs", out var graphs))
        {
            var i = 0;
            foreach (var (graphJson, graphPath) in Items(graphs, path + ".graphs", node, "graphs"))
            {
                var graphNode = $"{node} graphs[{i}]";
                // An unnamed nested graph is named after its place: the first graph of state
                // "fight" in machine "guard" becomes "guard/fight[0]". The index counts array
                // entries, so a graph that failed to build still uses up its number.
                var nested = BuildGraph(graphJson, graphPath, graphNode, $"{machine.Name}/{state.Name}[{i}]", isRoot: false);
                i++;
                if (nested != null) state.AddNestedGraph(nested);
            }
        }

        if (obj.TryGetValue("transitions", out var transitions))
        {
            var i = 0;
            foreach (var (transitionJson, transitionPath) in Items(transitions, path + ".transitions", node, "transitions"))
            {
                var transition = BuildTransition(machine, transitionJson, transitionPath, $"{node} transitions[{i++}]", anyState: false);
                if (transition != null) state.Transitions.Add(transition);
            }
        }
    }

    /// <summary>
    /// Appends the tasks found under one key to the given list, in file order. A missing key means
    /// no actions; a task that could not be built is left out after its error.
    /// </summary>
    private void AddActions(List<GraphActionTask> actions, ContentNode obj, string path, string node, string key)
    {
        if (!obj.TryGetValue(key, out var list)) return;
        var i = 0;
        foreach (var (actionJson, actionPath) in Items(list, $"{path}.{key}", node, key))
        {
            var action = BuildTask(actionJson, actionPath, $"{node} {key}[{i++}]", typeof(GraphActionTask), ActionReserved);
            // The cast cannot fail, since BuildTask returns null for a class that is not
            // assignable to the base type it was given.
            if (action != null) actions.Add((GraphActionTask)action);
        }
    }

    /// <summary>
    /// Returns null when the entry is not an object or its target cannot be resolved. An unknown
    /// target does not end the method early: condition and "when" are still read, so their mistakes
    /// are reported in the same run.
    /// </summary>
    private Transition? BuildTransition(StateMachine machine, ContentNode obj, string path, string node, bool anyState)
    {
        if (!obj.IsObject)
        {
            Error(path, node, null, "a transition is an object");
            return null;
        }
        CheckKeys(obj, path, node, anyState ? AnyStateTransitionKeys : TransitionKeys);
        var to = ReadString(obj, path, node, "to", required: true);
        var target = to == null ? null : machine.GetState(to);
        if (to != null && target == null) Error(path + ".to", node, "to", $"no state '{to}'");

        GraphConditionTask? condition = null;
        var invert = false;
        if (obj.TryGetValue("condition", out var conditionJson))
            (condition, invert) = BuildCondition(conditionJson, path + ".condition", node + " condition");

        // Stays null when the key is absent, and that null is handed on to the Transition
        // constructor, so "not given" remains distinct from an explicit "always".
        TransitionWhen? when = null;
        var whenText = ReadString(obj, path, node, "when", required: false);
        if (whenText != null)
        {
            when = whenText switch
            {
                "always" => TransitionWhen.Always,
                "finished" => TransitionWhen.Finished,
                "succeeded" => TransitionWhen.Succeeded,
                "failed" => TransitionWhen.Failed,
                _ => null,
            };
            if (when == null) Error(path + ".when", node, "when", $"unknown value '{whenText}' (always, finished, succeeded or failed)");
        }
        // Read only for any-state transitions. On an ordinary transition the key has already been
        // reported by CheckKeys above, and the value is false.
        var allowSelf = anyState && ReadBool(obj, path, node, "allowSelf") == true;
        return target == null ? null : new Transition(target, condition, invert, when) { CanTargetCurrent = allowSelf };
    }

    /// <summary>
    /// Returns a tree in any case; Root is left unset when the key is missing and null when its
    /// node could not be built, with an error recorded for both.
    /// </summary>
    private BehaviourTree BuildTree(ContentNode obj, string path, string prefix, string name)
    {
        var tree = new BehaviourTree(name) { Repeat = ReadBool(obj, path, prefix + "graph", "repeat") ?? false };
        if (!obj.TryGetValue("root", out var root)) Error(path + ".root", prefix + "graph", "root", "a behaviour tree needs a 'root' node");
        else tree.Root = BuildNode(root, path + ".root", prefix + "root");
        return tree;
    }

    // ---- tree nodes ----------------------------------------------------------------------------

    private TreeNode? BuildNode(ContentNode obj, string path, string node)
    {
        if (!obj.IsObject)
        {
            Error(path, node, null, "a node is an object");
            return null;
        }
        // The kind is recognised by which key is present, not by a "type" value. {"sequence":
        // [...], "label": "patrol"} gives one match; {"sequence": [...], "selector": [...]} gives
        // two and is refused, as is a node with none.
        var kinds = NodeKinds.Where(k => obj.TryGetValue(k, out _)).ToList();
        if (kinds.Count != 1)
        {
            Error(path, node, null, kinds.Count == 0
                ? $"a node needs one of: {string.Join(", ", NodeKinds)}"
                : $"a node has one kind, this one has {string.Join(" and ", kinds)}");
            return null;
        }
        var kind = kinds[0];
        // For a task node BuildTask reads the label and puts it on the task, so the tree node
        // itself gets none. For "all" and "any" a label is not an accepted key, and BuildCondition
        // reports it.
        var label = kind is "task" or "all" or "any" ? null : ReadString(obj, path, node, "label", required: false);
        TreeNode? result = null;
        switch (kind)
        {
            case "sequence":
                CheckKeys(obj, path, node, ["sequence", "label"]);
                result = new SequenceNode(BuildChildren(obj, path, node, kind));
                break;
            case "selector":
                CheckKeys(obj, path, node, ["selector", "label", "dynamic"]);
                result = new SelectorNode(BuildChildren(obj, path, node, kind)) { Dynamic = ReadBool(obj, path, node, "dynamic") ?? false };
                break;
            case "parallel":
            {
                CheckKeys(obj, path, node, ["parallel", "label", "policy"]);
                var policy = ReadString(obj, path, node, "policy", required: false);
                // After an unknown policy the node is still built as All, which lets the children
                // be checked too.
                if (policy != null && policy != "all" && policy != "any") Error(path + ".policy", node, "policy", $"unknown policy '{policy}' (all or any)");
                result = new ParallelNode(policy == "any" ? ParallelPolicy.Any : ParallelPolicy.All, BuildChildren(obj, path, node, kind));
                break;
            }
            case "repeat":
            {
                CheckKeys(obj, path, node, ["repeat", "label", "count", "until"]);
                // The index lookup cannot come back empty here, because the kind was chosen by
                // this key being present.
                var child = BuildNode(obj["repeat"]!, path + ".repeat", node + " repeat");
                var count = 0;
                // Parsed from the raw number text with only a leading sign allowed, so 2.5 and 1e3
                // are refused instead of rounded. -1 does parse and is caught by the second test,
                // which is why count is set back to 0 below.
                if (obj.TryGetValue("count", out var countJson) && (!int.TryParse(countJson.RawNumber, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out count) || count < 0))
                {
                    Error(path + ".count", node, "count", "expected a whole number of 0 or more (0: for ever)");
                    count = 0;
                }
                var untilText = ReadString(obj, path, node, "until", required: false);
                // A missing "until" means Count. An unknown text gives null, which triggers the
                // error and then falls back to Count, so that the child node is still put to use.
                var until = untilText switch
                {
                    null or "count" => RepeatUntil.Count,
                    "success" => RepeatUntil.Success,
                    "failure" => RepeatUntil.Failure,
                    _ => (RepeatUntil?)null,
                };
                if (until == null) Error(path + ".until", node, "until", $"unknown value '{untilText}' (count, success or failure)");
                if (child != null) result = new RepeatNode(child, count, until ?? RepeatUntil.Count);
                break;
            }
            case "invert":
            {
                CheckKeys(obj, path, node, ["invert", "label"]);
                var child = BuildNode(obj["invert"]!, path + ".invert", node + " invert");
                if (child != null) result = new InvertNode(child);
                break;
            }
            case "guard":
            {
                CheckKeys(obj, path, node, ["guard", "do", "label"]);
                // Condition and child are both built before either result is tested, so errors on
                // the two sides appear together. The guard node exists only when both succeeded.
                var (condition, invert) = BuildCondition(obj["guard"]!, path + ".guard", node + " guard");
                TreeNode? child = null;
                if (!obj.TryGetValue("do", out var childJson)) Error(path, node, "do", "a guard needs the node to run in 'do'");
                else child = BuildNode(childJson, path + ".do", node + " do");
                if (condition != null && child != null) result = new GuardNode(condition, child, invert);
                break;
            }
            case "all" or "any":
            {
                // Passes the whole node, not just the array, because BuildCondition itself looks
                // for "all", "any" and "not" on the object it gets. {"any": [...], "not": true}
                // becomes a ConditionNode over the group with its answer inverted.
                var (condition, invert) = BuildCondition(obj, path, node);
                if (condition != null) result = new ConditionNode(condition, invert);
                break;
            }
            default:
                // Only "task" can arrive here, as the other entries of NodeKinds have a case
                // above.
                result = BuildTaskNode(obj, path, node);
                break;
        }
        if (result != null) result.Label = label;
        return result;
    }

    /// <summary>
    /// Builds the children in file order, leaving out those that failed. An empty array raises no
    /// error and gives a node without children.
    /// </summary>
    private TreeNode[] BuildChildren(ContentNode obj, string path, string node, string key)
    {
        var children = new List<TreeNode>();
        var i = 0;
        foreach (var (childJson, childPath) in Items(obj[key]!, $"{path}.{key}", node, key))
        {
            var child = BuildNode(childJson, childPath, $"{node} {key}[{i++}]");
            if (child != null) children.Add(child);
        }
        return children.ToArray();
    }

    private TreeNode? BuildTaskNode(ContentNode obj, string path, string node)
    {
        // Whether this is an action or a condition is known only once the class is found, so any
        // GraphTask is allowed and "not" is reserved for both. Otherwise "not" would be looked up
        // as a member of the task class.
        var task = BuildTask(obj, path, node, typeof(GraphTask), ConditionReserved);
        var invert = ReadBool(obj, path, node, "not") ?? false;
        switch (task)
        {
            case GraphActionTask action:
                // Only a true value is reported; "not": false on an action passes. The action node
                // is returned either way.
                if (invert) Error(path + ".not", node, "not", "'not' is for conditions; wrap an action in 'invert'");
                return new ActionNode(action);
            case GraphConditionTask condition:
                return new ConditionNode(condition, invert);
            default:
                return null;
        }
    }

    // ---- conditions and tasks ------------------------------------------------------------------

    private (GraphConditionTask? Condition, bool Invert) BuildCondition(ContentNode obj, string path, string node)
    {
        if (!obj.IsObject)
        {
            Error(path, node, null, "a condition is an object");
            return (null, false);
        }
        // The inversion is returned beside the condition instead of being stored in it; callers
        // hand it to the transition, node or group that holds the condition.
        var invert = ReadBool(obj, path, node, "not") ?? false;
        var isAll = obj.TryGetValue("all", out var all);
        var isAny = obj.TryGetValue("any", out var any);
        // With neither group key the object must be a single task, and BuildTask reports a missing
        // "task". The cast holds for null as well as for the condition type requested.
        if (!isAll && !isAny)
            return ((GraphConditionTask?)BuildTask(obj, path, node, typeof(GraphConditionTask), ConditionReserved), invert);

        CheckKeys(obj, path, node, ["all", "any", "not"]);
        if (isAll && isAny)
        {
            Error(path, node, null, "a condition group is either 'all' or 'any'");
            return (null, false);
        }
        var key = isAll ? "all" : "any";
        var group = new ConditionGroup(requireAll: isAll);
        var i = 0;
        foreach (var (childJson, childPath) in Items(isAll ? all : any, $"{path}.{key}", node, key))
        {
            // Groups nest through this recursion, and each child carries its own "not" into the
            // group, so {"all": [A, {"any": [B, C], "not": true}]} means A and not (B or C).
            var (child, childInvert) = BuildCondition(childJson, childPath, $"{node} {key}[{i++}]");
            if (child != null) group.Add(child, childInvert);
        }
        return (group, invert);
    }

    /// <summary>
    /// Finds the class, checks it against baseType, creates an instance and then sets a member for
    /// each key that is not reserved. Problems up to creation return null. After that a bad key is
    /// only recorded and the loop goes on, so the task comes back with that member at its own
    /// default.
    /// </summary>
    private GraphTask? BuildTask(ContentNode obj, string path, string node, Type baseType, HashSet<string> reserved)
    {
        if (!obj.IsObject)
        {
            Error(path, node, null, "a task is an object with a 'task' class name");
            return null;
        }
        var className = ReadString(obj, path, node, "task", required: true);
        if (className == null) return null;
        // From here on messages also name the class, as in "state 'idle' enter[0] (Wait)".
        node = $"{node} ({className})";

        var type = GraphTypes.Find(className, typeof(GraphTask), out var findError);
        if (type == null)
        {
            Error(path + ".task", node, "task", $"unknown task class: {findError}");
            return null;
        }
        if (!baseType.IsAssignableFrom(type))
        {
            Error(path + ".task", node, "task", $"'{className}' is {KindOf(type)}, not {KindOf(baseType)}");
            return null;
        }
        // Non-public constructors count too, matching nonPublic: true in the creation below; the
        // two must agree, or a class could pass this test and then fail to be created.
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            Error(path + ".task", node, "task", $"'{className}' cannot be created (abstract, or no constructor without arguments)");
            return null;
        }

        GraphTask task;
        try
        {
            task = (GraphTask)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            // Reflection wraps what a constructor throws in a TargetInvocationException, whose own
            // message says nothing useful, so the inner message is preferred.
            Error(path + ".task", node, "task", $"creating '{className}' failed: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
            return null;
        }
        task.Label = ReadString(obj, path, node, "label", required: false);

        foreach (var property in obj.Properties)
        {
            if (reserved.Contains(property.Name)) continue;
            var fieldPath = $"{path}.{property.Name}";
            var member = FindMember(type, property.Name);
            if (member == null)
            {
                Error(fieldPath, node, property.Name, $"unknown field of {type.Name}");
                continue;
            }
            var memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
            // The error was already recorded inside TryReadMember, so the key is just skipped.
            if (!TryReadMember(property.Value, memberType, fieldPath, node, property.Name, out var value)) continue;
            try
            {
                // A property setter may run task code and throw, for example to refuse a range.
                // That becomes an error on this key, and the remaining keys are still read.
                if (member is FieldInfo f) f.SetValue(task, value);
                else ((PropertyInfo)member).SetValue(task, value);
            }
            catch (Exception e)
            {
                Error(fieldPath, node, property.Name, (e as TargetInvocationException)?.InnerException?.Message ?? e.Message);
            }
        }
        return task;
    }

    /// <summary>
    /// Turns a JSON value into what the member can hold: a GraphParameter made from a variable
    /// name, a GraphParameter around a constant, or the plain converted constant. Returns false
    /// only after recording an error.
    /// </summary>
    private bool TryReadMember(ContentNode json, Type memberType, string path, string node, string field, out object? value)
    {
        value = null;
        var isParameter = memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(GraphParameter<>);
        if (IsVariableReference(json, out var variableName))
        {
            if (!isParameter)
            {
                Error(path, node, field, $"this field ({GraphValueConverters.TypeName(memberType)}) takes a constant, not a blackboard variable");
                return false;
            }
            var valueType = memberType.GetGenericArguments()[0];
            var variable = _blackboard.GetVariable(variableName);
            if (variable == null)
            {
                Error(path, node, field, $"no blackboard variable '{variableName}'");
                return false;
            }
            // The same direction of assignment that GraphParameter.Bind tests at start: a
            // parameter of type object accepts a string variable, but a string parameter refuses
            // an object variable. Checking here ties the mistake to a line of the file.
            if (!valueType.IsAssignableFrom(variable.ValueType))
            {
                Error(path, node, field, $"blackboard variable '{variableName}' is a {GraphValueConverters.TypeName(variable.ValueType)}, the field needs a {GraphValueConverters.TypeName(valueType)}");
                return false;
            }
            // T is known only at run time, so the factory is called on the closed type by
            // reflection. The int in nameof is arbitrary, as nameof yields just the method name.
            value = memberType.GetMethod(nameof(GraphParameter<int>.FromVariable))!.Invoke(null, [variableName]);
            return true;
        }

        // A parameter's constant is converted to T and then wrapped, so for GraphParameter<float>
        // the converter is asked for a float.
        var targetType = isParameter ? memberType.GetGenericArguments()[0] : memberType;
        if (!TryConvert(json, targetType, path, node, field, out var constant)) return false;
        value = isParameter ? Activator.CreateInstance(memberType, [constant]) : constant;
        return true;
    }

    private bool TryConvert(ContentNode json, Type type, string path, string node, string? field, out object? value)
    {
        try
        {
            // The context tells the converter the file, field, line and place of the value, along
            // with the content database, which may be null.
            value = GraphValueConverters.Convert(json, type, new ContentContext(_database, _file, field ?? "", type, LineOf(path), node.Trim()));
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Error(path, node, field, e.Message);
            value = null;
            return false;
        }
    }

    /// <summary>
    /// True only for an object whose single property is a string "var". {"var": "speed"} refers to
    /// a variable, while {"var": 3} or {"var": "speed", "x": 1} is treated as a constant and goes
    /// to the converter.
    /// </summary>
    private static bool IsVariableReference(ContentNode json, out string name)
    {
        name = "";
        if (!json.IsObject) return false;
        var count = 0;
        foreach (var _ in json.Properties) count++;
        if (count != 1 || !json.TryGetValue("var", out var value) || !value.IsString) return false;
        name = value.String!;
        return true;
    }

    /// <summary>
    /// Climbs from the task class towards the engine bases one level at a time. DeclaredOnly at
    /// each level makes the most derived member win and also reaches private fields of base
    /// classes, which a lookup on the derived type would not return. Names are case-sensitive.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && !IsTaskBase(t); t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            // Skips generated fields, such as those behind auto-properties, so that these are set
            // through the property.
            if (field != null && !field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return field;
            var property = t.GetProperty(name, flags);
            // A setter of any visibility will do, but indexers and read-only properties are passed
            // over and the search goes on in the base class.
            if (property != null && property.GetIndexParameters().Length == 0 && property.GetSetMethod(nonPublic: true) != null) return property;
        }
        return null;
    }

    // The engine's own bases hold run state, not parameters.
    private static bool IsTaskBase(Type type)
    {
        // A closed type such as GraphConditionTask<Door> never equals the open definition, so it
        // is reduced to that first. Without this stop the search would reach members like Agent or
        // IsActive, whose private setters FindMember would accept.
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return definition == typeof(GraphTask) || definition == typeof(GraphActionTask) || definition == typeof(GraphConditionTask) ||
               definition == typeof(GraphActionTask<>) || definition == typeof(GraphConditionTask<>);
    }

    private static string KindOf(Type type) =>
        typeof(GraphActionTask).IsAssignableFrom(type) ? "an action task"
        : typeof(GraphConditionTask).IsAssignableFrom(type) ? "a condition task"
        : "a task";

    // ---- blackboard ----------------------------------------------------------------------------

    private void BuildBlackboard(ContentNode obj, string path)
    {
        // Runs before any task is built. A variable whose type or value is wrong is not added, so
        // fields that refer to it are reported afterwards as well.
        if (!obj.IsObject)
        {
            Error(path, "blackboard", null, "the blackboard is an object of variables");
            return;
        }
        foreach (var variable in obj.Properties)
        {
            var variablePath = $"{path}.{variable.Name}";
            var node = $"blackboard variable '{variable.Name}'";
            var json = variable.Value;
            if (!json.IsObject)
            {
                Error(variablePath, node, null, "a variable is an object with a 'type' and an optional 'value'");
                continue;
            }
            CheckKeys(json, variablePath, node, ["type", "value"]);
            var typeName = ReadString(json, variablePath, node, "type", required: true);
            if (typeName == null) continue;
            var type = VariableType(typeName, out var typeError);
            if (type == null)
            {
                Error(variablePath + ".type", node, "type", typeError!);
                continue;
            }
            object? value = null;
            // With no "value" the variable is added with null as its value; a value that fails to
            // convert skips the variable.
            if (json.TryGetValue("value", out var valueJson) && !TryConvert(valueJson, type, variablePath + ".value", node, "value", out value)) continue;
            _blackboard.AddVariable(variable.Name, type, value);
        }
    }

    /// <summary>
    /// The short names are matched first and so win over a class of the same name. Other names go
    /// to GraphTypes, with object as the base type, so the type need not be a task.
    /// </summary>
    private static Type? VariableType(string name, out string? error)
    {
        error = null;
        switch (name)
        {
            case "bool": return typeof(bool);
            case "int": return typeof(int);
            case "float": return typeof(float);
            case "double": return typeof(double);
            case "string": return typeof(string);
            case "vector2": return typeof(System.Numerics.Vector2);
            case "vector3": return typeof(System.Numerics.Vector3);
            case "vector4": return typeof(System.Numerics.Vector4);
            case "quaternion": return typeof(System.Numerics.Quaternion);
            case "object": return typeof(object);
        }
        var type = GraphTypes.Find(name, typeof(object), out var findError);
        if (type == null) error = $"unknown variable type: {findError}";
        return type;
    }

    // ---- reading helpers -----------------------------------------------------------------------

    private IEnumerable<(ContentNode Item, string Path)> Items(ContentNode list, string path, string node, string field)
    {
        // As an iterator this runs only while it is enumerated, so the error for a non-array is
        // recorded at the caller's foreach. The caller then simply sees no items.
        if (!list.IsArray)
        {
            Error(path, node, field, "expected an array");
            yield break;
        }
        var i = 0;
        foreach (var item in list.Items) yield return (item, $"{path}[{i++}]");
    }

    /// <summary>
    /// Null means absent or not a string, and only an absent optional key goes unreported. Callers
    /// can therefore treat null on a required key as already dealt with. An empty string is
    /// returned as it is.
    /// </summary>
    private string? ReadString(ContentNode obj, string path, string node, string key, bool required)
    {
        if (!obj.TryGetValue(key, out var value))
        {
            // Points at the enclosing object, because a missing key has no line of its own.
            if (required) Error(path, node, key, $"'{key}' is missing");
            return null;
        }
        if (value.IsString) return value.String;
        Error($"{path}.{key}", node, key, $"expected a string, found {GraphValueConverters.Describe(value)}");
        return null;
    }

    /// <summary>
    /// Null keeps "absent or wrong" apart from false. FillState needs that to notice "success":
    /// false, and other callers turn null into false.
    /// </summary>
    private bool? ReadBool(ContentNode obj, string path, string node, string key)
    {
        if (!obj.TryGetValue(key, out var value)) return null;
        if (value.Kind == ContentNodeKind.Bool) return value.Bool;
        Error($"{path}.{key}", node, key, $"expected true or false, found {GraphValueConverters.Describe(value)}");
        return null;
    }

    private void CheckKeys(ContentNode obj, string path, string node, string[] allowed)
    {
        foreach (var property in obj.Properties)
        {
            // Exact, case-sensitive match, so a misspelling such as "Transitions" is reported
            // instead of being silently ignored.
            if (Array.IndexOf(allowed, property.Name) < 0)
                Error($"{path}.{property.Name}", node, property.Name, $"unknown key (expected: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Only records; it never throws or stops the build, so each caller decides whether to skip the
    /// piece or go on with a fallback.
    /// </summary>
    private void Error(string path, string node, string? field, string message) =>
        _errors.Add(new ContentError(_file, LineOf(path), null, null, field, message) { Entry = node.Trim() });

    /// <summary>The line of the value at "$.states[0].enter[1]" (of its key, inside an object); 0 when there is none.</summary>
    private int LineOf(string path)
    {
        if (_root is null) return 0;
        var node = _root;
        var line = node.Line;
        // Starts behind the "$". For "$.states[0].enter[1]" the loop takes .states, [0], .enter
        // and [1] in turn, moving node and line each time; for "$" alone it does not run and the
        // root's line is returned.
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = i + 1;
                while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
                // A path can name a key that is not in the file, such as a missing "states", and
                // then no line is known.
                if (!node.IsObject || !node.TryGetProperty(path[(i + 1)..end], out var p)) return 0;
                node = p.Value;
                // Uses the property's line and not its value's, so a value that begins below its
                // key is still reported at the key.
                line = p.Line;
                i = end;
            }
            else if (path[i] == '[')
            {
                var close = path.IndexOf(']', i);
                // The index is checked against the array before use, so a path that does not fit
                // the content ends in 0 instead of an exception.
                if (close < 0 || !int.TryParse(path.AsSpan(i + 1, close - i - 1), out var index) || !node.IsArray || index >= node.Items.Count) return 0;
                node = node.Items[index];
                line = node.Line;
                i = close + 1;
            }
            else return 0;
        }
        return line;
    }
}
