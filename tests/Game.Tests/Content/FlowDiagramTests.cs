/*
 * Draws a state machine file as a Mermaid state diagram and compares it with the one kept in the
 * README of the graphs. Draw parses the JSON and writes the header and the start arrow, then
 * DrawStates writes each state and calls itself for nested graphs, while Label and Condition put
 * into words what fires a transition. The comparison is exact, so a change in wording, order or
 * indentation here also means a new diagram in the README. A second test checks the drawing on a
 * small graph of its own.
 */
using System.Text;
using System.Text.Json;
using _Client_.Scripts;

namespace Game.Tests.Content;

/// <summary>
/// The diagram in content/graphs/README.md is the flow graph drawn from its file: every state, every transition and
/// what fires it. When the graph changes, the test fails and prints the diagram to paste.
/// </summary>
public sealed class FlowDiagramTests
{
    /// <summary>
    /// Graph files may hold comments and trailing commas, both of which JsonDocument refuses by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Relaxed = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The Mermaid state diagram of a state machine file.</summary>
    public static string Draw(string graphJson)
    {
        using var document = JsonDocument.Parse(graphJson, Relaxed);
        var text = new StringBuilder("stateDiagram-v2\n");
        var states = document.RootElement.GetProperty("states");
        // The first state in the file is the start state, so the order of states carries meaning
        // and the list can't be empty.
        text.Append("    [*] --> ").Append(states[0].GetProperty("name").GetString()).Append('\n');
        DrawStates(states, text, "    ");
        return text.ToString();
    }

    private static void DrawStates(JsonElement states, StringBuilder text, string indent)
    {
        foreach (var state in states.EnumerateArray())
        {
            var name = state.GetProperty("name").GetString()!;
            // A state gets an end arrow only when final is present and true; final set to false
            // draws nothing.
            if (state.TryGetProperty("final", out var final) && final.GetBoolean()) text.Append(indent).Append(name).Append(" --> [*]\n");
            if (state.TryGetProperty("graphs", out var graphs))
            {
                foreach (var graph in graphs.EnumerateArray())
                {
                    var inner = graph.GetProperty("states");
                    text.Append(indent).Append("state ").Append(name).Append(" {\n");
                    // A nested graph follows the same rule as the outer one: its first state is
                    // where it starts.
                    text.Append(indent).Append("    [*] --> ").Append(inner[0].GetProperty("name").GetString()).Append('\n');
                    // Four more spaces for each level, so the inner states line up with the start
                    // arrow written just above.
                    DrawStates(inner, text, indent + "    ");
                    text.Append(indent).Append("}\n");
                }
            }
            // Skipping ahead is fine here because transitions are the last thing drawn for a
            // state, after its end arrow and nested graphs.
            if (!state.TryGetProperty("transitions", out var transitions)) continue;
            foreach (var transition in transitions.EnumerateArray())
            {
                text.Append(indent).Append(name).Append(" --> ").Append(transition.GetProperty("to").GetString());
                var label = Label(transition);
                // A transition with neither when nor condition is drawn as a bare arrow, without
                // the colon.
                if (label.Length > 0) text.Append(" : ").Append(label);
                text.Append('\n');
            }
        }
    }

