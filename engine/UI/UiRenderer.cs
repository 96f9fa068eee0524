using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Draws the canvases in the render phase through the runtime's <see cref="ICanvasDrawer"/> (set by the host
/// with SetModule; without one nothing is drawn, but the UI is still laid out). Runs late in the phase so
/// the UI covers the world. A graphic that throws while drawing is logged once and skipped.
/// </summary>
public sealed class UiRenderer : IEngineModule
{
    /// <summary>The order of UI drawing in the render phase; the world is drawn before it.</summary>
    public const int RenderOrder = 1000;

    private EngineRuntime _runtime = null!;
    private UiSystem _system = null!;
    private readonly UiDrawContext _context = new();
    private readonly HashSet<Graphic> _failed = new();
    private bool _attached;

    public void Attach(EngineRuntime runtime)
    {
        if (_attached) return;
        _attached = true;
        _runtime = runtime;
        _system = runtime.GetModule<UiSystem>();
        runtime.OnPhase(LoopPhase.Render, RenderOrder, Render);
    }

    private void Render()
    {
        _system.UpdateCanvases();
        if (_runtime.FindModule<ICanvasDrawer>() is { } drawer) Draw(drawer);
    }

    /// <summary>Draws the canvases as last updated onto <paramref name="drawer"/>.</summary>
    public void Draw(ICanvasDrawer drawer)
    {
        var selectables = _system.Selectables;
        for (var i = 0; i < selectables.Count; i++) selectables[i].RefreshTint();

        _context.Begin(drawer);
        var size = Vector2.Max(drawer.ScreenSize, new Vector2(Screen.Width, Screen.Height));
        // Graphics wholly off screen are skipped; the margin keeps shadows and outlines that reach past a rectangle.
        var screen = new Rect(-CullMargin, -CullMargin, size.X + 2f * CullMargin, size.Y + 2f * CullMargin);
        var items = _system.Items;
        var layers = _system.Layers;
        var clips = _system.Clips;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Alpha <= 0f) continue;
            var layer = layers[item.Layer];
            if (layer.WorldSpace && layer.Projector is null) continue;
            var g = item.Graphic;
            if (g.IsDestroyed || _failed.Contains(g)) continue;
            var rect = item.Rect;
            if (!_context.SetTarget(item.World, layer.Projector, rect, item.Alpha, item.Clip >= 0 ? clips[item.Clip] : null)) continue;
            if (!g.MayDrawOutsideRect && size.X > 0f && !Overlaps(_context.MapBounds(rect), screen)) continue;
            try
            {
                g.OnDraw(_context, rect);
            }
            catch (Exception e)
            {
                _failed.Add(g);
                Log.Write(LogLevel.Exception, $"Drawing {g.GetType().Name} on '{g.Name}' threw; it is no longer drawn: {e}", g);
            }
        }
        _context.End();
        if (UiDebug.OutlineRects) DrawOutlines(drawer);
    }

    private const float CullMargin = 16f;

    private static bool Overlaps(Rect a, Rect b) => a.X <= b.XMax && a.XMax >= b.X && a.Y <= b.YMax && a.YMax >= b.Y;

    private void DrawOutlines(ICanvasDrawer drawer)
    {
        _context.Begin(drawer);
        var layers = _system.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.WorldSpace && layer.Projector is null) continue;
            Outline(layer.Canvas.Transform, layer.Projector);
        }
        _context.End();
    }

    private void Outline(Transform t, IScreenProjector? projector)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t is RectTransform rt)
        {
            var target = rt.SceneObject.GetComponent<Graphic>() is { RaycastTarget: true, Enabled: true };
            var rect = rt.Rect;
            if (_context.SetTarget(rt.LocalToWorldMatrix, projector, rect, 1f, null))
                _context.StrokeRect(rect, target ? 2f / MathF.Max(0.01f, _context.PixelsPerUnit.Y) : 1f / MathF.Max(0.01f, _context.PixelsPerUnit.Y),
                    target ? UiDebug.RaycastTargetColor : UiDebug.RectColor);
        }
        foreach (var c in t.Children) Outline(c, projector);
    }
}
