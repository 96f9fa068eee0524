/*
 * Tests how JSON values become field values on a component, and what the loader says when they
 * cannot. Most cases go through Read, which wraps one value in a one-component template, loads it
 * and fetches the field by reflection. The good and bad tables therefore need only a field name, a
 * JSON text and the expected outcome. Separate tests cover custom converters and the line number
 * given in an error.
 */
using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Maths;
using Engine.Rendering;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public class ContentValueTests
{
    /// <summary>
    /// Returns the loaded value boxed, or lets the loader's ContentException through, which the
    /// failure tests rely on. The field name must exist on Turret, since the reflection lookup
    /// gives null for an unknown one.
    /// </summary>
    private static object? Read(string field, string json)
    {
        var db = FromFiles(("templates/T.json", $$"""{"components": [{"type": "Turret", "{{field}}": {{json}}}]}"""));
        var turret = db.GetTemplate("T").GetComponent<Turret>()!;
        // NonPublic is needed to reach _secret.
        return typeof(Turret).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(turret);
    }

    /// <summary>
    /// Some values are picked for their edges. 9007199254740993 is 2^53 + 1, which a double cannot
    /// hold, so a long read by way of double would come out one lower. "1e2" counts as a whole
    /// number, 100. The rotation [0, 0, 0, 2] is scaled to length one and so equals identity. The
    /// alpha byte 80 is hexadecimal for 128, giving 128 / 255. Keys left out of a vector or rect
    /// read as zero, while a colour without alpha is opaque.
    /// </summary>
    public static TheoryData<string, string, object?> GoodValues => new()
    {
        { "range", "2.5", 2.5f },
        { "ammo", "7", 7 },
        { "ammo", "1e2", 100 },
        { "bigAmmo", "9007199254740993", 9007199254740993L },
        { "precise", "0.1", 0.1 },
        { "armed", "true", true },
        { "label", "\"hi\"", "hi" },
        { "faction", "\"Enemy\"", Faction.Enemy },
        { "perks", "\"Fast, Lucky\"", Perks.Fast | Perks.Lucky },
        { "perks", "[\"Strong\"]", Perks.Strong },
        { "v2", "[1, 2]", new Vector2(1, 2) },
        { "aim", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "aim", "{\"x\": 1, \"z\": 3}", new Vector3(1, 0, 3) },
        { "v4", "{\"x\": 1, \"y\": 2, \"z\": 3, \"w\": 4}", new Vector4(1, 2, 3, 4) },
        { "turn", "{\"euler\": [0, 90, 0]}", VectorMath.Euler(0, 90, 0) },
        { "turn", "{\"euler\": {\"x\": 30}}", VectorMath.Euler(30, 0, 0) },
        { "turn", "[0, 0, 90]", VectorMath.Euler(0, 0, 90) },
        { "turn", "[0, 0, 0, 2]", Quaternion.Identity },
        { "tint", "\"#FF000080\"", new Color(1, 0, 0, 128 / 255f) },
        { "tint", "\"#00FF00\"", Color.Green },
        { "tint", "[0, 0, 1]", Color.Blue },
        { "tint", "[1, 1, 1, 0.5]", new Color(1, 1, 1, 0.5f) },
        { "tint", "{\"r\": 0.5, \"g\": 0.5, \"b\": 0.5}", Color.Gray },
        { "area", "[1, 2, 3, 4]", new Rect(1, 2, 3, 4) },
        { "area", "{\"x\": 1, \"width\": 3}", new Rect(1, 0, 3, 0) },
        { "optional", "null", null },
        { "optional", "3", 3 },
        { "levels", "[1, 2, 3]", new[] { 1, 2, 3 } },
        { "names", "[\"a\", \"b\"]", new List<string> { "a", "b" } },
        { "waves", "[{\"enemy\": \"Zombie\", \"delay\": 0.5}]", new List<Wave> { new() { enemy = "Zombie", count = 1, delay = 0.5f } } },
        { "spread", "{\"min\": 1, \"max\": 2}", new Spread { min = 1, max = 2 } },
        { "reward", "{\"type\": \"CoinReward\", \"coins\": 5}", new CoinReward { coins = 5 } },
        { "prices", "{\"gun\": 10, \"drone\": 25}", new Dictionary<string, int> { ["gun"] = 10, ["drone"] = 25 } },
        { "bias", "{\"Enemy\": 0.5}", new Dictionary<Faction, float> { [Faction.Enemy] = 0.5f } },
        { "_secret", "42", 42 },
    };

    [Theory]
    [MemberData(nameof(GoodValues))]
    public void ValuesAreReadIntoTheirFieldTypes(string field, string json, object? expected)
    {
        var actual = Read(field, json);

        if (expected is null) Assert.Null(actual);
        else
        {
            // The exact runtime type is checked before the contents, so an int delivered where a
            // long is expected fails here. A filled int? boxes as a plain int, which is why the
            // "optional" case expects 3 and not a nullable.
            Assert.IsType(expected.GetType(), actual);
            Assert.Equivalent(expected, actual, strict: true);
        }
    }

    /// <summary>
    /// Each row gives the text that follows the file, object and component prefix. Nested values
    /// extend the field path, as in 'levels[1]' for the second element and 'waves[0].cont' for a
    /// misspelt key inside the first wave. 300 fails for "small" because a byte ends at 255.
    /// </summary>
    [Theory]
    [InlineData("range", "\"far\"", "field 'range': expected a number, found the string \"far\"")]
    [InlineData("ammo", "1.5", "field 'ammo': expected a whole number, found 1.5")]
    [InlineData("small", "300", "field 'small': 300 is out of range for a Byte")]
    [InlineData("armed", "null", "field 'armed': null is not allowed for a bool")]
    [InlineData("faction", "\"enemy\"", "field 'faction': 'enemy' is not a Faction (did you mean 'Enemy'?)")]
    [InlineData("faction", "2", "field 'faction': expected a name of Faction (Neutral, Player, Enemy)")]
    [InlineData("aim", "[1, 2]", "field 'aim': expected 3 numbers, found 2")]
    [InlineData("aim", "{\"x\": 1, \"q\": 2}", "field 'aim': unexpected key 'q'; expected x, y, z")]
    [InlineData("tint", "\"red\"", "field 'tint': 'red' is not a colour")]
    [InlineData("turn", "[0, 0, 0, 0]", "field 'turn': a rotation cannot be all zeros")]
    [InlineData("levels", "[1, \"x\"]", "field 'levels[1]': expected a number, found the string \"x\"")]
    [InlineData("waves", "[{\"enemy\": \"a\", \"cont\": 2}]", "unknown field 'waves[0].cont' (did you mean 'count'?)")]
    [InlineData("reward", "{\"coins\": 1}", "field 'reward': Reward is abstract; name the class with \"type\"")]
    [InlineData("reward", "{\"type\": \"Wave\"}", "field 'reward': unknown Reward type 'Wave'")]
    [InlineData("notAuthored", "1", "unknown field 'notAuthored'")]
    [InlineData("target", "\"Target\"", "field 'target': expected a reference")]
    [InlineData("target", "{\"asset\": \"Zombie\"}", "field 'target': unknown asset 'Zombie'")]
    [InlineData("config", "\"Nobody\"", "field 'config': unknown asset 'Nobody'")]
    [InlineData("projectile", "{\"template\": \"Nope\"}", "field 'projectile': unknown template 'Nope'")]
    [InlineData("projectileComponent", "{\"template\": \"T\"}", "field 'projectileComponent': template 'T' has no Projectile component")]
    [InlineData("configRef", "\"T\"", "field 'configRef': unknown asset 'T'")]
    [InlineData("projectileRef", "\"Nope\"", "field 'projectileRef': unknown template 'Nope'")]
    public void WrongValuesNameTheFieldAndWhatWasExpected(string field, string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Read(field, json));

        // One wrong value must produce exactly one error, with no follow-on errors from the same
        // field.
        var error = Assert.Single(e.Errors);
        // Only the start is compared, so a message may go on to add hints after the expected text.
        Assert.StartsWith("content/templates/T.json:1: object 'T': component 'Turret': " + expected, error.ToString());
    }

    [Fact]
    public void ConvertersTeachTheLoaderNewTypesAndReportTheirFailures()
    {
        // The using ends the registration with the test, so that other tests do not see the
        // converter. For the JSON number 3, node.String does not match the pattern and the
        // converter throws; the exception's message then becomes the text of the content error.
        using var _ = ContentConverters.Register<TestId>((node, ctx) =>
            node.String is { Length: > 0 } s ? new TestId(s) : throw new FormatException($"'{node}' is not an identifier for {ctx.Field}"));

        Assert.Equal(new TestId("Coins"), Read("id", "\"Coins\""));
        var e = Assert.Throws<ContentException>(() => Read("id", "3"));
        Assert.Equal("content/templates/T.json:1: object 'T': component 'Turret': field 'id': 'the number 3' is not an identifier for id", Assert.Single(e.Errors).ToString());
    }

    [Fact]
    public void LinesPointAtTheOffendingValueAfterCommentsAndBlankLines()
    {
        var e = FromFilesFails(("scenes/S.json", """
            // header comment
            {
              /* a block
                 comment */
              "objects": [
                {
                  "name": "A",

                  "components": [{"type": "Turret", "range": "x",}],
                },
              ],
            }
            """));

        Assert.Equal(9, Assert.Single(e.Errors).Line);
    }
}
