/*
 * Checks tag matching, the tag service and the JSON converter for tags. The matching theories
 * write their operands as short strings, which One and Many turn into tags or arrays before HasTag
 * is called. The service tests go through ServiceOver, which loads a JSON database and wires it up
 * in a container, and the converter tests share one set of serializer options.
 */
using System.Text.Json;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Loop;

namespace Framework.Tests.Tags;

public class TagTests
{
    private static readonly BxTag A = new("aaaaaaaa-0000-0000-0000-000000000001", "G/A");
    private static readonly BxTag B = new("bbbbbbbb-0000-0000-0000-000000000002", "G/B");
    private static readonly BxTag C = new("cccccccc-0000-0000-0000-000000000003", "G/C");
    /// <summary>
    /// Shares B's id under a different name, so a row where it matches B proves that ids decide and
    /// names do not.
    /// </summary>
    private static readonly BxTag BCopy = new(B._Id, "Other/B");

    // Arrays are written as comma lists: null is a missing array, "" an empty one, "-" a missing element.
    [Theory]
    [InlineData(null, "A", true)]
    [InlineData("A", null, false)]
    [InlineData("A", "A", true)]
    [InlineData("A", "B", false)]
    [InlineData("B", "B copy", true)]
    public void Tag_against_tag(string? tag, string? other, bool expected) =>
        Assert.Equal(expected, BxExtensions.HasTag(One(tag), One(other)));

    /// <summary>
    /// A missing tag on the left passes, while a real tag fails against an empty or missing array.
    /// "A,B copy" puts the match second, so looking at the first element alone would fail that row.
    /// </summary>
    [Theory]
    [InlineData(null, "C", true)]
    [InlineData("A", "", false)]
    [InlineData("A", null, false)]
    [InlineData("B", "A,B copy", true)]
    [InlineData("A", "B,C", false)]
    public void Tag_against_tags(string? tag, string? others, bool expected) =>
        Assert.Equal(expected, BxExtensions.HasTag(One(tag), Many(others)));

    /// <summary>
    /// One shared tag is enough: "A,B" against "C,B" passes through B although A has no partner. In
    /// the "-" row the only left element is null, and it passes just as a missing single tag does.
    /// </summary>
    [Theory]
    [InlineData("", "A", true)]
    [InlineData(null, "", true)]
    [InlineData("A", "", false)]
    [InlineData("A", null, false)]
    [InlineData("A,B", "C,B", true)]
    [InlineData("A", "B,C", false)]
    [InlineData("-", "C", true)]
    public void Tags_against_tags(string? tags, string? others, bool expected) =>
        Assert.Equal(expected, BxExtensions.HasTag(Many(tags), Many(others)));

    [Theory]
    [InlineData("", "A", true)]
    [InlineData(null, null, true)]
    [InlineData("A,B", "B copy", true)]
    [InlineData("A", null, false)]
    [InlineData("A", "C", false)]
    [InlineData("-", "A", true)]
    public void Tags_against_tag(string? tags, string? other, bool expected) =>
        Assert.Equal(expected, BxExtensions.HasTag(Many(tags), One(other)));

    /// <summary>
    /// A null list stays null through the conditional call. Without RemoveEmptyEntries, "" would
    /// split into one empty name and give an array with one missing element instead of an empty
    /// array.
    /// </summary>
    private static BxTag?[]? Many(string? list) =>
        list?.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(One).ToArray();

    /// <summary>
    /// Unlisted names, "-" among them, become null, so a misspelt name in a row silently tests a
    /// missing tag.
    /// </summary>
    private static BxTag? One(string? name) => name switch
    {
        "A" => A,
        "B" => B,
        "C" => C,
        "B copy" => BCopy,
        _ => null,
    };

