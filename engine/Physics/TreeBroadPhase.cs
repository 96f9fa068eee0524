/*
 * Keeps one tree proxy per collider slot of the world, with _proxies[slot] and Proxy.Slot pointing
 * at each other. Added, Removed and Moved follow changes to World.Records, which must already hold
 * the slot's shape when Added or Moved runs. Each step, Update refits the slots and then the tree,
 * after which FindPairs passes the tree's overlapping pairs to World.TestPair. Query reads the
 * same tree for a box.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Broad phase on Jitter2's dynamic bounding-volume tree: moving colliders are active proxies refitted each
/// step, still ones are refitted only when their bounds change; the tree keeps the candidate pairs itself.
/// </summary>
internal sealed class TreeBroadPhase : BroadPhase
{
    /// <summary>
    /// The filter accepts all pairs, so any further selection is left to World.TestPair.
    /// </summary>
    private readonly DynamicTree _tree = new(static (_, _) => true);
    private Proxy?[] _proxies = new Proxy?[256];
    private readonly Stack<Proxy> _pool = new();
    private readonly SlotBuffer _found = new();
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _onPair;
    /// <summary>
    /// Length of the last step, which Moved uses to turn a shift between steps into a speed.
    /// </summary>
    private float _dt = 0.02f;

    public TreeBroadPhase(PhysicsWorld world) : base(world) => _onPair = OnPair;

    private sealed class Proxy : IDynamicTreeProxy
    {
        public int Slot;
        public bool Active;
        public JBoundingBox Box;
        public JVector Speed;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => Speed;
        public JBoundingBox WorldBoundingBox => Box;
    }

    private sealed class SlotBuffer
    {
        public int[] Items = new int[64];
        public int Count;

        public void Add(int slot)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = slot;
        }
    }

    /// <summary>
    /// A struct around a shared buffer: even if the tree copies the collector, the hits land in the
    /// same place.
    /// </summary>
    private struct Collector(SlotBuffer buffer) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => buffer.Add(((Proxy)item).Slot);
    }

    private static JBoundingBox BoxOf(in PhysicsWorld.Record r) =>
        new(new JVector(r.Shape.Min.X, r.Shape.Min.Y, r.Shape.Min.Z), new JVector(r.Shape.Max.X, r.Shape.Max.Y, r.Shape.Max.Z));

    public override void Added(int slot)
    {
        // Slot 256 with 256 entries grows the array to max(257, 512) = 512.
        if (slot >= _proxies.Length) Array.Resize(ref _proxies, Math.Max(slot + 1, _proxies.Length * 2));
        ref readonly var r = ref World.Records[slot];
        var p = _pool.Count > 0 ? _pool.Pop() : new Proxy();
        p.Slot = slot;
        p.Box = BoxOf(r);
        p.Speed = default;
        p.Active = r.Kind != PhysicsWorld.BodyKind.Static;
        _proxies[slot] = p;
        _tree.AddProxy(p, p.Active);
    }

    public override void Removed(int slot, int lastSlot)
    {
        var p = _proxies[slot]!;
        _tree.RemoveProxy(p);
        _pool.Push(p);
        // The last slot's proxy fills the gap and only its Slot changes, so its tree node stays.
        // When slot is lastSlot, the final null clears it.
        _proxies[slot] = _proxies[lastSlot];
        if (_proxies[slot] is { } moved) moved.Slot = slot;
        _proxies[lastSlot] = null;
    }

    public override void Moved(int slot) => Refit(slot, _dt);

    public override void Refresh()
    {
    }

    private void Refit(int slot, float dt)
    {
        ref readonly var r = ref World.Records[slot];
        var p = _proxies[slot]!;
        var box = BoxOf(r);
        var active = r.Kind != PhysicsWorld.BodyKind.Static;
        // Checked before the bounds, because a body can change kind without moving.
        if (active != p.Active)
        {
            p.Active = active;
            if (active) _tree.ActivateProxy(p);
            else _tree.DeactivateProxy(p);
        }
        if (box.Min == p.Box.Min && box.Max == p.Box.Max)
        {
            // Unchanged bounds mean no travel, so a stopped mover loses its old speed.
            p.Speed = default;
            return;
        }
        // The bounds' travel since the last step stands in for velocity, so the tree fattens boxes of movers.
        var c0 = p.Box.Center;
        var c1 = box.Center;
        // A centre that travels 0.1 in a 0.02 step gives a speed of 5; a zero step gives none.
        p.Speed = dt > 0f ? (c1 - c0) * (1f / dt) : default;
        p.Box = box;
        // Active proxies wait for the tree-wide update in Update.
        if (!active) _tree.Update(p);
    }

    public override void Update(float dt)
    {
        _dt = dt;
        var count = World.Count;
        for (var i = 0; i < count; i++) Refit(i, dt);
        _tree.Update(false, dt);
    }

    public override void FindPairs() => _tree.EnumerateOverlaps(_onPair, false);

    private void OnPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.TestPair(((Proxy)a).Slot, ((Proxy)b).Slot, dedupe: false);

    public override void Query<T>(Vector3 min, Vector3 max, ref T sink)
    {
        var box = new JBoundingBox(new JVector(min.X, min.Y, min.Z), new JVector(max.X, max.Y, max.Z));
        // Hits are gathered before any is visited. The buffer is shared between queries, so Visit
        // must not start another one here.
        _found.Count = 0;
        var collector = new Collector(_found);
        _tree.Query(ref collector, in box);
        var n = _found.Count;
        for (var k = 0; k < n; k++) sink.Visit(_found.Items[k]);
    }
}
