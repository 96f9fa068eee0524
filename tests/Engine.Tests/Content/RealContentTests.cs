/*
 * Loads the game's actual content folder instead of made-up files, so a broken content file fails
 * the test run. One test builds every scene and fetches every template without running game code;
 * the other plays the Demo scene in a headless host.
 */
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class RealContentTests
{
    /// <summary>The content folder copied beside the tests, or the repository's when run from elsewhere.</summary>
    private static string ContentRoot()
    {
        // The copy beside the tests wins. Otherwise the search climbs from the test binaries to
        // the folder holding Game.slnx, and throws if it reaches the root without finding it.
        var copied = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(copied)) return copied;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No content folder beside the tests or in the repository");
    }

    [Fact]
    public void EveryContentFileLoadsAndEverySceneAndTemplateBuilds()
    {
        var db = ContentDatabase.Load(ContentRoot());

        Assert.Contains("Demo", db.SceneNames);
        foreach (var name in db.SceneNames)
        {
            // Built into a scene that never goes live, so no game code runs.
            var scene = new Scene(name, -1);
            db.BuildScene(name, scene);
            Assert.NotEmpty(scene.RootObjects);
        }
        // A template is a prototype to copy from, so it must not belong to a scene.
        foreach (var name in db.TemplateNames) Assert.Null(db.GetTemplate(name).Scene);
    }

    [Fact]
    public void TheDemoSceneLoadsAndItsShapesSpin()
    {
        using var host = new HeadlessHost();
        host.Scenes.AddSource(ContentDatabase.Load(ContentRoot()));

        var op = host.Scenes.LoadSceneAsync("Demo");
        host.RunUntil(() => op.IsDone, 3);
        var spinner = Assert.IsType<Spin>(op.Scene.FindComponent<Spin>());
        // Taken once loading is done, so the later difference comes from the ten frames run after
        // it.
        var before = spinner.Transform.LocalRotation;
        host.RunFrames(10);

        Assert.NotEqual(before, spinner.Transform.LocalRotation);
    }
}
