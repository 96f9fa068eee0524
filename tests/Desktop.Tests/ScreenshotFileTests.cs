/*
 * Checks that a screenshot is written to the very path asked for, and that a folder at that path
 * is refused. The tests share one temporary folder per case, deleted in Dispose.
 */
namespace Desktop.Tests;

public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("shot.png")]
    [InlineData("deep/er/folder/shot.png")]
    [InlineData("no extension")]
    [InlineData("ünïcode 画像.png")]
    public void The_picture_goes_to_exactly_the_given_path(string relative)
    {
        var path = Path.Combine(_dir, relative);
        // The nested case also needs WriteFile to create the missing folders.
        Screenshot.WriteFile(path, [1, 2, 3]);
        Screenshot.WriteFile(path, [4, 5]); // a second run replaces the first picture

        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(path));
        // Being the only file proves that no extension was added and no temporary file stayed
        // behind.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_folder_in_the_way_is_an_error_and_stays_untouched()
    {
        var folder = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(folder);

        Assert.Throws<IOException>(() => Screenshot.Save(folder));
        Assert.True(Directory.Exists(folder));
    }
}
