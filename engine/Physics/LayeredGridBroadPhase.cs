using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The grid broad phase with a second index of each bucket's colliders split by layer. A crowd of enemies that
/// do not collide with each other shares its cells; walking only the layers in a collider's collision row
/// skips them without reading their records. Candidates come in the order the plain grid offers them, less
/// the ones its layer test would refuse, so contacts are found and reported in the same order.
/// </summary>
internal sealed class LayeredGridBroadPhase : GridBroadPhase
{
    private int[] _layerStart = new int[1];
    private int[] _layerItems = new int[1024];
    private readonly int[] _denseOfLayer = new int[32];
    private uint _presentLayers;
    private int _buckets;

    public LayeredGridBroadPhase(PhysicsWorld world, float cellSize) : base(world, cellSize)
    {
    }

    // The plain table is filled only when a query needs it: the pair search walks the layered one.
    private bool _plainStale;
    private int _total;

    private protected override void Build()
    {
        _dirty = false;
        var total = _total = PlaceSlots();
        _plainStale = true;
        var count = World.Count;
        var records = World.Records;
        _buckets = _mask + 1;
        _presentLayers = 0;
        for (var i = 0; i < count; i++)
            if (_state[i] == 1) _presentLayers |= 1u << records[i].Layer;
        var dense = 0;
        for (var layer = 0; layer < 32; layer++) _denseOfLayer[layer] = (_presentLayers & (1u << layer)) != 0 ? dense++ : -1;
        var size = dense * _buckets;
        if (_layerStart.Length < size + 1) _layerStart = new int[size + 1];
        if (_layerItems.Length < total) _layerItems = new int[Math.Max(total, _layerItems.Length * 2)];
        Array.Clear(_layerStart, 0, size + 1);
        for (var i = 0; i < count; i++)
        {
            if (_state[i] != 1) continue;
            var offset = _denseOfLayer[records[i].Layer] * _buckets;
            for (var x = _x0[i]; x <= _x1[i]; x++)
                for (var z = _z0[i]; z <= _z1[i]; z++)
                    _layerStart[offset + (Hash(x, z) & _mask)]++;
        }
        // Ends first, then filled back to front from the last slot, so that each run ends up in slot order and
        // each start lands where its run begins.
        for (var k = 0; k < size; k++) _layerStart[k + 1] += _layerStart[k];
        for (var i = count - 1; i >= 0; i--)
        {
            if (_state[i] != 1) continue;
            var offset = _denseOfLayer[records[i].Layer] * _buckets;
            for (var x = _x1[i]; x >= _x0[i]; x--)
                for (var z = _z1[i]; z >= _z0[i]; z--)
                    _layerItems[--_layerStart[offset + (Hash(x, z) & _mask)]] = i;
        }
    }

    public override void FindPairs()
    {
        var count = World.Count;
        var records = World.Records;
        Span<int> layers = stackalloc int[32];
        Span<int> heads = stackalloc int[32];
        Span<int> ends = stackalloc int[32];
        for (var i = 0; i < count; i++)
        {
            ref readonly var r = ref records[i];
            if (!r.Valid || r.Kind == PhysicsWorld.BodyKind.Static) continue;
            if (r.Row == 0) continue;
            if (_state[i] != 1)
            {
                // Large movers take the plain grid's walk, brute force included.
                var sink = new LayerPairSink(World, i);
                Query(r.Shape.Min, r.Shape.Max, ref sink);
                continue;
            }
            if (++_visitStamp == int.MaxValue)
            {
                Array.Clear(_visit);
                _visitStamp = 1;
            }
            var stamp = _visitStamp;
            for (var k = 0; k < _largeCount; k++)
            {
                var j = _large[k];
                _visit[j] = stamp;
                World.TestPair(i, j, dedupe: true);
            }
            var row = r.Row & _presentLayers;
            if (row == 0) continue;
            var layerCount = 0;
            for (var bits = row; bits != 0; bits &= bits - 1)
                layers[layerCount++] = _denseOfLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)] * _buckets;
            for (var x = _x0[i]; x <= _x1[i]; x++)
            {
                for (var z = _z0[i]; z <= _z1[i]; z++)
                {
                    var b = Hash(x, z) & _mask;
                    var runs = 0;
                    for (var l = 0; l < layerCount; l++)
                    {
                        var start = _layerStart[layers[l] + b];
                        var end = _layerStart[layers[l] + b + 1];
                        if (start == end) continue;
                        heads[runs] = start;
                        ends[runs] = end;
                        runs++;
                    }
                    if (runs == 1)
                    {
                        for (var k = heads[0]; k < ends[0]; k++) Visit(i, _layerItems[k], stamp);
                        continue;
                    }
                    // Each run is in slot order; merged, they give the bucket's order.
                    while (runs > 0)
                    {
                        var best = 0;
                        for (var l = 1; l < runs; l++)
                            if (_layerItems[heads[l]] < _layerItems[heads[best]]) best = l;
                        Visit(i, _layerItems[heads[best]], stamp);
                        if (++heads[best] == ends[best])
                        {
                            runs--;
                            heads[best] = heads[runs];
                            ends[best] = ends[runs];
                        }
                    }
                }
            }
        }
    }

    public override void Query<T>(Vector3 min, Vector3 max, ref T sink)
    {
        if (_plainStale)
        {
            FillBuckets(_total);
            _plainStale = false;
        }
        base.Query(min, max, ref sink);
    }

    private void Visit(int slot, int other, int stamp)
    {
        if (_visit[other] == stamp) return;
        _visit[other] = stamp;
        World.TestPair(slot, other, dedupe: true);
    }

    private struct LayerPairSink(PhysicsWorld world, int slot) : ISlotSink
    {
        public void Visit(int other) => world.TestPair(slot, other, dedupe: true);
    }
}
