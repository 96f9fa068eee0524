/*
 * Checks that graph files in JSON load into working graphs, and that faulty ones are refused with
 * errors naming file, line, place and field. The first test plays a state machine from a fixture
 * file by setting blackboard variables and stepping frames. The error tests load JSON text held in
 * this class and compare the messages with expected prefixes. The remaining tests cover full class
 * names, lists, and loading a whole directory into a library. The tasks named in the JSON are test
 * classes of this assembly, which the loader finds by class name.
 */
using Engine.Graphs;
using Engine.Graphs.Loading;

namespace Engine.Tests.Graphs;

public class GraphLoaderTests
{
    private const float Frame = 1f / 60;
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Graphs", "Fixtures", "flow.json");

    /// <summary>
    /// Runs once, before the first use of this class, so the loader can already read a TestScreen
    /// when the tests start. A string becomes a screen of that name; another kind of JSON value is
    /// reported as a load error through the context.
    /// </summary>
    static GraphLoaderTests()
    {
        Engine.Content.ContentConverters.Register(typeof(TestScreen), (node, context) =>
            node.String is { } name
                ? new TestScreen(name)
                : throw context.Error("a screen is named by a string"), folder: "graphs");
    }

    /// <summary>
    /// Plays whole frames. Each update is followed by the end-of-frame step, and the tests count on
    /// a fixed number of these pairs between state changes.
    /// </summary>
    private static void Frames(Graph graph, int count)
    {
        for (var i = 0; i < count; i++)
        {
            graph.Update(Frame);
            GraphFrame.EndOfFrame();
        }
    }

