/*
 * Checks that one field value written as JSON binds to the same result on a content asset, a graph
 * task and a plain data object. The three probe types declare the same At, Tint and Tag fields;
 * each Through method wraps the value in the JSON its loader takes, loads it and passes the result
 * to Read for comparison. The constructor fills static lookup tables before any load, since the
 * JSON names tags and probe types as text, and Dispose clears the identifier table again.
 */
using System.Numerics;
using Brivex.Core.Runtime;
using Brivex.Graphs.Runtime;
using Brivex.Tags.Runtime;
using Engine.Content;
using Engine.Graphs;
using Engine.Graphs.Loading;
using Engine.Rendering;

namespace Brivex.Generated
{
    public static class BindingTags
    {
        /// <summary>
        /// The id has to equal MeleeId in the tests. The short JSON form gives just the path
        /// "Enemy/Melee_1", so the id of a tag bound that way has to come from this entry.
        /// </summary>
        public static readonly BxTag Enemy__Melee_1 = new("379528fb-3f58-4273-8d47-c531c43079cd", "Enemy/Melee_1");
    }
}

namespace Framework.Tests.Content
{
    /// <summary>A configuration asset with one field of each kind, as a content file authors it.</summary>
    public sealed class BindingProbeAsset : Asset
    {
        public Vector3 At;
        public Color Tint;
        public BxTag Tag = new();
    }

    /// <summary>The same fields on a graph task.</summary>
    public sealed class BindingProbeAction : GraphActionTask
    {
        public Vector3 At;
        public Color Tint;
        public BxTag Tag = new();

        /// <summary>
        /// Ends in its first execute; the tests read the bound fields and need no running behaviour
        /// from it.
        /// </summary>
        protected override void OnExecute() => EndAction();
    }

    /// <summary>The same fields as remote data sets them.</summary>
    public sealed class BindingProbeData
    {
        public Vector3 At;
        public Color Tint;
        public BxTag Tag = new();
    }

    /// <summary>
    /// Content files, graph task fields and serialised fields bind through one binder: a value in any form one of them
    /// accepts is accepted by all three and gives the same field, and a wrong one is refused by all three alike.
    /// </summary>
    public sealed class OneBinderTests : IDisposable
    {
        private const string MeleeId = "379528fb-3f58-4273-8d47-c531c43079cd";

        public OneBinderTests()
        {
            // Must precede the loads: the short tag form is looked up in this table, and the
            // refusal message lists its entries after "known:".
            BxGraphIdentifiers.RegisterTable(typeof(Brivex.Generated.BindingTags));
            ContentTypes.RegisterAssembly(typeof(OneBinderTests).Assembly);
        }

        public void Dispose() => BxGraphIdentifiers.Clear();

        /// <summary>
        /// Rows hold a field name, raw JSON and the expected value. Parts left out take defaults: a
        /// missing y gives 0, a missing alpha gives 1. Hex pairs are divided by 255, so 80 is 128
        /// and is expected as 128f / 255f. Tags are expected as "name id" text, the form Read
        /// produces.
        /// </summary>
        public static TheoryData<string, string, object> Forms => new()
        {
            { "At", "[1, 2.5, -3]", new Vector3(1f, 2.5f, -3f) },
            { "At", """{ "x": 1, "y": 2.5, "z": -3 }""", new Vector3(1f, 2.5f, -3f) },
            { "At", """{ "x": 1, "z": -3 }""", new Vector3(1f, 0f, -3f) },
            { "Tint", "\"#FF8000\"", new Color(1f, 128f / 255f, 0f, 1f) },
            { "Tint", "\"#FF800080\"", new Color(1f, 128f / 255f, 0f, 128f / 255f) },
            { "Tint", "[1, 0.5, 0]", new Color(1f, 0.5f, 0f, 1f) },
            { "Tint", "[1, 0.5, 0, 0.25]", new Color(1f, 0.5f, 0f, 0.25f) },
            { "Tint", """{ "r": 1, "g": 0.5, "b": 0 }""", new Color(1f, 0.5f, 0f, 1f) },
            { "Tint", """{ "r": 1, "g": 0.5, "b": 0, "a": 0.25 }""", new Color(1f, 0.5f, 0f, 0.25f) },
            { "Tag", $$"""{ "id": "{{MeleeId}}", "name": "Enemy/Melee_1" }""", "Enemy/Melee_1 " + MeleeId },
            { "Tag", "\"Enemy/Melee_1\"", "Enemy/Melee_1 " + MeleeId },
        };

