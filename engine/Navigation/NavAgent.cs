using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Walks its object over the walkable area towards a destination: follows the path's corners at
/// <see cref="Speed"/>, speeds up and slows down by <see cref="Acceleration"/>, turns at
/// <see cref="AngularSpeed"/>, stops within <see cref="StoppingDistance"/> and keeps apart from neighbouring
/// agents. It moves once per frame after the frame calls, starting from wherever the transform is, so code
/// may push the object (knock-back) between frames.
/// </summary>
public sealed class NavAgent : SceneComponent
{
    public float Speed = 3.5f;

    /// <summary>Change of speed per second, up and down.</summary>
    public float Acceleration = 8f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 120f;

    public float StoppingDistance;

    /// <summary>Neighbouring agents keep their centres at least the sum of their radii apart.</summary>
    public float Radius = 0.5f;

    public float Height = 2f;

    /// <summary>Slow down before the destination rather than stopping abruptly.</summary>
    public bool AutoBraking = true;

    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>How far a destination may lie from the walkable area and still be accepted.</summary>
    public float DestinationTolerance = 2f;

    internal int Index = -1;
    internal bool Queued;
    internal NavigationWorld? World;
    internal NavSurface? Surface;
    internal NavGrid? Grid;

    private readonly NavPath _path = new();
    private int _corner;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _pending;
    private bool _stopped;
    private Vector3 _start;
    private Vector3 _written;
    private bool _placed;
    // Where the last straight-line test ran from and to, so a target that moves a little is not tested every frame.
    private Vector3 _sightFrom;
    private Vector3 _sightTo;
    private bool _sightValid;
    // Corners added to the end of the path since its search; after a few, a fresh search straightens it.
    private int _extended;
    private const int MaxExtensions = 4;

