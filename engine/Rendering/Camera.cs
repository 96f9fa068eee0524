using System.Numerics;
using Engine.Loop;
using Engine.Maths;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A perspective view of the world from its object's position along its forward (+Z) axis.
/// Viewport points run 0..1 from the bottom-left corner; screen points are pixels from the bottom-left
/// corner with y up; the z of either is the depth in world units in front of the camera (negative behind).
/// </summary>
public sealed class Camera : SceneComponent, Engine.UI.IScreenProjector
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Colour the picture starts from each frame.</summary>
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);

    /// <summary>The enabled camera tagged "MainCamera", or else the first enabled camera; null when none.</summary>
    public static Camera? Main => EngineRuntime.CurrentOrNull?.FindModule<RenderWorld>()?.MainCamera;

    public Vector2 PixelSize => RenderSettings.ScreenSize;

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => PixelSize.X / PixelSize.Y;

    /// <summary>World to view space: x right, y up, z forward (left-handed like the world), no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// View space to clip space for row vectors (v * M). Clip space is OpenGL's: x right, y up, z from -1
    /// at the near plane to 1 at the far plane, w the view depth.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (near, far) = ClipRange();
            var f = FocalScale();
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (far - near), 1,
                0, 0, -2f * far * near / (far - near), 0);
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = ToView(world);
        var f = FocalScale();
        // A point on the camera plane has no projection; keep it finite and on the side it came from.
        var depth = MathF.Abs(v.Z) < 1e-6f ? MathF.CopySign(1e-6f, v.Z) : v.Z;
        return new Vector3(
            0.5f + 0.5f * v.X * f / (Aspect * depth),
            0.5f + 0.5f * v.Y * f / depth,
            v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector3(p.X * size.X, p.Y * size.Y, p.Z);
    }

    /// <summary>The world point seen at viewport (x, y) at depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var f = FocalScale();
        var depth = viewport.Z;
        var view = new Vector3(
            (viewport.X * 2f - 1f) * Aspect * depth / f,
            (viewport.Y * 2f - 1f) * depth / f,
            depth);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z));
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, _) = ClipRange();
        var onNear = ViewportToWorldPoint(new Vector3(viewport, near));
        return new Ray(onNear, onNear - Transform.Position);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    (Vector3 Origin, Vector3 Direction) Engine.UI.IScreenProjector.ScreenPointToRay(Vector2 screenPoint)
    {
        var ray = ScreenPointToRay(screenPoint);
        return (ray.Origin, ray.Direction);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        return ViewportPointToRay(new Vector2(screen.X / size.X, screen.Y / size.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>World to view space for one point.</summary>
    public Vector3 ToView(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    // 1 / tan(fov / 2), the scale from view slope to normalised device coordinates.
    private float FocalScale()
    {
        var fov = Mathf.Clamp(FieldOfView, 0.01f, 179f);
        return 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
    }

    // Authored values may be nonsense (zero, crossed); the matrix must stay invertible all the same.
    private (float near, float far) ClipRange()
    {
        var near = MathF.Max(NearClip, 1e-4f);
        var far = MathF.Max(FarClip, near * 1.001f + 1e-4f);
        return (near, far);
    }

    protected override void OnEnable() => EngineRuntime.Current.GetModule<RenderWorld>().Add(this);

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.FindModule<RenderWorld>()?.Remove(this);
}
