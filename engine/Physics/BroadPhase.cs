using System.Numerics;

namespace Engine.Physics;

/// <summary>Receives the world slots that a broad-phase query finds; each slot at most once per query.</summary>
internal interface ISlotSink
{
    void Visit(int slot);
}

/// <summary>Which broad phase a physics world uses; both give the same contacts.</summary>
public enum BroadPhaseKind
{
    /// <summary>A uniform grid over the ground plane, rebuilt every step; the pair search walks every layer of a cell.</summary>
    Grid,
    /// <summary>A bounding-volume tree updated incrementally (Jitter2's dynamic tree).</summary>
    Tree,
    /// <summary>The grid with each cell's colliders also kept per layer, so that the pair search only walks the
    /// layers a collider collides with. The default.</summary>
    LayeredGrid,
}

/// <summary>Finds candidate pairs and query candidates among the world's collider slots by their bounds.</summary>
internal abstract class BroadPhase
{
    protected readonly PhysicsWorld World;

    protected BroadPhase(PhysicsWorld world) => World = world;

    public abstract void Added(int slot);

    /// <summary>Called before the world moves the last slot into the freed one.</summary>
    public abstract void Removed(int slot, int lastSlot);

    /// <summary>The bounds of a slot changed outside the step (a controller moved).</summary>
    public abstract void Moved(int slot);

    /// <summary>Brings the structure up to date with every slot's bounds, once per step.</summary>
    public abstract void Update(float dt);

    /// <summary>Offers every candidate pair with at least one moving side to <see cref="PhysicsWorld.TestPair"/>.</summary>
    public abstract void FindPairs();

    public abstract void Query<T>(Vector3 min, Vector3 max, ref T sink) where T : struct, ISlotSink;

    /// <summary>Called before a query between steps, when slots were added, removed or moved since the last update.</summary>
    public abstract void Refresh();
}

/// <summary>
/// A hashed uniform grid over x and z, rebuilt in two counting passes every step, so it allocates nothing once
/// its arrays have grown. Colliders covering many cells (floors) are kept apart and tested by every query.
/// </summary>
internal class GridBroadPhase : BroadPhase
{
    private const int LargeCells = 64;
    private const int BruteForceCells = 4096;

    private readonly float _cellSize;
    private protected readonly float _inv;
    private protected int[] _bucketStart = new int[1025];
    private int[] _cursor = new int[1024];
    private protected int[] _items = new int[1024];
    private protected int _mask = 1023;
    private protected int[] _large = new int[16];
    private protected int _largeCount;
    private protected int[] _x0 = new int[256], _x1 = new int[256], _z0 = new int[256], _z1 = new int[256];
    private protected byte[] _state = new byte[256]; // 0 skipped, 1 in cells, 2 large
    private protected int[] _visit = new int[256];
    private protected int _visitStamp;
    private protected bool _dirty = true;

    public GridBroadPhase(PhysicsWorld world, float cellSize) : base(world)
    {
        _cellSize = cellSize;
        _inv = 1f / cellSize;
    }

    public override void Added(int slot) => _dirty = true;
    public override void Removed(int slot, int lastSlot) => _dirty = true;
    public override void Moved(int slot) => _dirty = true;

    public override void Refresh()
    {
        if (_dirty) Build();
    }

    public override void Update(float dt) => Build();

    private protected static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    private protected virtual void Build()
    {
        _dirty = false;
        FillBuckets(PlaceSlots());
    }