    [Fact]
    public void The_sample_flow_loads_and_plays_boot_hub_battle_revive_and_win()
    {
        var asset = GraphLoader.LoadFile(Fixture, "fixtures/flow.json");
        Assert.Equal("SampleFlow", asset.Name);
        Assert.Equal(GraphKind.StateMachine, asset.Kind);
        var flow = (StateMachine)asset.CreateInstance();
        var board = flow.Blackboard;
        // The blackboard value was text in the file and went through the registered converter.
        // TestScreen is a record, so equality compares the names and not the references.
        Assert.Equal(new TestScreen("Hub"), board.GetValue<TestScreen>("screen"));

        flow.Start();
        // Nothing has set "loaded" yet, so the flow must still be in Boot after two frames.
        Frames(flow, 2);
        Assert.Equal("Boot", flow.CurrentState!.Name);
        board.SetValue("loaded", true);
        Frames(flow, 1);
        Assert.Equal("Hub", flow.CurrentState.Name);
        var hubAction = (ParameterAction)flow.CurrentState.EnterActions[0];
        // ParameterAction starts with a Speed of 4, so 2.5 shows that the loaded value replaced
        // the default.
        Assert.Equal((2.5f, TestMood.Calm, new TestScreen("Hub")), (hubAction.Speed.Value, hubAction.Mood, hubAction.Screen));
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), hubAction.Offset);

        board.SetValue("play", true);
        Frames(flow, 1);
        Assert.Equal("Battle", flow.CurrentState.Name);
        board.SetValue("died", true);
        Frames(flow, 1);
        Assert.Equal("Revive", flow.CurrentState.Name);
        Frames(flow, 1);
        Assert.Equal("Battle", flow.CurrentState.Name);
        // The test only sets "died" to true, so the flow itself must have cleared it on the way
        // through Revive.
        Assert.False(board.GetValue<bool>("died"));

        board.SetValue("play", false);
        Frames(flow, 2);
        Assert.Equal("Hub", flow.CurrentState.Name);
        // Battle was entered twice, once from Hub and once from Revive, and the counter went up
        // each time.
        Assert.Equal(2, board.GetValue<int>("battles"));
        Assert.Contains("state 'Hub'", flow.Dump());

        // Each instance has its own tasks and blackboard.
        var other = (StateMachine)asset.CreateInstance();
        Assert.NotSame(flow.Blackboard, other.Blackboard);
        // The first instance stands at 2 battles by now, so a shared blackboard would show 2 here
        // as well.
        Assert.Equal(0, other.Blackboard.GetValue<int>("battles"));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        {
            "unknown task class",
            """
            {
              "graph": "stateMachine",
              "states": [
                { "name": "Boot", "enter": [ { "task": "LoadScenActionTask" } ] }
              ]
            }
            """,
            "bad.json:4: state 'Boot' enter[0] (LoadScenActionTask): field 'task': unknown task class: no class named 'LoadScenActionTask'"
        },
        {
            "unknown field",
            """
            {
              "graph": "behaviourTree",
              "root": { "sequence": [
                { "task": "LogAction",
                  "EndAftr": 2 }
              ] }
            }
            """,
            "bad.json:5: root sequence[0] (LogAction): field 'EndAftr': unknown field of LogAction"
        },
        {
            "missing blackboard variable",
            """
            { "graph": "behaviourTree", "root": { "task": "CountAction", "Counter": { "var": "count" } } }
            """,
            "bad.json:1: root (CountAction): field 'Counter': no blackboard variable 'count'"
        },
        {
            "blackboard variable of the wrong type",
            """
            { "graph": "behaviourTree", "blackboard": { "count": { "type": "string" } },
              "root": { "task": "CountAction", "Counter": { "var": "count" } } }
            """,
            "bad.json:2: root (CountAction): field 'Counter': blackboard variable 'count' is a String, the field needs a Int32"
        },
        {
            "ambiguous simple name",
            """
            { "graph": "behaviourTree", "root": { "task": "TwinAction" } }
            """,
            "bad.json:1: root (TwinAction): field 'task': unknown task class: 'TwinAction' is ambiguous: Engine.Tests.Graphs.First.TwinAction, Engine.Tests.Graphs.Second.TwinAction; use the full name"
        },
        {
            "condition where an action belongs",
            """
            { "graph": "stateMachine", "states": [ { "name": "A", "enter": [ { "task": "FlagCondition" } ] } ] }
            """,
            "bad.json:1: state 'A' enter[0] (FlagCondition): field 'task': 'FlagCondition' is a condition task, not an action task"
        },
        {
            "constant of the wrong kind",
            """
            { "graph": "behaviourTree", "root": { "task": "ParameterAction", "Mood": "Furious" } }
            """,
            "bad.json:1: root (ParameterAction): field 'Mood': 'Furious' is not a TestMood; expected one of Calm, Angry"
        },
        {
            "blackboard variable for a plain field",
            """
            { "graph": "behaviourTree", "blackboard": { "b": { "type": "bool" } },
              "root": { "task": "LogAction", "Succeed": { "var": "b" } } }
            """,
            "bad.json:2: root (LogAction): field 'Succeed': this field (Boolean) takes a constant, not a blackboard variable"
        },
        {
            "type without a converter",
            """
            { "graph": "behaviourTree", "root": { "task": "ParameterAction", "Steps": [1, 2], "Offset": "up" } }
            """,
            "bad.json:1: root (ParameterAction): field 'Offset': expected [x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}, found the string \"up\""
        },
        {
            "abstract task",
            """
            { "graph": "behaviourTree", "root": { "task": "AbstractTestAction" } }
            """,
            "bad.json:1: root (AbstractTestAction): field 'task': 'AbstractTestAction' cannot be created (abstract, or no constructor without arguments)"
        },
        {
            "invalid JSON",
            """
            { "graph": "behaviourTree",
              "root": { "task": "LogAction" ]
            }
            """,
            "bad.json:2: invalid JSON:"
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_graph_file_gives_one_clear_error(string name, string json, string expected)
    {
        var error = Assert.Throws<GraphLoadException>(() => GraphLoader.Load(json, "bad.json"));
        // Fails on a second error too, so one mistake must not set off follow-up messages.
        var only = Assert.Single(error.Errors);
        // Only the beginning is compared, so a message may go on after the expected text. The case
        // name appears in the failure output to identify the row.
        Assert.True(only.ToString().StartsWith(expected, StringComparison.Ordinal), $"{name}: {only}");
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_together()
    {
        const string json = """
            {
              "graph": "stateMachine",
              "start": "Nowhere",
              "states": [
                { "name": "A", "colour": "red", "transitions": [ { "to": "B" } ] },
                { "name": "A" },
                { "name": "C", "mode": "sideways", "enter": [ { "task": "NoSuchTask" } ] },
              ],
            }
            """;
        var error = Assert.Throws<GraphLoadException>(() => GraphLoader.Load(json, "many.json"));

        var lines = error.Errors.Select(e => e.ToString()).ToList();
        Assert.Equal(6, lines.Count);
        Assert.Contains(lines, l => l.StartsWith("many.json:5: state 'A': field 'colour': unknown key", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("many.json:5: state 'A' transitions[0]: field 'to': no state 'B'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("many.json:6: state 'A': field 'name': a second state with this name", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("many.json:7: state 'C': field 'mode': unknown mode 'sideways'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("many.json:7: state 'C' enter[0] (NoSuchTask): field 'task'", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("many.json:3: graph: field 'start': no state 'Nowhere'", StringComparison.Ordinal));
        // The exception's message holds the same errors in the same order, one per line.
        Assert.Equal(string.Join(Environment.NewLine, lines), error.Message);
    }

    [Fact]
    public void A_full_class_name_settles_an_ambiguity_and_lists_are_read()
    {
        // The short name "TwinAction" is refused as ambiguous in the table of bad files; the
        // namespace in front picks one of the two classes.
        var asset = GraphLoader.Load("""
            { "graph": "behaviourTree", "root": { "sequence": [
              { "task": "Engine.Tests.Graphs.First.TwinAction" },
              { "task": "ParameterAction", "Steps": [3, 1, 2], "Target": "gate", "label": "params" },
            ] } }
            """, "twins.json");
        var tree = (BehaviourTree)asset.CreateInstance();
        // Children keep the order of the JSON sequence, so index 1 is the ParameterAction and
        // index 0 the twin.
        var parameters = (ParameterAction)((ActionNode)tree.Root!.Children[1]).Action;
        Assert.IsType<First.TwinAction>(((ActionNode)tree.Root.Children[0]).Action);
        // The numbers are deliberately checked unsorted: the list must keep the file's order.
        Assert.Equal(new[] { 3, 1, 2 }, parameters.Steps);
        // Target is a graph parameter, yet a plain string in the file is enough to give it a
        // constant value.
        Assert.Equal("gate", parameters.Target.Value);
        Assert.Equal("params", parameters.Label);
    }

    [Fact]
    public void A_library_loads_a_directory_and_reports_the_bad_files_with_their_names()
    {
        var directory = Directory.CreateTempSubdirectory("graphs");
        try
        {
            File.Copy(Fixture, Path.Combine(directory.FullName, "flow.json"));
            // This graph has no root, which makes it the one faulty file beside a good one.
            File.WriteAllText(Path.Combine(directory.FullName, "broken.json"), """{ "graph": "behaviourTree" }""");
            var library = new GraphLibrary();

            var error = Assert.Throws<GraphLoadException>(() => library.LoadDirectory(directory.FullName, "content/graphs"));

            // The error carries the display path passed as the second argument and not the
            // temporary directory's real path.
            Assert.StartsWith("content/graphs/broken.json:", Assert.Single(error.Errors).ToString());
            // The good file is kept although the load threw, and it is found under its graph name
            // "SampleFlow", not its file name "flow".
            Assert.NotNull(library.Find("SampleFlow"));
            // Get throws for a graph that is not in the library, which shows that the faulty file
            // was not added.
            Assert.Throws<KeyNotFoundException>(() => library.Get("broken"));
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
