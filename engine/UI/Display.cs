using System.Numerics;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One runtime's display: the screen's size, density and safe area, the drawing settings, the UI's debug outlines and the camera
/// the UI projects through. <see cref="Screen"/>, <see cref="RenderSettings"/> and <see cref="UiScreen"/> read it.</summary>
public sealed class Display : IEngineModule
{
    internal int Width = 540, Height = 960;
    internal float Dpi = 96f;
    internal Rect? SafeAreaOverride;
    internal Action<int, int>? Resized;

    internal Vector2 ScreenSize = RenderSettings.DefaultScreenSize;
    internal Vector3 LightDirection = RenderSettings.DefaultLightDirection;
    internal Color LightColor = RenderSettings.DefaultLightColor;
    internal Color AmbientSky = RenderSettings.DefaultAmbientSky;
    internal Color AmbientGround = RenderSettings.DefaultAmbientGround;

    internal bool OutlineRects;
    internal Color RectColor = new(0.2f, 0.9f, 1f, 0.7f);
    internal Color RaycastTargetColor = new(1f, 0.35f, 0.85f, 0.9f);

    internal IScreenProjector? MainProjector;
    internal Func<IScreenProjector?>? FallbackProjector;

    public static Display Current => RuntimeLocal<Display>.Current;

    public void Attach(EngineRuntime runtime) { }
}
