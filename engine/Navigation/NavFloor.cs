using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// Marks walkable ground for the navigation surfaces of its scene: a rectangle of <see cref="Size"/> (x, z)
/// around <see cref="Center"/>, or the polygon <see cref="Polygon"/> when it has points, both in the object's
/// space; with neither, the top of the object's box collider. The floor lies at the height of its centre.
/// </summary>
public sealed class NavFloor : SceneComponent
{
    public Vector3 Center;

    /// <summary>Width (x) and depth (z) of the rectangle; zero means "use the polygon or the box collider".</summary>
    public Vector2 Size;

    /// <summary>Corners (x, z) in the object's space, in order around the outline.</summary>
    public Vector2[] Polygon = [];

    /// <summary>The outline in world x and z, and the floor's height.</summary>
    internal bool Outline(List<Vector2> into, out float height)
    {
        into.Clear();
        var t = Transform;
        if (Polygon is { Length: >= 3 })
        {
            foreach (var p in Polygon) into.Add(Flat(t.TransformPoint(new Vector3(p.X, Center.Y, p.Y))));
            height = t.TransformPoint(Center).Y;
            return true;
        }
        if (Size.X > 0f && Size.Y > 0f)
        {
            var hx = Size.X * 0.5f;
            var hz = Size.Y * 0.5f;
            into.Add(Flat(t.TransformPoint(Center + new Vector3(-hx, 0f, -hz))));
            into.Add(Flat(t.TransformPoint(Center + new Vector3(hx, 0f, -hz))));
            into.Add(Flat(t.TransformPoint(Center + new Vector3(hx, 0f, hz))));
            into.Add(Flat(t.TransformPoint(Center + new Vector3(-hx, 0f, hz))));
            height = t.TransformPoint(Center).Y;
            return true;
        }
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            var h = box.Size * 0.5f;
            var c = box.Center;
            into.Add(Flat(t.TransformPoint(c + new Vector3(-h.X, h.Y, -h.Z))));
            into.Add(Flat(t.TransformPoint(c + new Vector3(h.X, h.Y, -h.Z))));
            into.Add(Flat(t.TransformPoint(c + new Vector3(h.X, h.Y, h.Z))));
            into.Add(Flat(t.TransformPoint(c + new Vector3(-h.X, h.Y, h.Z))));
            height = box.Bounds.Max.Y;
            return true;
        }
        height = 0f;
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>Marks the solid colliders of its object (and, with <see cref="IncludeChildren"/>, of its children) as obstacles cut out of the walkable area.</summary>
public sealed class NavObstacle : SceneComponent
{
    public bool IncludeChildren = true;
}
