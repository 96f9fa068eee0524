using System.Numerics;

namespace Engine.Input;

/// <summary>Keys the game reads; the desktop backend maps its keyboard onto them.</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, Escape, Enter, P, F1, F2, F3,
}

/// <summary>The state of the single pointer (the mouse standing in for one touch) and the keyboard,
/// written once per frame by the host. Screen coordinates: origin bottom left, y up, in pixels.</summary>
public static class Input
{
    private static readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] PrevHeld = new bool[Held.Length];
    private static bool _pointerHeld, _prevPointerHeld;
    // Edges the device saw between two frames that the held state alone cannot show: a quick click pressed and
    // released (or released and pressed again) before the next frame began.
    private static bool _pressedBetween, _releasedBetween;

    public static Vector2 PointerPosition { get; private set; }
    public static bool PointerHeld => _pointerHeld;
    public static bool PointerPressedThisFrame => (_pointerHeld && !_prevPointerHeld) || _pressedBetween;
    public static bool PointerReleasedThisFrame => (!_pointerHeld && _prevPointerHeld) || _releasedBetween;

    /// <summary>True when this frame's release came before its press (the pointer was let go and pressed again).</summary>
    public static bool PointerReleasedBeforePress => _pressedBetween && _releasedBetween && _pointerHeld;

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => Held[(int)key] && !PrevHeld[(int)key];

    /// <summary>Raw axis by name ("Horizontal", "Vertical") from the arrow and WASD keys, -1 to 1.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => 0f,
    };

    /// <summary>Starts a new frame of input: what was held becomes the previous state.</summary>
    public static void BeginFrame()
    {
        Array.Copy(Held, PrevHeld, Held.Length);
        _prevPointerHeld = _pointerHeld;
        _pressedBetween = _releasedBetween = false;
    }

    public static void SetPointer(Vector2 screenPosition, bool held)
    {
        PointerPosition = screenPosition;
        _pointerHeld = held;
        _pressedBetween = _releasedBetween = false;
    }

    /// <summary>
    /// A press and a release both since the last frame, the pointer ending <paramref name="held"/>: released, a
    /// press then a release (a click shorter than a frame); held, a release then a press. Either is seen in full.
    /// </summary>
    public static void SetPointerClicked(Vector2 screenPosition, bool held)
    {
        PointerPosition = screenPosition;
        _pointerHeld = held;
        _pressedBetween = _releasedBetween = true;
    }

    public static void SetKey(Key key, bool held) => Held[(int)key] = held;

    public static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(PrevHeld);
        _pointerHeld = _prevPointerHeld = false;
        _pressedBetween = _releasedBetween = false;
        PointerPosition = Vector2.Zero;
    }
}
