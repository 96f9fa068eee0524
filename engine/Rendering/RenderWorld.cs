using Engine.Loop;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// What there is to draw this frame: enabled cameras, renderers, world texts and debug lines. Components
/// join on enable and leave on disable, so a drawing host reads these lists and never scans the scenes.
/// Lists of renderers are unordered; cameras keep the order they were enabled in. Kinds of other layers (lines,
/// trails, particles, shadows, animated bodies) keep their own lists in <see cref="Of{T}"/>.
/// </summary>
public sealed class RenderWorld : IEngineModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<TextRenderer3D> _texts = new();
    private readonly List<DebugLine> _lines = new();
    private readonly Dictionary<Type, object> _drawLists = new();

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;
    public IReadOnlyList<TextRenderer3D> Texts => _texts;
    public IReadOnlyList<DebugLine> Lines => _lines;

    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].SceneObject.Tag == Camera.MainCameraTag) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The enabled components of kind <typeparamref name="T"/> that joined with <see cref="Join{T}"/>.</summary>
    public DrawList<T> Of<T>() where T : SceneComponent
    {
        if (_drawLists.TryGetValue(typeof(T), out var list)) return (DrawList<T>)list;
        var created = new DrawList<T>();
        _drawLists[typeof(T)] = created;
        return created;
    }

    /// <summary>Lists <paramref name="component"/> under its kind in the current runtime's world.</summary>
    public static void Join<T>(T component) where T : SceneComponent =>
        EngineRuntime.Current.GetModule<RenderWorld>().Of<T>().Add(component);

    /// <summary>Takes <paramref name="component"/> off its kind's list; safe while the runtime shuts down.</summary>
    public static void Leave<T>(T component) where T : SceneComponent =>
        EngineRuntime.CurrentOrNull?.FindModule<RenderWorld>()?.Of<T>().Remove(component);

    public void Attach(EngineRuntime runtime)
    {
        runtime.OnPhase(LoopPhase.EndOfFrame, 1000, RemoveExpiredLines);
        // World-space UI follows the main camera unless a canvas names its own.
        runtime.GetModule<Engine.UI.Display>().FallbackProjector = static () => Camera.Main;
    }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        if (renderer is not ShapeRenderer shape || shape.WorldSlot >= 0) return;
        shape.WorldSlot = _shapes.Count;
        _shapes.Add(shape);
    }

    internal void Remove(Renderer renderer)
    {
        if (renderer is not ShapeRenderer shape || shape.WorldSlot < 0) return;
        var last = _shapes[^1];
        _shapes[shape.WorldSlot] = last;
        last.WorldSlot = shape.WorldSlot;
        _shapes.RemoveAt(_shapes.Count - 1);
        shape.WorldSlot = -1;
    }

    internal void Add(TextRenderer3D text)
    {
        if (text.WorldSlot >= 0) return;
        text.WorldSlot = _texts.Count;
        _texts.Add(text);
    }

    internal void Remove(TextRenderer3D text)
    {
        if (text.WorldSlot < 0) return;
        var last = _texts[^1];
        _texts[text.WorldSlot] = last;
        last.WorldSlot = text.WorldSlot;
        _texts.RemoveAt(_texts.Count - 1);
        text.WorldSlot = -1;
    }

    internal void AddLine(DebugLine line) => _lines.Add(line);

    private void RemoveExpiredLines()
    {
        var now = Time.UnscaledTime;
        var kept = 0;
        for (var i = 0; i < _lines.Count; i++)
            if (_lines[i].ExpiresAt > now) _lines[kept++] = _lines[i];
        _lines.RemoveRange(kept, _lines.Count - kept);
    }
}
