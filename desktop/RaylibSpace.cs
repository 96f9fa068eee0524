using System.Numerics;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// Raylib works in a right-handed space and the world is left-handed, so everything crosses over by
/// negating X: the picture then shows +X to the right when the camera looks along +Z. Matrices here
/// are System.Numerics (row vectors); their memory is what OpenGL and rlgl read as column-major.
/// </summary>
internal static class RaylibSpace
{
    public static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    // The world's view space looks along +Z, OpenGL's eye space along -Z.
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>Raylib space to OpenGL eye space for <paramref name="camera"/>.</summary>
    public static Matrix4x4 ModelView(Camera camera) => MirrorX * camera.WorldToCameraMatrix * FlipZ;

    /// <summary>OpenGL eye space to clip space; with <see cref="ModelView"/> it equals the camera's own projection.</summary>
    public static Matrix4x4 Projection(Camera camera) => FlipZ * camera.ProjectionMatrix;

    /// <summary>
    /// A mesh made in raylib space, placed by a world matrix: mirrored into the world, placed, mirrored
    /// back. The mirror appears twice, so triangle winding (and so face culling) is unchanged.
    /// Transposed, because Raylib-cs hands matrices to raylib's column-vector maths as they lie in memory.
    /// </summary>
    public static Matrix4x4 MeshTransform(Matrix4x4 meshToLocal, Matrix4x4 localToWorld) =>
        Matrix4x4.Transpose(MirrorX * meshToLocal * localToWorld * MirrorX);
}