        [Theory]
        [MemberData(nameof(Forms))]
        public void Every_form_binds_alike_through_content_a_graph_task_and_serialised_fields(string field, string value, object expected)
        {
            var fromContent = ThroughContent(field, value);
            var fromGraph = ThroughGraph(field, value);
            var fromData = ThroughSerialisedFields(field, value);

            Assert.Equal(expected, fromContent);
            Assert.Equal(expected, fromGraph);
            Assert.Equal(expected, fromData);
        }

        [Theory]
        [InlineData("At", "[1, 2]", "expected 3 numbers, found 2")]
        [InlineData("At", "\"up\"", "expected [x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}, found the string \"up\"")]
        [InlineData("Tint", "\"orange\"", "'orange' is not a colour; expected \"#RRGGBB\" or \"#RRGGBBAA\"")]
        [InlineData("Tag", "\"Enemy/Melee_9\"", "no BxTag named 'Enemy/Melee_9' (known: Enemy/Melee_1)")]
        public void A_wrong_form_is_refused_with_the_same_words_by_all_three(string field, string value, string message)
        {
            var content = Assert.Throws<ContentException>(() => ThroughContent(field, value));
            var graph = Assert.Throws<GraphLoadException>(() => ThroughGraph(field, value));
            var data = Assert.Throws<InvalidDataException>(() => ThroughSerialisedFields(field, value));

            // Content and graph errors carry a location of their own in front, so just the ending
            // is compared. The serialised path prefixes the source name passed to Populate, here
            // "probe", and can be compared whole.
            Assert.EndsWith($"field '{field}': {message}", Assert.Single(content.Errors).ToString());
            Assert.EndsWith($"field '{field}': {message}", Assert.Single(graph.Errors).ToString());
            Assert.Equal($"probe: '{field}': {message}", data.Message);
        }

        /// <summary>
        /// Finds the field by name through reflection, so it must be public and spelled alike on
        /// the three probe types. A tag is turned into text so that both its name and its id are
        /// compared.
        /// </summary>
        private static object Read(object target, string field) => target.GetType().GetField(field)!.GetValue(target) switch
        {
            BxTag tag => $"{tag._Name} {tag._Id}",
            var v => v!,
        };

        private static object ThroughContent(string field, string value)
        {
            // The database is built from in-memory text keyed by file path. In the $$ literal,
            // double braces are holes and single ones are JSON, so the value is inserted raw and
            // strings must bring their own quotes.
            var db = ContentDatabase.LoadFiles("content", new Dictionary<string, string>
            {
                ["databases/probe.json"] = $$"""{ "type": "BindingProbeAsset", "name": "probe", "{{field}}": {{value}} }""",
            });
            return Read(db.GetAsset<BindingProbeAsset>("probe"), field);
        }

        private static object ThroughGraph(string field, string value)
        {
            var asset = GraphLoader.Load($$"""{ "graph": "behaviourTree", "root": { "task": "BindingProbeAction", "{{field}}": {{value}} } }""", "content/graphs/Probe.json");
            // The bound task is reached through an instance of the loaded graph, whose root is the
            // action node wrapping it.
            var tree = (BehaviourTree)asset.CreateInstance();
            return Read(((ActionNode)tree.Root!).Action, field);
        }

        private static object ThroughSerialisedFields(string field, string value)
        {
            var data = new BindingProbeData();
            BxSerializedFields.Populate(data, $$"""{ "{{field}}": {{value}} }""", "probe");
            return Read(data, field);
        }
    }
}
