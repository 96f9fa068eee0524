/*
 * Checks the geometry and hierarchy of Transform, and how Instantiate copies references. The tests
 * build small hierarchies in a fresh HeadlessHost scene and read the results straight after
 * setting them, without running a frame. Near compares vectors within a tolerance, since rotations
 * leave small rounding errors.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_state_composes_parent_position_rotation_and_scale()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = VectorMath.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", scene);
        child.Transform.SetParent(parent.Transform, false);
        // The local offset (0,0,1) is scaled by 2 to (0,0,2), turned by the yaw to (2,0,0) and
        // added to (10,0,0), which gives (12,0,0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw +90 turns forward (+Z) to the right (+X).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Forward keeps length 1 although the parent is scaled by 2.
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(12, 0, 0), parent.Transform.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
    }

    [Fact]
    public void SetParent_keeps_world_pose_when_asked_and_local_pose_otherwise()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var parent = new SceneObject("P", scene);
        parent.Transform.Position = new Vector3(5, 1, 0);
        parent.Transform.Rotation = VectorMath.Euler(0, 45, 0);
        var a = new SceneObject("A", scene);
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("B", scene);
        b.Transform.Position = new Vector3(1, 2, 3);

        // Both objects start at the same world position; a has its local values recomputed to stay
        // in place, while b keeps (1,2,3) as its local position and so moves in the world.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(1, 2, 3), b.Transform.LocalPosition);
        Assert.DoesNotContain(scene.RootObjects, o => o == a || o == b);
        // a is already a child of parent, so this would close a loop and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_and_euler_round_trips()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("T", host.Scenes.CreateScene("S")).Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(3, 0, 3));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        // Equal X and Z offsets of 3 mean a yaw of 45 degrees, compared to three decimals.
        Assert.Equal(45f, t.EulerAngles.Y, 3);

        foreach (var e in new[] { new Vector3(30, 60, 0), new Vector3(10, 200, 15), new Vector3(0, 0, 90) })
        {
            var back = VectorMath.Euler(e).ToEuler();
            // Rotations are compared instead of angles, because one rotation can be written in
            // several ways: a yaw of 200 equals a yaw of -160.
            Assert.True(VectorMath.Angle(VectorMath.Euler(e), VectorMath.Euler(back)) < 0.01f, $"{e} -> {back}");
        }
    }

    /// <summary>
    /// Holds one reference into the hierarchy, a list and a plain number, which are the kinds of
    /// field the copy test tells apart.
    /// </summary>
    private sealed class Holder : SceneComponent
    {
        public Transform? Target;
        public List<SceneObject> Items = new();
        public int Count;
    }

    [Fact]
    public void Instantiated_copies_are_independent_and_point_into_themselves()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("S");
        var outside = new SceneObject("Outside", scene);
        var root = new SceneObject("Enemy", scene);
        var gun = new SceneObject("Gun", scene);
        gun.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        h.Target = gun.Transform;
        h.Items.Add(gun);
        // This entry lies outside the copied hierarchy, so the copies must keep pointing to the
        // same object, while Gun is replaced by each copy's own child.
        h.Items.Add(outside);
        h.Count = 3;

        var a = SceneObject.Instantiate(root);
        var b = SceneObject.Instantiate(root);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Same(a.Transform.GetChild(0), ha.Target);
        Assert.Same(b.Transform.GetChild(0), hb.Target);
        Assert.Same(outside, ha.Items[1]);
        Assert.Same(a.Transform.GetChild(0).SceneObject, ha.Items[0]);
        // Changing one copy must leave the other at two items and a count of 3, which proves that
        // the list itself is not shared.
        ha.Items.Clear();
        ha.Count = 9;
        Assert.Equal(2, hb.Items.Count);
        Assert.Equal(3, hb.Count);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
    }
}
