using System.Numerics;
using Engine.Loop;

namespace Engine.Rendering;

/// <summary>A world-space line for debugging, shown until <see cref="ExpiresAt"/> (unscaled time).</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float ExpiresAt);

/// <summary>Lines in the world for debugging, drawn by the host over the scene. A line with no duration
/// shows for the frame it was added in.</summary>
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var world = EngineRuntime.CurrentOrNull?.GetModule<RenderWorld>();
        world?.AddLine(new DebugLine(from, to, color, Time.UnscaledTime + MathF.Max(0f, duration)));
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) =>
        Line(origin, origin + direction, color, duration);

    /// <summary>Three short axis lines crossing at <paramref name="position"/>.</summary>
    public static void Cross(Vector3 position, float size, Color color, float duration = 0f)
    {
        var h = size * 0.5f;
        Line(position - new Vector3(h, 0, 0), position + new Vector3(h, 0, 0), color, duration);
        Line(position - new Vector3(0, h, 0), position + new Vector3(0, h, 0), color, duration);
        Line(position - new Vector3(0, 0, h), position + new Vector3(0, 0, h), color, duration);
    }
}
