/*
 * Checks that a template is built once as a sleeping prototype and that instances made from it are
 * independent, awake copies. Copies come from the database by name or from cloning the prototype,
 * and both ways must give the same result. The main rule under test is what a copy shares:
 * references inside the template are redirected into the copy and mutable data is duplicated,
 * while assets and other templates stay common to the copies. Turret and PoseProbe record what
 * they saw on waking.
 */
using System.Numerics;
using Engine.Content;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public class ContentTemplateTests
{
    [Fact]
    public void TheTemplatePrototypeIsBuiltOnceAndNeverWakes()
    {
        var db = Load("Good");

        var proto = db.GetTemplate("Enemy");

        Assert.Same(proto, db.GetTemplate("Enemy"));
        // The prototype belongs to no scene and is not active, which goes with its turret never
        // having woken.
        Assert.Null(proto.Scene);
        Assert.False(proto.ActiveInHierarchy);
        var turret = proto.GetComponent<Turret>()!;
        Assert.Equal(0, turret.AwakeCount);
        // References inside the prototype point into the prototype.
        Assert.Same(proto.Transform.Find("Barrel/Muzzle"), turret.muzzle);
        // A reference to the template's own root, in a field of type Turret, yields the component
        // that holds it.
        Assert.Same(turret, turret.buddy);
        Assert.Same(proto.Transform.Find("Barrel")!.SceneObject, turret.target);
        Assert.Same(db.GetTemplate("Bullet"), turret.projectile);
        // Points at the component on the Bullet prototype, while the projectile field above holds
        // the prototype object.
        Assert.Same(db.GetTemplate("Bullet").GetComponent<Projectile>(), turret.projectileComponent);
        Assert.Same(db.GetAsset<EnemyConfig>("Zombie"), turret.config);
    }

    /// <summary>
    /// Runs each theory below once per way. The strings are compared in the tests, where anything
    /// other than "database" means cloning the prototype.
    /// </summary>
    public static TheoryData<string> Ways => new() { "database", "prototype copy" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void ATemplateInstantiatedTwiceGivesTwoIndependentCopies(string way)
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var db = Load("Good");
        SceneObject Make() => way == "database" ? db.Instantiate("Enemy") : SceneObject.Instantiate(db.GetTemplate("Enemy"));

        var a = Make();
        var b = Make();

        Assert.NotSame(a, b);
        // Neither way is told a scene, yet the copy lands in the one created above.
        Assert.Same(scene, a.Scene);
        // The copy keeps the template's name as it is, with no suffix added.
        Assert.Equal(("Enemy", "Enemy", 8), (a.Name, a.Tag, a.Layer));
        var ta = a.GetComponent<Turret>()!;
        var tb = b.GetComponent<Turret>()!;
        Assert.Equal((1, 1), (ta.AwakeCount, tb.AwakeCount));
        // Recorded on waking, so it proves that the fields were filled in before that.
        Assert.Equal(12f, ta.AwakeRange);
        // Internal references point into each copy, nested plain data included.
        Assert.Same(a.Transform.Find("Barrel/Muzzle"), ta.muzzle);
        Assert.Same(b.Transform.Find("Barrel/Muzzle"), tb.muzzle);
        Assert.Same(ta, ta.buddy);
        // The reference sits in an object within a list, so redirecting only the component's
        // direct fields would miss it.
        Assert.Same(a.Transform.Find("Barrel/Muzzle")!.SceneObject, ta.waves[0].spawnPoint);
        Assert.Same(b.Transform.Find("Barrel/Muzzle")!.SceneObject, tb.waves[0].spawnPoint);
        Assert.Same(a.Transform.Find("Barrel")!.SceneObject, ta.slot.point);
        Assert.Same(b.Transform.Find("Barrel")!.SceneObject, tb.slot.point);
        // Shared things stay shared: assets and other templates.
        Assert.Same(ta.config, tb.config);
        Assert.Same(ta.projectile, tb.projectile);
        // Mutable data is not.
        ta.waves.Add(new Wave());
        // Together with the wave added just before, this changes both the list and an element in
        // it. A copy that duplicated the list but shared its elements would pass the count check
        // on tb and fail the next one.
        ta.waves[0].count = 99;
        ta.levels[0] = 42;
        ta.prices["gun"] = 0;
        ta.slot.marks.Add(2);
        Assert.Single(tb.waves);
        Assert.Equal(3, tb.waves[0].count);
        Assert.Equal(1, tb.levels[0]);
        Assert.Equal(10, tb.prices["gun"]);
        Assert.Equal([1], tb.slot.marks);
        // The prototype must be untouched as well, or later copies would start with 99.
        Assert.Equal(3, db.GetTemplate("Enemy").GetComponent<Turret>()!.waves[0].count);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void AnInstanceUnderAParentWakesAtItsSpawnPose(string way)
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("Test");
        // The template has a position of its own, (5, 5, 5), which the spawn pose must replace.
        var db = FromFiles(("templates/Probe.json", """{"position": [5, 5, 5], "components": [{"type": "PoseProbe"}]}"""));
        var parent = new SceneObject("Parent");
        // The parent is moved and turned so that local and world poses differ. Taking the
        // requested position as local would put the copy about ten units away.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = VectorMath.Euler(0, 90, 0);
        var where = new Vector3(1, 2, 3);

        // The two calls order their arguments differently: the database takes the parent before
        // the pose, the clone takes it last.
        var copy = way == "database"
            ? db.Instantiate("Probe", parent.Transform, where, Quaternion.Identity)
            : SceneObject.Instantiate(db.GetTemplate("Probe"), where, Quaternion.Identity, parent.Transform);

        var probe = copy.GetComponent<PoseProbe>()!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(where, copy.Transform.Position) < 1e-4f);
        // A copy that woke first and was moved afterwards would pass the check above but fail
        // here, since the probe keeps the position it had on waking.
        Assert.True(Vector3.Distance(where, probe.AwakePosition) < 1e-4f, $"woke at {probe.AwakePosition}");
    }

    [Fact]
    public void TemplateInstancesInsideTemplatesKeepTheirOwnReferences()
    {
        // Tank holds two instances of Gun, so there are two children called Tip and three turrets.
        // A reference must be resolved within the template that wrote it for "#Tip" to have one
        // meaning.
        var db = FromFiles(
            ("templates/Gun.json", """
                {"components": [{"type": "Turret", "muzzle": "#Tip"}], "children": [{"name": "Tip"}]}
                """),
            ("templates/Tank.json", """
                {
                  "components": [{"type": "Turret", "buddy": "#Left", "muzzle": "#Right/Tip"}],
                  "children": [
                    {"name": "Left", "template": "Gun", "position": [-1, 0, 0]},
                    {"name": "Right", "template": "Gun", "components": [{"type": "Turret", "range": 2}]},
                  ],
                }
                """));

        var tank = db.GetTemplate("Tank");

        var left = tank.Transform.Find("Left")!;
        var right = tank.Transform.Find("Right")!;
        Assert.Equal(new Vector3(-1, 0, 0), left.LocalPosition);
        // Each gun finds its own Tip, although its sibling has a child of the same name.
        Assert.Same(left.Find("Tip"), left.SceneObject.GetComponent<Turret>()!.muzzle);
        Assert.Same(right.Find("Tip"), right.SceneObject.GetComponent<Turret>()!.muzzle);
        // Gun sets no range, so Left shows the component's default of 5, while the entry on Right
        // changes that instance to 2 without affecting Left.
        Assert.Equal((5f, 2f), (left.SceneObject.GetComponent<Turret>()!.range, right.SceneObject.GetComponent<Turret>()!.range));
        // The Turret entry on Right adjusted the turret from Gun and added no other. Its muzzle,
        // checked above, survived the change.
        Assert.Single(right.SceneObject.GetComponents<Turret>());
        var main = tank.GetComponent<Turret>()!;
        Assert.Same(left.SceneObject.GetComponent<Turret>(), main.buddy);
        // The path "#Right/Tip" goes through a nested instance, so the outer template can refer to
        // parts that the inner one defines.
        Assert.Same(right.Find("Tip"), main.muzzle);
    }
}
