/*
 * Checks when contact events appear on entities, whom they name and when they go. RunLists hangs
 * three system lists on one object, and their probes write to the shared _log what the watched
 * entity holds at the fixed step, the frame and the late frame; two tests move a player and
 * compare the whole log. The watched entity must exist before RunLists, which takes its packed
 * form once. The other tests read the event pools directly.
 */
using System.Numerics;
using Brivex.ECS.Physics3D.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Physics;

namespace Framework.Tests.Ecs.Physics;

public class ContactEventTests : IDisposable
{
    /// <summary>
    /// A frame of 0.01 s is half a fixed step, so there are frames with and without a physics step.
    /// </summary>
    private readonly PhysicsEventFixture _p = new(frameTime: 0.01f);
    private readonly List<string> _log = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// The kinematic body keeps gravity and contacts from moving the zone, so the distances in the
    /// tests hold.
    /// </summary>
    private BxEntity TriggerZone() => _p.Entity("Zone", Vector3.Zero, o =>
    {
        o.AddComponent<BxTriggerEventsProvider>();
        PhysicsEventFixture.Sphere(o, 0.5f, trigger: true);
        PhysicsEventFixture.Kinematic(o);
    });

    private void RunLists(BxEntity watched)
    {
        EventProbe Probe(string label) => new(label, _log, _p.NameOf) { Watched = watched.EcsPackedEntity };
        var c = _p.F.Container;
        var runner = _p.F.Object("Root").AddComponent<ListRunner>();
        // Order matters: the first probe sees what the last physics step left, the clean-up
        // deletes it, and the second probe shows that it is gone.
        runner.Fixed = new SystemList(_p.World, c).Add(Probe("fixed")).Add(new BxPhysics3DCleanSystem()).Add(Probe("after-clean"));
        runner.Frame = new SystemList(_p.World, c).Add(Probe("frame"));
        runner.Late = new SystemList(_p.World, c).Add(Probe("late"));
        runner.Fixed.Init();
        runner.Frame.Init();
        runner.Late.Init();
        // Two frames per fixed step; after these four, the next fixed step comes in the second frame.
        _p.F.Host.RunFrames(4);
        _log.Clear();
    }

    [Fact]
    public void Events_live_from_their_physics_step_through_the_frames_between_to_the_clean_up_of_the_next_fixed_run()
    {
        var zone = TriggerZone();
        var player = _p.Entity("Player", new Vector3(10, 0, 0), o => PhysicsEventFixture.Sphere(o, 0.5f));
        RunLists(zone);

        // Frame 1 has no fixed step. In frame 2 the fixed list runs before the physics step that
        // finds the overlap, so the fixed probes still log "-" and the frame probes log the enter.
        player.Transform.Position = new Vector3(0.5f, 0, 0);
        _p.F.Host.RunFrames(6);
        // Frame 7 has no physics step and still shows the old stay. The step in frame 8 finds the
        // exit, which lasts until the clean-up in frame 10.
        player.Transform.Position = new Vector3(10, 0, 0);
        _p.F.Host.RunFrames(4);

        Assert.Equal(new[]
        {
            "frame -", "late -",
            "fixed -", "after-clean -",
            "frame enter:Player", "late enter:Player",
            "frame enter:Player", "late enter:Player",
            "fixed enter:Player", "after-clean -",
            "frame stay:Player", "late stay:Player",
            "frame stay:Player", "late stay:Player",
            "fixed stay:Player", "after-clean -",
            "frame stay:Player", "late stay:Player",
            "frame stay:Player", "late stay:Player",
            "fixed stay:Player", "after-clean -",
            "frame exit:Player", "late exit:Player",
            "frame exit:Player", "late exit:Player",
            "fixed exit:Player", "after-clean -",
            "frame -", "late -",
        }, _log);
    }

