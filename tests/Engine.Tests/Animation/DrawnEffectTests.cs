/*
 * Checks which components RenderWorld lists for drawing as their object or the component itself is
 * switched off, switched on or destroyed, and follows a CircleWalk along a quarter of its circle.
 * Both tests build their objects in the scene made by the constructor and run frames on a headless
 * host, so no window is needed.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Animation;

/// <summary>What the animation layer hands to a drawing host, and the demo's walker.</summary>
public sealed class DrawnEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;

    public DrawnEffectTests() => _scene = _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private RenderWorld World => _host.Runtime.GetModule<RenderWorld>();

    [Fact]
    public void Effects_are_listed_for_drawing_while_enabled_and_an_animator_until_it_is_destroyed()
    {
        var hero = new SceneObject("Hero", _scene);
        var line = hero.AddComponent<LineRenderer>();
        var trail = hero.AddComponent<TrailRenderer>();
        var shadow = hero.AddComponent<ShadowBlob>();
        var sparks = hero.AddComponent<ParticleEffect>();
        var animator = hero.AddComponent<Animator>();
        var other = new SceneObject("Other", _scene).AddComponent<LineRenderer>();

        // Sorting by name keeps the comparison independent of the order in which the world lists
        // its lines.
        Assert.Equal([line, other], World.Of<LineRenderer>().OrderBy(l => l.Name));
        Assert.Equal((1, 1, 1, 1), (World.Of<TrailRenderer>().Count, World.Of<ShadowBlob>().Count, World.Of<ParticleEffect>().Count, World.Of<Animator>().Count));

        hero.SetActive(false);
        Assert.Equal([other], World.Of<LineRenderer>());
        Assert.Empty(World.Of<TrailRenderer>());
        Assert.Empty(World.Of<ShadowBlob>());
        Assert.Empty(World.Of<ParticleEffect>());
        // The pose of a switched-off animator still shows.
        Assert.Contains(animator, World.Of<Animator>());

        hero.SetActive(true);
        // Switching off a single component takes only that one out; the other effects of the same
        // object stay listed.
        shadow.Enabled = false;
        Assert.True(World.Of<LineRenderer>().Contains(line) && World.Of<TrailRenderer>().Contains(trail) && World.Of<ParticleEffect>().Contains(sparks));
        Assert.Empty(World.Of<ShadowBlob>());

        SceneObject.Destroy(hero);
        // After the destruction and one frame the animator is gone too, which switching the object
        // off did not achieve.
        _host.Step();
        Assert.Equal([other], World.Of<LineRenderer>());
        Assert.Empty(World.Of<Animator>());
    }

    [Fact]
    public void The_walker_goes_round_its_circle_facing_ahead_and_its_animator_walks()
    {
        var hero = new SceneObject("Hero", _scene);
        var animator = hero.AddComponent<Animator>();
        // The test never sets Speed_f itself, so the value read at the end must have come from the
        // walker. The bob depends on it, which makes the walking visible in the pose.
        animator.Controller = AnimatorControllerLoader.Parse("""
            { "parameters": [ { "name": "Speed_f", "type": "float" } ],
              "states": [ { "name": "Walk", "clip": { "length": 0.5, "loop": true },
                            "pose": { "bob": { "height": 0.1, "parameters": ["Speed_f"] } } } ] }
            """, "content/animators/Walker.json");
        var walk = hero.AddComponent<CircleWalk>();
        walk.Center = new Vector3(1f, 0f, 2f);
        walk.Radius = 2f;
        // A quarter of the circle in one second.
        walk.Speed = MathF.PI;

        _host.RunFrames(1);
        // The walk starts at the centre plus the radius along X. One frame may already have moved
        // it by about π / 60 = 0.05 units, so the tolerance is wider here than at the end.
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 2f), hero.Transform.Position) < 0.1f, $"starts at {hero.Transform.Position}");
        _host.RunFrames(59);

        // The centre (1, 0, 2) plus the radius along Z gives (1, 0, 4). Going round from +X
        // towards +Z, the direction of travel at that point is -X.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 4f), hero.Transform.Position) < 1e-3f, $"at {hero.Transform.Position}");
        Assert.True(Vector3.Distance(-Vector3.UnitX, hero.Transform.Forward) < 1e-3f, $"facing {hero.Transform.Forward}");
        Assert.Equal(MathF.PI, animator.GetFloat("Speed_f"));
        Assert.NotEqual(AnimatorPose.Identity, animator.Pose);
    }
}
