using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The UI of one runtime: the enabled canvases, controls and layouts, and the frame's drawing order.
/// Before pointer events (input phase) and before drawing (render phase) it fits the root canvases to the
/// screen, runs the layouts, brings every rect transform up to date and lists the graphics in drawing order:
/// world-space canvases, then camera canvases, then overlay canvases, each group by sorting order, and
/// inside a canvas in hierarchy order. The pointer hits the last listed graphic under it.
/// Created by the first canvas that is enabled; it brings <see cref="UiInput"/> and <see cref="UiRenderer"/> with it.
/// </summary>
public sealed class UiSystem : IEngineModule, IDisposable
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<SceneComponent> _layoutControllers = new();
    private readonly List<RectTransform> _layoutRoots = new();
    private readonly List<Layer> _layers = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<Rect> _clips = new();
    private int _sequence;
    private bool _attached;
    private Display? _display;

    static UiSystem() => EnsureRegistered();

    /// <summary>Lets scene objects be created with a <see cref="RectTransform"/>; done when the engine loads.</summary>
    public static void EnsureRegistered() => SceneObject.RegisterRectTransform(static () => new RectTransform());

#pragma warning disable CA2255 // The rect transform factory must exist before any object asks for one.
    [ModuleInitializer]
    internal static void RegisterOnLoad() => EnsureRegistered();
