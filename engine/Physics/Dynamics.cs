/*
 * Runs the non-kinematic bodies of a PhysicsWorld in a Jitter world and copies the resulting poses
 * back to their transforms. Step first brings each body's Jitter counterpart up to date from its
 * transform, colliders and settings, then mirrors the nearby solid colliders, lets Jitter advance,
 * and ends with SimulatedBody.WriteBack. Shapes come from the world's records, addressed by slot,
 * so these must agree with the transforms when Step begins. A SimulatedBody joins a Rigidbody to
 * its Jitter body, holds the last pose exchanged between them, and uses it to tell its own writes
 * from a teleport.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Rigid-body dynamics on Jitter2, single-threaded. Only non-kinematic bodies live in it for good; the solid
/// colliders they come near are mirrored into it on demand (static or kinematic), so thousands of moving
/// kinematic enemies cost nothing here. Bodies and mirrors no longer needed are parked far away rather than
/// removed, so that pooled objects coming back allocate nothing.
/// </summary>
internal sealed class Dynamics : IDisposable
{
    /// <summary>
    /// A mirror outlives its last use by this many steps, so a collider at the edge of a body's
    /// reach is not parked and placed again repeatedly. Last used at step 100, it stays through
    /// step 125 and is parked in step 126.
    /// </summary>
    private const int MirrorKeepSteps = 25;

    private readonly PhysicsWorld _world;
    private readonly World _jitter = new();
    /// <summary>
    /// Holds parked bodies too; IsSimulating tells which ones take part in a step.
    /// </summary>
    private readonly List<SimulatedBody> _sims = new();
    /// <summary>
    /// Finds a mirror by collider, while _mirrorList holds the same mirrors for walking by index;
    /// add to and remove from both together.
    /// </summary>
    private readonly Dictionary<Collider, Mirror> _mirrors = new();
    private readonly List<Mirror> _mirrorList = new();
    /// <summary>
    /// Slots into the world's records, reused as the query result for one body after another.
    /// </summary>
    private readonly List<int> _near = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private int _step;
    /// <summary>
    /// Only grows, so that successive parkings get successive places.
    /// </summary>
    private int _parkIndex;

    public Dynamics(PhysicsWorld world)
    {
        _world = world;
        _jitter.SubstepCount = 2;
        _jitter.SolverIterations = (8, 4);
        _jitter.AllowDeactivation = true;
        // The regular solver's contact order is not repeatable even on one thread, so the same state could
        // settle ragdolls differently from run to run; a seeded battle must replay bit for bit.
        _jitter.SolveMode = SolveMode.Deterministic;
        _jitter.BroadPhaseFilter = new LayerFilter(world);
    }

    public int SimulatingCount { get; private set; }

    /// <summary>
    /// Clears the owners' Sim as well, because a non-null Sim makes Step reuse that body, and these
    /// belong to a world that is gone.
    /// </summary>
    public void Dispose()
    {
        _jitter.Dispose();
        foreach (var s in _sims) s.Owner.Sim = null;
        _sims.Clear();
    }

    /// <summary>Tags a Jitter shape with the collider it stands for, so the broad-phase filter can read layers.</summary>
    internal sealed class TaggedShape : TransformedShape
    {
        public TaggedShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider collider) : base(shape, translation, rotation) =>
            Collider = collider;

        public Collider Collider { get; }
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        /// <summary>
        /// Refuses pairs within one body, whose colliders may overlap by design, and pairs without
        /// a dynamic body, such as two mirrors or two parked bodies. Layers are read from the
        /// objects at each call, so a layer change needs no rebuilt shape; the mask wraps them into
        /// 0 to 31, so layer 33 counts as 1.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not TaggedShape a || proxyB is not TaggedShape b) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ReferenceEquals(ba, bb)) return false;
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return world.Settings.GetCollision(a.Collider.SceneObject.Layer & 31, b.Collider.SceneObject.Layer & 31);
        }
    }

    private sealed class Mirror
    {
        public required Collider Collider;
        public required JBody Body;
        /// <summary>
        /// The record's shape at the last use, compared with the current one to detect a new size
        /// or, for a static mirror, a new pose.
        /// </summary>
        public WorldShape Shape;
        public int LastUsed;
        public bool Parked;
        public bool Kinematic;
    }

    // ---- conversions ----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Spreads parked bodies over a grid 20 units apart, 1000 to a row. X is evaluated before the
    /// increment in Z, so both use the same index: index 1001 gives (100020, -100000, 20).
    /// </summary>
    private JVector ParkPosition() => new(100000f + (_parkIndex % 1000) * 20f, -100000f, (_parkIndex++ / 1000) * 20f);

    // ---- bodies ----

    /// <summary>Advances every non-kinematic body by <paramref name="dt"/>; false when no body is simulated.</summary>
    public bool Step(float dt)
    {
        _step++;
        var bodies = _world.Bodies;
        var simulating = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic)
            {
                // Turning kinematic takes the body out of the simulation but keeps it, with its
                // velocity stored for a later return.
                if (rb.Sim is { IsSimulating: true } parked) Park(parked);
                continue;
            }
            var sim = rb.Sim;
            var signature = Signature(rb);
            if (sim is null)
            {
                sim = new SimulatedBody(rb, _jitter.CreateRigidBody());
                // A short time below the rest threshold puts a body to sleep: a dead body settles soon and stays put.
                sim.Body.DeactivationTime = TimeSpan.FromSeconds(0.3);
                rb.Sim = sim;
                _sims.Add(sim);
                // Shapes come before Unpark, which needs the centre of mass computed here to place
                // the body.
                BuildShapes(sim, signature);
                Unpark(sim);
            }
            else
            {
                if (sim.Signature != signature)
                {
                    // Unpark restores the stored velocity, so the live one is saved first or the
                    // body would resume with an outdated speed. A body already parked had its
                    // velocity stored by Park. Clearing IsSimulating below is what sends it
                    // through Unpark.
                    if (sim.IsSimulating) sim.CaptureVelocity();
                    BuildShapes(sim, signature);
                    sim.IsSimulating = false;
                }
                if (!sim.IsSimulating) Unpark(sim);
                else sim.FollowTeleport();
            }
            // Comes after Unpark, which overwrites the velocity and would wipe out pending
            // accelerations added earlier.
            sim.ApplySettings(rb, dt);
            simulating++;
        }
        SimulatingCount = simulating;
        if (simulating == 0) return false;

        // Needs the bodies' final velocities for this step, since they decide how far around each
        // body to look.
        MirrorSurroundings(dt);
        _jitter.Gravity = J(_world.Settings.Gravity);
        _jitter.Step(dt, false);

        for (var i = 0; i < _sims.Count; i++)
        {
            var sim = _sims[i];
            if (sim.IsSimulating) sim.WriteBack();
        }
        return true;
    }

    /// <summary>A value that changes when the set or the shape of a body's solid colliders changes.</summary>
    private int Signature(Rigidbody rb)
    {
        // Adds up one hash per collider, so the order of the slots does not matter and overflow
        // simply wraps. A collider on a child object also contributes its local pose, because
        // moving it there reshapes the body; on the body's own object that would only be the body
        // moving, hence 0. HashCode is seeded per process, so the value means nothing outside this
        // run.
        var records = _world.Records;
        var sum = 0;
        unchecked
        {
            foreach (var slot in rb.Slots)
            {
                ref readonly var r = ref records[slot];
                var c = r.Collider;
                var local = ReferenceEquals(r.Object, rb.SceneObject) ? 0 : HashCode.Combine(c.Transform.LocalPosition, c.Transform.LocalRotation);
                sum += HashCode.Combine(c.Id, c.ShapeSignature(), local) * 31 + 7;
            }
        }
        return sum;
    }

    /// <summary>
    /// Replaces the body's shapes and mass and records the signature they were built for. It does
    /// not move the body, although the centre of mass may shift, so the caller must place it again
    /// through Unpark.
    /// </summary>
    private void BuildShapes(SimulatedBody sim, int signature)
    {
        var rb = sim.Owner;
        var body = sim.Body;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        // Record shapes are in world space with scale already applied, so only position and
        // rotation are undone to reach the body's frame. Transform and records must describe the
        // same moment, or the colliders end up offset from the object.
        Pose.Of(rb.Transform, out var bodyPos, out var bodyRot, out _);
        var inv = Quaternion.Inverse(bodyRot);
        var records = _world.Records;

        // Centre of mass by volume, so that a body whose origin is at its feet still turns about its middle.
        var com = Vector3.Zero;
        // Weighted mean of the shape middles: volume 1 at height 0.5 and volume 3 at height 2 give
        // (0.5 + 6) / 4 = 1.625. Without colliders the centre stays at the origin.
        var volume = 0f;
        foreach (var slot in rb.Slots)
        {
            ref readonly var r = ref records[slot];
            var v = Volume(r.Shape);
            com += Vector3.Transform(r.Shape.Middle - bodyPos, inv) * v;
            volume += v;
        }
        com = volume > 0f ? com / volume : Vector3.Zero;

        _shapeScratch.Clear();
        foreach (var slot in rb.Slots)
        {
            ref readonly var r = ref records[slot];
            // Jitter turns a body about its position, which is kept at the centre of mass, so
            // shapes are placed relative to that point rather than to the object's origin.
            var localCenter = Vector3.Transform(r.Shape.Middle - bodyPos, inv) - com;
            _shapeScratch.Add(CreateShape(r.Shape, inv, localCenter, r.Collider));
        }
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        // Set once the shapes are in place, because the inertia depends on them; the Preserve mode
        // above leaves mass and inertia alone until here.
        body.SetMassInertia(rb.SafeMass);
        sim.CenterOfMass = com;
        sim.Thickness = Thickness(rb);
        sim.Signature = signature;
    }

    /// <summary>The smallest size across the body's shapes: a step longer than a part of it may pass through thin floors.</summary>
    private float Thickness(Rigidbody rb)
    {
        // Takes a box's shortest side or a round shape's diameter: a 1 x 0.2 x 2 box beside a
        // sphere of radius 0.5 gives 0.2. A body without colliders gets 0.1, and the result is at
        // least 0.01 so that the swept-contact threshold stays above zero.
        var records = _world.Records;
        var t = float.MaxValue;
        foreach (var slot in rb.Slots)
        {
            ref readonly var s = ref records[slot].Shape;
            var size = s.Kind == ShapeKind.Box ? 2f * MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z)) : 2f * s.Radius;
            t = MathF.Min(t, size);
        }
        return t == float.MaxValue ? 0.1f : MathF.Max(t, 0.01f);
    }

    /// <summary>
    /// A round shape is a cylinder plus one full sphere from its two caps: radius 0.5 with a
    /// segment of 1 gives 0.785 * (1 + 0.667), about 1.31. The lower limit gives flat or tiny
    /// shapes some weight, so a body made only of them does not divide by zero.
    /// </summary>
    private static float Volume(in WorldShape s)
    {
        if (s.Kind == ShapeKind.Box) return MathF.Max(8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z, 1e-6f);
        var r = s.Radius;
        return MathF.Max(MathF.PI * r * r * ((s.P1 - s.P0).Length() + 4f / 3f * r), 1e-6f);
    }

    /// <summary>A Jitter shape for a world shape, expressed in a frame rotated by <paramref name="toLocal"/> and placed at <paramref name="localCenter"/>.</summary>
    private static TaggedShape CreateShape(in WorldShape s, Quaternion toLocal, Vector3 localCenter, Collider collider)
    {
        RigidBodyShape baseShape;
        Quaternion localRotation;
        if (s.Kind == ShapeKind.Box)
        {
            // A side of zero length is raised to a tiny one, so a flattened box still has volume.
            baseShape = new BoxShape(J(Vector3.Max(s.HalfExtents * 2f, new Vector3(1e-4f))));
            localRotation = toLocal * s.Rotation;
        }
        else
        {
            var axis = s.P1 - s.P0;
            var length = axis.Length();
            var r = MathF.Max(s.Radius, 1e-4f);
            // With the end points together there is no axis to normalise, so the shape becomes a
            // sphere.
            if (length < 1e-5f)
            {
                baseShape = new SphereShape(r);
                localRotation = Quaternion.Identity;
            }
            else
            {
                // Jitter's capsule lies along Y and its length leaves out the caps, which is just
                // the distance from P0 to P1.
                baseShape = new CapsuleShape(r, length);
                localRotation = toLocal * FromTo(Vector3.UnitY, axis / length);
            }
        }
        return new TaggedShape(baseShape, J(localCenter), JMatrix.CreateFromQuaternion(J(Quaternion.Normalize(localRotation))), collider);
    }

    /// <summary>
    /// Shortest turn between two unit vectors. Nearly parallel or opposite vectors have a cross
    /// product too small to normalise and are handled apart. The half turn about X is right only
    /// for a start direction perpendicular to X; both callers pass the Y axis.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>
    /// Puts the body where its transform is, with the stored velocities, and wakes it. CenterOfMass
    /// must be current, as the Jitter position is the object's position plus that offset turned by
    /// its rotation.
    /// </summary>
    private void Unpark(SimulatedBody sim)
    {
        var rb = sim.Owner;
        Pose.Of(rb.Transform, out var pos, out var rot, out _);
        var body = sim.Body;
        body.MotionType = MotionType.Dynamic;
        body.Orientation = J(rot);
        body.Position = J(pos + Vector3.Transform(sim.CenterOfMass, rot));
        body.Velocity = J(rb.StoredVelocity);
        body.AngularVelocity = J(rb.StoredAngularVelocity);
        body.SetActivationState(true);
        sim.IsSimulating = true;
        // Without this the next FollowTeleport would compare against an old pose and take the
        // placement for a teleport.
        sim.RememberPose(pos, rot);
    }

    /// <summary>
    /// Leaves the simulation without freeing the body. Velocity is captured while the body is still
    /// dynamic, and the early return keeps a second call from overwriting what the first one
    /// stored.
    /// </summary>
    public void Park(SimulatedBody sim)
    {
        if (!sim.IsSimulating) return;
        sim.CaptureVelocity();
        sim.IsSimulating = false;
        var body = sim.Body;
        body.MotionType = MotionType.Static;
        body.Position = ParkPosition();
    }

    /// <summary>
    /// Frees the Jitter body for good, unlike Park. The owner's Sim is not cleared here, so a
    /// caller whose rigid body lives on must do that before the next Step.
    /// </summary>
    public void Remove(SimulatedBody sim)
    {
        _sims.Remove(sim);
        if (sim.Body.IsValid) _jitter.Remove(sim.Body);
    }

    // ---- mirrors of the colliders near bodies ----

    private void MirrorSurroundings(float dt)
    {
        var records = _world.Records;
        for (var s = 0; s < _sims.Count; s++)
        {
            var sim = _sims[s];
            if (!sim.IsSimulating) continue;
            var rb = sim.Owner;
            // Starts inverted so that the first shape sets both corners; if it is still inverted
            // after the loop, the body has no colliders and is skipped.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var layer = rb.SceneObject.Layer & 31;
            foreach (var slot in rb.Slots)
            {
                ref readonly var r = ref records[slot];
                min = Vector3.Min(min, r.Shape.Min);
                max = Vector3.Max(max, r.Shape.Max);
                layer = r.Layer;
            }
            if (min.X > max.X) continue;
            // Twice the distance covered in this step plus a margin, in all directions: at speed
            // 10 and a step of 0.02 that is 0.4 + 0.25 = 0.65.
            var reach = new Vector3(V(sim.Body.Velocity).Length() * dt * 2f + 0.25f);
            _world.CollectSolids(min - reach, max + reach, layer, _near);
            for (var k = 0; k < _near.Count; k++)
            {
                ref readonly var r = ref records[_near[k]];
                // Colliders of dynamic bodies already have shapes in Jitter, and a mirror would
                // make them collide twice.
                if (r.Kind == PhysicsWorld.BodyKind.Dynamic) continue;
                UseMirror(r, dt);
            }
        }
        for (var i = 0; i < _mirrorList.Count; i++)
        {
            var m = _mirrorList[i];
            // Parked mirrors stay in both collections, so a collider that comes near again reuses
            // its body.
            if (m.Parked || _step - m.LastUsed <= MirrorKeepSteps) continue;
            m.Parked = true;
            m.Body.MotionType = MotionType.Static;
            m.Body.Position = ParkPosition();
        }
    }

    /// <summary>
    /// Makes sure the collider has a mirror of the right size and kind, then brings it to the
    /// record's pose. Dynamic records must be filtered out beforehand, since anything not static is
    /// treated as kinematic here.
    /// </summary>
    private void UseMirror(in PhysicsWorld.Record r, float dt)
    {
        var kinematic = r.Kind != PhysicsWorld.BodyKind.Static;
        // A moved collider keeps its mirror, but a resized one gets a new body, because the shape
        // is built for one size.
        if (!_mirrors.TryGetValue(r.Collider, out var m) || !SameSize(m.Shape, r.Shape))
        {
            if (m is not null) RemoveMirror(m);
            // Starting as parked sends the new mirror through the direct placement below.
            m = new Mirror { Collider = r.Collider, Body = _jitter.CreateRigidBody(), Parked = true };
            m.Body.AddShape(CreateShape(r.Shape, Quaternion.Identity, Vector3.Zero, r.Collider), MassInertiaUpdateMode.Preserve);
            m.Body.MotionType = MotionType.Static;
            _mirrors[r.Collider] = m;
            _mirrorList.Add(m);
        }
        m.LastUsed = _step;
        var center = r.Shape.Middle;
        var rotation = MirrorRotation(r.Shape);
        // Placed directly and at rest, because a velocity computed from the parking place would be
        // enormous.
        if (m.Parked || m.Kinematic != kinematic)
        {
            m.Parked = false;
            m.Kinematic = kinematic;
            m.Body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
            m.Body.Position = J(center);
            m.Body.Orientation = J(rotation);
            if (kinematic) m.Body.Velocity = default;
        }
        else if (kinematic)
        {
            // Kinematic mirrors travel to the collider's pose during the step, so contacts feel their motion.
            m.Body.Velocity = J((center - V(m.Body.Position)) / dt);
            // Unlike the position, the orientation is set at once and passes no spin on to
            // contacts.
            if (VectorAngleChanged(Q(m.Body.Orientation), rotation)) m.Body.Orientation = J(rotation);
        }
        else if (center != m.Shape.Middle || rotation != MirrorRotation(m.Shape))
        {
            m.Body.Position = J(center);
            m.Body.Orientation = J(rotation);
        }
        // Stored last, since the branch above still compares against the previous shape.
        m.Shape = r.Shape;
    }

    /// <summary>
    /// The absolute value is needed because a quaternion and its negative are the same rotation.
    /// The limit ignores turns below about half a degree.
    /// </summary>
    private static bool VectorAngleChanged(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) < 0.99999f;

    private static Quaternion MirrorRotation(in WorldShape s)
    {
        if (s.Kind == ShapeKind.Box) return s.Rotation;
        var axis = s.P1 - s.P0;
        var length = axis.Length();
        return length < 1e-5f ? Quaternion.Identity : FromTo(Vector3.UnitY, axis / length);
    }

    /// <summary>
    /// Ignores position and rotation, and allows rounding of about 1e-5, because a world shape
    /// rebuilt after a move rarely has exactly the same lengths.
    /// </summary>
    private static bool SameSize(in WorldShape a, in WorldShape b)
    {
        if (a.Kind != b.Kind) return false;
        if (a.Kind == ShapeKind.Box) return Vector3.DistanceSquared(a.HalfExtents, b.HalfExtents) < 1e-10f;
        return MathF.Abs(a.Radius - b.Radius) < 1e-5f && MathF.Abs((a.P1 - a.P0).Length() - (b.P1 - b.P0).Length()) < 1e-5f;
    }

    private void RemoveMirror(Mirror m)
    {
        _mirrors.Remove(m.Collider);
        _mirrorList.Remove(m);
        if (m.Body.IsValid) _jitter.Remove(m.Body);
    }

    /// <summary>
    /// The dictionary would otherwise keep the destroyed collider alive. A collider that is only
    /// disabled keeps its mirror, which is parked once it goes unused.
    /// </summary>
    public void ColliderDestroyed(Collider c)
    {
        if (_mirrors.TryGetValue(c, out var m)) RemoveMirror(m);
    }
}

/// <summary>The Jitter body of a non-kinematic rigid body, and the pose it last wrote to the transform.</summary>
internal sealed class SimulatedBody(Rigidbody owner, JBody body)
{
    public readonly Rigidbody Owner = owner;
    public readonly JBody Body = body;
    /// <summary>
    /// Offset from the object's origin in the body's own rotated frame, in world units.
    /// </summary>
    public Vector3 CenterOfMass;
    public float Thickness = 0.1f;
    /// <summary>
    /// Replaced by BuildShapes; a differing value is what makes Step rebuild the shapes.
    /// </summary>
    public int Signature = int.MinValue;
    public bool IsSimulating;
    /// <summary>
    /// World pose last exchanged with the transform, in either direction.
    /// </summary>
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;
    /// <summary>
    /// Values last given to Jitter, so that unchanged settings are not written each step. No real
    /// time step equals -1, so the first call sets the damping.
    /// </summary>
    private float _drag = -1f, _angularDrag = -1f, _friction = -1f, _bounciness = -1f, _dt = -1f;

    // A sleeping Jitter body keeps the last velocity it had; to the game it is still.
    public Vector3 Velocity
    {
        get => Body.IsActive ? Dynamics.V(Body.Velocity) : Vector3.Zero;
        set
        {
            Body.Velocity = Dynamics.J(value);
            Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Setting a velocity also wakes the body, since a sleeping one would not move and would still
    /// read as zero.
    /// </summary>
    public Vector3 AngularVelocity
    {
        get => Body.IsActive ? Dynamics.V(Body.AngularVelocity) : Vector3.Zero;
        set
        {
            Body.AngularVelocity = Dynamics.J(value);
            Body.SetActivationState(true);
        }
    }

    public bool IsSleeping => !Body.IsActive;

    /// <summary>
    /// Does nothing while parked, as a parked body must stay inactive until Unpark places it.
    /// </summary>
    public void WakeUp()
    {
        if (IsSimulating) Body.SetActivationState(true);
    }

    public void Sleep()
    {
        if (IsSimulating) Body.SetActivationState(false);
    }

    /// <summary>
    /// Reads through the properties above, so a sleeping body stores zero rather than its leftover
    /// velocity.
    /// </summary>
    public void CaptureVelocity() => Owner.StoreVelocity(Velocity, AngularVelocity);

    public void RememberPose(Vector3 position, Quaternion rotation)
    {
        _writtenPosition = position;
        _writtenRotation = rotation;
    }

    /// <summary>Moves the body to its transform when something else placed the object since the last step.</summary>
    public void FollowTeleport()
    {
        Pose.Of(Owner.Transform, out var pos, out var rot, out _);
        // Tolerates rounding of up to 0.0001 units, as the distance is squared: a shift of 0.00005
        // gives 2.5e-9 and is ignored, one of 0.001 gives 1e-6 and moves the body. Velocity is
        // kept through the move.
        if (Vector3.DistanceSquared(pos, _writtenPosition) < 1e-8f && MathF.Abs(Quaternion.Dot(rot, _writtenRotation)) > 0.999999f) return;
        Body.Orientation = Dynamics.J(rot);
        Body.Position = Dynamics.J(pos + Vector3.Transform(CenterOfMass, rot));
        Body.SetActivationState(true);
        RememberPose(pos, rot);
    }

    public void ApplySettings(Rigidbody rb, float dt)
    {
        if (Body.AffectedByGravity != rb.UseGravity) Body.AffectedByGravity = rb.UseGravity;
        if (rb.Drag != _drag || rb.AngularDrag != _angularDrag || dt != _dt)
        {
            _drag = rb.Drag;
            _angularDrag = rb.AngularDrag;
            _dt = dt;
            // Per-second drag as the per-step loss Jitter expects.
            var linear = Math.Clamp(1f - MathF.Exp(-MathF.Max(rb.Drag, 0f) * dt), 0.002f, 1f);
            // Lower limits apply even without drag: angular drag 0.05 at a step of 0.02 gives
            // about 0.001 and is raised to 0.005, while linear drag 1 gives about 0.0198 and
            // stands. Negative drag counts as zero.
            var angular = Math.Clamp(1f - MathF.Exp(-MathF.Max(rb.AngularDrag, 0f) * dt), 0.005f, 1f);
            Body.Damping = (linear, angular);
        }
        if (rb.Friction != _friction)
        {
            _friction = rb.Friction;
            Body.Friction = MathF.Max(rb.Friction, 0f);
        }
        if (rb.Bounciness != _bounciness)
        {
            _bounciness = rb.Bounciness;
            Body.Restitution = Math.Clamp(rb.Bounciness, 0f, 1f);
        }
        // Swept contacts only while a step carries the body further than a quarter of its thickness.
        var fast = Dynamics.V(Body.Velocity).Length() * dt > Thickness * 0.25f;
        // With a thickness of 0.2 and a step of 0.02, sweeping starts above 2.5 units per second.
        if (Body.EnableCcd != fast) Body.EnableCcd = fast;
        // Accelerations gathered since the last step become a velocity change regardless of mass,
        // and are cleared so they act only once.
        if (rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
        {
            Body.Velocity += Dynamics.J(rb.PendingAcceleration * dt);
            Body.AngularVelocity += Dynamics.J(rb.PendingAngularAcceleration * dt);
            rb.PendingAcceleration = Vector3.Zero;
            rb.PendingAngularAcceleration = Vector3.Zero;
            Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// A sleeping body has not moved, so its transform is left untouched.
    /// </summary>
    public void WriteBack()
    {
        if (!Body.IsActive) return;
        var rot = Quaternion.Normalize(Dynamics.Q(Body.Orientation));
        // Undoes the offset added in Unpark and FollowTeleport, from the centre of mass back to
        // the object's origin.
        var pos = Dynamics.V(Body.Position) - Vector3.Transform(CenterOfMass, rot);
        Owner.Transform.SetPositionAndRotation(pos, rot);
        // The pose is read back because storing it relative to a parent may round it; remembering
        // the value sent instead could look like a teleport next step.
        Pose.Of(Owner.Transform, out var p, out var r, out _);
        RememberPose(p, r);
    }
}
