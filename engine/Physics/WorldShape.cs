using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte
{
    // Spheres and capsules share one form: the points within a radius of a segment (a sphere's segment has no length).
    Round,
    Box,
}

/// <summary>A collider's shape placed in the world, with its bounding box.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    // Round: the core segment and the radius.
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;

    // Box: centre, unit axes and half extents along them.
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public Quaternion Rotation;

    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Round, P0 = center, P1 = center, Radius = radius, Center = center, Rotation = Quaternion.Identity };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Round, P0 = p0, P1 = p1, Radius = radius, Center = (p0 + p1) * 0.5f, Rotation = Quaternion.Identity };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            HalfExtents = Vector3.Abs(halfExtents),
            Rotation = rotation,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        s.ComputeBounds();
        return s;
    }

    public void ComputeBounds()
    {
        if (Kind == ShapeKind.Round)
        {
            var r = new Vector3(Radius);
            Min = Vector3.Min(P0, P1) - r;
            Max = Vector3.Max(P0, P1) + r;
        }
        else
        {
            var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
            Min = Center - e;
            Max = Center + e;
        }
    }

    /// <summary>A point of the shape's interior, used as its centre for contact records and sorting.</summary>
    public readonly Vector3 Middle => Kind == ShapeKind.Round ? (P0 + P1) * 0.5f : Center;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorld(Vector3 local) => Center + ToWorldDirection(local);

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool BoundsOverlap(in WorldShape a, Vector3 min, Vector3 max) =>
        a.Min.X <= max.X && a.Max.X >= min.X &&
        a.Min.Y <= max.Y && a.Max.Y >= min.Y &&
        a.Min.Z <= max.Z && a.Max.Z >= min.Z;
}