    /// <summary>
    /// Joins the outcome and the condition, either of which may be missing. The outcome "succeeded"
    /// is written as done and others stay as they are, so succeeded with a negated
    /// IsRateUsConditionTask gives "done not IsRateUs".
    /// </summary>
    private static string Label(JsonElement transition)
    {
        var parts = new List<string>();
        if (transition.TryGetProperty("when", out var when)) parts.Add(when.GetString() == "succeeded" ? "done" : when.GetString()!);
        if (transition.TryGetProperty("condition", out var condition)) parts.Add(Condition(condition));
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Groups are handled first, since they hold further conditions and no task of their own; each
    /// member goes through this method again. An any of a button and an event becomes "tap
    /// Popups/Win/Hub or Hub/Start".
    /// </summary>
    private static string Condition(JsonElement condition)
    {
        if (condition.TryGetProperty("any", out var any)) return string.Join(" or ", any.EnumerateArray().Select(Condition));
        if (condition.TryGetProperty("all", out var all)) return string.Join(" and ", all.EnumerateArray().Select(Condition));
        var task = condition.GetProperty("task").GetString()!;
        // ToString works for numbers as well as strings, where GetString would throw on a number.
        // A missing field throws, so a task listed below must have the field its text uses.
        string Field(string key) => condition.GetProperty(key).ToString();
        // A task without a wording of its own falls back to its name less "ConditionTask", so new
        // tasks can be drawn without a change here.
        var said = task switch
        {
            "EventReceivedConditionTask" or "EventReceivedWithArgumentConditionTask" or "EventReceivedWithEntityConditionTask" => Field("Event"),
            "ButtonClickedScreenConditionTask" => "tap " + Field("Button"),
            "ScreenClosedConditionTask" => Field("_screen") + " closed",
            "CheckCurrentTutorialStepConditionTask" => "step " + Field("checkStep"),
            "IsGameStateConditionTask" => Field("gameState"),
            "IsStartSceneConditionTask" => "asked for " + Field("SceneName"),
            "ChoiceShowCountConditionTask" => "choice shown " + Field("count") + " times",
            _ => task.Replace("ConditionTask", ""),
        };
        return condition.TryGetProperty("not", out var not) && not.GetBoolean() ? "not " + said : said;
    }

    [Fact]
    public void The_readme_of_the_graphs_draws_the_context_flow_as_its_file_has_it()
    {
        var folder = Path.Combine(GameContent.FindContentRoot(), "graphs");
        var drawn = Draw(File.ReadAllText(Path.Combine(folder, "ContextFlow.json")));
        // The drawing uses \n alone, so a README checked out with Windows line ends has to be
        // brought to the same form.
        var readme = File.ReadAllText(Path.Combine(folder, "README.md")).Replace("\r\n", "\n");

        const string start = "```mermaid\n";
        var from = readme.IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, "the README has no mermaid block");
        // Moves past the opening fence; otherwise the search for the closing one would find the
        // opening backticks again.
        from += start.Length;
        var to = readme.IndexOf("```", from, StringComparison.Ordinal);
        // The block must match to the last character, including the line break before the closing
        // fence, which Draw writes after its last line.
        Assert.True(readme[from..to] == drawn, "The README's diagram is not the graph's; paste this in its place:\n" + drawn);
    }

    [Fact]
    public void The_drawing_names_states_transitions_and_what_fires_them()
    {
        // The sample has a comment and a trailing comma on purpose, so it also exercises the
        // relaxed parsing. State B has both a nested graph and transitions, which fixes their
        // order in the output.
        const string graph = """
            // a comment
            { "graph": "stateMachine", "states": [
              { "name": "A", "transitions": [ { "to": "B", "condition": { "any": [ { "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Win/Hub" },
                                                                                 { "task": "EventReceivedConditionTask", "Event": "Hub/Start" } ] } } ] },
              { "name": "B", "graphs": [ { "graph": "stateMachine", "states": [ { "name": "C" } ] } ],
                "transitions": [ { "to": "D", "when": "failed" }, { "to": "A", "when": "succeeded", "condition": { "task": "IsRateUsConditionTask", "not": true } } ] },
              { "name": "D", "final": true }, ] }
            """;
        // The empty last line stands for the final line break of the drawing. A raw string takes
        // its line ends from the source file, so they are brought to \n before comparing.
        Assert.Equal("""
            stateDiagram-v2
                [*] --> A
                A --> B : tap Popups/Win/Hub or Hub/Start
                state B {
                    [*] --> C
                }
                B --> D : failed
                B --> A : done not IsRateUs
                D --> [*]

            """.Replace("\r\n", "\n"), Draw(graph));
    }
}
