using System.Numerics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<int> _moveCandidates = new();
    private WorldShape[] _moveShapes = new WorldShape[32];

    private enum MovePass { Vertical, Horizontal }

    private float _edgeGroundY;

    /// <summary>
    /// Moves a controller's capsule from <paramref name="start"/> by <paramref name="displacement"/>: up by the
    /// step height (when it stood on ground), across with walls pushing it back horizontally only, then down
    /// again by the lift plus the vertical part. So it walks onto anything no higher than the step and slides
    /// along everything higher. Returns the end position of the object.
    /// </summary>
    internal Vector3 MoveController(CharacterController cc, Vector3 start, Vector3 displacement, bool wasGrounded, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        Pose.Of(cc.Transform, out _, out _, out var scale);
        var shape = cc.BuildShape(start, default, scale);
        var o0 = shape.P0 - start;
        var o1 = shape.P1 - start;
        var radius = shape.Radius;
        var skin = MathF.Max(cc.SkinWidth, 0.001f);
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        var lift = wasGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(cc.StepOffset, 0f) : 0f;

        var reach = new Vector3(displacement.Length() + lift + skin + 0.05f);
        var min = Vector3.Min(shape.Min, shape.Min + displacement) - reach;
        var max = Vector3.Max(shape.Max, shape.Max + displacement) + reach;
        CollectSolids(min, max, cc.SceneObject.Layer & 31, _moveCandidates);
        var n = 0;
        if (_moveShapes.Length < _moveCandidates.Count) _moveShapes = new WorldShape[Math.Max(_moveCandidates.Count, _moveShapes.Length * 2)];
        for (var k = 0; k < _moveCandidates.Count; k++)
        {
            ref readonly var r = ref _records[_moveCandidates[k]];
            if (ReferenceEquals(r.Collider, cc) || ReferenceEquals(r.Object, cc.SceneObject)) continue;
            _moveShapes[n++] = r.Shape;
        }

        var cosSlope = cc.CosSlopeLimit;
        // Box edges up to here count as ground, so a step's edge does not push the controller back down.
        _edgeGroundY = start.Y + MathF.Min(o0.Y, o1.Y) - radius + MathF.Max(cc.StepOffset, 0f);
        var pos = start;
        var liftFlags = CollisionFlags.None;
        if (lift > 0f) MoveAndCollide(ref pos, Vector3.UnitY * lift, MovePass.Vertical, o0, o1, radius, skin, cosSlope, n, ref liftFlags);
        var lifted = pos.Y - start.Y;
        flags |= liftFlags & CollisionFlags.Above;
        MoveAndCollide(ref pos, horizontal, MovePass.Horizontal, o0, o1, radius, skin, cosSlope, n, ref flags);
        MoveAndCollide(ref pos, Vector3.UnitY * (displacement.Y - lifted), MovePass.Vertical, o0, o1, radius, skin, cosSlope, n, ref flags);
        return pos;
    }

    private void MoveAndCollide(ref Vector3 pos, Vector3 delta, MovePass pass, Vector3 o0, Vector3 o1, float radius, float skin, float cosSlope, int count, ref CollisionFlags flags)
    {
        var dist = delta.Length();
        // Sub-steps no longer than half the radius, so nothing thinner than the capsule is skipped.
        var steps = dist < 1e-7f ? 0 : Math.Clamp((int)MathF.Ceiling(dist / MathF.Max(radius * 0.5f, 0.01f)), 1, 64);
        if (steps == 0)
        {
            if (pass == MovePass.Vertical) Resolve(ref pos, pass, o0, o1, radius, skin, cosSlope, count, ref flags);
            return;
        }
        var step = delta / steps;
        for (var s = 0; s < steps; s++)
        {
            pos += step;
            Resolve(ref pos, pass, o0, o1, radius, skin, cosSlope, count, ref flags);
        }
    }

    private void Resolve(ref Vector3 pos, MovePass pass, Vector3 o0, Vector3 o1, float radius, float skin, float cosSlope, int count, ref CollisionFlags flags)
    {
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var pushed = false;
            for (var k = 0; k < count; k++)
            {
                var capsule = WorldShape.Capsule(pos + o0, pos + o1, radius);
                if (!WorldShape.BoundsOverlap(capsule, _moveShapes[k].Min - new Vector3(skin), _moveShapes[k].Max + new Vector3(skin))) continue;
                // Shapes within two skins touch (for the flags); only those closer than one skin are pushed back.
                ref readonly var other = ref _moveShapes[k];
                if (!Geometry.Contact(capsule, other, skin * 2f, out var normal, out var depth, out var point)) continue;
                var push = depth - skin;
                if (pass == MovePass.Horizontal)
                {
                    var side = new Vector3(normal.X, 0f, normal.Z);
                    var sideLength = side.Length();
                    // Ground and ceilings belong to the vertical passes.
                    if (sideLength < 0.3f) continue;
                    flags |= CollisionFlags.Sides;
                    if (push <= 1e-6f) continue;
                    pos += side / sideLength * MathF.Min(push / sideLength, push * 3f);
                }
                else if (normal.Y >= cosSlope || (normal.Y > 0.05f && point.Y <= _edgeGroundY && IsBoxEdge(other, normal)))
                {
                    flags |= CollisionFlags.Below;
                    if (push <= 1e-6f) continue;
                    // Ground the controller may stand on: lift straight up, so it does not slide down slopes.
                    pos.Y += push / normal.Y;
                }
                else
                {
                    flags |= normal.Y <= -0.5f ? CollisionFlags.Above : CollisionFlags.Sides;
                    if (push <= 1e-6f) continue;
                    pos += normal * push;
                }
                pushed = true;
            }
            if (!pushed) return;
        }
    }

    private static bool IsBoxEdge(in WorldShape box, Vector3 normal)
    {
        if (box.Kind != ShapeKind.Box) return false;
        var x = MathF.Abs(Vector3.Dot(normal, box.AxisX));
        var y = MathF.Abs(Vector3.Dot(normal, box.AxisY));
        var z = MathF.Abs(Vector3.Dot(normal, box.AxisZ));
        return MathF.Max(x, MathF.Max(y, z)) < 0.999f;
    }
}