#pragma warning restore CA2255

    public static UiSystem Of(EngineRuntime runtime) => runtime.GetModule<UiSystem>();

    public void Attach(EngineRuntime runtime)
    {
        if (_attached) return;
        _attached = true;
        runtime.GetModule<UiInput>();
        runtime.GetModule<UiRenderer>();
        _display = runtime.GetModule<Display>();
        _display.Resized += OnScreenResized;
    }

    public void Dispose()
    {
        if (_display is not null) _display.Resized -= OnScreenResized;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void OnScreenResized(int width, int height)
    {
        foreach (var c in _canvases) c.UpdateRootRect();
    }

    // ---- registration ----

    internal void Register(Canvas canvas)
    {
        if (canvas.Registered) return;
        canvas.Registered = true;
        canvas.Sequence = _sequence++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.Registered) return;
        canvas.Registered = false;
        _canvases.Remove(canvas);
    }

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s) => _selectables.Remove(s);

    internal void RegisterLayout(SceneComponent controller)
    {
        if (!_layoutControllers.Contains(controller)) _layoutControllers.Add(controller);
    }

    internal void UnregisterLayout(SceneComponent controller) => _layoutControllers.Remove(controller);

    /// <summary>The enabled controls, for tinting before drawing.</summary>
    internal IReadOnlyList<Selectable> Selectables => _selectables;

    // ---- the frame ----

    /// <summary>Fits root canvases, runs layouts, updates every rect transform and lists the graphics to draw.
    /// Runs by itself twice a frame; call it after building UI to query it before the next frame.</summary>
    public void UpdateCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRootRect();
        RunLayouts();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.ParentCanvas is null) c.RectTransform.SyncTree();
        }
        Collect();
    }

    private void RunLayouts()
    {
        _layoutRoots.Clear();
        for (var i = 0; i < _layoutControllers.Count; i++)
        {
            var c = _layoutControllers[i];
            if (!c.IsActiveAndEnabled || c.Transform is not RectTransform rt) continue;
            // A layout nested directly in a group is laid out with that group.
            var root = rt;
            while (root.ParentRect is { } parent && HasEnabled<ILayoutGroup>(parent.SceneObject)) root = parent;
            if (!_layoutRoots.Contains(root)) _layoutRoots.Add(root);
        }
        for (var i = 0; i < _layoutRoots.Count; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(_layoutRoots[i]);
    }

    internal static bool HasEnabled<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    internal readonly record struct Layer(Canvas Canvas, int Category, int Order, int Sequence, float Distance, IScreenProjector? Projector, bool WorldSpace);

    /// <summary>A graphic to draw, with its world matrix and local rectangle as of the last update.</summary>
    internal readonly record struct DrawItem(Graphic Graphic, float Alpha, bool Raycastable, int Clip, int Layer, Matrix4x4 World, Rect Rect);

    internal IReadOnlyList<DrawItem> Items => _items;
    internal IReadOnlyList<Layer> Layers => _layers;
    internal IReadOnlyList<Rect> Clips => _clips;

    private void Collect()
    {
        _items.Clear();
        _clips.Clear();
        _layers.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.ParentCanvas is not null && !c.OverrideSorting) continue;
            var root = c.RootCanvas;
            var world = root.RenderMode == RenderMode.WorldSpace;
            var category = world ? 0 : root.RenderMode == RenderMode.ScreenSpaceCamera ? 1 : 2;
            var projector = world ? root.WorldCamera ?? UiScreen.MainProjector : null;
            var distance = 0f;
            if (world && projector is not null) distance = projector.WorldToScreenPoint(c.Transform.Position).Z;
            _layers.Add(new Layer(c, category, c.EffectiveSortingOrder, c.Sequence, distance, projector, world));
        }
        _layers.Sort(static (a, b) =>
        {
            if (a.Category != b.Category) return a.Category.CompareTo(b.Category);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            // Farther world canvases first, so nearer ones cover them.
            if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            return a.Sequence.CompareTo(b.Sequence);
        });
        for (var li = 0; li < _layers.Count; li++)
        {
            var layer = _layers[li];
            var t = layer.Canvas.Transform;
            InheritedGroups(t, out var alpha, out var blocks);
            var world = t.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            var parentSize = t.Parent is RectTransform parentRect ? parentRect.Size : Vector2.Zero;
            Walk(t, alpha, blocks, InheritedRaycaster(layer.Canvas), -1, li, true, layer.Projector, world, parentSize, t.Parent is RectTransform);
        }
    }

    // Matrices and sizes are carried down the walk, so that each node costs one local matrix instead of its whole chain.
    private void Walk(Transform t, float alpha, bool blocks, bool raycast, int clip, int layer, bool isLayerRoot, IScreenProjector? projector,
        in Matrix4x4 parentWorld, Vector2 parentSize, bool underRect)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                    * Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        var size = Vector2.Zero;
        var rect = default(Rect);
        if (t is RectTransform rt)
        {
            size = underRect ? parentSize * (rt.AnchorMax - rt.AnchorMin) + rt.SizeDelta : rt.SizeDelta;
            rect = new Rect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !isLayerRoot:
                    // A disabled canvas hides its subtree; one that sorts itself is its own layer.
                    if (!nested.Enabled || nested.OverrideSorting) return;
                    break;
                case GraphicRaycaster caster when o.GetComponent<Canvas>() is not null:
                    if (!isLayerRoot) raycast = caster.Enabled;
                    break;
                case CanvasGroup { Enabled: true } group:
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        blocks = group.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= group.Alpha;
                        blocks &= group.BlocksRaycasts;
                    }
                    break;
                case RectMask { Enabled: true }:
                    var bounds = ScreenBounds(world, rect, projector);
                    _clips.Add(clip >= 0 ? UiDrawContext.Intersect(_clips[clip], bounds) : bounds);
                    clip = _clips.Count - 1;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } g)
                _items.Add(new DrawItem(g, alpha, raycast && blocks && g.RaycastTarget, clip, layer, world, rect));
        var children = t.Children;
        var isRect = t is RectTransform;
        for (var i = 0; i < children.Count; i++) Walk(children[i], alpha, blocks, raycast, clip, layer, false, projector, world, size, isRect);
    }

    private static Rect ScreenBounds(in Matrix4x4 world, Rect rect, IScreenProjector? projector)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector3(i is 0 or 1 ? rect.X : rect.XMax, i is 0 or 3 ? rect.Y : rect.YMax, 0f);
            var p = UiSpace.WorldToScreenPoint(projector, Vector3.Transform(local, world));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Alpha and raycast blocking of the groups above a nested canvas that sorts itself.</summary>
    private static void InheritedGroups(Transform layerRoot, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var t = layerRoot.Parent; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true } g) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
    }

    /// <summary>Whether the nearest ray caster on this canvas or a canvas above it is enabled.</summary>
    private static bool InheritedRaycaster(Canvas canvas)
    {
        for (Canvas? c = canvas; c is not null; c = c.ParentCanvas)
            if (c.SceneObject.GetComponent<GraphicRaycaster>() is { } caster) return caster.Enabled;
        return false;
    }

    // ---- ray casting ----

    /// <summary>The topmost graphic under a screen point that the pointer can hit, after bringing the UI up to date.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        UpdateCanvases();
        return RaycastCurrent(screenPoint, null);
    }

    /// <summary>Every graphic under a screen point that the pointer can hit, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UpdateCanvases();
        RaycastCurrent(screenPoint, results);
    }

    /// <summary>Ray casts against the list made by the last update.</summary>
    internal RaycastResult RaycastCurrent(Vector2 screenPoint, List<RaycastResult>? all)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Raycastable || item.Graphic.IsDestroyed) continue;
            if (item.Clip >= 0 && !_clips[item.Clip].Contains(screenPoint)) continue;
            var layer = _layers[item.Layer];
            if (layer.WorldSpace && layer.Projector is null) continue;
            if (!HitLocal(item.World, screenPoint, layer.Projector, out var local, out var world, out var distance)) continue;
            var rect = item.Rect;
            if (!rect.Contains(local) || !item.Graphic.IsRaycastLocationValid(local, rect)) continue;
            var hit = new RaycastResult(item.Graphic, layer.Canvas, screenPoint, world, distance, i);
            if (all is null) return hit;
            all.Add(hit);
        }
        return default;
    }

    private static bool HitLocal(in Matrix4x4 m, Vector2 screen, IScreenProjector? projector, out Vector2 local, out Vector3 world, out float distance)
    {
        Vector3 origin, dir;
        bool isLine;
        if (projector is null)
        {
            origin = new Vector3(screen, 0f);
            dir = Vector3.UnitZ;
            isLine = true;
        }
        else
        {
            (origin, dir) = projector.ScreenPointToRay(screen);
            isLine = false;
        }
        local = default;
        world = default;
        distance = 0f;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        var denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var t = Vector3.Dot(new Vector3(m.M41, m.M42, m.M43) - origin, normal) / denom;
        if (!isLine && t < 0f) return false;
        world = origin + dir * t;
        distance = isLine ? 0f : t;
        return UiSpace.WorldToLocal(m, world, out local);
    }
}
