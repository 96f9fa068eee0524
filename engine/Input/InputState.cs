using System.Numerics;
using Engine.Loop;

namespace Engine.Input;

/// <summary>One runtime's pointer and keys, which <see cref="Input"/> reads and the host writes each frame.</summary>
public sealed class InputState : IEngineModule
{
    internal readonly bool[] Held = new bool[Enum.GetValues<Key>().Length];
    internal readonly bool[] PrevHeld = new bool[Enum.GetValues<Key>().Length];
    internal bool PointerHeld, PrevPointerHeld;
    // Edges the device saw between two frames that the held state alone cannot show: a quick click pressed and
    // released (or released and pressed again) before the next frame began.
    internal bool PressedBetween, ReleasedBetween;
    internal Vector2 PointerPosition;

    public static InputState Current => RuntimeLocal<InputState>.Current;

    public void Attach(EngineRuntime runtime) { }
}
