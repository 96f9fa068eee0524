using System.Numerics;
using Engine.Animation;
using Engine.Scenes;

namespace _Client_.Scripts.Utils;

public enum CableType
{
    Static = 0,
    Multipoint = 1,
    Curve = 2,
}

/// <summary>One section of a multipoint cable: where it ends and how far it sags.</summary>
[Serializable]
public class CableSection
{
    public Vector3 End;
    public float Sag;
}

/// <summary>
/// Lays the points of the line renderer on its object along a sagging cable. An authoring tool: in the running
/// game it removes itself at creation, leaving the line's authored points as they are.
/// Awake (removes itself) -> Start -> Update (rebuilds while alwaysUpdate).
/// </summary>
public class CableGenerator : SceneComponent
{
    [Authored] private CableType cableType = CableType.Static;
    [Authored] private bool alwaysUpdate = true;
    [Authored] private CableSection[] cableSections = Array.Empty<CableSection>();
    // The sag profile of a Curve cable over 0..1, subtracted along the sag direction.
    [Authored] private AnimationCurve curve = new();
    // Points per world unit of straight length.
    [Authored] private float pointDensity = 3f;
    // The sag of a Static cable at its middle, world units.
    [Authored] private float sagAmplitude = 1f;
    // World position of the end of a Static or Curve cable.
    [Authored] private Vector3 endPointPosition;
    private LineRenderer? _lineRenderer;
    private int _pointsInLineRenderer;
    private Vector3 _vectorFromStartToEnd;
    private Vector3 _sagDirection;
    private bool _removed;

    public CableType CableType => cableType;

    public CableSection[] CableSections
    {
        get => cableSections;
        set => cableSections = value;
    }

    public Vector3 EndPointPosition
    {
        get => endPointPosition;
        set => endPointPosition = value;
    }

    protected override void Awake()
    {
        // Removal waits for the end of the frame; until then the builder must not touch the authored points.
        _removed = true;
        SceneObject.Destroy(this);
    }

    protected override void Start()
    {
        if (_removed) return;
        _lineRenderer = SceneObject.GetComponent<LineRenderer>();
        var gravity = Engine.Physics.Physics.Gravity;
        _sagDirection = gravity.Length() > 0.00001f ? Vector3.Normalize(gravity) : Vector3.Zero;
    }

    protected override void Update()
    {
        if (alwaysUpdate && !_removed) Build();
    }

    /// <summary>Lays the cable by its type; any other type value builds nothing.</summary>
    public void Build()
    {
        if (_lineRenderer is null) return;
        switch (cableType)
        {
            case CableType.Static:
                LayStraight(t => MathF.Sin(t * MathF.PI) * sagAmplitude * _sagDirection);
                break;
            case CableType.Curve:
                LayStraight(t => -curve.Evaluate(t) * _sagDirection);
                break;
            case CableType.Multipoint:
                LayMultipoint(_lineRenderer);
                break;
        }
    }

    private void LayStraight(Func<float, Vector3> sag)
    {
        var start = Transform.Position;
        var v = endPointPosition - start;
        _vectorFromStartToEnd = v;
        var length = v.Length();
        Transform.Forward = length > 0.00001f ? v / length : Vector3.Zero;
        var n = (int)MathF.Floor(pointDensity * length);
        _pointsInLineRenderer = Math.Max(n, 0);
        _lineRenderer!.PositionCount = _pointsInLineRenderer;
        for (var i = 0; i < n; i++)
        {
            var t = n == 1 ? 0f : i / (float)(n - 1);
            _lineRenderer.SetPosition(i, start + t * v + sag(t));
        }
    }

    private void LayMultipoint(LineRenderer line)
    {
        line.PositionCount = 0;
        var a = Transform.Position;
        foreach (var section in cableSections)
        {
            var b = section.End - a;
            var n = (int)MathF.Floor(pointDensity * b.Length());
            if (n >= 1)
            {
                var d = n == 1 ? 1 : n - 1;
                for (var j = 0; j < n; j++)
                {
                    var t = j / (float)d;
                    line.PositionCount++;
                    line.SetPosition(line.PositionCount - 1, a + t * b + MathF.Sin(t * MathF.PI) * section.Sag * _sagDirection);
                }
            }
            a = section.End;
        }
    }
}
