namespace Engine.Rendering;

/// <summary>Primitive shapes, each centred on its object's origin in local space: a cube of side 1, a sphere
/// of diameter 1, a cylinder and a capsule of height 2 and diameter 1 along Y, a plane of 10 x 10 facing +Y,
/// a cone of height 1 and base diameter 1 pointing to +Y.</summary>
public enum PrimitiveShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Cone,
}

/// <summary>Draws a primitive shape with the object's transform, colour and material.</summary>
public sealed class ShapeRenderer : Renderer
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
}
