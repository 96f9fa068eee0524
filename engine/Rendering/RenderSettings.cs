using System.Numerics;

namespace Engine.Rendering;

/// <summary>Screen and lighting settings shared by the cameras and the drawing host. The host writes
/// <see cref="ScreenSize"/> every frame before the loop runs; headless runs keep the default.</summary>
public static class RenderSettings
{
    public static readonly Vector2 DefaultScreenSize = new(540, 960);

    private static Vector2 _screenSize = DefaultScreenSize;

    /// <summary>Size of the drawing area in pixels. Never smaller than one pixel on either side.</summary>
    public static Vector2 ScreenSize
    {
        get => _screenSize;
        set => _screenSize = new Vector2(MathF.Max(1f, value.X), MathF.Max(1f, value.Y));
    }

    /// <summary>Direction the sun light travels, in world space.</summary>
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    public static Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGround"/>.</summary>
    public static Color AmbientSky { get; set; } = new(0.50f, 0.54f, 0.62f);

    public static Color AmbientGround { get; set; } = new(0.30f, 0.28f, 0.26f);

    /// <summary>Puts every setting back to its default (tests, a fresh boot).</summary>
    public static void Reset()
    {
        _screenSize = DefaultScreenSize;
        LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
        LightColor = new Color(1f, 0.97f, 0.92f);
        AmbientSky = new Color(0.50f, 0.54f, 0.62f);
        AmbientGround = new Color(0.30f, 0.28f, 0.26f);
    }
}
