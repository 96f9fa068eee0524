using System.Numerics;
using Engine.Loop;

namespace Engine.Navigation;

/// <summary>Queries on the baked walkable areas of the current runtime.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>How far from the walkable area the ends of a path may lie.</summary>
    public const float PathEndTolerance = 1f;

    private static NavigationWorld World => EngineRuntime.Current.GetModule<NavigationWorld>();

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/>, if one lies within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        if (!World.Sample(sourcePosition, maxDistance, out var point, out var distance, out _)) return false;
        hit = new NavMeshHit { Position = point, Distance = distance, Hit = true };
        return true;
    }

    /// <summary>Corner points from <paramref name="source"/> to <paramref name="target"/> around obstacles; false (and an
    /// invalid path) when either end is off the walkable area or the target cannot be reached all the way.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavPath path, int areaMask = AllAreas)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var world = World;
        if (!world.Sample(source, PathEndTolerance, out var from, out _, out var surface)) return false;
        var grid = surface!.Grid!;
        if (!grid.Sample(target, PathEndTolerance, out var to, out _)) return false;
        if (!grid.FindPath(from, to, path.Points))
        {
            path.Points.Clear();
            return false;
        }
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>Whether an agent could walk the straight line between two walkable points.</summary>
    public static bool IsStraightPathClear(Vector3 from, Vector3 to)
    {
        if (!World.Sample(from, PathEndTolerance, out var a, out _, out var surface)) return false;
        return surface!.Grid!.LineOfSight(a, to);
    }
}
