using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>A point of a trail: where the object was and when (scaled game time).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A ribbon behind a moving object: while <see cref="Emitting"/>, a point is recorded each frame (after the late
/// calls) once the object moved <see cref="MinVertexDistance"/> from the last one; points older than
/// <see cref="Time"/> seconds drop off. The renderer draws from the newest point (at the object) to the oldest,
/// <see cref="StartWidth"/> to <see cref="EndWidth"/>, <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class TrailRenderer : SceneComponent
{
    /// <summary>Seconds a point stays.</summary>
    public float Time = 0.3f;
    public float StartWidth = 0.15f;
    public float EndWidth;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    /// <summary>Most points kept; the oldest go first.</summary>
    public int MaxPoints = 64;

    private TrailPoint[] _points = [];
    private int _start;
    private int _count;
    private float _now;
    internal int TickSlot = -1;

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_start + index) % _points.Length];
    }

    /// <summary>Age 0..1 of a point relative to <see cref="Time"/> (0 new, 1 about to drop).</summary>
    public float NormalizedAge(int index) => Time > 0f ? Math.Clamp((_now - GetPoint(index).Time) / Time, 0f, 1f) : 1f;

    /// <summary>Removes every point, so a reused object does not draw a streak from where it was.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    protected override void OnEnable()
    {
        Clear();
        if (TickSlot < 0) TickSlot = AnimationRunner.Current.Trails.Add(this);
        RenderWorld.Join(this);
    }

    protected override void OnDisable()
    {
        RenderWorld.Leave(this);
        if (TickSlot < 0) return;
        EngineRuntime.CurrentOrNull?.FindModule<AnimationRunner>()?.Trails.Remove(TickSlot, this);
        TickSlot = -1;
    }

    internal void Tick(float now)
    {
        _now = now;
        while (_count > 0 && now - _points[_start].Time > Time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var max = Math.Max(2, MaxPoints);
        if (_points.Length != max)
        {
            var copy = new TrailPoint[max];
            var keep = Math.Min(_count, max);
            for (var i = 0; i < keep; i++) copy[i] = _points[(_start + _count - keep + i) % _points.Length];
            _points = copy;
            _start = 0;
            _count = keep;
        }
        var position = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_start + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        _points[(_start + _count) % _points.Length] = new TrailPoint(position, now);
        _count++;
    }
}
