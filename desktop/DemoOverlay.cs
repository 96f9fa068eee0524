/*
 * Draws a title panel with a frame counter and a turning dial over the scene. Attach registers
 * Draw for the render phase and hands the registration to the caller as an IDisposable. Sizes are
 * multiples of one scale, and y grows upwards.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;

namespace Desktop;

/// <summary>A small 2D label over the demo scene, drawn through the UI's drawing interface.</summary>
internal sealed class DemoOverlay
{
    private readonly EngineRuntime _runtime;

    private DemoOverlay(EngineRuntime runtime) => _runtime = runtime;

    public static IDisposable Attach(EngineRuntime runtime) => runtime.OnPhase(LoopPhase.Render, 0, new DemoOverlay(runtime).Draw);

    private void Draw()
    {
        // Looked up on each frame; without a drawer the overlay simply draws nothing.
        if (_runtime.FindModule<ICanvasDrawer>() is not { } d) return;
        var screen = d.ScreenSize;
        // The smaller ratio wins, so the panel fits both ways: 1080 x 1920 gives 2, and 1920 x
        // 1080 gives 1.125.
        var scale = MathF.Min(screen.X / 540f, screen.Y / 960f);
        var margin = 16f * scale;
        var panel = new Rect(margin, screen.Y - margin - 88f * scale, screen.X - 2f * margin, 88f * scale);
        d.FillRoundedRect(panel, 14f * scale, new Color(0.08f, 0.1f, 0.16f, 0.72f));
        var (barLeft, barRight, barY) = (panel.X + 20f * scale, panel.XMax - 20f * scale, panel.Y + 8f * scale);
        // Colours follow the corner order, so left corners are orange and right ones blue,
        // blending along the bar.
        d.FillQuad(
            new Vector2(barLeft, barY), new Vector2(barRight, barY),
            new Vector2(barRight, barY + 3f * scale), new Vector2(barLeft, barY + 3f * scale),
            new Color(0.95f, 0.55f, 0.2f), new Color(0.22f, 0.42f, 0.9f), new Color(0.22f, 0.42f, 0.9f), new Color(0.95f, 0.55f, 0.2f));
        var title = 30f * scale;
        var sub = 20f * scale;
        d.DrawText("Demo scene", new Vector2(panel.X + 20f * scale, panel.YMax - 14f * scale - title * 1.2f), title, Color.White);
        d.DrawText($"Hello · Привет · Grüße   frame {Time.FrameCount}", new Vector2(panel.X + 20f * scale, panel.Y + 18f * scale), sub, new Color(0.8f, 0.84f, 0.92f));
        var dot = new Vector2(panel.XMax - 36f * scale, panel.Y + panel.Height * 0.5f);
        d.FillCircle(dot, 16f * scale, new Color(1f, 1f, 1f, 0.15f));
        // Sweeps 120 degrees per second, starting again from empty every three seconds.
        d.FillCircleSector(dot, 16f * scale, 90f, 90f + (Time.UnscaledTime * 120f % 360f), new Color(0.95f, 0.55f, 0.2f));
    }
}
