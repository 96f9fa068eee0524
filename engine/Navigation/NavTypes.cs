using System.Numerics;

namespace Engine.Navigation;

/// <summary>A point found on the walkable area.</summary>
public struct NavMeshHit
{
    public Vector3 Position;

    /// <summary>Distance from the sampled point.</summary>
    public float Distance;

    public bool Hit;
}

public enum NavPathStatus
{
    /// <summary>No path: not computed, or the target cannot be reached.</summary>
    Invalid,
    /// <summary>The corners lead all the way to the target.</summary>
    Complete,
}

/// <summary>A path as corner points, from the start to the target; reused between requests.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> Points = new(16);

    public NavPathStatus Status { get; internal set; }

    /// <summary>The corners, the start first and the target last.</summary>
    public IReadOnlyList<Vector3> Corners => Points;

    public int CornerCount => Points.Count;

    /// <summary>Copies the corners into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        var n = Math.Min(buffer.Length, Points.Count);
        for (var i = 0; i < n; i++) buffer[i] = Points[i];
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var d = 0f;
            for (var i = 1; i < Points.Count; i++) d += Vector3.Distance(Points[i - 1], Points[i]);
            return d;
        }
    }

    public void Clear()
    {
        Points.Clear();
        Status = NavPathStatus.Invalid;
    }
}
