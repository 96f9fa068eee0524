/*
 * Loads content for the tests, either from a fixture folder or from text given inline, and offers
 * for both a variant that expects the load to fail and hands back the exception.
 */
using Engine.Content;

namespace Engine.Tests.Content;

internal static class ContentFixtures
{
    /// <summary>
    /// Looks beside the test binaries and not in the source tree, so fixtures must be copied to the
    /// output folder.
    /// </summary>
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    public static ContentDatabase Load(string name) => ContentDatabase.Load(PathOf(name));

    public static ContentException LoadFails(string name) => Assert.Throws<ContentException>(() => Load(name));

    /// <summary>Loads files given inline, keyed by their path inside a folder named "content".</summary>
    public static ContentDatabase FromFiles(params (string path, string text)[] files) =>
        ContentDatabase.LoadFiles("content", files.Select(f => new KeyValuePair<string, string>(f.path, f.text)));

    /// <summary>
    /// Assert.Throws accepts only ContentException itself, so another exception type fails the
    /// test.
    /// </summary>
    public static ContentException FromFilesFails(params (string path, string text)[] files) =>
        Assert.Throws<ContentException>(() => FromFiles(files));
}
