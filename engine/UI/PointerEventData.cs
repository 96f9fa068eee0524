using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What the pointer hit: the topmost graphic under a screen point.</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, Vector3 WorldPosition, float Distance, int Order)
{
    public SceneObject? Object => Graphic?.SceneObject;
    public bool IsValid => Graphic is not null;

    /// <summary>The camera of the hit canvas, or null for screen-space canvases.</summary>
    public IScreenProjector? Camera => Canvas?.EffectiveProjector;
}

/// <summary>The state of the pointer as handlers see it. Positions are screen pixels (origin bottom left, y up).</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; } = PointerButton.Left;
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press (and will receive the release).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object actually hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drags of the current press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>Every object that received enter and not yet exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>Whether the drag waits for the pointer to move a few pixels; an initialise-drag handler may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>The camera for conversions of the pressed canvas (null for screen-space canvases).</summary>
    public IScreenProjector? PressEventCamera => PointerPressRaycast.Camera;

    public IScreenProjector? EnterEventCamera => PointerCurrentRaycast.Camera;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
