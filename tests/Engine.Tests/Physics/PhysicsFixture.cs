/*
 * Supplies the shared ground for the physics tests: a headless engine with one scene, short ways
 * to build bodies, and a listener that writes down contact calls. A test creates the fixture in a
 * using statement, adds objects, and calls Steps to let the world run. ContactLog stamps each call
 * with the current step number, which tests read back through At.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>Records every contact call its object receives, tagged with the fixed step it came in.</summary>
public sealed class ContactLog : SceneComponent, IContactListener
{
    /// <summary>
    /// Entries read "step kind name", such as "3 enter Gem". At and the tests that split on the
    /// space rely on this form. At matches the number with its space, so step 1 does not pick up
    /// step 10.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Filled by collision enters only; stays and exits leave it alone.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// Divides the clock by the step length. Float division can land just under a whole number, and
    /// a plain cast would then give the step before, so it is rounded first.
    /// </summary>
    private static int StepNumber => (int)MathF.Round(Time.FixedTime / Time.FixedDeltaTime);

    public void OnTriggerEnter(Collider other) => Events.Add($"{StepNumber} enter {other.Name}");
    public void OnTriggerStay(Collider other) => Events.Add($"{StepNumber} stay {other.Name}");
    public void OnTriggerExit(Collider other) => Events.Add($"{StepNumber} exit {other.Name}");

    public void OnCollisionEnter(Collision c)
    {
        Collisions.Add(c);
        Events.Add($"{StepNumber} collision-enter {c.SceneObject.Name}");
    }

    public void OnCollisionStay(Collision c) => Events.Add($"{StepNumber} collision-stay {c.SceneObject.Name}");
    public void OnCollisionExit(Collision c) => Events.Add($"{StepNumber} collision-exit {c.SceneObject.Name}");

    /// <summary>Events of one step, without the step number.</summary>
    public string[] At(int step) => Events.Where(e => e.StartsWith($"{step} ")).Select(e => e[(e.IndexOf(' ') + 1)..]).ToArray();
}

/// <summary>A headless engine with one fixed step per frame and an empty live scene.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(PhysicsSettings? settings = null)
    {
        // A frame of 0.02 seconds matches one fixed step, which lets Steps count frames as steps.
        Host = new HeadlessHost(0.02f);
        Scene = Host.Scenes.CreateScene("Test");
        World = Host.Runtime.GetModule<PhysicsWorld>();
        // Each fixture without settings of its own gets a new object, so changes to the matrix in
        // one test do not carry over through it.
        World.Settings = settings ?? new PhysicsSettings();
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }

    /// <summary>Runs frames until <paramref name="steps"/> more fixed steps have run.</summary>
    public void Steps(int steps) => Host.RunFrames(steps);

    public SceneObject Object(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name, Scene) { Layer = layer };
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Leaves the object without a body, so it is static until Kinematic is called on it. Box does
    /// the same.
    /// </summary>
    public SceneObject Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = Object(name, position, layer);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Makes the object a mover that tests place by its transform, which lets it report contacts
    /// with static colliders.
    /// </summary>
    public static Rigidbody Kinematic(SceneObject o)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}
