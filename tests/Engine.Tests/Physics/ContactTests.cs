/*
 * Pins down when trigger contacts are reported, and to which objects, as fixed steps run in a
 * headless engine. A test builds objects through PhysicsFixture, hangs a ContactLog on some of
 * them, runs steps and compares the log with the expected enter, stay and exit entries. Steps are
 * counted from the start of the fixture, so after Steps(2) a change made next shows up in
 * log.At(3). The broad phase test instead replays one seeded crowd under two settings and compares
 * the sorted logs.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The two sphere kinds differ only in IsTrigger and share the default branch of the switch.
    /// Their identical rows state that a trigger zone reports solid and trigger movers alike.
    /// </summary>
    public enum Mover { KinematicSphere, KinematicTriggerSphere, Controller }

    // A 2 m trigger cube at the origin; the mover's centre is placed at x before each step. Overlap while |x| < 1.5.
    public static TheoryData<Mover, float[], string[]> Crossings => new()
    {
        { Mover.KinematicSphere, [-3f, -1.2f, -0.8f, 0f, 0.8f, 1.6f, 3f], ["", "enter", "stay", "stay", "stay", "exit", ""] },
        { Mover.KinematicTriggerSphere, [-3f, -1.2f, -0.8f, 0f, 0.8f, 1.6f, 3f], ["", "enter", "stay", "stay", "stay", "exit", ""] },
        { Mover.Controller, [-3f, -1.2f, -0.8f, 0f, 0.8f, 1.6f, 3f], ["", "enter", "stay", "stay", "stay", "exit", ""] },
        // Jumping straight through within one step is not seen; leaving and coming back gives exit then enter.
        { Mover.KinematicSphere, [-3f, 3f, 0f, 5f, 0.5f], ["", "", "enter", "exit", "enter"] },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Enter_stay_and_exit_come_in_the_step_after_the_move(Mover mover, float[] xs, string[] expected)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var m = f.Object("Mover", new Vector3(xs[0], 0f, 0f));
        switch (mover)
        {
            case Mover.Controller:
                // No Rigidbody is added here: a controller counts as a mover by itself. Its radius
                // of 0.5 gives it the same reach along x as the spheres, so one set of positions
                // serves the three movers.
                var cc = m.AddComponent<CharacterController>();
                cc.Radius = 0.5f;
                cc.Height = 1f;
                break;
            default:
                var s = m.AddComponent<SphereCollider>();
                s.Radius = 0.5f;
                s.IsTrigger = mover == Mover.KinematicTriggerSphere;
                // Without the kinematic body both colliders would be static, and static pairs
                // never report.
                PhysicsFixture.Kinematic(m);
                break;
        }
        var seen = new List<string>();
        for (var i = 0; i < xs.Length; i++)
        {
            m.Transform.Position = new Vector3(xs[i], 0f, 0f);
            // The log grows over the whole run, so the count taken before the step marks where
            // this step's entries begin. "2 enter Mover" is cut down to "enter"; a step without
            // calls gives "", and two calls would give "enter,stay" and fail the comparison.
            var before = log.Events.Count;
            f.Steps(1);
            seen.Add(string.Join(",", log.Events.Skip(before).Select(e => e.Split(' ')[1])));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_still_overlap_reports_stay_every_step()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("PayZone", Vector3.Zero, new Vector3(4f, 1f, 4f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var player = f.Object("Player", new Vector3(0.5f, 0.5f, 0f));
        player.AddComponent<CharacterController>();
        var playerLog = player.AddComponent<ContactLog>();

        // The first of the 50 steps finds the overlap and gives the enter; the other 49 must each
        // give exactly one stay, although nothing moves.
        f.Steps(50);

        Assert.Equal(["enter Player"], log.At(1));
        for (var step = 2; step <= 50; step++) Assert.Equal(["stay Player"], log.At(step));
        // One enter and 49 stays make 50 entries, so the player's side gets one call per step too.
        Assert.Equal(50, playerLog.Events.Count);
        Assert.All(playerLog.Events, e => Assert.EndsWith("PayZone", e));
    }

    [Fact]
    public void Two_static_colliders_never_report()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The rock sits wholly inside the zone, so the empty log comes from both colliders lacking
        // a mover and not from a missed overlap.
        f.Sphere("Rock", Vector3.Zero, 0.5f);
        f.Steps(3);
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// The first two take effect at once and end the contact in the next step. The two Destroy
    /// cases leave the collider in place for one more step.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    // Destruction takes effect at the end of the frame, after that frame's step; so its exit comes one step later.
    [Theory]
    [InlineData(Removal.DisableCollider, 3)]
    [InlineData(Removal.DeactivateObject, 3)]
    [InlineData(Removal.DestroyObject, 4)]
    [InlineData(Removal.DestroyCollider, 4)]
    public void Removing_a_collider_ends_its_contacts_with_one_exit(Removal removal, int exitStep)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var gem = f.Sphere("Gem", Vector3.Zero, 0.3f);
        PhysicsFixture.Kinematic(gem);
        f.Steps(2);
        // Confirms that the contact is established before the removal; otherwise a missing exit
        // could simply mean that there was no contact to end.
        Assert.Equal(["stay Gem"], log.At(2));

        switch (removal)
        {
            case Removal.DisableCollider: gem.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: gem.SetActive(false); break;
            case Removal.DestroyObject: SceneObject.Destroy(gem); break;
            case Removal.DestroyCollider: SceneObject.Destroy(gem.GetComponent<SphereCollider>()); break;
        }
        // Runs steps 3 to 6, which leaves at least two steps after the exit to catch a repeated
        // one.
        f.Steps(4);

        // Runs zero times for exitStep 3. For exitStep 4 it checks that step 3 still reports a
        // stay, as the destroyed collider has not gone yet.
        for (var step = 3; step < exitStep; step++) Assert.Equal(["stay Gem"], log.At(step));
        Assert.Equal(["exit Gem"], log.At(exitStep));
        for (var step = exitStep + 1; step <= 6; step++) Assert.Empty(log.At(step));
    }

    [Fact]
    public void Enabling_or_spawning_a_trigger_on_a_still_body_reports_enter_at_the_next_step()
    {
        using var f = new PhysicsFixture();
        var player = f.Sphere("Player", Vector3.Zero, 0.5f);
        PhysicsFixture.Kinematic(player);
        var log = player.AddComponent<ContactLog>();
        f.Steps(2);

        // The box covers x from 0 to 1 and the player's sphere x from -0.5 to 0.5, so they overlap
        // from the moment the box exists. Nothing moves afterwards, so the enter has to come from
        // the new collider alone.
        var zone = f.Box("Zone", new Vector3(0.5f, 0f, 0f), new Vector3(1f), trigger: true);
        f.Steps(1);
        Assert.Equal(["enter Zone"], log.At(3));

        zone.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(1);
        Assert.Equal(["exit Zone"], log.At(4));

        // Enabling again starts a new contact: the call is enter and not stay, because the exit at
        // step 4 closed the old one.
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        f.Steps(1);
        Assert.Equal(["enter Zone"], log.At(5));
    }

    [Fact]
    public void Two_colliders_of_one_object_touching_a_trigger_are_two_pairs()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var body = f.Object("Body", Vector3.Zero);
        PhysicsFixture.Kinematic(body);
        var head = body.AddComponent<SphereCollider>();
        // The head spans y 0.2 to 0.8 and the feet y -0.25 to 0.25, so both lie inside the zone.
        // They also overlap each other, yet the body's log holds only calls about the zone.
        head.Center = new Vector3(0f, 0.5f, 0f);
        head.Radius = 0.3f;
        var feet = body.AddComponent<BoxCollider>();
        feet.Size = new Vector3(0.5f);
        var bodyLog = body.AddComponent<ContactLog>();

        f.Steps(2);
        // Contacts are kept per pair of colliders, not per pair of objects, so one object with two
        // colliders gives two calls on each side.
        Assert.Equal(["enter Body", "enter Body"], zoneLog.At(1));
        Assert.Equal(["enter Zone", "enter Zone"], bodyLog.At(1));
        Assert.Equal(["stay Body", "stay Body"], zoneLog.At(2));

        head.Enabled = false;
        f.Steps(1);
        // Sorted because the order of the two pairs within a step is not part of what this test
        // promises. Disabling the head ends its own pair and leaves that of the feet running.
        Assert.Equal(["exit Body", "stay Body"], zoneLog.At(3).Order().ToArray());
    }

    [Fact]
    public void Calls_reach_the_rigid_body_object_of_a_child_collider()
    {
        using var f = new PhysicsFixture();
        f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        // The enemy has a body but no collider of its own; its only shape is the sphere on the
        // child. A call in its log therefore has to come by way of the child's collider.
        var enemy = f.Object("Enemy", Vector3.Zero);
        PhysicsFixture.Kinematic(enemy);
        var enemyLog = enemy.AddComponent<ContactLog>();
        var hitBox = new SceneObject("HitBox", f.Scene);
        hitBox.Transform.SetParent(enemy.Transform, false);
        var s = hitBox.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        var childLog = hitBox.AddComponent<ContactLog>();

        f.Steps(1);
        // Both objects are told once: the one that holds the body and the one that holds the
        // collider.
        Assert.Equal(["enter Zone"], enemyLog.At(1));
        Assert.Equal(["enter Zone"], childLog.At(1));
    }

    [Fact]
    public void Listeners_added_later_are_found_and_a_throwing_listener_does_not_stop_the_others()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var m = f.Sphere("Mover", Vector3.Zero, 0.5f);
        PhysicsFixture.Kinematic(m);
        // This step starts the contact while no listener exists. The next one gives a stay, which
        // is the one call that Thrower throws on, and shows that listeners are looked up after the
        // contact began.
        f.Steps(1);
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<ContactLog>();
        var logged = new List<string>();
        // The sink is in place only for this step, so the captured messages belong to the step in
        // which the listener throws.
        using (Engine.Loop.Log.AddSink(e => logged.Add(e.Message)))
            f.Steps(1);
        Assert.Equal(["stay Mover"], log.At(2));
        Assert.Contains(logged, l => l.Contains("Thrower"));
    }

    /// <summary>
    /// Implements only the stay call and leaves the other contact calls to the interface's
    /// defaults, so it can fail only once a contact is already running.
    /// </summary>
    private sealed class Thrower : SceneComponent, IContactListener
    {
        public void OnTriggerStay(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_trigger_whose_radius_grows_reaches_a_still_player_at_the_next_step()
    {
        using var f = new PhysicsFixture();
        var gem = f.Sphere("Gem", Vector3.Zero, 1f, trigger: true);
        var log = gem.AddComponent<ContactLog>();
        var player = f.Object("Player", new Vector3(3f, 0f, 0f));
        // The player's near side is at x 3 - 0.5 = 2.5. A gem radius of 1 falls short of it, while
        // 2.6 reaches it without either object moving.
        player.AddComponent<CharacterController>().Radius = 0.5f;
        f.Steps(2);
        Assert.Empty(log.Events);

        gem.GetComponent<SphereCollider>()!.Radius = 2.6f;
        f.Steps(1);
        Assert.Equal(["enter Player"], log.At(3));

        // Scaling the object scales the sphere by its largest axis.
        gem.GetComponent<SphereCollider>()!.Radius = 1f;
        // Radius 1 times the largest scale 3 gives 3, which still reaches past 2.5, so the contact
        // goes on. Scaling by the x axis alone would leave radius 1 and give an exit.
        gem.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        f.Steps(1);
        Assert.Equal(["stay Player"], log.At(4));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Both_broad_phases_report_the_same_contacts(int seed)
    {
        var grid = Crowd(BroadPhaseKind.Grid, seed);
        // Guards against an empty comparison: two logs with few or no contacts would match
        // whatever the broad phases do.
        Assert.True(grid.Count(e => e.Contains("enter")) > 20 && grid.Count(e => e.Contains("exit")) > 20, $"only {grid.Count} calls");
        Assert.Equal(grid, Crowd(BroadPhaseKind.Tree, seed));
    }

    // Moving bodies and triggers of mixed sizes, some of them switched off and on, for 40 steps.
    private static List<string> Crowd(BroadPhaseKind broadPhase, int seed)
    {
        using var f = new PhysicsFixture();
        f.World.BroadPhase = broadPhase;
        // The same seed gives the same draws in the same order, so both runs hold identical bodies
        // and moves. A draw that depended on the broad phase would make the runs differ for the
        // wrong reason.
        var random = new Random(seed);
        var logs = new List<ContactLog>();
        var movers = new List<(SceneObject o, Vector3 v)>();
        for (var i = 0; i < 60; i++)
        {
            var at = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 2f, random.NextSingle() * 20f - 10f);
            var o = i % 3 == 0
                ? f.Box($"B{i}", at, new Vector3(0.5f + random.NextSingle() * 3f, 1f, 0.5f + random.NextSingle()), trigger: i % 2 == 0)
                : f.Sphere($"S{i}", at, 0.2f + random.NextSingle() * 1.5f, trigger: i % 2 == 0);
            // Multiples of 4 stay static, and being even they are also triggers, so moving bodies
            // have still zones to cross.
            if (i % 4 != 0)
            {
                PhysicsFixture.Kinematic(o);
                movers.Add((o, new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 0.6f));
            }
            logs.Add(o.AddComponent<ContactLog>());
        }
        for (var step = 0; step < 40; step++)
        {
            foreach (var (o, v) in movers) o.Transform.Position += v;
            // Flips the first collider of one mover at steps 3, 10, 17, 24, 31 and 38. With 45
            // movers these are six different ones.
            if (step % 7 == 3) movers[step % movers.Count].o.GetComponents<Collider>()[0].Enabled ^= true;
            f.Steps(1);
        }
        // Sorting drops the order of calls, so this test compares which contacts were reported in
        // which step and not their sequence.
        return logs.SelectMany(l => l.Events.Select(e => $"{l.Name}: {e}")).Order().ToList();
    }
}
