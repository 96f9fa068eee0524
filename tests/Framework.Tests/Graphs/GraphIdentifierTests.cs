/*
 * Checks how graph JSON refers to scenes and events by "Group/Name" and how those names are looked
 * up in registered identifier tables. The constructor fills the static BxGraphIdentifiers registry
 * and Dispose empties it, so each test starts from the same names and may register additional
 * tables. Most tests pass JSON text to GraphLoader and inspect the created machine or the
 * collected errors. The last one goes through files on disk, from BxGraphContent to a running
 * owner component.
 */
using Brivex.Events.Runtime;
using Brivex.Events.Runtime.Graphs;
using Brivex.Graphs.Runtime;
using Brivex.Scenes.Runtime;
using Brivex.Scenes.Runtime.Graphs;
using Engine.Content;
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Loop;
using Engine.Scenes;
using Framework.Tests.Scenes;

namespace Brivex.Generated
{
    /// <summary>Stands for a generated table, found by its namespace.</summary>
    public static class TestEvents
    {
        /// <summary>
        /// With the field below, this makes up the known BxEvent names that an error message
        /// prints. The message sorts them, so End comes before Start there.
        /// </summary>
        public static readonly BxEvent ShootingRange__Start = new("a18fa605-0000-0000-0000-000000000001", "ShootingRange/Start");
        public static readonly BxEvent ShootingRange__End = new("a18fa605-0000-0000-0000-000000000002", "ShootingRange/End");
    }
}

namespace Framework.Tests.Graphs
{
    /// <summary>Two tables that give one name to different ids.</summary>
    public static class ClashingScenesA
    {
        /// <summary>
        /// Lies outside the Brivex.Generated namespace, so scanning the assembly passes it over and
        /// Twin stays unknown until a test registers both classes explicitly.
        /// </summary>
        public static readonly BxScene Twin = new("c1a50000-0000-0000-0000-000000000001", "Levels/Twin");
    }

    public static class ClashingScenesB
    {
        /// <summary>
        /// Same path as in ClashingScenesA but another id, which makes the name ambiguous instead
        /// of a harmless repeat.
        /// </summary>
        public static readonly BxScene Twin = new("c1a50000-0000-0000-0000-000000000002", "Levels/Twin");
    }

    public class GraphIdentifierTests : IDisposable
    {
        private readonly FrameworkStatics _statics = new();

        public GraphIdentifierTests()
        {
            BxGraphIdentifiers.RegisterTable(typeof(TestScenes));
            // Scans this test assembly for generated tables, which is how TestEvents gets
            // registered without being named.
            BxGraphIdentifiers.RegisterTables(typeof(GraphIdentifierTests).Assembly);
        }

        public void Dispose()
        {
            // The registry is static and outlives the test, so without this the clashing tables
            // would still be registered in later tests.
            BxGraphIdentifiers.Clear();
            _statics.Dispose();
        }

        /// <summary>
        /// The path is only a label for error messages; the graph comes from the string, and no
        /// such file is read.
        /// </summary>
        private static GraphLoadException LoadFails(string json) =>
            Assert.Throws<GraphLoadException>(() => GraphLoader.Load(json, "content/graphs/Flow.json"));

        [Fact]
        public void Task_fields_parameters_and_blackboard_variables_take_identifiers_by_name()
        {
            // Shows three ways for an identifier to arrive: as a blackboard value, as a plain name
            // on a task field, and as a field bound to a variable through "var". The event field
            // shows that the lookup follows the field's class.
            var asset = GraphLoader.Load("""
                {
                  "graph": "stateMachine",
                  "blackboard": { "level": { "type": "BxScene", "value": "Levels/Level_2" } },
                  "states": [ {
                    "name": "Go",
                    "enter": [
                      { "task": "LoadSceneActionTask", "_scene": "Levels/Level_1" },
                      { "task": "UnloadSceneActionTask", "_scene": { "var": "level" } },
                      { "task": "BroadcastEventActionTask", "Event": "ShootingRange/Start" }
                    ],
                    "transitions": [ { "to": "Go", "condition": { "task": "LoadedSceneConditionTask", "Scene": "None" } } ]
                  } ]
                }
                """, "content/graphs/Flow.json");
            var machine = (StateMachine)asset.CreateInstance();
            var state = machine.GetState("Go")!;

            Assert.Equal("<color=green>Load</color> <color=yellow>Levels/Level_1</color> Scene", state.EnterActions[0].Info);
            // The variable's text has already been resolved to an identifier on the created
            // blackboard, not left as a string.
            Assert.Equal(TestScenes.Levels__Level_2, machine.Blackboard.GetVariable("level")!.BoxedValue);
            var broadcast = Assert.IsType<BroadcastEventActionTask>(state.EnterActions[2]);
            Assert.Equal(Brivex.Generated.TestEvents.ShootingRange__Start, broadcast.Event.Value);
            // A copy: nothing a graph does can change the table's identifier.
            Assert.NotSame(Brivex.Generated.TestEvents.ShootingRange__Start, broadcast.Event.Value);
            var loaded = Assert.IsType<LoadedSceneConditionTask>(state.Transitions[0].Condition);
            // "None" is accepted although no table lists it, and gives the empty identifier.
            Assert.True(loaded.Scene.Value.IsNone);
        }

