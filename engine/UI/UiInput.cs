using System.Numerics;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Turns the single pointer (the mouse standing in for one touch) into UI events, once per frame in the
/// input phase. A press goes to the nearest handler above the topmost hit graphic; its release goes to the
/// same object wherever the pointer is, and a click follows only when the release is over that object too.
/// Drags start once the pointer has moved <see cref="DragThreshold"/> pixels (or at once when the handler
/// asks) and follow the pointer outside the object's rectangle. Enter and exit follow the hovered hierarchy.
/// </summary>
public sealed class UiInput : IEngineModule
{
    private const float DoubleClickTime = 0.3f;

    private UiSystem _system = null!;
    private readonly List<SceneObject> _scratch = new();
    private bool _attached;

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer's state as the handlers saw it this frame.</summary>
    public PointerEventData Pointer { get; } = new();

    /// <summary>Whether the pointer is over a graphic the pointer can hit (so game input should ignore it).</summary>
    public bool PointerOverUi => Pointer.PointerCurrentRaycast.IsValid;

    /// <summary>Whether the pointer is over UI in the current runtime.</summary>
    public static bool IsPointerOverUi() => EngineRuntime.CurrentOrNull?.FindModule<UiInput>() is { PointerOverUi: true };

    public void Attach(EngineRuntime runtime)
    {
        if (_attached) return;
        _attached = true;
        _system = runtime.GetModule<UiSystem>();
        runtime.OnPhase(LoopPhase.Input, 100, Process);
    }

    private void Process()
    {
        _system.UpdateCanvases();
        var e = Pointer;
        ForgetDestroyed(e);
        e.ResetUsed();
        var position = Engine.Input.Input.PointerPosition;
        e.Delta = position - e.Position;
        e.Position = position;
        var hit = _system.RaycastCurrent(position, null);
        e.PointerCurrentRaycast = hit;
        var over = hit.Object;

        // A press and a release in one frame are both handled, in the order they happened, so a quick click clicks.
        if (Engine.Input.Input.PointerReleasedBeforePress) Release(e, over);
        if (Engine.Input.Input.PointerPressedThisFrame) Press(e, over, hit);
        if (Engine.Input.Input.PointerReleasedThisFrame && !Engine.Input.Input.PointerReleasedBeforePress) Release(e, over);
        HandleEnterExit(e, over);
        if (Engine.Input.Input.PointerHeld) Drag(e);
    }

    private static void ForgetDestroyed(PointerEventData e)
    {
        if (e.PointerPress is { IsDestroyed: true }) e.PointerPress = null;
        if (e.RawPointerPress is { IsDestroyed: true }) e.RawPointerPress = null;
        if (e.PointerDrag is { IsDestroyed: true })
        {
            e.PointerDrag = null;
            e.Dragging = false;
        }
        if (e.PointerEnter is { IsDestroyed: true }) e.PointerEnter = null;
        e.Hovered.RemoveAll(static o => o.IsDestroyed);
    }

    private void Press(PointerEventData e, SceneObject? over, RaycastResult hit)
    {
        e.EligibleForClick = true;
        e.Delta = Vector2.Zero;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = hit;
        if (e.PointerEnter != over) HandleEnterExit(e, over);

        var pressed = UiEvents.ExecuteHierarchy<IPointerDownHandler>(over, e, static (h, d) => h.OnPointerDown(d));
        // An object that only clicks still takes the press, so that its click can follow.
        pressed ??= UiEvents.GetEventHandler<IPointerClickHandler>(over);

        var now = Time.UnscaledTime;
        if (pressed is not null && pressed == e.PointerPress && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;

        e.PointerPress = pressed;
        e.RawPointerPress = over;
        e.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(over);
        if (e.PointerDrag is not null)
            UiEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Release(PointerEventData e, SceneObject? over)
    {
        UiEvents.Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
        var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(over);
        if (e.PointerPress is not null && e.PointerPress == clickHandler && e.EligibleForClick)
            UiEvents.Execute<IPointerClickHandler>(e.PointerPress, e, static (h, d) => h.OnPointerClick(d));
        if (e.PointerDrag is not null && e.Dragging)
            UiEvents.Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d));

        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.Dragging = false;
        e.PointerDrag = null;
        if (over != e.PointerEnter)
        {
            HandleEnterExit(e, null);
            HandleEnterExit(e, over);
        }
    }

    private void Drag(PointerEventData e)
    {
        if (e.PointerDrag is null || e.Delta == Vector2.Zero) return;
        if (!e.Dragging && (!e.UseDragThreshold || Vector2.DistanceSquared(e.PressPosition, e.Position) >= DragThreshold * DragThreshold))
        {
            UiEvents.Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, d) => h.OnBeginDrag(d));
            e.Dragging = true;
        }
        if (!e.Dragging) return;
        // A drag taken over by another object (a list under a button) ends the press without a click.
        if (e.PointerPress != e.PointerDrag)
        {
            UiEvents.Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UiEvents.Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d));
    }

    private void HandleEnterExit(PointerEventData e, SceneObject? target)
    {
        if (target is null || e.PointerEnter is null)
        {
            _scratch.Clear();
            _scratch.AddRange(e.Hovered);
            foreach (var o in _scratch) UiEvents.Execute<IPointerExitHandler>(o, e, static (h, d) => h.OnPointerExit(d));
            e.Hovered.Clear();
            if (target is null)
            {
                e.PointerEnter = null;
                return;
            }
        }
        if (e.PointerEnter == target) return;

        var common = CommonRoot(e.PointerEnter, target);
        if (e.PointerEnter is not null)
        {
            for (var t = e.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform) break;
                UiEvents.Execute<IPointerExitHandler>(t.SceneObject, e, static (h, d) => h.OnPointerExit(d));
                e.Hovered.Remove(t.SceneObject);
            }
        }
        e.PointerEnter = target;
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            UiEvents.Execute<IPointerEnterHandler>(t.SceneObject, e, static (h, d) => h.OnPointerEnter(d));
            e.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.SceneObject;
        return null;
    }
}