    /// <summary>Each slot's cell range or its place among the large ones, and the table sized for them; the number of cell entries.</summary>
    private protected int PlaceSlots()
    {
        var count = World.Count;
        var records = World.Records;
        if (_x0.Length < count) GrowSlots(count);
        _largeCount = 0;
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref records[i];
            if (!r.Valid)
            {
                _state[i] = 0;
                continue;
            }
            var x0 = (int)MathF.Floor(r.Shape.Min.X * _inv);
            var x1 = (int)MathF.Floor(r.Shape.Max.X * _inv);
            var z0 = (int)MathF.Floor(r.Shape.Min.Z * _inv);
            var z1 = (int)MathF.Floor(r.Shape.Max.Z * _inv);
            var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > LargeCells)
            {
                _state[i] = 2;
                if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
                _large[_largeCount++] = i;
                continue;
            }
            _state[i] = 1;
            _x0[i] = x0;
            _x1[i] = x1;
            _z0[i] = z0;
            _z1[i] = z1;
            total += (int)cells;
        }
        var buckets = 1024;
        while (buckets < total * 2) buckets <<= 1;
        if (_cursor.Length < buckets)
        {
            _cursor = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        _mask = buckets - 1;
        return total;
    }

    private protected void FillBuckets(int total)
    {
        var count = World.Count;
        var buckets = _mask + 1;
        if (_items.Length < total) _items = new int[Math.Max(total, _items.Length * 2)];
        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var i = 0; i < count; i++)
        {
            if (_state[i] != 1) continue;
            for (var x = _x0[i]; x <= _x1[i]; x++)
                for (var z = _z0[i]; z <= _z1[i]; z++)
                    _bucketStart[(Hash(x, z) & _mask) + 1]++;
        }
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _cursor[b] = _bucketStart[b];
        }
        for (var i = 0; i < count; i++)
        {
            if (_state[i] != 1) continue;
            for (var x = _x0[i]; x <= _x1[i]; x++)
                for (var z = _z0[i]; z <= _z1[i]; z++)
                    _items[_cursor[Hash(x, z) & _mask]++] = i;
        }
    }

    private protected void GrowSlots(int count)
    {
        var n = Math.Max(count, _x0.Length * 2);
        Array.Resize(ref _x0, n);
        Array.Resize(ref _x1, n);
        Array.Resize(ref _z0, n);
        Array.Resize(ref _z1, n);
        Array.Resize(ref _state, n);
        Array.Resize(ref _visit, n);
    }

    public override void FindPairs()
    {
        var count = World.Count;
        var records = World.Records;
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref records[i];
            if (!r.Valid || r.Kind == PhysicsWorld.BodyKind.Static) continue;
            // Nothing on any layer this one collides with: no pair can come of it.
            if (r.Row == 0) continue;
            var sink = new PairSink(World, i);
            Query(r.Shape.Min, r.Shape.Max, ref sink);
        }
    }

    private struct PairSink(PhysicsWorld world, int slot) : ISlotSink
    {
        public void Visit(int other) => world.TestPair(slot, other, dedupe: true);
    }

    public override void Query<T>(Vector3 min, Vector3 max, ref T sink)
    {
        var count = World.Count;
        if (_visit.Length < count) GrowSlots(count);
        if (++_visitStamp == int.MaxValue)
        {
            Array.Clear(_visit);
            _visitStamp = 1;
        }
        var stamp = _visitStamp;
        if (!(min.X <= max.X && min.Z <= max.Z)) return;
        var x0 = (int)MathF.Floor(min.X * _inv);
        var x1 = (int)MathF.Floor(max.X * _inv);
        var z0 = (int)MathF.Floor(min.Z * _inv);
        var z1 = (int)MathF.Floor(max.Z * _inv);
        var cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > BruteForceCells)
        {
            for (var i = 0; i < count; i++)
                if (_state[i] != 0) sink.Visit(i);
            return;
        }
        for (var k = 0; k < _largeCount; k++)
        {
            var i = _large[k];
            _visit[i] = stamp;
            sink.Visit(i);
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                var b = Hash(x, z) & _mask;
                var end = _bucketStart[b + 1];
                for (var k = _bucketStart[b]; k < end; k++)
                {
                    var i = _items[k];
                    if (_visit[i] == stamp) continue;
                    _visit[i] = stamp;
                    sink.Visit(i);
                }
            }
        }
    }
}
