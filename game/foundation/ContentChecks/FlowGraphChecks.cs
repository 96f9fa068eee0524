using Engine.Content;
using Engine.Graphs.Loading;

namespace _Client_.Scripts.ContentChecks;

/// <summary>
/// A state machine that shows screens (the game's flow) checked as a graph: from its start, every state it can reach
/// must be able to reach a state that shows a screen or ends (is final, or has no way out); it must not end before it
/// has shown one; no round of
/// states may go on for ever without a condition or a wait to leave it; every wait must be bounded. A flow that
/// breaks one of these runs on a black window without a word.
/// </summary>
internal static class FlowGraphChecks
{
    /// <summary>The longest wait a flow state may hold, in seconds.</summary>
    internal const double LongestWait = 60;

    private static readonly HashSet<string> ShowsScreen = new(StringComparer.Ordinal) { "ShowScreenActionTask" };

    private sealed class State(string name, ContentNode node)
    {
        public string Name { get; } = name;
        public ContentNode Node { get; } = node;
        public bool Shows;
        public bool Final;
        public bool Waits;
        // Takes time before it finishes: it waits or runs graphs of its own.
        public bool Acts;
        public readonly List<(int To, bool Certain)> Next = new();
    }

    public static void Find(ContentDatabase content, List<ContentError> errors)
    {
        foreach (var graph in content.GetAssets<GraphAsset>())
            if (graph.Kind == GraphKind.StateMachine) CheckMachine(graph.File, graph.Source, null, errors);
    }

    private static void CheckMachine(string file, ContentNode root, string? within, List<ContentError> errors)
    {
        if (root["states"] is not { IsArray: true } list) return;
        var states = new List<State>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var node in list.Items)
            if (node["name"]?.String is { } name && index.TryAdd(name, states.Count)) states.Add(new State(name, node));
        if (states.Count == 0) return;
        var prefix = within is null ? "" : within + " ";

        foreach (var state in states)
        {
            state.Final = state.Node["final"] is { Kind: ContentNodeKind.Bool, Bool: true };
            foreach (var part in (string[])["enter", "update"])
                if (state.Node[part] is { IsArray: true } tasks)
                    for (var i = 0; i < tasks.Items.Count; i++)
                        ReadTask(file, $"{prefix}state '{state.Name}' {part}[{i}]", tasks.Items[i], state, errors);
            if (state.Node["graphs"] is { IsArray: true } graphs)
            {
                state.Acts = true;
                for (var g = 0; g < graphs.Items.Count; g++)
                {
                    var nested = graphs.Items[g];
                    state.Shows |= ShowsAnyScreen(nested);
                    CheckMachine(file, nested, $"{prefix}state '{state.Name}' graphs[{g}]", errors);
                }
            }
            if (state.Node["transitions"] is { IsArray: true } transitions)
                AddTransitions(transitions, state, state.Acts, index);
        }
        if (root["anyState"] is { IsArray: true } any)
            foreach (var state in states)
                AddTransitions(any, state, acts: true, index);

        // A state with no way out ends the flow where it stands, as a final one does.
        foreach (var state in states) state.Final |= state.Next.Count == 0;

        var start = root["start"]?.String is { } named && index.TryGetValue(named, out var s) ? s : 0;
        var reachable = Reach(states, [start], _ => true);
        var canFinish = CanReach(states, st => st.Shows || st.Final);

