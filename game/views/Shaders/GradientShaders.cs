using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace _Client_.Shaders;

/// <summary>
/// The four gradient shaders. Each turns a point of the rectangle (its 0..1 mapping) and the per-vertex data into a
/// position along the baked texture. Angles are degrees clockwise from up: 0 runs the gradient bottom to top,
/// 180 (the default) top to bottom. Radii are in rectangle widths and heights, a radius of 1 reaching the edges
/// from the middle.
/// </summary>
public static class GradientShaders
{
    public const string Linear = "UI/LinearGradientShader";
    public const string Radial = "UI/RadialGradientShader";
    public const string Diamond = "UI/DiamondGradientShader";
    public const string Angular = "UI/AngularGradientShader";

    private static int _registered;

    /// <summary>Registers the four shaders by name (once).</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        UiShaders.Register(new GradientShader(Linear, LinearPosition));
        UiShaders.Register(new GradientShader(Radial, RadialPosition));
        UiShaders.Register(new GradientShader(Diamond, DiamondPosition));
        UiShaders.Register(new GradientShader(Angular, AngularPosition));
    }

    /// <summary>Where along the gradient (0..1, beyond for angular sweeps) the vertex's point lies.</summary>
    public static float LinearPosition(in UiVertex v)
    {
        var a = v.Uv1.X * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var p = new Vector2(v.Uv0.X - 0.5f, v.Uv0.Y - 0.5f);
        // Half the extent of the unit square along the direction, so both corners on the axis reach 0 and 1.
        var reach = 0.5f * (MathF.Abs(dir.X) + MathF.Abs(dir.Y));
        return Vector2.Dot(p, dir) / (2f * reach) + 0.5f;
    }

    public static float RadialPosition(in UiVertex v)
    {
        var p = Local(v, v.Uv1.X, 1f - v.Uv1.Y, v.Normal.Z);
        return MathF.Sqrt(Sq(p.X / Radius(v.Normal.X)) + Sq(p.Y / Radius(v.Normal.Y)));
    }

    public static float DiamondPosition(in UiVertex v)
    {
        var p = Local(v, v.Uv1.X, 1f - v.Uv1.Y, v.Normal.Z);
        return MathF.Abs(p.X / Radius(v.Normal.X)) + MathF.Abs(p.Y / Radius(v.Normal.Y));
    }

    public static float AngularPosition(in UiVertex v)
    {
        var p = new Vector2(v.Uv0.X - v.Normal.X, v.Uv0.Y - (1f - v.Normal.Y));
        // Clockwise from up, starting at the angle; the texture repeats, so one turn is 0..1.
        var turn = MathF.Atan2(p.X, p.Y) / (2f * MathF.PI) - v.Normal.Z / 360f;
        return turn - MathF.Floor(turn);
    }

    // The point relative to the centre, turned back by the angle, in units of half the rectangle.
    private static Vector2 Local(in UiVertex v, float cx, float cy, float angleDegrees)
    {
        var p = new Vector2(v.Uv0.X - cx, v.Uv0.Y - cy) * 2f;
        var a = -angleDegrees * (MathF.PI / 180f);
        return new Vector2(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));
    }

    private static float Radius(float r) => MathF.Abs(r) < 1e-4f ? 1e-4f : r;

    private static float Sq(float x) => x * x;

    /// <summary>Samples the baked texture at the point's position along the gradient, times the vertex colour.</summary>
    private sealed class GradientShader(string name, GradientShader.Position position) : UiShader(name)
    {
        public delegate float Position(in UiVertex vertex);

        private const int Grid = 24;

        // A drawer with a shader of the same name (the desktop's, on the graphics card) draws it from the same data.
        protected override bool DrawerMayShade => true;

        // Fine enough both ways that circles and sweeps look round; the drawer blends colours across each cell.
        protected override (int Columns, int Rows) GridFor(MeshGraphic graphic) => (Grid, Grid);

        protected override Color Shade(in UiVertex vertex, MeshGraphic graphic)
        {
            var texture = graphic.MainTexture;
            if (texture is null) return vertex.Color;
            var t = position(vertex);
            if (texture.Wrap == TextureWrap.Clamp) t = Math.Clamp(t, 0f, 1f);
            // Texel i holds the value at i / height; its centre lies half a texel above that.
            return vertex.Color * texture.Sample(0.5f, t + 0.5f / texture.Height);
        }
    }
}
