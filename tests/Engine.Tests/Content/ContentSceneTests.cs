/*
 * Checks how scene files become live objects: loaded through the scene manager, with references
 * resolved, template instances adjusted and fields filled in before the creation hooks run. The
 * database is added to the manager as a source, a load is started, and the host is run until the
 * operation is done. Turret records what it saw on waking, in AwakeRange, AwakeTarget and
 * AwakeCount, which lets the tests judge the order of events afterwards. The last test covers
 * objects with a rect transform.
 */
using System.Numerics;
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public class ContentSceneTests
{
    [Fact]
    public void ASceneLoadsThroughTheSceneManagerWithItsReferencesResolved()
    {
        using var host = new HeadlessHost();
        var db = Load("Good");
        // The manager finds "Arena" through its sources, so this must come before the load.
        host.Scenes.AddSource(db);

        var op = host.Scenes.LoadSceneAsync("Arena");
        // Loading takes frames, so the scene is read only after the operation is done, here within
        // three of them.
        Assert.False(op.IsDone);
        Assert.True(host.RunUntil(() => op.IsDone, 3));

        var scene = op.Scene;
        Assert.Equal(["Target", "Player", "Spawned", "Hidden"], scene.RootObjects.Select(o => o.Name));
        var target = scene.Find("Target")!;
        var spawned = scene.Find("Spawned")!;
        var gun = scene.Find("Gun")!.GetComponent<Turret>()!;
        Assert.Equal(new Vector3(0, 0, 10), target.Transform.Position);
        Assert.Same(target, gun.target);
        // The type of the field decides what a reference yields: target receives the object,
        // victim the Health component on that same object.
        Assert.Same(target.GetComponent<Health>(), gun.victim);
        // The reference reaches inside a template instance, so the children of Spawned must exist
        // before it is resolved.
        Assert.Same(spawned.Transform.Find("Barrel/Muzzle"), gun.muzzle);
        Assert.Same(spawned.GetComponent<Turret>(), gun.buddy);
        Assert.Equal([target.GetComponent<Health>()!, spawned.GetComponent<Health>()!], gun.healths);
        Assert.Same(db.GetAsset<EnemyConfig>("Runner"), gun.config);
        // Fields were set before the creation hooks ran.
        Assert.Equal((7.5f, target), (gun.AwakeRange, gun.AwakeTarget));

        // The template instance: placed, its root component changed, one component added.
        Assert.Equal(new Vector3(3, 0, 0), spawned.Transform.Position);
        Assert.Equal(("Enemy", 8), (spawned.Tag, spawned.Layer));
        // Together with the next check this shows that naming a component the template already has
        // changes that one and does not add a second.
        Assert.Equal(99, spawned.GetComponent<Health>()!.hp);
        Assert.Single(spawned.GetComponents<Health>());
        Assert.Equal(2f, spawned.GetComponent<Projectile>()!.speed);
        var inner = spawned.GetComponent<Turret>()!;
        // The turret that came with the template points at the muzzle of this instance, not at the
        // one in the prototype.
        Assert.Same(spawned.Transform.Find("Barrel/Muzzle"), inner.muzzle);
        Assert.Equal(1, inner.AwakeCount);

        var hidden = scene.Find("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.GetComponent<Turret>()!.Enabled);
        // Hidden is inactive, so its turret exists with its fields but has not woken.
        Assert.Equal(0, hidden.GetComponent<Turret>()!.AwakeCount);
    }

    [Fact]
    public void EachLoadBuildsFreshObjects()
    {
        using var host = new HeadlessHost();
        var db = Load("Good");
        host.Scenes.AddSource(db);

        var first = host.Scenes.LoadSceneAsync("Arena");
        // Started before the first load is finished, so the two overlap and any state shared
        // between them would show.
        var second = host.Scenes.LoadSceneAsync("Arena");
        host.RunUntil(() => first.IsDone && second.IsDone, 3);

        var a = first.Scene.Find("Gun")!.GetComponent<Turret>()!;
        var b = second.Scene.Find("Gun")!.GetComponent<Turret>()!;
        Assert.NotSame(a, b);
        // Each gun must aim at the target of its own scene. A reference kept from the other load
        // would cross from one scene to the other.
        Assert.Same(first.Scene.Find("Target"), a.target);
        Assert.Same(second.Scene.Find("Target"), b.target);
        // Arrays are built anew too, so changing one scene's list leaves the other's alone.
        Assert.NotSame(a.healths, b.healths);
    }

    [Fact]
    public void RectObjectsUseTheRegisteredRectTransformAndSetItsFields()
    {
        // The factory is static and shared with other code in the process, so it is kept here and
        // put back in the finally block even when an assertion fails.
        var previous = SceneObject.RectTransformFactory;
        SceneObject.RectTransformFactory = () => new TestRectTransform();
        try
        {
            // Label has an empty "rect", which is enough to get a rect transform; the key counts,
            // not its contents.
            var db = FromFiles(("templates/Panel.json", """{"rect": {"size": [100, 50]}, "children": [{"name": "Label", "rect": {}}]}"""));

            var panel = db.GetTemplate("Panel");

            Assert.Equal(new Vector2(100, 50), Assert.IsType<TestRectTransform>(panel.Transform).size);
            Assert.IsType<TestRectTransform>(panel.Transform.GetChild(0));
            // The error names TestRectTransform, the type the factory made, and suggests one of
            // that type's fields.
            var e = FromFilesFails(("templates/Bad.json", """{"rect": {"sise": [1, 1]}}"""));
            Assert.Equal("content/templates/Bad.json:1: object 'Bad': component 'TestRectTransform': unknown field 'sise' (did you mean 'size'?)", Assert.Single(e.Errors).ToString());
        }
        finally
        {
            SceneObject.RectTransformFactory = previous;
        }
    }
}
