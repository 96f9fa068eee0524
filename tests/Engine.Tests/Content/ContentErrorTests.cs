/*
 * Checks that content mistakes are reported with their file, line, object and field, and that one
 * load gathers them instead of stopping at the first. Larger cases come from folders under Errors
 * in the fixtures, smaller ones from inline JSON. Each failing load throws a ContentException,
 * whose Errors the tests compare as text, so a change of wording in the loader has to be matched
 * here.
 */
using Engine.Content;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// The expected texts are prefixes. The syntax case ends after "syntax error: " so that the
    /// parser's own words stay open, while the other cases spell out the message with its
    /// suggestion or missing target.
    /// </summary>
    [Theory]
    [InlineData("Syntax", "Syntax/scenes/Broken.json:6: object 'Player': field 'position': syntax error: ")]
    [InlineData("UnknownComponent", "UnknownComponent/scenes/Hub.json:7: object 'Player': unknown component type 'Turet' (did you mean 'Turret'?)")]
    [InlineData("UnknownField", "UnknownField/scenes/Hub.json:12: object 'Zones/PayZone_DroneA': component 'Turret': unknown field 'rnage' (did you mean 'range'?)")]
    [InlineData("DanglingReference", "DanglingReference/scenes/Hub.json:9: object 'Drone': component 'Turret': field 'target': no object 'Player/Gnu' in this scene")]
    public void EachErrorKindNamesFileLineObjectAndField(string fixture, string expected)
    {
        // The last folder of the path, such as "Syntax", is what the reported file names begin
        // with.
        var e = LoadFails(Path.Combine("Errors", fixture));

        // Each fixture must yield exactly one error, so a mistake that sets off follow-up errors
        // fails here.
        var error = Assert.Single(e.Errors);
        Assert.True(error.ToString().StartsWith(expected, StringComparison.Ordinal), error.ToString());
        // The exception's own message must carry the error too, for readers who see only that and
        // not the Errors list.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void EveryProblemOfEveryFileIsReportedTogetherInFileOrder()
    {
        var e = LoadFails(Path.Combine("Errors", "Many"));

        Assert.Collection(e.Errors.Select(x => x.ToString()),
            x => Assert.Equal("Many/databases/C.json:1: asset 'C': field 'next': unknown asset 'Nobody'", x),
            x => Assert.Equal("Many/scenes/A.json:5: object 'One': component 'Turret': field 'faction': 'Enmy' is not a Faction (did you mean 'Enemy'?)", x),
            x => Assert.Equal("Many/scenes/A.json:5: object 'One': component 'Turret': field 'aim': expected 3 numbers, found 2", x),
            x => Assert.Equal("Many/scenes/A.json:7: object 'Two': unknown template 'Missing'", x),
            x => Assert.Equal("Many/templates/B.json:2: object 'B': component 'Health': field 'hp': expected a number, found the string \"lots\"", x));
        // The number in the heading equals the count of errors listed above.
        Assert.StartsWith("5 content errors:", e.Message);
    }

    /// <summary>
    /// Each row is a whole scene file and a fragment of the error it must cause. Layer 32 is one
    /// past the highest allowed, 31. The last three rows cover references: the object lacks the
    /// wanted component, has two of them, or shares its name with another object, and none of these
    /// is settled by quietly picking one.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Twin"}]}]}""", "type name 'Twin' is ambiguous: Engine.Tests.Content.First.Twin, Engine.Tests.Content.Second.Twin")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Transform"}]}]}""", "the transform is not listed as a component")]
    [InlineData("""{"objects": [{"name": "A", "colour": 1}]}""", "object 'A': unknown key 'colour'")]
    [InlineData("""{"objects": [{"position": [0, 0, 0]}]}""", "an object needs a \"name\"")]
    [InlineData("""{"objects": [{"name": "A", "layer": 32}]}""", "field 'layer': expected a layer number from 0 to 31")]
    [InlineData("""{"objects": [{"name": "A", "name": "B"}]}""", "duplicate key 'name' (first on line 1)")]
    [InlineData("""{"objects": [{"name": "A"}], "lights": []}""", "unknown key 'lights'")]
    [InlineData("""[]""", "a scene file holds {\"objects\": [...]}")]
    [InlineData("", "syntax error")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Turret", "buddy": "#B"}]}, {"name": "B"}]}""", "field 'buddy': object 'B' has no Turret component")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Turret", "buddy": "#A"}, {"type": "Turret"}]}]}""", "object 'A' has 2 Turret components; choose one with \"component\" or \"index\"")]
    [InlineData("""{"objects": [{"name": "A", "components": [{"type": "Turret", "target": "#B"}]}, {"name": "B"}, {"name": "B"}]}""", "'B' names 2 objects; give them different names")]
    public void SceneMistakesAreReportedWithTheirPlace(string scene, string expected)
    {
        var e = FromFilesFails(("scenes/S.json", scene));

        // Looks for one matching error and tolerates others, since a fragment may stand anywhere
        // in the text. The file is compared separately so that the error can't come from the wrong
        // place.
        Assert.Contains(e.Errors, x => x.ToString().Contains(expected, StringComparison.Ordinal) && x.File == "content/scenes/S.json");
    }

    [Fact]
    public void AmbiguousTypesAreNamedInFullOrByARegisteredAlias()
    {
        // Two types are called Twin, so the short name can't choose between them. The alias is a
        // different word, which leaves plain "Twin" ambiguous, as the first row of the table above
        // expects.
        ContentTypes.Register(typeof(Second.Twin), "SecondTwin");

        var db = FromFiles(("templates/T.json", """
            {"components": [{"type": "Engine.Tests.Content.First.Twin"}, {"type": "SecondTwin"}]}
            """));

        var t = db.GetTemplate("T");
        Assert.NotNull(t.GetComponent<First.Twin>());
        Assert.NotNull(t.GetComponent<Second.Twin>());
    }

    [Fact]
    public void TemplatesThatContainThemselvesAreRefused()
    {
        // A contains B and B contains A, so building either one would never end.
        var e = FromFilesFails(
            ("templates/A.json", """{"children": [{"template": "B"}]}"""),
            ("templates/B.json", """{"children": [{"template": "A"}]}"""));

        // The cycle passes through two files but is reported once, with the full path from A back
        // to A.
        var error = Assert.Single(e.Errors);
        Assert.Contains("template 'A' contains itself (A -> B -> A)", error.Message);
    }

    [Fact]
    public void NamesMustBeUnique()
    {
        // An asset in a list gives its own name, while a lone asset takes its file's name, so both
        // of these end up as "Zombie". A scene's name leaves out its subfolder, so more/S.json is
        // also "S".
        var e = FromFilesFails(
            ("databases/One.json", """[{"type": "EnemyConfig", "name": "Zombie"}]"""),
            ("assets/Zombie.json", """{"type": "EnemyConfig"}"""),
            ("scenes/S.json", """{"objects": []}"""),
            ("scenes/more/S.json", """{"objects": []}"""));

        // The blame falls on the file that comes later by path: assets/Zombie.json precedes
        // databases/One.json, although One.json was passed first.
        Assert.Contains(e.Errors, x => x.ToString() == "content/databases/One.json:1: asset 'Zombie': asset name 'Zombie' is also used in content/assets/Zombie.json:1");
        Assert.Contains(e.Errors, x => x.ToString() == "content/scenes/more/S.json: scene 'S' is also defined in content/scenes/S.json");
    }
}