        [Fact]
        public void An_unknown_scene_is_one_error_naming_file_line_node_field_and_the_known_names()
        {
            var e = LoadFails("""
                { "graph": "stateMachine", "states": [
                  { "name": "Load",
                    "enter": [ { "task": "LoadSceneActionTask", "_scene": "Levels/Level_9", "SetActive": true } ] } ] }
                """);

            var error = Assert.Single(e.Errors);
            // The known names are listed in sorted order and only for the field's own class, so
            // the registered events are absent.
            Assert.Equal(
                "content/graphs/Flow.json:3: state 'Load' enter[0] (LoadSceneActionTask): field '_scene': " +
                "no BxScene named 'Levels/Level_9' (known: Hub/Hub, Levels/Broken, Levels/Level_1, Levels/Level_2, Levels/Unlisted)",
                error.ToString());
        }

        /// <summary>
        /// Three separate failures: a value that is not a name, a name with two ids behind it, and
        /// a name that exists but belongs to another identifier class.
        /// </summary>
        [Theory]
        [InlineData("""{ "task": "LoadSceneActionTask", "_scene": 3 }""", "expected the name of a BxScene (\"Group/Name\"), found number 3")]
        [InlineData("""{ "task": "LoadSceneActionTask", "_scene": "Levels/Twin" }""", "'Levels/Twin' names more than one BxScene")]
        [InlineData("""{ "task": "BroadcastEventActionTask", "Event": "Levels/Level_1" }""", "no BxEvent named 'Levels/Level_1' (known: ShootingRange/End, ShootingRange/Start)")]
        public void Values_that_name_no_single_identifier_of_the_field_s_class_are_errors(string task, string message)
        {
            BxGraphIdentifiers.RegisterTable(typeof(ClashingScenesA));
            BxGraphIdentifiers.RegisterTable(typeof(ClashingScenesB));

            // With two dollar signs single braces are plain JSON text and only the doubled ones
            // insert the task.
            var e = LoadFails($$"""{ "graph": "stateMachine", "states": [ { "name": "S", "enter": [ {{task}} ] } ] }""");

            // Message holds the bare reason; the file, line and node appear only in ToString,
            // which the previous test checks.
            Assert.Equal(message, Assert.Single(e.Errors).Message);
        }

        [Fact]
        public void Null_leaves_a_value_unset_and_registering_a_table_twice_changes_nothing()
        {
            // The constructor has already registered this table. If the repeat counted as a second
            // set of entries, "Hub/Hub" would be ambiguous like Twin and the lookup below would
            // fail.
            BxGraphIdentifiers.RegisterTable(typeof(TestScenes));
            var machine = (StateMachine)GraphLoader.Load("""
                { "graph": "stateMachine", "states": [ { "name": "S", "enter": [ { "task": "LoadSceneActionTask", "_scene": null } ] } ] }
                """, "content/graphs/Flow.json").CreateInstance();

            Assert.Equal("<color=green>Load</color> <color=yellow>null</color> Scene", machine.GetState("S")!.EnterActions[0].Info);
            Assert.True(BxGraphIdentifiers.TryFind(typeof(BxScene), "Hub/Hub", out var hub, out _));
            Assert.Equal(TestScenes.Hub__Hub, hub);
        }

        [Fact]
        public void Content_graphs_load_at_boot_and_an_owner_runs_one_by_name()
        {
            var root = Directory.CreateTempSubdirectory("graphs-test-").FullName;
            try
            {
                // The graph sits in a subfolder to show that loading searches below "graphs" and
                // not just in it.
                Directory.CreateDirectory(Path.Combine(root, "graphs", "flow"));
                File.WriteAllText(Path.Combine(root, "graphs", "flow", "Tiny.json"), """
                    // A two-state machine.
                    { "graph": "stateMachine", "name": "TinyFlow",
                      "states": [ { "name": "A", "transitions": [ { "to": "B" } ] }, { "name": "B", "final": true } ] }
                    """);
                // The result is the number of graphs loaded.
                Assert.Equal(1, BxGraphContent.LoadGraphs(root));

                using var host = new HeadlessHost();
                var owner = new SceneObject("Flow", host.Scenes.CreateScene("Context")).AddComponent<StateMachineOwner>();
                // The owner finds the graph by the "name" inside the JSON, TinyFlow, not by the
                // file name Tiny.
                owner.GraphName = "TinyFlow";
                var entered = new List<string>();
                // Subscribed before the first frame runs, otherwise the entry into state A would
                // be missed.
                owner.StateMachine!.StateEntered += (_, state) => entered.Add(state.Name);
                host.RunFrames(3);
                Assert.Equal(new[] { "A", "B" }, entered);
                // B is marked final, so reaching it ends the machine with success.
                Assert.True(owner.StateMachine.LastResult);

                // Written only now, so that the first load above succeeds.
                File.WriteAllText(Path.Combine(root, "graphs", "Broken.json"), """
                    { "graph": "stateMachine",
                      "states": [ { "name": "A", "enter": [ { "task": "LoadSceneActionTask", "_scene": "Hub" } ] } ] }
                    """);
                var e = Assert.Throws<ContentException>(() => BxGraphContent.LoadGraphs(root));
                var error = Assert.Single(e.Errors);
                // The error gives the path as it appears under content/, not the temporary folder
                // the file was really read from.
                Assert.Equal("content/graphs/Broken.json", error.File);
                Assert.StartsWith("content/graphs/Broken.json:2: state 'A' enter[0] (LoadSceneActionTask): field '_scene': no BxScene named 'Hub'", error.ToString());
            }
            finally
            {
                // Runs even when an assertion fails. The host is declared inside the try block, so
                // it has been disposed by this point.
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
