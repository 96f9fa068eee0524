using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// The walkable area of a surface as square cells over x and z, each with the height of its floor. Cells are
/// walkable where a floor lies and an agent of the surface's radius fits, so paths and samples work with
/// points; connected areas are numbered once, so an unreachable target is refused without a search.
/// </summary>
internal sealed class NavGrid
{
    public const int MaxCells = 16 * 1024 * 1024;
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly byte[] _walkable;
    private readonly float[] _height;
    private readonly int[] _region;

    // Search scratch, reused by every search of this grid.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _search;
    private int[] _heap;
    private float[] _heapKey;
    private int _heapCount;
    private readonly List<int> _cells = new();

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        var n = width * depth;
        _walkable = new byte[n];
        _height = new float[n];
        _region = new int[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        // Sized for a search over a large part of the grid, so searches do not grow it while the game runs.
        var heap = Math.Clamp(n, 256, 1 << 18);
        _heap = new int[heap];
        _heapKey = new float[heap];
        _cells.Capacity = Math.Clamp(width + depth, 64, 4096) * 2;
    }

    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public int WalkableCount { get; private set; }

    /// <summary>Search work (cells expanded) since the counter was last read.</summary>
    public int Expanded;

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);
    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;
    public int Index(int x, int z) => z * Width + x;
    public bool Walkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x] != 0;
    public float HeightAt(int index) => _height[index];
    public int RegionAt(int index) => _region[index];

    public Vector3 CellCenter(int index)
    {
        var x = index % Width;
        var z = index / Width;
        return new Vector3(OriginX + (x + 0.5f) * CellSize, _height[index], OriginZ + (z + 0.5f) * CellSize);
    }

    /// <summary>The walkable cell under a point, or -1.</summary>
    public int CellOf(Vector3 p)
    {
        var x = CellX(p.X);
        var z = CellZ(p.Z);
        return Walkable(x, z) ? Index(x, z) : -1;
    }

    // ---- baking ----

    public void MarkFloor(int index, float height)
    {
        if (_walkable[index] != 0 && _height[index] >= height) return;
        _walkable[index] = 1;
        _height[index] = height;
    }

    public bool IsMarked(int index) => _walkable[index] != 0;

    public void Block(int index) => _walkable[index] = 0;

    /// <summary>Removes cells closer than <paramref name="radius"/> to the floor's outline.</summary>
    public void ErodeEdges(float radius)
    {
        if (radius <= 0f) return;
        var reach = (int)MathF.Ceiling(radius / CellSize);
        var limit = (radius + CellSize * 0.5f) / CellSize;
        var limit2 = limit * limit;
        var edge = new List<int>();
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
            {
                if (_walkable[Index(x, z)] != 0) continue;
                // An empty cell next to a floor cell is on the outline.
                if (Walkable(x - 1, z) || Walkable(x + 1, z) || Walkable(x, z - 1) || Walkable(x, z + 1)) edge.Add(Index(x, z));
            }
        // The grid's own border counts as outline too.
        var removed = new List<int>();
        void Stamp(int cx, int cz)
        {
            for (var dz = -reach; dz <= reach; dz++)
                for (var dx = -reach; dx <= reach; dx++)
                {
                    if (dx * dx + dz * dz > limit2) continue;
                    var x = cx + dx;
                    var z = cz + dz;
                    if (Walkable(x, z)) removed.Add(Index(x, z));
                }
        }
        foreach (var i in edge) Stamp(i % Width, i / Width);
        for (var x = -1; x <= Width; x++)
        {
            Stamp(x, -1);
            Stamp(x, Depth);
        }
        for (var z = 0; z < Depth; z++)
        {
            Stamp(-1, z);
            Stamp(Width, z);
        }
        foreach (var i in removed) _walkable[i] = 0;
    }

    /// <summary>Numbers the connected walkable areas; counts the walkable cells.</summary>
    public void FindRegions()
    {
        Array.Clear(_region);
        var next = 0;
        var stack = new Stack<int>();
        var count = 0;
        for (var start = 0; start < _walkable.Length; start++)
        {
            if (_walkable[start] == 0 || _region[start] != 0) continue;
            next++;
            _region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                count++;
                var cx = c % Width;
                var cz = c / Width;
                for (var d = 0; d < 8; d++)
                {
                    if (!Step(cx, cz, d, out var nx, out var nz)) continue;
                    var ni = Index(nx, nz);
                    if (_region[ni] != 0) continue;
                    _region[ni] = next;
                    stack.Push(ni);
                }
            }
        }
        WalkableCount = count;
    }

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>The neighbour in direction <paramref name="d"/> (four straight, then four diagonal) when an agent may step there; diagonals may not cut corners.</summary>
    private bool Step(int x, int z, int d, out int nx, out int nz)
    {
        nx = x + Dx[d];
        nz = z + Dz[d];
        if (!Walkable(nx, nz)) return false;
        return d < 4 || (Walkable(nx, z) && Walkable(x, nz));
    }

    // ---- sampling ----

    /// <summary>The walkable point nearest to <paramref name="p"/> (in 3D), if one lies within <paramref name="maxDistance"/>.</summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 hit, out float distance)
    {
        hit = default;
        distance = float.MaxValue;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        var cx = CellX(p.X);
        var cz = CellZ(p.Z);
        var maxRing = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / CellSize) + 1;
        // Rings outside the grid hold nothing: start at the first ring that can reach it.
        var outside = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        var best = maxDistance;
        var found = false;
        for (var ring = Math.Max(0, outside); ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least this far away horizontally.
            if ((ring - 1) * CellSize > best) break;
            var x0 = cx - ring;
            var x1 = cx + ring;
            var z0 = cz - ring;
            var z1 = cz + ring;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                var onEdge = z == z0 || z == z1;
                var stepX = onEdge ? 1 : x1 - x0;
                if (stepX <= 0) stepX = 1;
                for (var x = x0; x <= x1; x += stepX)
                {
                    if (x < 0 || x >= Width) continue;
                    var i = Index(x, z);
                    if (_walkable[i] == 0) continue;
                    var q = ClampIntoCell(p, x, z, i);
                    var d = Vector3.Distance(q, p);
                    if (d <= best)
                    {
                        best = d;
                        hit = q;
                        found = true;
                        // Nothing can be nearer than the point itself.
                        if (d == 0f)
                        {
                            distance = 0f;
                            return true;
                        }
                    }
                }
            }
        }
        if (found) distance = best;
        return found;
    }

    private Vector3 ClampIntoCell(Vector3 p, int x, int z, int index)
    {
        // Just inside the cell, so the point maps back to it.
        var e = CellSize * 0.001f;
        var minX = OriginX + x * CellSize;
        var minZ = OriginZ + z * CellSize;
        return new Vector3(Math.Clamp(p.X, minX + e, minX + CellSize - e), _height[index], Math.Clamp(p.Z, minZ + e, minZ + CellSize - e));
    }

    // ---- straight lines ----

    /// <summary>Whether the straight line from a to b (over x and z) crosses walkable cells only; touching two cells at a corner needs both.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var x = CellX(a.X);
        var z = CellZ(a.Z);
        var ex = CellX(b.X);
        var ez = CellZ(b.Z);
        if (!Walkable(x, z) || !Walkable(ex, ez)) return false;
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var stepX = dx > 0f ? 1 : -1;
        var stepZ = dz > 0f ? 1 : -1;
        var invX = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var invZ = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var fx = (a.X - OriginX) / CellSize - x;
        var fz = (a.Z - OriginZ) / CellSize - z;
        // Parameters along the line (0 at a, 1 at b) of the next x and z cell borders.
        var tMaxX = (dx > 0f ? 1f - fx : fx) * CellSize * invX;
        var tMaxZ = (dz > 0f ? 1f - fz : fz) * CellSize * invZ;
        var tDeltaX = CellSize * invX;
        var tDeltaZ = CellSize * invZ;
        var guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (tMaxX > 1f) break;
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f) break;
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f) break;
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Walkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>Moves from a walkable point towards <paramref name="to"/>, sliding along the walkable area's edge; returns where it ends.</summary>
    public Vector3 Slide(Vector3 from, Vector3 to)
    {
        var target = CellOf(to);
        if (target >= 0 && (target == CellOf(from) || LineOfSight(from, to))) return to;
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (CellOf(alongX) >= 0 && LineOfSight(from, alongX)) return alongX;
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (CellOf(alongZ) >= 0 && LineOfSight(from, alongZ)) return alongZ;
        return from;
    }

    // ---- paths ----

    /// <summary>
    /// Corner points from <paramref name="from"/> to <paramref name="to"/> (both on walkable cells), written into
    /// <paramref name="corners"/> starting with <paramref name="from"/>; false when the target cannot be reached.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var start = CellOf(from);
        var goal = CellOf(to);
        if (start < 0 || goal < 0 || _region[start] != _region[goal]) return false;
        from.Y = _height[start];
        to.Y = _height[goal];
        corners.Add(from);
        if (start == goal || LineOfSight(from, to))
        {
            corners.Add(to);
            return true;
        }
        if (!Search(start, goal)) return false;
        // Walk back from the goal, then pull the string: keep a cell only where the straight line is blocked.
        _cells.Clear();
        for (var c = goal; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        var anchor = from;
        var k = 0;
        while (k < _cells.Count)
        {
            if (LineOfSight(anchor, to))
            {
                break;
            }
            var last = k;
            while (last + 1 < _cells.Count && LineOfSight(anchor, CellCenter(_cells[last + 1]))) last++;
            anchor = CellCenter(_cells[last]);
            corners.Add(anchor);
            k = last + 1;
        }
        corners.Add(to);
        return true;
    }

    private bool Search(int start, int goal)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        var gx = goal % Width;
        var gz = goal / Width;
        _heapCount = 0;
        Open(start, 0f, Heuristic(start % Width, start / Width, gx, gz));
        _parent[start] = start;
        while (_heapCount > 0)
        {
            var c = PopMin();
            if (_closed[c]) continue;
            _closed[c] = true;
            Expanded++;
            if (c == goal) return true;
            var cx = c % Width;
            var cz = c / Width;
            var gc = _g[c];
            for (var d = 0; d < 8; d++)
            {
                if (!Step(cx, cz, d, out var nx, out var nz)) continue;
                var ni = Index(nx, nz);
                var g = gc + (d < 4 ? 1f : Sqrt2);
                if (_stamp[ni] == _search && (_closed[ni] || _g[ni] <= g)) continue;
                _parent[ni] = c;
                Open(ni, g, g + Heuristic(nx, nz, gx, gz));
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        // Octile distance, nudged up slightly so that ties go towards the goal.
        return (dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz)) * 1.001f;
    }

    private void Open(int cell, float g, float f)
    {
        if (_stamp[cell] != _search)
        {
            _stamp[cell] = _search;
            _closed[cell] = false;
        }
        _g[cell] = g;
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKey[parent] <= f) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = cell;
        _heapKey[i] = f;
    }

    private int PopMin()
    {
        var top = _heap[0];
        var last = --_heapCount;
        if (last > 0)
        {
            var cell = _heap[last];
            var key = _heapKey[last];
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= last) break;
                var r = l + 1;
                var m = r < last && _heapKey[r] < _heapKey[l] ? r : l;
                if (_heapKey[m] >= key) break;
                _heap[i] = _heap[m];
                _heapKey[i] = _heapKey[m];
                i = m;
            }
            _heap[i] = cell;
            _heapKey[i] = key;
        }
        return top;
    }

    /// <summary>Blocks the cells where an upright agent would touch <paramref name="shape"/>.</summary>
    internal void Carve(in WorldShape shape, float agentRadius, float agentHeight)
    {
        var x0 = Math.Max(0, CellX(shape.Min.X - agentRadius));
        var x1 = Math.Min(Width - 1, CellX(shape.Max.X + agentRadius));
        var z0 = Math.Max(0, CellZ(shape.Min.Z - agentRadius));
        var z1 = Math.Min(Depth - 1, CellZ(shape.Max.Z + agentRadius));
        var r = MathF.Max(agentRadius, CellSize * 0.5f);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = Index(x, z);
                if (_walkable[i] == 0) continue;
                var c = CellCenter(i);
                // The agent as an upright capsule standing a little above the floor, so the floor itself does not count.
                var bottom = c.Y + 0.05f + r;
                var top = MathF.Max(bottom, c.Y + agentHeight - r);
                var agent = WorldShape.Capsule(new Vector3(c.X, bottom, c.Z), new Vector3(c.X, top, c.Z), r);
                if (Geometry.Overlap(agent, shape)) _walkable[i] = 0;
            }
    }
}
