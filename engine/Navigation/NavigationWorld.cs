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

    // Separation: agents hashed by position into cells of twice the largest radius, in a table of at least
    // twice as many buckets as agents.
    private int[] _bucketStart = new int[1025];
    private int[] _bucketCursor = new int[1024];
    private int[] _bucketItems = new int[64];
    private int _bucketMask = 1023;
    private int[] _agentBucket = new int[64];
    private Vector3[] _proposed = new Vector3[64];
    private Vector3[] _push = new Vector3[64];
    private float[] _mobility = new float[64];
    // Radii copied beside the positions, so that the separation pass reads no agent objects.
    private float[] _radius = new float[64];

    /// <summary>Cells a frame's path searches may expand in total; the rest wait for the next frame.</summary>
    public int SearchBudgetPerFrame { get; set; } = 50_000;

    /// <summary>Rounds of pushing neighbouring agents apart each frame.</summary>
    public int SeparationIterations { get; set; } = 2;

    /// <summary>Whether the separation table grows with the crowd (the default) or keeps 1,024 buckets; the agents
    /// move the same either way, only the cost differs.</summary>
    public bool SeparationTableGrows { get; set; } = true;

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
        Array.Resize(ref _agentBucket, n);
        Array.Resize(ref _proposed, n);
        Array.Resize(ref _push, n);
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
            _proposed[i] = a.Steer(dt, out var settled);
            _push[i] = Vector3.Zero;
            // A settled agent holds its place against moving ones, so arrivals form a ring instead of being shoved into the middle.
            _mobility[i] = !a.Moves ? -1f : settled ? 0f : 1f;
            _radius[i] = a.Radius;
            if (a.Moves) maxRadius = MathF.Max(maxRadius, a.Radius);
        }
        var cell = maxRadius * 2f;
        Span<int> fine = stackalloc int[9];
        Span<int> coarse = stackalloc int[9];
        Span<int> group = stackalloc int[9];
        Span<int> heads = stackalloc int[9];
        Span<int> ends = stackalloc int[9];
        for (var iteration = 0; iteration < SeparationIterations; iteration++)
        {
            BuildBuckets(n, cell);
            for (var i = 0; i < n; i++)
            {
                if (_mobility[i] < 0f) continue;
                var p = _proposed[i];
                var cx = (int)MathF.Floor(p.X / cell);
                var cz = (int)MathF.Floor(p.Z / cell);
                var k = 0;
                for (var dz = -1; dz <= 1; dz++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var h = RawHash(cx + dx, cz + dz);
                        fine[k] = h & _bucketMask;
                        coarse[k++] = h & CoarseMask;
                    }
                // Neighbours are met in the order of a 1,024-bucket table, whose buckets the finer table splits: a
                // coarse bucket once, at its first cell, its agents in index order. Pushes then add up as they
                // always did, while agents of far cells that share the coarse bucket are not visited at all.
                for (k = 0; k < 9; k++)
                {
                    var c = coarse[k];
                    if (coarse[..k].Contains(c)) continue;
                    var groupCount = 0;
                    for (var m = k; m < 9; m++)
                        if (coarse[m] == c && !group[..groupCount].Contains(fine[m])) group[groupCount++] = fine[m];
                    if (groupCount == 1)
                    {
                        var b = group[0];
                        for (var q = _bucketStart[b]; q < _bucketStart[b + 1]; q++)
                        {
                            var j = _bucketItems[q];
                            if (j > i) Separate(i, j);
                        }
                        continue;
                    }
                    var runs = 0;
                    for (var g = 0; g < groupCount; g++)
                    {
                        if (_bucketStart[group[g]] == _bucketStart[group[g] + 1]) continue;
                        heads[runs] = _bucketStart[group[g]];
                        ends[runs++] = _bucketStart[group[g] + 1];
                    }
                    while (runs > 0)
                    {
                        var best = 0;
                        for (var r = 1; r < runs; r++)
                            if (_bucketItems[heads[r]] < _bucketItems[heads[best]]) best = r;
                        var j = _bucketItems[heads[best]];
                        if (j > i) Separate(i, j);
                        if (++heads[best] == ends[best])
                        {
                            runs--;
                            heads[best] = heads[runs];
                            ends[best] = ends[runs];
                        }
                    }
                }
            }
            for (var i = 0; i < n; i++)
            {
                _proposed[i] += _push[i];
                _push[i] = Vector3.Zero;
            }
        }
        for (var i = 0; i < n; i++) _agents[i].Finish(_proposed[i], dt);
    }

    private void Separate(int i, int j)
    {
        var mi = _mobility[i];
        var mj = _mobility[j];
        if (mj < 0f) return;
        var d = _proposed[i] - _proposed[j];
        d.Y = 0f;
        var min = _radius[i] + _radius[j];
        var dist2 = d.LengthSquared();
        if (dist2 >= min * min) return;
        var dist = MathF.Sqrt(dist2);
        // Exactly on top of each other: part them along a direction fixed by their order.
        var dir = dist > 1e-5f ? d / dist : new Vector3(MathF.Cos(i * 2.399f), 0f, MathF.Sin(i * 2.399f));
        var overlap = min - dist;
        float shareI, shareJ;
        if (mi == mj) shareI = shareJ = 0.5f;
        else if (mi > mj) { shareI = 1f; shareJ = 0f; }
        else { shareI = 0f; shareJ = 1f; }
        _push[i] += dir * (overlap * shareI);
        _push[j] -= dir * (overlap * shareJ);
    }

    private const int CoarseMask = 1023;

    private static int RawHash(int x, int z) => (x * 73856093) ^ (z * 19349663);

    private void BuildBuckets(int n, float cell)
    {
        var buckets = CoarseMask + 1;
        while (SeparationTableGrows && buckets < n * 2) buckets <<= 1;
        if (_bucketCursor.Length < buckets)
        {
            _bucketCursor = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);
        if (_bucketItems.Length < n) _bucketItems = new int[_agents.Length];
        for (var i = 0; i < n; i++)
        {
            if (_mobility[i] < 0f)
            {
                _agentBucket[i] = -1;
                continue;
            }
            var p = _proposed[i];
            var b = RawHash((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell)) & _bucketMask;
            _agentBucket[i] = b;
            _bucketStart[b + 1]++;
        }
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _bucketCursor[b] = _bucketStart[b];
        }
        for (var i = 0; i < n; i++)
            if (_agentBucket[i] >= 0) _bucketItems[_bucketCursor[_agentBucket[i]]++] = i;
    }
}
