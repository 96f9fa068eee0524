using System.Numerics;
using Engine.Loop;

namespace Engine.Navigation;

/// <summary>
/// Navigation of one engine runtime: the baked surfaces, queued path searches and the agents, which it moves
/// once per frame after the frame calls (so destinations set in those calls are followed the same frame).
/// Path searches run within a per-frame budget; a request waiting for its turn shows as a pending path.
/// </summary>
public sealed class NavigationWorld : IEngineModule, IDisposable
{
    private readonly List<NavSurface> _surfaces = new();
    private NavAgent[] _agents = new NavAgent[64];
    private int _agentCount;
    private NavAgent?[] _queue = new NavAgent?[64];
    private int _queueHead;
    private int _queueCount;
    private IDisposable? _hook;

    // Separation: mobile agents sorted by counting into a grid of cells twice the largest radius over the
    // crowd's bounds, each cell's agents in index order; places, radii and mobility in arrays of their own, so
    // the pass reads no agent objects.
    private int[] _cellStart = new int[1025];
    private int[] _cellItems = new int[64];
    private int[] _agentCell = new int[64];
    private Vector3[] _proposed = new Vector3[64];
    private float[] _x = new float[64];
    private float[] _z = new float[64];
    private float[] _pushX = new float[64];
    private float[] _pushZ = new float[64];
    private float[] _mobility = new float[64];
    private float[] _radius = new float[64];
    private float _gridX, _gridZ, _gridInv;
    private int _gridWidth, _gridHeight;

    /// <summary>Cells a frame's path searches may expand in total; the rest wait for the next frame.</summary>
    public int SearchBudgetPerFrame { get; set; } = 50_000;

    /// <summary>Rounds of pushing neighbouring agents apart each frame.</summary>
    public int SeparationIterations { get; set; } = 2;

    public int AgentCount => _agentCount;

    /// <summary>Path searches waiting for a later frame.</summary>
    public int PendingSearches => _queueCount;

    public void Attach(EngineRuntime runtime) => _hook = runtime.OnPhase(LoopPhase.AfterUpdate, -100, Update);

    public void Dispose() => _hook?.Dispose();

    // ---- surfaces ----

    internal void AddSurface(NavSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
    }

    internal void RemoveSurface(NavSurface s) => _surfaces.Remove(s);

    internal void SurfaceBaked(NavSurface s)
    {
        AddSurface(s);
        // Agents re-attach to the new grid at their next update.
        for (var i = 0; i < _agentCount; i++)
            if (_agents[i].Grid is null || _agents[i].Surface == s) _agents[i].Detach();
    }