    [Fact]
    public void With_several_fixed_steps_in_one_frame_the_frame_lists_see_only_the_last_steps_events()
    {
        var zone = TriggerZone();
        var player = _p.Entity("Player", new Vector3(10, 0, 0), o => PhysicsEventFixture.Sphere(o, 0.5f));
        RunLists(zone);

        // A frame of 0.04 s holds two fixed steps. The first leaves an enter, which the second run
        // cleans up before its own physics step leaves a stay, so the frame lists miss the enter.
        _p.F.Host.FrameTime = 0.04f;
        player.Transform.Position = new Vector3(0.5f, 0, 0);
        _p.F.Host.Step();

        Assert.Equal(new[]
        {
            "fixed -", "after-clean -",
            "fixed enter:Player", "after-clean -",
            "frame stay:Player", "late stay:Player",
        }, _log);
    }

    [Fact]
    public void Contacts_with_objects_without_an_entity_and_contacts_of_a_dead_provider_entity_are_ignored()
    {
        var zone = TriggerZone();
        // Rock overlaps the zone, 0.3 away with radii adding up to 1, but there is no entity for
        // an event to name.
        _p.F.Object("Rock").Transform.Position = new Vector3(0.3f, 0, 0);
        PhysicsEventFixture.Sphere(_p.F.Scene.Find("Rock")!, 0.5f);
        _p.F.Host.RunFrames(4);
        Assert.Equal("-", _p.Events(zone));

        // Only the entity dies here; the zone's scene object and its provider stay, and the player
        // still enters the trigger volume.
        _p.World.DelEntity(zone.EcsPackedEntity.Id);
        _p.Entity("Player", new Vector3(0.5f, 0, 0), o => PhysicsEventFixture.Sphere(o, 0.5f));
        _p.F.Host.RunFrames(4);
        Assert.Equal(0, _p.World.GetPool<BxTrigger3D_Enter>().Count);
        Assert.Equal(0, _p.World.GetPool<BxTrigger3D_Stay>().Count);
    }

    [Fact]
    public void Two_colliders_of_one_entity_are_one_entry_and_a_collision_keeps_only_the_first_record()
    {
        var zone = TriggerZone();
        var wall = _p.Entity("Wall", new Vector3(0, 0, 3), o =>
        {
            o.AddComponent<BxCollisionEventsProvider>();
            PhysicsEventFixture.Sphere(o, 0.5f);
            o.AddComponent<Rigidbody>().UseGravity = false;
        });
        // Mapping the children lets contacts of their colliders count as contacts of Twins. The
        // last two parts lie at z = 2.25, at most 0.78 from the wall's centre, which is less than
        // the radii's sum of 0.8.
        _p.Entity("Twins", new Vector3(0, 0, 1.5f), o =>
        {
            // Two parts inside the zone, two touching the wall.
            PhysicsEventFixture.ChildSphere(o, new Vector3(0, 0, -1.2f), 0.4f);
            PhysicsEventFixture.ChildSphere(o, new Vector3(0, 0.3f, -1.2f), 0.4f);
            PhysicsEventFixture.ChildSphere(o, new Vector3(0, 0, 0.75f), 0.3f);
            PhysicsEventFixture.ChildSphere(o, new Vector3(0, 0.2f, 0.75f), 0.3f);
        }, mapChildren: true);

        _p.F.Host.RunFrames(2);

        Assert.Equal("enter:Twins", _p.Events(zone));
        var collision = _p.World.GetPool<BxCollision3D_Enter>().Get(wall.EcsPackedEntity.Id);
        Assert.Equal("Twins", _p.NameOf(Assert.Single(collision.Other)));
        Assert.StartsWith("Twins/part", Assert.Single(collision.Collisions).SceneObject.Name);
    }

    [Fact]
    public void Deleted_events_leave_their_emptied_sets_for_the_next_event_in_that_storage()
    {
        var world = _p.World;
        var pool = world.GetPool<BxTrigger3D_Enter>();
        var entity = world.NewEntity();
        // The set belongs to the pool's storage: deleting the event empties it, and a later event
        // fills the same object. Code that needs the contents beyond the event's life must copy
        // them.
        var set = pool.Add(entity).Other;
        set.Add(new PackedEntity(5, 1));

        pool.Del(entity);
        var again = pool.Add(world.NewEntity()).Other;

        Assert.Same(set, again);
        Assert.Empty(again);
        Assert.NotNull(world.GetPool<BxCollision3D_Stay>().Add(entity).Collisions);
    }
}
