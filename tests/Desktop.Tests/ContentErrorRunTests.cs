/*
 * Copies the built content into a temporary folder, breaks one file there and runs Program.Main
 * headless in the test's own process, then checks the exit code and the captured error text. Each
 * case works on its own copy, so the content other tests read stays whole.
 */
using Game.Tests.Support;

namespace Desktop.Tests;

/// <summary>Bad content stops the program before the first frame, with the content's own message and nothing else.</summary>
public sealed class ContentErrorRunTests
{
    [Theory]
    [InlineData("graphs/ContextFlow.json", null, "content/scenes/Context.json:{line}: object 'Flow': component 'StateMachineOwner': field 'GraphName': no graph named 'ContextFlow' in content/graphs")]
    [InlineData("settings/physics.json", "{ \"layers\": { \"0\": \"Default\" },\n \"ignore\": [[\"Default\", \"Nope\"]] }", "content/settings/physics.json:2: field 'ignore': unknown layer 'Nope'")]
    [InlineData("settings/physics.json", "{ nope", "content/settings/physics.json:1: syntax error: ")]
    [InlineData("settings/physics.json", null, "content/settings/physics.json: the file is missing")]
    public void A_content_error_exits_with_1_naming_the_file_relative_to_the_content_folder(string file, string? text, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"desktop-content-{Guid.NewGuid():N}");
        var content = Path.Combine(dir, "content");
        Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        if (text is null) File.Delete(Path.Combine(content, file));
        else File.WriteAllText(Path.Combine(content, file), text);
        using var stderr = new ErrorOutputCapture();
        try
        {
            var exit = Program.Main(["--headless", "--frames", "5", "--content", content, "--data-dir", Path.Combine(dir, "data")]);

            // Others edit the context scene: its owner's line is looked up.
            var line = Array.FindIndex(File.ReadAllLines(Path.Combine(content, "scenes", "Context.json")), l => l.Contains("\"GraphName\": \"ContextFlow\"")) + 1;
            // FindIndex counts from 0 and gives -1 for no match, so the + 1 above yields the
            // 1-based line, or 0 if the owner's entry is gone.
            expected = expected.Replace("{line}", line.ToString());
            var output = stderr.ToString();
            Assert.Equal(1, exit);
            // Only the start is compared, because the syntax error case leaves the parser's own
            // wording open; "1 content error" still pins the count.
            Assert.StartsWith("The game cannot start: 1 content error:\n" + expected, output);
            Assert.DoesNotContain(dir, output);
            // "   at " is how .NET begins a stack trace line.
            Assert.DoesNotContain("   at ", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
