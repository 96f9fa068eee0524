using System.Numerics;
using Engine.Loop;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// The walkable area of its scene for agents of one size: the scene's <see cref="NavFloor"/> areas minus the
/// colliders marked with <see cref="NavObstacle"/>, widened by <see cref="AgentRadius"/>. Baked when its scene
/// has loaded (its start), or on demand with <see cref="Bake"/>; later changes to the scene need a new bake.
/// </summary>
public sealed class NavSurface : SceneComponent
{
    /// <summary>Side of one cell of the walkable grid, in world units.</summary>
    public float CellSize = 0.25f;

    /// <summary>Agents keep this far from obstacles and edges.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Obstacles lower than the floor plus this height do not block.</summary>
    public float AgentHeight = 2f;

    public bool BakeOnStart = true;

    internal NavGrid? Grid;

    public bool IsBaked => Grid is not null;

    /// <summary>Cells an agent may stand on, after the last bake.</summary>
    public int WalkableCellCount => Grid?.WalkableCount ?? 0;

    protected override void OnEnable() => EngineRuntime.Current.GetModule<NavigationWorld>().AddSurface(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<NavigationWorld>()?.RemoveSurface(this);

    protected override void Start()
    {
        if (BakeOnStart && Grid is null) Bake();
    }

    /// <summary>Builds the walkable grid from the floors and obstacles of this surface's scene as they are now.</summary>
    public void Bake()
    {
        if (!(CellSize > 0.01f) || !float.IsFinite(CellSize)) throw new InvalidOperationException($"NavSurface '{Name}': cell size {CellSize} is too small");
        var scene = SceneObject.Scene ?? throw new InvalidOperationException($"NavSurface '{Name}' is not in a scene");
        var floors = scene.FindComponents<NavFloor>();
        var outline = new List<Vector2>();
        var shapes = new List<(Vector2[] points, float height)>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var floor in floors)
        {
            if (!floor.IsActiveAndEnabled || !floor.Outline(outline, out var height)) continue;
            foreach (var p in outline)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            shapes.Add((outline.ToArray(), height));
        }
        if (shapes.Count == 0)
        {
            Grid = new NavGrid(0f, 0f, CellSize, 1, 1);
            Grid.FindRegions();
            return;
        }
        var width = (int)MathF.Ceiling((max.X - min.X) / CellSize) + 2;
        var depth = (int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 2;
        if ((long)width * depth > NavGrid.MaxCells)
            throw new InvalidOperationException($"NavSurface '{Name}': {width} x {depth} cells of {CellSize} is too large; use larger cells");
        var grid = new NavGrid(min.X - CellSize, min.Y - CellSize, CellSize, width, depth);

        foreach (var (points, height) in shapes)
        {
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            foreach (var p in points)
            {
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
            var x0 = Math.Max(0, grid.CellX(lo.X));
            var x1 = Math.Min(width - 1, grid.CellX(hi.X));
            var z0 = Math.Max(0, grid.CellZ(lo.Y));
            var z1 = Math.Min(depth - 1, grid.CellZ(hi.Y));
            for (var z = z0; z <= z1; z++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = new Vector2(grid.OriginX + (x + 0.5f) * CellSize, grid.OriginZ + (z + 0.5f) * CellSize);
                    if (Inside(points, c)) grid.MarkFloor(grid.Index(x, z), height);
                }
        }
        grid.ErodeEdges(AgentRadius);

        foreach (var obstacle in scene.FindComponents<NavObstacle>())
        {
            if (!obstacle.IsActiveAndEnabled) continue;
            var colliders = obstacle.IncludeChildren ? obstacle.GetComponentsInChildren<Collider>() : obstacle.GetComponents<Collider>();
            foreach (var c in colliders)
            {
                if (!c.IsActiveAndEnabled || c.IsTrigger || c is CharacterController) continue;
                grid.Carve(c.ComputeShape(), AgentRadius, AgentHeight);
            }
        }
        grid.FindRegions();
        Grid = grid;
        EngineRuntime.Current.GetModule<NavigationWorld>().SurfaceBaked(this);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
