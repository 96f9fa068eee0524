using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// The physics of one engine runtime: the enabled colliders and rigid bodies, the step that runs after the
/// fixed-step calls of every fixed step (bodies, then contacts), the per-pair enter/stay/exit bookkeeping and
/// the queries. Created on first use through <c>runtime.GetModule&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    /// <summary>Solid shapes closer than this count as touching.</summary>
    internal const float ContactOffset = 0.01f;

    internal enum BodyKind : byte
    {
        Static,
        Kinematic,
        Dynamic,
        Controller,
    }

    internal struct Record
    {
        public Collider Collider;
        public SceneObject Object;
        public Rigidbody? Body;
        public WorldShape Shape;
        public int Layer;
        // Layers this collider's layer collides with.
        public uint Row;
        public BodyKind Kind;
        public bool Trigger;
        public bool Valid;
        // Change stamp of the transform chain the shape was built at; 0 until a pass has built it.
        public long Changed;
    }

    /// <summary>
    /// A contact that lives across steps. A and B are ordered by ascending collider id, which gives
    /// the normal's direction a fixed meaning.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public ulong Key;
        /// <summary>
        /// Number of the last step that found this contact; a value behind _step means the contact
        /// has ended.
        /// </summary>
        public int Stamp;
        public bool New;
        public bool Trigger;
        // Collision pairs: normal pointing from B to A, and a contact point.
        public Vector3 Normal;
        public Vector3 Point;
    }

    private enum ContactPhase : byte { Enter, Stay, Exit }

    private struct ContactEvent
    {
        public Collider A;
        public Collider B;
        public ContactPhase Phase;
        public bool Trigger;
        public Vector3 Normal;
        public Vector3 Point;
    }

    /// <summary>
    /// Slots 0 to _count - 1 are in use without gaps. A slot is not a lasting handle: removing a
    /// collider can move the last record into the freed place.
    /// </summary>
    private Record[] _records = new Record[256];
    private int _count;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<CharacterController> _controllers = new();
    /// <summary>
    /// Raised whenever a body joins or leaves, which makes the bodies cached on colliders stale
    /// (see BodyOf).
    /// </summary>
    private int _bodySetVersion;

    private Pair[] _pairs = new Pair[256];
    private int _pairCount;
    /// <summary>
    /// Maps a pair's key to its index in _pairs; CollectEvents must correct it whenever it moves a
    /// pair.
    /// </summary>
    private readonly Dictionary<ulong, int> _pairIndex = new(256);
    private ContactEvent[] _events = new ContactEvent[256];
    private int _eventCount;
    private int _step;

    // Colliders enabled since the last step: their settings are re-read before a query, as code that adds a
    // collider usually sizes it right after.
    private readonly List<Collider> _fresh = new();

    private BroadPhase _broad;
    private Dynamics? _dynamics;
    private PhysicsSettings _settings = new();
    // The settings the collision rows of a resting collider were read from.
    private PhysicsSettings? _rowsSettings;
    private int _rowsSettingsVersion;
    private bool _rowsStale;
    private EngineRuntime? _runtime;
    private IDisposable? _stepHook;
    private IDisposable? _frameHook;

    public PhysicsWorld() => _broad = new LayeredGridBroadPhase(this, 2f);

    /// <summary>Layers, collision matrix, gravity and the query trigger setting used by this world.</summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Switches the broad phase; contacts do not depend on it, only the cost does.</summary>
    public BroadPhaseKind BroadPhase
    {
        // The kind is read from the type of the live object, so there is no second field that
        // could disagree with it.
        get => _broad switch
        {
            TreeBroadPhase => BroadPhaseKind.Tree,
            LayeredGridBroadPhase => BroadPhaseKind.LayeredGrid,
            _ => BroadPhaseKind.Grid,
        };
        set
        {
            if (value == BroadPhase) return;
            _broad = value switch
            {
                BroadPhaseKind.Tree => new TreeBroadPhase(this),
                BroadPhaseKind.Grid => new GridBroadPhase(this, 2f),
                _ => new LayeredGridBroadPhase(this, 2f),
            };
            // The new broad phase starts without colliders, so each used slot is announced to it.
            // The pairs are left alone, so a lasting contact goes on with stay and does not enter
            // again.
            for (var i = 0; i < _count; i++) _broad.Added(i);
        }
    }

    /// <summary>Number of enabled colliders.</summary>
    public int ColliderCount => _count;

    /// <summary>Number of contact pairs (trigger and solid) alive after the last step.</summary>
    public int ContactPairCount => _pairCount;

    internal Record[] Records => _records;
    internal int Count => _count;
    internal List<Rigidbody> Bodies => _bodies;

    public void Attach(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Replaces settings assigned before attaching.
        _settings = PhysicsSettings.LoadDefault();
        _stepHook = runtime.OnPhase(LoopPhase.FixedPhysics, 0, StepFromLoop);
        _frameHook = runtime.OnPhase(LoopPhase.EndOfFrame, 0, EndFrame);
    }

    public void Dispose()
    {
        // The hooks go first, so the loop can no longer start a step while Dynamics is being
        // released.
        _stepHook?.Dispose();
        _frameHook?.Dispose();
        _dynamics?.Dispose();
        _dynamics = null;
    }

    private void StepFromLoop() => Step(Time.FixedDeltaTime);

    private void EndFrame()
    {
        for (var i = 0; i < _controllers.Count; i++) _controllers[i].EndFrame();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        // A slot of zero or more means the collider is already registered, so a second call
        // changes nothing.
        if (c.Slot >= 0) return;
        c.World = this;
        if (_count == _records.Length) Array.Resize(ref _records, _records.Length * 2);
        var slot = _count++;
        _records[slot] = new Record { Collider = c, Object = c.SceneObject };
        c.Slot = slot;
        // The record is filled before the broad phase hears of the slot, so its bounds and layer
        // can already be read there.
        Sync(ref _records[slot]);
        _broad.Added(slot);
        _fresh.Add(c);
    }

    /// <summary>Re-reads colliders enabled since the last step and brings the broad phase up to date for a query.</summary>
    internal void PrepareQuery()
    {
        if (_fresh.Count > 0)
        {
            for (var i = 0; i < _fresh.Count; i++)
            {
                var c = _fresh[i];
                // The collider may have been disabled again since it was listed, and then has no
                // record to refresh.
                if (c.Slot < 0 || c.World != this) continue;
                Sync(ref _records[c.Slot]);
                _broad.Moved(c.Slot);
            }
            _fresh.Clear();
        }
        _broad.Refresh();
    }

    internal void Unregister(Collider c)
    {
        var slot = c.Slot;
        if (slot < 0 || c.World != this) return;
        var last = _count - 1;
        // The broad phase is told while both records are still in place, before the last one
        // moves.
        _broad.Removed(slot, last);
        if (slot != last)
        {
            // Fills the gap with the last record. With 5 colliders, removing slot 1 moves record 4
            // to slot 1 and sets that collider's Slot to 1; the count becomes 4.
            _records[slot] = _records[last];
            _records[slot].Collider.Slot = slot;
        }
        _records[last] = default;
        _count--;
        // Contacts of this collider are not touched here. They get no new stamp in the next step,
        // and CollectEvents then reports their exit.
        c.Slot = -1;
    }

    internal void RegisterBody(Rigidbody body)
    {
        if (body.World == this) return;
        body.World = this;
        _bodies.Add(body);
        _bodySetVersion++;
    }

    internal void UnregisterBody(Rigidbody body)
    {
        if (body.World != this) return;
        _bodies.Remove(body);
        body.World = null;
        _bodySetVersion++;
        // Kept parked rather than removed, so that a pooled body comes back without allocating.
        if (body.Sim is not null) _dynamics?.Park(body.Sim);
    }

    /// <summary>
    /// Drops the simulation state for good, where UnregisterBody only parks it. Clearing Sim makes
    /// a repeated call harmless.
    /// </summary>
    internal void BodyDestroyed(Rigidbody body)
    {
        if (body.Sim is null) return;
        _dynamics?.Remove(body.Sim);
        body.Sim = null;
    }

    internal void ColliderDestroyed(Collider c) => _dynamics?.ColliderDestroyed(c);

    internal void AddController(CharacterController c)
    {
        // The check keeps a controller from being listed twice, which would run its EndFrame twice
        // per frame.
        if (!_controllers.Contains(c)) _controllers.Add(c);
    }

    internal void RemoveController(CharacterController c) => _controllers.Remove(c);

    /// <summary>The enabled rigid body on the collider's object or its nearest ancestor.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        // The search starts at the collider's own object, so a body there wins over one on a
        // parent. A disabled body is passed over and the climb goes on.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Enabled) return rb;
        }
        return null;
    }

    internal Rigidbody? BodyOf(Collider c)
    {
        // Climbing the hierarchy for each collider in each step would be costly, so the result,
        // including null, is kept until the transform hierarchy or the set of bodies changes.
        if (c.BodyHierarchyVersion != Transform.HierarchyVersion || c.BodySetVersion != _bodySetVersion)
        {
            c.CachedBody = FindBody(c);
            c.BodyHierarchyVersion = Transform.HierarchyVersion;
            c.BodySetVersion = _bodySetVersion;
        }
        return c.CachedBody;
    }

    private void Sync(ref Record r, int pass = 0)
    {
        var c = r.Collider;
        var layer = r.Object.Layer & 31;
        var body = BodyOf(c);
        bool trigger;
        BodyKind kind;
        if (c is CharacterController)
        {
            kind = BodyKind.Controller;
            trigger = false;
        }
        else
        {
            trigger = c.IsTrigger;
            kind = body is null ? BodyKind.Static : body.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        }
        var changed = 0L;
        if (pass != 0)
        {
            // A collider at rest with the same settings keeps its shape: only the checks above are paid for it.
            changed = Pose.ChangeOf(c.Transform, pass);
            if (changed == r.Changed && layer == r.Layer && kind == r.Kind && trigger == r.Trigger && ReferenceEquals(body, r.Body)
                && c.Center == c.SyncedCenter && c.ShapeInputs() == c.SyncedInputs && !_rowsStale)
                return;
        }
        r.Layer = layer;
        r.Row = _settings.CollisionRow(layer);
        r.Body = body;
        r.Kind = kind;
        r.Trigger = trigger;
        r.Changed = changed;
        c.SyncedCenter = c.Center;
        c.SyncedInputs = c.ShapeInputs();
        r.Shape = pass != 0 ? c.ComputeShape(pass) : c.ComputeShape();
        r.Valid = IsFinite(r.Shape.Min) && IsFinite(r.Shape.Max);
    }

    /// <summary>Starts a pass over every record: a change of the collision matrix re-reads every row.</summary>
    private int BeginSyncPass()
    {
        _rowsStale = !ReferenceEquals(_rowsSettings, _settings) || _rowsSettingsVersion != _settings.Version;
        _rowsSettings = _settings;
        _rowsSettingsVersion = _settings.Version;
        return Pose.NewPass();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Re-reads every collider's transform and settings; queries between steps see the result.</summary>
    public void SyncTransforms()
    {
        var pass = BeginSyncPass();
        for (var i = 0; i < _count; i++) Sync(ref _records[i], pass);
        _rowsStale = false;
        _broad.Update(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Refreshes the record at once, so queries and other controllers moving before the next step
    /// meet this one at its new place.
    /// </summary>
    internal void ControllerMoved(CharacterController c)
    {
        if (c.Slot < 0 || c.World != this) return;
        Sync(ref _records[c.Slot]);
        _broad.Moved(c.Slot);
    }

    // ---- the step ----

    /// <summary>One physics step of <paramref name="dt"/> seconds: bodies move, then contacts are found and reported.</summary>
    internal void Step(float dt)
    {
        _step++;
        _fresh.Clear();
        var pass = BeginSyncPass();
        for (var i = 0; i < _count; i++) Sync(ref _records[i], pass);
        _rowsStale = false;
        if (NeedsDynamics())
        {
            for (var b = 0; b < _bodies.Count; b++) _bodies[b].Slots.Clear();
            for (var i = 0; i < _count; i++)
            {
                ref readonly var r = ref _records[i];
                if (r.Kind == BodyKind.Dynamic && !r.Trigger && r.Valid) r.Body!.Slots.Add(i);
            }
            _dynamics ??= new Dynamics(this);
            if (_dynamics.Step(dt))
            {
                // Bodies moved: a new pass, so that no pose read before the step is reused.
                pass = Pose.NewPass();
                for (var i = 0; i < _count; i++)
                    if (_records[i].Kind == BodyKind.Dynamic) Sync(ref _records[i], pass);
            }
        }
        _broad.Update(dt);
        _broad.FindPairs();
        CollectEvents();
        // Contact calls come last, from a copy of the events, so that they may add, move or remove colliders.
        Dispatch();
    }

    private bool NeedsDynamics()
    {
        // Dynamics is still stepped while it reports simulated bodies, even if no registered body
        // is dynamic any more.
        if (_dynamics is { SimulatingCount: > 0 }) return true;
        for (var i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) return true;
        return false;
    }

    /// <summary>Tests one candidate pair of slots and records the contact when there is one.</summary>
    internal void TestPair(int i, int j, bool dedupe)
    {
        if (i == j) return;
        ref readonly var a = ref _records[i];
        ref readonly var b = ref _records[j];
        if (!a.Valid || !b.Valid) return;
        if (a.Kind == BodyKind.Static && b.Kind == BodyKind.Static) return;
        // Both sides move: the pair is offered from both, keep one.
        if (dedupe && b.Kind != BodyKind.Static && j < i) return;
        // Only the row of a is consulted, so the outcome is independent of the order of the pair
        // only if the collision matrix is symmetric.
        if ((a.Row & (1u << b.Layer)) == 0) return;
        var trigger = a.Trigger || b.Trigger;
        // Solid contacts need at least one dynamic side: a controller against a wall gives no
        // collision calls. Triggers are exempt, so a controller entering a static trigger is
        // reported.
        if (!trigger && a.Kind != BodyKind.Dynamic && b.Kind != BodyKind.Dynamic) return;
        if (ReferenceEquals(a.Object, b.Object)) return;
        // Colliders of one compound body do not touch each other.
        if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) return;
        if (trigger)
        {
            if (!WorldShape.BoundsOverlap(a.Shape, b.Shape) || !Geometry.Overlap(a.Shape, b.Shape)) return;
            AddContact(a.Collider, b.Collider, true, default, default);
        }
        else
        {
            if (!BoundsNear(a.Shape, b.Shape)) return;
            if (!Geometry.Contact(a.Shape, b.Shape, ContactOffset, out var normal, out _, out var point)) return;
            AddContact(a.Collider, b.Collider, false, normal, point);
        }
    }

    private static bool BoundsNear(in WorldShape a, in WorldShape b)
    {
        // The margin has to match the contact offset. Shapes 0.008 apart count as touching, but
        // their plain bounds do not overlap and the pair would be lost here.
        var m = new Vector3(ContactOffset);
        return WorldShape.BoundsOverlap(a, b.Min - m, b.Max + m);
    }

    private void AddContact(Collider a, Collider b, bool trigger, Vector3 normal, Vector3 point)
    {
        // Ordering by id gives a pair the same key whichever side was offered first. The normal
        // points from b to a, so it turns round with the swap.
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            normal = -normal;
        }
        // Ids 3 and 5 give 0x0000000300000005, and the trigger form sets the top bit:
        // 0x8000000300000005. This needs nonnegative ids. A collider switched between solid and
        // trigger thus ends one contact and enters another.
        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        if (trigger) key |= 1UL << 63;
        // One lookup finds or creates the entry. The reference is valid only until the dictionary
        // changes, so the index is written before anything else is added.
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairIndex, key, out var exists);
        if (exists)
        {
            ref var p = ref _pairs[index];
            p.Stamp = _step;
            p.Normal = normal;
            p.Point = point;
            return;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        index = _pairCount++;
        _pairs[index] = new Pair { A = a, B = b, Key = key, Stamp = _step, New = true, Trigger = trigger, Normal = normal, Point = point };
    }

    /// <summary>
    /// Chooses each pair's phase and closes gaps in one pass. A contact found in steps 7 and 8 but
    /// not in 9 gives enter, stay, then exit, as its stamp is still 8 in step 9.
    /// </summary>
    private void CollectEvents()
    {
        _eventCount = 0;
        var w = 0;
        for (var k = 0; k < _pairCount; k++)
        {
            ref var p = ref _pairs[k];
            if (p.Stamp == _step)
            {
                AddEvent(p, p.New ? ContactPhase.Enter : ContactPhase.Stay);
                p.New = false;
                // If pair 1 of 0, 1 and 2 ended, pair 2 moves to index 1 and its dictionary entry
                // must follow, or the next AddContact would update the wrong pair.
                if (w != k)
                {
                    _pairs[w] = p;
                    _pairIndex[p.Key] = w;
                }
                w++;
            }
            else
            {
                AddEvent(p, ContactPhase.Exit);
                _pairIndex.Remove(p.Key);
            }
        }
        // Clears the vacated tail so that it does not hold on to colliders.
        if (w < _pairCount) Array.Clear(_pairs, w, _pairCount - w);
        _pairCount = w;
    }

    private void AddEvent(in Pair p, ContactPhase phase)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        // The values are copied, so moving or clearing the pair afterwards does not affect the
        // event. An exit carries the normal and point of the last step in contact.
        _events[_eventCount++] = new ContactEvent { A = p.A, B = p.B, Phase = phase, Trigger = p.Trigger, Normal = p.Normal, Point = p.Point };
    }

    // ---- contact calls ----

    private void Dispatch()
    {
        var count = _eventCount;
        for (var k = 0; k < count; k++)
        {
            var e = _events[k];
            if (e.Trigger)
            {
                CallTrigger(e.A, e.B, e.Phase);
                CallTrigger(e.B, e.A, e.Phase);
            }
            else
            {
                // Both velocities are read before either side is called, so a listener that
                // changes one cannot skew the other's report. With A at (3, 0, 0) and B at rest, A
                // gets (3, 0, 0) and B gets (-3, 0, 0).
                var va = VelocityOf(e.A);
                var vb = VelocityOf(e.B);
                CallCollision(e.A, new Collision(e.B, e.A, e.Point, e.Normal, va - vb), e.Phase);
                CallCollision(e.B, new Collision(e.A, e.B, e.Point, -e.Normal, vb - va), e.Phase);
            }
        }
        // Drop references so that destroyed objects are not kept alive by the buffer.
        Array.Clear(_events, 0, count);
        _eventCount = 0;
    }

    private IContactListener[] ListenersOf(Collider c)
    {
        // A collider disabled since the step has no record, so its last cached body is used and
        // exit calls still reach the listeners on that body.
        var body = c.Slot >= 0 && c.World == this ? _records[c.Slot].Body : c.CachedBody;
        return c.Listeners(body);
    }

    private void CallTrigger(Collider own, Collider other, ContactPhase phase)
    {
        var listeners = ListenersOf(own);
        for (var i = 0; i < listeners.Length; i++)
        {
            var l = listeners[i];
            // Checked right before each call, so a component disabled by an earlier listener is
            // already skipped. Listeners that are not scene components have no such state and are
            // called regardless.
            if (l is SceneComponent { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: l.OnTriggerEnter(other); break;
                    case ContactPhase.Stay: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // An exception is logged and ends only this listener's call; the remaining
                // listeners and events still run.
                Log.Write(LogLevel.Exception, $"Trigger call of {l.GetType().Name} on '{own.Name}' threw: {ex}", l);
            }
        }
    }

    private void CallCollision(Collider own, in Collision collision, ContactPhase phase)
    {
        var listeners = ListenersOf(own);
        for (var i = 0; i < listeners.Length; i++)
        {
            var l = listeners[i];
            if (l is SceneComponent { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: l.OnCollisionEnter(collision); break;
                    case ContactPhase.Stay: l.OnCollisionStay(collision); break;
                    default: l.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex)
            {
                Log.Write(LogLevel.Exception, $"Collision call of {l.GetType().Name} on '{own.Name}' threw: {ex}", l);
            }
        }
    }

    private Vector3 VelocityOf(Collider c)
    {
        // A controller reports its own velocity even if a body is found above it. Other colliders
        // use their body's velocity, or zero without one.
        if (c is CharacterController cc) return cc.Velocity;
        var body = c.Slot >= 0 && c.World == this ? _records[c.Slot].Body : c.CachedBody;
        return body?.Velocity ?? Vector3.Zero;
    }
}