    /// <summary>Velocity in world units per second: what the agent actually moved last frame, or what was set.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0f, value.Z);
    }

    /// <summary>The velocity the agent wants towards its next corner.</summary>
    public Vector3 DesiredVelocity => _desired;

    public Vector3 Destination => _hasDestination ? _destination : Transform.Position;

    /// <summary>True while the path to the latest destination waits for its search.</summary>
    public bool PathPending => _pending;

    public bool HasPath => _path.Points.Count > 0;

    /// <summary>The current path's corners; the first is where it was computed from.</summary>
    public NavPath Path => _path;

    /// <summary>The corner the agent is walking to now.</summary>
    public Vector3 SteeringTarget => _corner < _path.Points.Count ? _path.Points[_corner] : Transform.Position;

    /// <summary>Distance left along the path; infinite while the first path is pending, 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path.Points.Count == 0) return _pending ? float.PositiveInfinity : 0f;
            var pos = Transform.Position;
            var d = 0f;
            var from = pos;
            for (var i = Math.Min(_corner, _path.Points.Count - 1); i < _path.Points.Count; i++)
            {
                d += Flat(_path.Points[i] - from).Length();
                from = _path.Points[i];
            }
            return d;
        }
    }

    /// <summary>While stopped the agent keeps its path but brakes to a halt.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set => _stopped = value;
    }

    /// <summary>Whether the agent stands on (or next to) a baked walkable area.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            Attach();
            return Grid is not null;
        }
    }

    internal bool Moves => Grid is not null && IsActiveAndEnabled;

    /// <summary>Asks for a path to <paramref name="target"/>; cheap enough to call every frame. False when the
    /// agent is off the walkable area, or the target is not near it or cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        Attach();
        var grid = Grid;
        if (grid is null) return false;
        if (!grid.Sample(target, DestinationTolerance, out var dest, out _)) return false;
        var pos = OnGrid(Transform.Position);
        var from = grid.CellOf(pos);
        var to = grid.CellOf(dest);
        if (from < 0 || to < 0 || grid.RegionAt(from) != grid.RegionAt(to))
        {
            ResetPath();
            return false;
        }
        _destination = dest;
        _hasDestination = true;
        if (StraightPathStillClear(grid, pos, dest))
        {
            SetStraightPath(pos, dest);
            return true;
        }
        // The target moved a little: keep the path and move its end, or walk on from the old end, rather than search again.
        var points = _path.Points;
        if (!_pending && points.Count >= 2 && Vector3.DistanceSquared(points[^1], dest) < 4f)
        {
            if (points.Count >= 3 && grid.LineOfSight(points[^2], dest))
            {
                points[^1] = dest;
                return true;
            }
            if (_extended < MaxExtensions && grid.LineOfSight(points[^1], dest))
            {
                points.Add(dest);
                _extended++;
                return true;
            }
        }
        _pending = true;
        (World ??= EngineRuntime.Current.GetModule<NavigationWorld>()).RequestSearch(this);
        return true;
    }

    private bool StraightPathStillClear(NavGrid grid, Vector3 pos, Vector3 dest)
    {
        var slack = grid.CellSize * 0.5f;
        if (_sightValid && !_pending && _path.Points.Count == 2 &&
            Vector3.DistanceSquared(pos, _sightFrom) < slack * slack && Vector3.DistanceSquared(dest, _sightTo) < slack * slack)
            return true;
        var clear = grid.LineOfSight(pos, dest);
        _sightValid = clear;
        _sightFrom = pos;
        _sightTo = dest;
        return clear;
    }

    private void SetStraightPath(Vector3 pos, Vector3 dest)
    {
        _path.Points.Clear();
        _path.Points.Add(pos);
        _path.Points.Add(dest);
        _path.Status = NavPathStatus.Complete;
        _corner = 1;
        _pending = false;
        Queued = false;
        _extended = 0;
    }

    /// <summary>Computes a complete path to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        path.Clear();
        if (!IsActiveAndEnabled) return false;
        Attach();
        var grid = Grid;
        if (grid is null || !grid.Sample(target, DestinationTolerance, out var dest, out _)) return false;
        if (!grid.FindPath(OnGrid(Transform.Position), dest, path.Points))
        {
            path.Points.Clear();
            return false;
        }
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>Drops the path and the destination; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
        _pending = false;
        Queued = false;
        _hasDestination = false;
        _sightValid = false;
    }

    /// <summary>Places the agent on the walkable point nearest to <paramref name="position"/>, without a path.</summary>
    public bool Warp(Vector3 position)
    {
        var world = World ??= EngineRuntime.Current.GetModule<NavigationWorld>();
        if (!world.Sample(position, MathF.Max(DestinationTolerance, 1f), out var hit, out _, out var surface)) return false;
        Surface = surface;
        Grid = surface!.Grid;
        ResetPath();
        _velocity = Vector3.Zero;
        Transform.Position = hit;
        _written = hit;
        _placed = true;
        return true;
    }

    internal void Detach()
    {
        Grid = null;
        Surface = null;
        _placed = false;
        _sightValid = false;
    }

    private void Attach()
    {
        if (Grid is not null) return;
        var world = World ??= EngineRuntime.Current.GetModule<NavigationWorld>();
        if (!world.Sample(Transform.Position, MathF.Max(Height, 1f), out _, out _, out var surface)) return;
        Surface = surface;
        Grid = surface!.Grid;
    }

    private Vector3 OnGrid(Vector3 p)
    {
        var grid = Grid!;
        var cell = grid.CellOf(p);
        if (cell >= 0) return new Vector3(p.X, grid.HeightAt(cell), p.Z);
        return grid.Sample(p, MathF.Max(Height, 1f), out var hit, out _) ? hit : p;
    }

    internal void RunSearch()
    {
        var grid = Grid;
        if (grid is null || !_hasDestination)
        {
            _pending = false;
            return;
        }
        var pos = OnGrid(Transform.Position);
        _extended = 0;
        if (grid.FindPath(pos, _destination, _path.Points))
        {
            _path.Status = NavPathStatus.Complete;
            _corner = 1;
        }
        else _path.Clear();
        _pending = false;
        _sightValid = false;
    }

    /// <summary>This frame's intended position from the current velocity and path; <paramref name="settled"/> when it has nowhere to go.</summary>
    internal Vector3 Steer(float dt, out bool settled)
    {
        settled = true;
        if (!Moves) return Transform.Position;
        var grid = Grid!;
        var pos = Transform.Position;
        // Moved by something else since the last frame (knock-back, a spawner): carry on from there.
        if (!_placed || Vector3.DistanceSquared(pos, _written) > 1e-10f)
        {
            if (grid.CellOf(pos) < 0)
            {
                if (!grid.Sample(pos, MathF.Max(Height, 1f), out var back, out _))
                {
                    Detach();
                    _start = pos;
                    return pos;
                }
                pos = back;
            }
            _placed = true;
        }
        pos = OnGrid(pos);
        _start = pos;
        _desired = Vector3.Zero;
        var points = _path.Points;
        if (points.Count > 0 && !_stopped && Speed > 0f)
        {
            var step = MathF.Max(Speed * dt, 0.05f);
            while (_corner < points.Count - 1)
            {
                var toCorner = Flat(points[_corner] - pos).Length();
                // Reached, or swung past it near enough to see the next one: turning back would only zigzag.
                if (toCorner <= step || (toCorner < 1.5f && grid.LineOfSight(pos, points[_corner + 1]))) _corner++;
                else break;
            }
            var target = points[Math.Min(_corner, points.Count - 1)];
            var toTarget = Flat(target - pos);
            var remaining = RemainingFrom(pos);
            var last = _corner >= points.Count - 1;
            if (!(last && remaining <= MathF.Max(StoppingDistance, 1e-3f)))
            {
                var speed = Speed;
                if (AutoBraking && last)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(remaining - StoppingDistance, 0f)) + 0.1f);
                var length = toTarget.Length();
                if (length > 1e-5f) _desired = toTarget / length * speed;
                settled = false;
            }
        }
        _velocity = VectorMath.MoveTowards(_velocity, _desired, MathF.Max(Acceleration, 0f) * dt);
        var move = _velocity * dt;
        if (!settled && _corner >= points.Count - 1)
        {
            // Do not run past the destination.
            var toEnd = Flat(points[^1] - pos);
            if (move.LengthSquared() > toEnd.LengthSquared()) move = toEnd;
        }
        return pos + move;
    }

    private float RemainingFrom(Vector3 pos)
    {
        var points = _path.Points;
        var d = 0f;
        var from = pos;
        for (var i = Math.Min(_corner, points.Count - 1); i < points.Count; i++)
        {
            d += Flat(points[i] - from).Length();
            from = points[i];
        }
        return d;
    }

    /// <summary>Writes the frame's result: kept on the walkable area, turned towards its motion.</summary>
    internal void Finish(Vector3 proposed, float dt)
    {
        if (!Moves) return;
        var grid = Grid!;
        var end = grid.Slide(_start, new Vector3(proposed.X, _start.Y, proposed.Z));
        var cell = grid.CellOf(end);
        if (cell >= 0) end.Y = grid.HeightAt(cell);
        var moved = Flat(end - _start);
        _velocity = moved / dt;
        Transform.Position = end;
        _written = end;
        if (UpdateRotation && moved.LengthSquared() > 1e-8f)
        {
            var look = VectorMath.LookRotation(moved);
            var current = Transform.Rotation;
            if (MathF.Abs(Quaternion.Dot(current, look)) < 0.999999f)
                Transform.Rotation = VectorMath.RotateTowards(current, look, MathF.Max(AngularSpeed, 0f) * dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected override void OnEnable()
    {
        World = EngineRuntime.Current.GetModule<NavigationWorld>();
        World.AddAgent(this);
        _placed = false;
    }

    protected override void OnDisable()
    {
        World?.RemoveAgent(this);
        ResetPath();
        _velocity = Vector3.Zero;
        Detach();
    }
}