    /// <summary>The walkable point nearest to <paramref name="p"/> over every baked surface.</summary>
    internal bool Sample(Vector3 p, float maxDistance, out Vector3 hit, out float distance, out NavSurface? surface)
    {
        hit = default;
        distance = float.MaxValue;
        surface = null;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            if (s.Grid is null && s.BakeOnStart && s.IsActiveAndEnabled) s.Bake();
            if (s.Grid is null || !s.Grid.Sample(p, maxDistance, out var h, out var d) || d >= distance) continue;
            hit = h;
            distance = d;
            surface = s;
        }
        return surface is not null;
    }

    // ---- agents ----

    internal void AddAgent(NavAgent a)
    {
        if (a.Index >= 0) return;
        if (_agentCount == _agents.Length) GrowAgents();
        a.Index = _agentCount;
        _agents[_agentCount++] = a;
    }

    internal void RemoveAgent(NavAgent a)
    {
        var i = a.Index;
        if (i < 0) return;
        var last = --_agentCount;
        _agents[i] = _agents[last];
        _agents[i].Index = i;
        _agents[last] = null!;
        a.Index = -1;
    }

    private void GrowAgents()
    {
        var n = _agents.Length * 2;
        Array.Resize(ref _agents, n);
        Array.Resize(ref _agentCell, n);
        Array.Resize(ref _cellItems, n);
        Array.Resize(ref _proposed, n);
        Array.Resize(ref _x, n);
        Array.Resize(ref _z, n);
        Array.Resize(ref _pushX, n);
        Array.Resize(ref _pushZ, n);
        Array.Resize(ref _mobility, n);
        Array.Resize(ref _radius, n);
    }

    internal void RequestSearch(NavAgent a)
    {
        if (a.Queued) return;
        a.Queued = true;
        if (_queueCount == _queue.Length)
        {
            var bigger = new NavAgent?[_queue.Length * 2];
            for (var k = 0; k < _queueCount; k++) bigger[k] = _queue[(_queueHead + k) % _queue.Length];
            _queue = bigger;
            _queueHead = 0;
        }
        _queue[(_queueHead + _queueCount) % _queue.Length] = a;
        _queueCount++;
    }

    private void RunSearches()
    {
        var spent = 0;
        while (_queueCount > 0 && spent < SearchBudgetPerFrame)
        {
            var a = _queue[_queueHead]!;
            _queue[_queueHead] = null;
            _queueHead = (_queueHead + 1) % _queue.Length;
            _queueCount--;
            if (!a.Queued) continue;
            a.Queued = false;
            if (a.Index < 0 || a.Grid is null) continue;
            var grid = a.Grid;
            grid.Expanded = 0;
            a.RunSearch();
            spent += Math.Max(grid.Expanded, 1);
        }
    }

    private void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of navigation: queued searches within the budget, then every agent moves by <paramref name="dt"/>.</summary>
    internal void Tick(float dt)
    {
        RunSearches();
        if (dt <= 0f || _agentCount == 0) return;
        MoveAgents(dt);
    }

    /// <summary>Steers every agent along its path, pushes neighbours apart and keeps them on the walkable area.</summary>
    internal void MoveAgents(float dt)
    {
        var n = _agentCount;
        var maxRadius = 0.1f;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            var p = _proposed[i] = a.Steer(dt, out var settled);
            _x[i] = p.X;
            _z[i] = p.Z;
            _pushX[i] = 0f;
            _pushZ[i] = 0f;
            // A settled agent holds its place against moving ones, so arrivals form a ring instead of being shoved into the middle.
            _mobility[i] = !a.Moves ? -1f : settled ? 0f : 1f;
            _radius[i] = a.Radius;
            if (a.Moves) maxRadius = MathF.Max(maxRadius, a.Radius);
        }
        for (var iteration = 0; iteration < SeparationIterations; iteration++)
        {
            BuildGrid(n, maxRadius * 2f);
            var width = _gridWidth;
            for (var i = 0; i < n; i++)
            {
                var cell = _agentCell[i];
                if (cell < 0) continue;
                var cx = cell % width;
                var cz = cell / width;
                var x0 = cx > 0 ? cx - 1 : 0;
                var x1 = cx < width - 1 ? cx + 1 : cx;
                var z0 = cz > 0 ? cz - 1 : 0;
                var z1 = cz < _gridHeight - 1 ? cz + 1 : cz;
                for (var z = z0; z <= z1; z++)
                {
                    // the three cells of a row lie side by side in the sorted items
                    var from = _cellStart[z * width + x0];
                    var to = _cellStart[z * width + x1 + 1];
                    for (var q = from; q < to; q++)
                    {
                        var j = _cellItems[q];
                        if (j > i) Separate(i, j);
                    }
                }
            }
            for (var i = 0; i < n; i++)
            {
                _x[i] += _pushX[i];
                _z[i] += _pushZ[i];
                _pushX[i] = 0f;
                _pushZ[i] = 0f;
            }
        }
        for (var i = 0; i < n; i++)
        {
            ref var p = ref _proposed[i];
            p.X = _x[i];
            p.Z = _z[i];
            _agents[i].Finish(p, dt);
        }
    }

    private void Separate(int i, int j)
    {
        var mi = _mobility[i];
        var mj = _mobility[j];
        var dx = _x[i] - _x[j];
        var dz = _z[i] - _z[j];
        var min = _radius[i] + _radius[j];
        var dist2 = dx * dx + dz * dz;
        if (dist2 >= min * min) return;
        var dist = MathF.Sqrt(dist2);
        float dirX, dirZ;
        if (dist > 1e-5f)
        {
            dirX = dx / dist;
            dirZ = dz / dist;
        }
        else
        {
            // Exactly on top of each other: part them along a direction fixed by their order.
            dirX = MathF.Cos(i * 2.399f);
            dirZ = MathF.Sin(i * 2.399f);
        }
        var overlap = min - dist;
        float shareI, shareJ;
        if (mi == mj) shareI = shareJ = 0.5f;
        else if (mi > mj) { shareI = 1f; shareJ = 0f; }
        else { shareI = 0f; shareJ = 1f; }
        _pushX[i] += dirX * (overlap * shareI);
        _pushZ[i] += dirZ * (overlap * shareI);
        _pushX[j] -= dirX * (overlap * shareJ);
        _pushZ[j] -= dirZ * (overlap * shareJ);
    }

    /// <summary>
    /// Sorts the mobile agents into cells of at least <paramref name="cell"/> over their bounds, keeping index
    /// order within a cell. Cells grow when the crowd is spread so far that the grid would outgrow it.
    /// </summary>
    private void BuildGrid(int n, float cell)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var mobile = 0;
        for (var i = 0; i < n; i++)
        {
            if (_mobility[i] < 0f) continue;
            var x = _x[i];
            var z = _z[i];
            // a place that is not a number joins no cell
            if (!float.IsFinite(x) || !float.IsFinite(z)) continue;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
            mobile++;
        }
        if (mobile == 0)
        {
            for (var i = 0; i < n; i++) _agentCell[i] = -1;
            _gridWidth = _gridHeight = 1;
            return;
        }
        var limit = Math.Max(4096, mobile * 4);
        while ((double)((maxX - minX) / cell + 1) * ((maxZ - minZ) / cell + 1) > limit) cell *= 2f;
        _gridInv = 1f / cell;
        _gridX = minX;
        _gridZ = minZ;
        var width = _gridWidth = (int)((maxX - minX) * _gridInv) + 1;
        var height = _gridHeight = (int)((maxZ - minZ) * _gridInv) + 1;
        var cells = width * height;
        if (_cellStart.Length < cells + 1) _cellStart = new int[Math.Max(cells + 1, _cellStart.Length * 2)];
        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < n; i++)
        {
            var x = _x[i];
            var z = _z[i];
            if (_mobility[i] < 0f || !float.IsFinite(x) || !float.IsFinite(z))
            {
                _agentCell[i] = -1;
                continue;
            }
            var cx = Math.Min((int)((x - _gridX) * _gridInv), width - 1);
            var cz = Math.Min((int)((z - _gridZ) * _gridInv), height - 1);
            var c = cz * width + cx;
            _agentCell[i] = c;
            _cellStart[c]++;
        }
        // ends first, then filled back to front, so that each cell's agents end in index order and each start
        // lands where its cell begins
        for (var c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        for (var i = n - 1; i >= 0; i--)
        {
            var c = _agentCell[i];
            if (c >= 0) _cellItems[--_cellStart[c]] = i;
        }
    }
}