        // A round that never ends is reported as such; the states that lead into it would only echo it.
        var rounds = EndlessRounds(states).ToList();
        foreach (var cycle in rounds)
            errors.Add(Error(file, states[cycle[0]].Node, $"{prefix}state '{states[cycle[0]].Name}'",
                $"the states {string.Join(" -> ", cycle.Append(cycle[0]).Select(c => $"'{states[c].Name}'"))} go round for ever: no transition of theirs has a condition and none of them waits"));
        if (rounds.Count == 0 && (states.Any(st => st.Shows) || within is null && states.Any(st => st.Final)))
        {
            foreach (var i in reachable.Order())
                if (!canFinish[i])
                {
                    errors.Add(Error(file, states[i].Node, $"{prefix}state '{states[i].Name}'",
                        "from here the flow can never show a screen or end; it would run on a black window"));
                    break;
                }
            if (within is null && states.Any(st => st.Shows))
            {
                // Through states that show nothing only: a final one found this way ends before any screen.
                var silent = Reach(states, [start], st => !st.Shows);
                foreach (var i in silent.Order())
                    if (states[i].Final && !states[i].Shows)
                    {
                        errors.Add(Error(file, states[i].Node, $"{prefix}state '{states[i].Name}'",
                            $"the flow can end here, from '{states[start].Name}', before it has shown any screen"));
                        break;
                    }
            }
        }

    }

    private static void ReadTask(string file, string entry, ContentNode task, State state, List<ContentError> errors)
    {
        var name = task["task"]?.String ?? "";
        if (ShowsScreen.Contains(name)) state.Shows = true;
        foreach (var property in task.Properties)
        {
            if (!property.Name.Contains("wait", StringComparison.OrdinalIgnoreCase) || !property.Value.TryGetDouble(out var seconds)) continue;
            state.Waits = state.Acts = true;
            if (seconds is < 0 or > LongestWait)
            {
                var message = $"a wait of {property.Value.RawNumber} s; it must be from 0 to {LongestWait} s";
                errors.Add(new ContentError(file, property.Line, null, null, property.Name, message) { Entry = $"{entry} ({name})" });
            }
        }
    }

    private static bool ShowsAnyScreen(ContentNode node)
    {
        if (node.IsObject)
        {
            if (node["task"]?.String is { } task && ShowsScreen.Contains(task)) return true;
            return node.Properties.Any(p => ShowsAnyScreen(p.Value));
        }
        return node.IsArray && node.Items.Any(ShowsAnyScreen);
    }

    // A transition with no condition is taken for certain; after one that fires at once (always, or on finishing a
    // state that neither waits nor runs graphs of its own) no later transition of the state is ever looked at.
    private static void AddTransitions(ContentNode transitions, State state, bool acts, Dictionary<string, int> index)
    {
        foreach (var transition in transitions.Items)
        {
            if (transition["to"]?.String is not { } to || !index.TryGetValue(to, out var target)) continue;
            var when = transition["when"]?.String ?? "finished";
            var certain = transition["condition"] is null && when is "finished" or "always";
            state.Next.Add((target, certain));
            if (certain && (when == "always" || !acts)) break;
        }
    }

    private static HashSet<int> Reach(List<State> states, IEnumerable<int> from, Func<State, bool> through)
    {
        var seen = new HashSet<int>(from);
        var stack = new Stack<int>(seen);
        while (stack.Count > 0)
        {
            var i = stack.Pop();
            if (!through(states[i])) continue;
            foreach (var (to, _) in states[i].Next)
                if (seen.Add(to)) stack.Push(to);
        }
        return seen;
    }

    private static bool[] CanReach(List<State> states, Func<State, bool> goal)
    {
        var can = states.Select(goal).ToArray();
        for (var changed = true; changed;)
        {
            changed = false;
            for (var i = 0; i < states.Count; i++)
                if (!can[i] && states[i].Next.Any(n => can[n.To])) can[i] = changed = true;
        }
        return can;
    }

    /// <summary>Rounds of states each of which leaves only by one certain transition, with no wait among them.</summary>
    private static IEnumerable<List<int>> EndlessRounds(List<State> states)
    {
        int? Only(int i) => states[i] is { Waits: false, Final: false, Next: [{ Certain: true } only] } ? only.To : null;
        var done = new bool[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            if (done[i]) continue;
            var path = new List<int>();
            var at = (int?)i;
            while (at is { } a && !done[a] && !path.Contains(a))
            {
                path.Add(a);
                at = Only(a);
            }
            if (at is { } back && path.IndexOf(back) is >= 0 and var from) yield return path.GetRange(from, path.Count - from);
            foreach (var p in path) done[p] = true;
        }
    }

    private static ContentError Error(string file, ContentNode state, string entry, string message) =>
        new(file, state.TryGetProperty("name", out var name) ? name.Line : state.Line, null, null, null, message) { Entry = entry };
}
