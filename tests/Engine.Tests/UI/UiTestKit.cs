/*
 * Supplies the shared tools for UI tests: a live scene to click in, recorders for events and
 * drawing, a simple camera and tolerant comparisons. UiRig makes the host, sets the screen size
 * and builds canvases and rects; Gesture then feeds input to the host one frame at a time, and an
 * EventProbe on a control notes what arrives. RecordingDrawer stands in for a real drawer and
 * turns each call into a record that a test can query by kind.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with a live scene and a known screen size, for UI tests.</summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        // The size is set through a static call, before the scene and any canvas exist, so
        // everything built with the rig starts from it.
        Engine.UI.Screen.SetSize(width, height);
        Scene = Host.Scenes.CreateScene("Test");
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    /// <summary>A root overlay canvas with a ray caster; a fixed scale factor when given.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float scale = 1f, bool raycaster = true)
    {
        // The flag gives the object a RectTransform from the start, which child rects need as a
        // parent to anchor to.
        var o = new SceneObject(name, Scene, rectTransform: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleFactor = scale;
        if (raycaster) o.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rect placed by anchors, pivot, size and anchored position.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        var o = new SceneObject(name, null, rectTransform: true);
        // The object starts without a scene and is attached here. With worldPositionStays false
        // its local values are kept as they are instead of being recalculated, and SetShape then
        // sets the final placement.
        o.Transform.SetParent(parent, worldPositionStays: false);
        // The cast holds only because the object was created with rectTransform: true.
        var rt = (RectTransform)o.Transform;
        rt.SetShape(anchorMin, anchorMax, pivot, sizeDelta, position);
        return rt;
    }

    /// <summary>A centred child rect of <paramref name="size"/> at <paramref name="position"/> from the parent's centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);

    /// <summary>
    /// Position counts from the parent's centre, so zero on an unscaled 800 x 600 canvas puts the
    /// image around (400, 300).
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, position, size);
        return rt.SceneObject.AddComponent<Image>();
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> a frame each, then releases.</summary>
    public void Gesture(Vector2 from, params Vector2[] path)
    {
        // Press, each move and release get a frame of their own, so none of them merge. The
        // release happens at the last point of the path, or at the start if the path is empty.
        Host.PointerDown(from);
        Host.Step();
        foreach (var p in path)
        {
            Host.MovePointer(p);
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Records every pointer event it receives, in order.</summary>
internal sealed class EventProbe : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Events holds one short word per call, so a test can compare the whole order at once.
    /// Clearing it leaves DragPositions untouched.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Vector2> DragPositions = new();

    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        // One position is added per "drag", so the two stay in step: the last entry belongs to the
        // latest drag.
        DragPositions.Add(e.Position);
    }

    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");

    /// <summary>The events without hover ones.</summary>
    public List<string> Presses => Events.Where(e => e is not ("enter" or "exit")).ToList();
}

/// <summary>A drawer that keeps every call, with a fixed-advance font like the headless one.</summary>
internal sealed class RecordingDrawer : ICanvasDrawer
{
    /// <summary>
    /// Measuring is passed on to the headless drawer, so layout that depends on text size comes out
    /// the same with either one.
    /// </summary>
    private readonly NullCanvasDrawer _measure = new();

    /// <summary>
    /// The optional fields change meaning with Kind. Size holds a corner radius, a line thickness
    /// or a font size; Text holds the drawn string or a quad's colours; Points holds corners or a
    /// sector's angles.
    /// </summary>
    public readonly record struct Call(string Kind, Rect Rect, Color Color, string? Text = null, float Size = 0f, Vector2[]? Points = null);

    public readonly List<Call> Calls = new();
    /// <summary>
    /// Goes up with each PushClip and down with each PopClip. Zero after drawing means they were
    /// balanced, and a negative value means one pop too many.
    /// </summary>
    public int ClipDepth { get; private set; }

    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    public void FillRect(Rect rect, Color color) => Calls.Add(new("rect", rect, color));
    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add(new("rounded", rect, color, Size: radius));
    public void StrokeRect(Rect rect, float thickness, Color color) => Calls.Add(new("stroke", rect, color, Size: thickness));
    /// <summary>
    /// The circle is kept as its bounding square: centre (50, 50) with radius 10 becomes a rect at
    /// (40, 40) of size 20 x 20. The radius is therefore half the width.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(new("circle", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));

    /// <summary>
    /// The single entry in Points is not a position: its X is the start angle and its Y the end
    /// angle, in degrees.
    /// </summary>
    public void FillCircleSector(Vector2 center, float radius, float startDegrees, float endDegrees, Color color) =>
        Calls.Add(new("sector", new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, Points: [new(startDegrees, endDegrees)]));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(new("triangle", Bounds(a, b, c), color, Points: [a, b, c]));

    /// <summary>
    /// Color keeps only the first corner's colour. All four are in Text as hex values in corner
    /// order, separated by spaces, so a gradient has to be checked there.
    /// </summary>
    public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd) =>
        Calls.Add(new("quad", Bounds(a, b, c, d), ca, Points: [a, b, c, d], Text: $"{ca.ToHex()} {cb.ToHex()} {cc.ToHex()} {cd.ToHex()}"));

    /// <summary>
    /// The rect spans the two end points without the thickness, so a level line has zero height.
    /// Which end came first is not kept.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add(new("line", Bounds(from, to), color, Size: thickness));

    /// <summary>
    /// The rect marks only the position; its size is zero because the text is not measured here.
    /// </summary>
    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        Calls.Add(new("text", new Rect(position.X, position.Y, 0, 0), color, text, fontSize));

    public Vector2 MeasureText(string text, float fontSize) => _measure.MeasureText(text, fontSize);

    public void PushClip(Rect rect)
    {
        ClipDepth++;
        // Clips go into the same list as the shapes, so a test can see which shapes were drawn
        // between a "clip" and its "unclip".
        Calls.Add(new("clip", rect, Color.Clear));
    }

    public void PopClip()
    {
        ClipDepth--;
        Calls.Add(new("unclip", default, Color.Clear));
    }

    /// <summary>
    /// The filter runs when the result is read, so calls recorded after this returns but before
    /// reading are included.
    /// </summary>
    public IEnumerable<Call> Of(string kind) => Calls.Where(c => c.Kind == kind);

    /// <summary>
    /// Takes the smallest and largest X and Y separately: (3, 1) and (0, 4) give corners (0, 1) and
    /// (3, 4). Aggregate throws on an empty list, so at least one point is needed.
    /// </summary>
    private static Rect Bounds(params Vector2[] p)
    {
        var min = p.Aggregate(Vector2.Min);
        var max = p.Aggregate(Vector2.Max);
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>A pinhole camera at <see cref="Position"/> looking along +Z.</summary>
internal sealed class PinholeProjector(float focal, Vector2 center) : IScreenProjector
{
    public Vector3 Position { get; set; }

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var p = worldPoint - Position;
        // A point level with the camera has no projection, and dividing by its depth would give
        // infinite or undefined values. It is reported at the centre with depth 0 instead.
        if (MathF.Abs(p.Z) < 1e-6f) return new Vector3(center, 0f);
        // With focal 100 and centre (50, 50), the point (1, 0, 2) seen from the origin lands on
        // (100, 50) at depth 2. Behind the camera Z is negative, which mirrors the point through
        // the centre and gives a negative depth.
        return new Vector3(center.X + focal * p.X / p.Z, center.Y + focal * p.Y / p.Z, p.Z);
    }

    /// <summary>
    /// Undoes the projection at depth 1 and scales the result to length one. With the same numbers,
    /// pixel (100, 50) gives (0.5, 0, 1) before scaling, which points at (1, 0, 2).
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint) =>
        (Position, Vector3.Normalize(new Vector3((screenPoint.X - center.X) / focal, (screenPoint.Y - center.Y) / focal, 1f)));
}

internal static class Approx
{
    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        // The tolerance limits the straight-line distance, not each axis: errors of 0.0008 in both
        // X and Y add up to about 0.0011 and fail.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        // Both corners are compared, so a rect in the right place with the wrong size fails on
        // Max.
        Assert.True(Vector2.Distance(expected.Min, actual.Min) <= tolerance && Vector2.Distance(expected.Max, actual.Max) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
