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
    private static InputState State => InputState.Current;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressedThisFrame => (State.PointerHeld && !State.PrevPointerHeld) || State.PressedBetween;
    public static bool PointerReleasedThisFrame => (!State.PointerHeld && State.PrevPointerHeld) || State.ReleasedBetween;

    /// <summary>True when this frame's release came before its press (the pointer was let go and pressed again).</summary>
    public static bool PointerReleasedBeforePress => State.PressedBetween && State.ReleasedBetween && State.PointerHeld;

    public static bool GetKey(Key key) => State.Held[(int)key];

    public static bool GetKeyDown(Key key)
    {
        var s = State;
        return s.Held[(int)key] && !s.PrevHeld[(int)key];
    }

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
        var s = State;
        Array.Copy(s.Held, s.PrevHeld, s.Held.Length);
        s.PrevPointerHeld = s.PointerHeld;
        s.PressedBetween = s.ReleasedBetween = false;
    }

    public static void SetPointer(Vector2 screenPosition, bool held)
    {
        var s = State;
        s.PointerPosition = screenPosition;
        s.PointerHeld = held;
        s.PressedBetween = s.ReleasedBetween = false;
    }

    /// <summary>
    /// A press and a release both since the last frame, the pointer ending <paramref name="held"/>: released, a
    /// press then a release (a click shorter than a frame); held, a release then a press. Either is seen in full.
    /// </summary>
    public static void SetPointerClicked(Vector2 screenPosition, bool held)
    {
        var s = State;
        s.PointerPosition = screenPosition;
        s.PointerHeld = held;
        s.PressedBetween = s.ReleasedBetween = true;
    }

    public static void SetKey(Key key, bool held) => State.Held[(int)key] = held;

    public static void Reset()
    {
        var s = State;
        Array.Clear(s.Held);
        Array.Clear(s.PrevHeld);
        s.PointerHeld = s.PrevPointerHeld = false;
        s.PressedBetween = s.ReleasedBetween = false;
        s.PointerPosition = Vector2.Zero;
    }
}