    /// <summary>
    /// Inject comes last because the service takes its database from the container, so both must be
    /// bound by then.
    /// </summary>
    private static BxTagsService ServiceOver(string json)
    {
        var db = new BxTagsDatabase();
        db.UpdateRemoteData(json);
        var container = new BxContainer();
        container.Bind(db);
        var service = new BxTagsService();
        container.Bind<IBxTagsService>(service);
        container.Inject();
        return service;
    }

    private const string Database = """
        { "_groups": [
          { "_name": "Enemy", "_id": "g-enemy", "_tags": [ { "_name": "Melee_1", "_id": "t-melee" }, { "_name": "Dog_1", "_id": "t-dog" } ] },
          { "_name": "Items", "_id": "g-items", "_tags": [ { "_name": "Cash", "_id": "t-cash" } ] } ] }
        """;

    [Fact]
    public void Service_finds_tags_by_full_name_and_id_and_their_group()
    {
        var service = ServiceOver(Database);
        // The short name finds nothing; the key is the group name, a slash and the tag name.
        Assert.Null(service.GetBxTagByName("Melee_1"));
        var melee = service.GetBxTagByName("Enemy/Melee_1");
        Assert.Equal("t-melee", melee!._Id);
        Assert.Equal("Items/Cash", service.GetBxTagByID("t-cash")!._Name);
        Assert.Null(service.GetBxTagByID("nope"));
        // The name "renamed" is not in the database, so the group can only have been found by id.
        Assert.Equal("Enemy", service.GetBxTagsGroup(new BxTag("t-dog", "renamed"))!._Name);
        Assert.Null(service.GetBxTagsGroup(new BxTag("t-unknown", "x")));
    }

    /// <summary>
    /// The first group has no "_tags" key at all, which differs from an empty list. The tag asked
    /// for is listed under Items, yet the group returned is Empty.
    /// </summary>
    [Fact]
    public void A_group_without_tags_placed_first_owns_every_tag()
    {
        var service = ServiceOver("""{ "_groups": [ { "_name": "Empty", "_id": "g-empty" }, { "_name": "Items", "_id": "g-items", "_tags": [ { "_name": "Cash", "_id": "t-cash" } ] } ] }""");
        Assert.Equal("Empty", service.GetBxTagsGroup(new BxTag("t-cash", "Items/Cash"))!._Name);
    }

    private static readonly JsonSerializerOptions Json = new() { Converters = { new BxTagConverter() } };

    [Fact]
    public void Converter_writes_id_underscore_name_and_reads_it_back_at_the_first_underscore()
    {
        // The id holds hyphens but no underscore, while the name holds one in "Melee_1". Splitting
        // at the last underscore would leave only "1" as the name.
        var tag = new BxTag("0a64822b-8947-4bf5-acee-e631b8e18cea", "Enemy/Melee_1");
        var text = JsonSerializer.Serialize(tag, Json);
        Assert.Equal("\"0a64822b-8947-4bf5-acee-e631b8e18cea_Enemy/Melee_1\"", text);
        var back = JsonSerializer.Deserialize<BxTag>(text, Json)!;
        Assert.Equal(tag._Id, back._Id);
        Assert.Equal("Enemy/Melee_1", back._Name);
    }

    [Theory]
    [InlineData("\"Items/Cash\"")]
    [InlineData("\"\"")]
    [InlineData("12")]
    public void Converter_reads_damaged_saved_text_as_no_tag_with_a_warning(string json)
    {
        using var log = new LogCapture();
        // A good value follows the damaged one in the same array, which shows that the converter
        // consumed just the bad token and reading went on.
        var values = JsonSerializer.Deserialize<BxTag?[]>("[" + json + ", \"id_Items/Cash\"]", Json)!;
        Assert.Null(values[0]);
        Assert.Equal("Items/Cash", values[1]!._Name);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Converter_reads_null_as_no_tag()
    {
        Assert.Null(JsonSerializer.Deserialize<BxTag>("null", Json));
        Assert.Equal("null", JsonSerializer.Serialize<BxTag?>(null, Json));
    }
}
