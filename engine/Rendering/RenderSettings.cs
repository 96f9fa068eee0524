using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Screen and lighting settings shared by the cameras and the drawing host. The host writes
/// <see cref="ScreenSize"/> every frame before the loop runs; headless runs keep the default.</summary>
public static class RenderSettings
{
    public static readonly Vector2 DefaultScreenSize = new(540, 960);
    internal static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    internal static readonly Color DefaultLightColor = new(1f, 0.97f, 0.92f);
    internal static readonly Color DefaultAmbientSky = new(0.50f, 0.54f, 0.62f);
    internal static readonly Color DefaultAmbientGround = new(0.30f, 0.28f, 0.26f);

    private static Display D => Display.Current;

    /// <summary>Size of the drawing area in pixels. Never smaller than one pixel on either side.</summary>
    public static Vector2 ScreenSize
    {
        get => D.ScreenSize;
        set => D.ScreenSize = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>Direction the sun light travels, in world space.</summary>
    public static Vector3 LightDirection
    {
        get => D.LightDirection;
        set => D.LightDirection = value;
    }

    public static Color LightColor
    {
        get => D.LightColor;
        set => D.LightColor = value;
    }

    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGround"/>.</summary>
    public static Color AmbientSky
    {
        get => D.AmbientSky;
        set => D.AmbientSky = value;
    }

    public static Color AmbientGround
    {
        get => D.AmbientGround;
        set => D.AmbientGround = value;
    }

    /// <summary>Puts every setting back to its default (tests, a fresh boot).</summary>
    public static void Reset()
    {
        var d = D;
        d.ScreenSize = DefaultScreenSize;
        d.LightDirection = DefaultLightDirection;
        d.LightColor = DefaultLightColor;
        d.AmbientSky = DefaultAmbientSky;
        d.AmbientGround = DefaultAmbientGround;
    }
}
