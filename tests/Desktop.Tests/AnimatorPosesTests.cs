/*
 * Checks that AnimatorPoses gives the place where a body is drawn under an animated object, while
 * the transforms stay as set. One scene in a headless host is taken through three stages: walking,
 * fallen with the animator disabled, and animator destroyed. At each stage frames are run first,
 * then Collect reads the animators from RenderWorld, and only then is LocalToWorld asked, since it
 * answers from the poses last collected.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Desktop.Tests;

public sealed class AnimatorPosesTests : IDisposable
{
    /// <summary>
    /// Speed_f drives the bob of the one-second Walk clip. Dead lasts 0.1 seconds, does not loop
    /// and tips by 90 degrees; the Die trigger leads to it from any state.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "Speed_f", "type": "float" }, { "name": "Die", "type": "trigger" } ],
          "states": [
            { "name": "Walk", "clip": { "length": 1, "loop": true }, "pose": { "bob": { "height": 0.5, "cycles": 1, "parameters": ["Speed_f"] } } },
            { "name": "Dead", "clip": { "length": 0.1 }, "pose": { "fall": { "angle": 90 } } } ],
          "anyStateTransitions": [ { "to": "Dead", "conditions": [ { "parameter": "Die", "mode": "trigger" } ] } ] }
        """;

    private readonly HeadlessHost _host = new();
    private readonly Scene _scene;
    private readonly AnimatorPoses _poses = new();

    public AnimatorPosesTests() => _scene = _host.Scenes.CreateScene("Test");

    public void Dispose() => _host.Dispose();

    private DrawList<Animator> Animators => _host.Runtime.GetModule<RenderWorld>().Of<Animator>();

    [Fact]
    public void Bodies_under_an_animated_object_move_with_its_pose_and_others_do_not()
    {
        var character = new SceneObject("Character", _scene);
        character.Transform.Position = new Vector3(2f, 0f, 1f);
        character.Transform.Rotation = Engine.Maths.VectorMath.Euler(0f, 90f, 0f);
        var animator = character.AddComponent<Animator>();
        animator.Controller = AnimatorControllerLoader.Parse(Controller, "content/animators/Walker.json");
        var head = new SceneObject("Head", _scene);
        head.Transform.SetParent(character.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0.2f);
        var rock = new SceneObject("Rock", _scene);
        rock.Transform.Position = new Vector3(-1f, 0f, 0f);

        // Walking at full speed, a quarter into its cycle the body is lifted...
        animator.SetFloat("Speed_f", 1f);
        // Fifteen frames at 60 a second are 0.25 of the one-second clip.
        _host.RunFrames(15);
        _poses.Collect(Animators);

        var lift = animator.Pose.Position.Y;
        Assert.True(lift > 0.2f, $"the walk lifts the body by {lift}");
        // Transforming the zero vector gives the head's own origin as drawn, so the result
        // compares directly with a world position.
        var drawn = Vector3.Transform(Vector3.Zero, _poses.LocalToWorld(head.Transform));
        AssertNear(head.Transform.Position + new Vector3(0f, lift, 0f), drawn);
        // The rock has no animator above it, so its matrix must come back exactly equal, without a
        // tolerance.
        Assert.Equal(rock.Transform.LocalToWorldMatrix, _poses.LocalToWorld(rock.Transform));
        // ... while the transforms themselves stay where the game put them.
        Assert.Equal(new Vector3(2f, 0f, 1f), character.Transform.Position);

        // A fall tips the body forward over its feet, in the character's own frame; a disabled animator keeps it down.
        animator.SetTrigger("Die");
        // Ten frames outlast the 0.1 second clip, which needs six, so the fall has reached its
        // full 90 degrees.
        _host.RunFrames(10);
        animator.Enabled = false;
        _poses.Collect(Animators);
        var fallen = Vector3.Transform(Vector3.Zero, _poses.LocalToWorld(head.Transform));
        // The head sits at (0, 1, 0.2) in the character's frame. Tipping 90 degrees forward turns
        // height into forward distance and forward distance into depth: y becomes -0.2 and z
        // becomes 1. TransformPoint then adds the character's turn and position.
        AssertNear(character.Transform.TransformPoint(new Vector3(0f, -0.2f, 1f)), fallen);

        // Once the animator is gone the body is drawn where its transform is.
        SceneObject.Destroy(animator);
        // A frame runs between Destroy and Collect, so the pose has to be gone by the next frame,
        // not at the call itself.
        _host.Step();
        _poses.Collect(Animators);
        Assert.Equal(0, _poses.Count);
        AssertNear(head.Transform.Position, Vector3.Transform(Vector3.Zero, _poses.LocalToWorld(head.Transform)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, drawn at {actual}");
}
