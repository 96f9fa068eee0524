/*
 * Checks that an asset's own Validate method takes part in loading. CheckedTable reports problems
 * by yielding strings or by throwing, and the tests load it from in-memory files to see that clean
 * data passes and that both kinds of failure become content errors.
 */
using Engine.Content;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public sealed class CheckedTable : Asset, IContentValidated
{
    public int[] keys = [];

    /// <summary>
    /// An iterator, so its checks run only while the caller enumerates. Keys [-1] pass the first
    /// two checks and then throw.
    /// </summary>
    public IEnumerable<string> Validate()
    {
        if (keys.Length == 0) yield return "'keys' is empty";
        if (keys.Length != keys.Distinct().Count()) yield return "'keys' holds a key twice";
        if (keys.Contains(-1)) throw new InvalidOperationException("-1 is reserved");
    }
}

public class ContentValidationTests
{
    [Fact]
    public void AnAssetThatPassesItsOwnCheckLoads()
    {
        var db = FromFiles(("databases/table.json", """{"type": "CheckedTable", "keys": [1, 2]}"""));

        Assert.Equal([1, 2], db.GetAsset<CheckedTable>("table").keys);
    }

    [Fact]
    public void EveryProblemAnAssetReportsIsAContentErrorNamingFileAndAsset()
    {
        var e = FromFilesFails(
            ("databases/a.json", """{"type": "CheckedTable", "keys": []}"""),
            ("databases/b.json", """
                {"type": "CheckedTable",
                 "keys": [3, 3]}
                """),
            ("databases/c.json", """{"type": "CheckedTable", "keys": [-1]}"""));

        Assert.Equal(
        [
            "content/databases/a.json:1: asset 'a': 'keys' is empty",
            "content/databases/b.json:1: asset 'b': 'keys' holds a key twice",
            "content/databases/c.json:1: asset 'c': its check failed: -1 is reserved",
        ], e.Errors.Select(x => x.ToString()));
    }
}
