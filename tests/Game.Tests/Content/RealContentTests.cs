using _Client_.Scripts;
using Brivex.ECS.Runtime;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;

namespace Game.Tests.Content;

public class RealContentTests
{
    private static string ContentRoot() => GameContent.FindContentRoot();

    [Fact]
    public void EveryContentFileLoadsAndEverySceneAndTemplateBuilds()
    {
        var db = GameContent.Load(ContentRoot());

        Assert.Contains("Demo", db.SceneNames);
        var problems = new List<string>();
        foreach (var name in db.SceneNames)
        {
            // Built into a scene that never goes live, so no game code runs.
            var scene = new Scene(name, -1);
            db.BuildScene(name, scene);
            Assert.NotEmpty(scene.RootObjects);
            foreach (var root in scene.RootObjects) BxComponentRules.Check(root, $"scenes/{name}", problems);
        }
        foreach (var name in db.TemplateNames)
        {
            var template = db.GetTemplate(name);
            Assert.Null(template.Scene);
            BxComponentRules.Check(template, $"templates/{name}", problems);
        }
        // Entity objects, holders and providers keep the rules an editor would enforce.
        Assert.Empty(problems);

        // The sound, animator and timeline folders are read with the rest, as assets.
        Assert.NotEmpty(db.GetAssets<AudioClip>());
        Assert.NotEmpty(db.GetAssets<AnimatorController>());
        Assert.NotEmpty(db.GetAssets<TimelineAsset>());
    }

    [Fact]
    public void TheDemoSceneLoadsAndItsShapesSpin()
    {
        using var host = new HeadlessHost();
        host.Scenes.AddSource(GameContent.Load(ContentRoot()));

        var op = host.Scenes.LoadSceneAsync("Demo");
        host.RunUntil(() => op.IsDone, 3);
        var spinner = Assert.IsType<Spin>(op.Scene.FindComponent<Spin>());
        var before = spinner.Transform.LocalRotation;
        host.RunFrames(10);

        Assert.NotEqual(before, spinner.Transform.LocalRotation);
    }
}
