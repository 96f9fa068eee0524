using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>A line through points, drawn by the renderer as a strip of <see cref="StartWidth"/> to <see cref="EndWidth"/>
/// coloured from <see cref="StartColor"/> to <see cref="EndColor"/>. Points are world positions, or local to the object
/// when <see cref="UseWorldSpace"/> is off; <see cref="Loop"/> joins the last point to the first. Drawn while enabled
/// (listed in <see cref="RenderWorld.Of{T}"/>).</summary>
public sealed class LineRenderer : SceneComponent
{
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool Loop;
    public bool UseWorldSpace = true;
    [Authored] private List<Vector3> _points = new();

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    /// <summary>One width for the whole line.</summary>
    public void SetWidth(float width) => StartWidth = EndWidth = width;

    /// <summary>One colour for the whole line.</summary>
    public void SetColor(Color color) => StartColor = EndColor = color;

    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 GetPosition(int index) => _points[index];
    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    /// <summary>Replaces every point (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _points.Clear();
        foreach (var p in positions) _points.Add(p);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    /// <summary>Width at a share 0..1 of the line's length.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    protected override void OnEnable() => RenderWorld.Join(this);

    protected override void OnDisable() => RenderWorld.Leave(this);
}
