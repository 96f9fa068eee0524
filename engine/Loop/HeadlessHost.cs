using System.Numerics;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>Runs the engine without a window at a fixed frame time, for tests and scripts.
/// The same seed and inputs give the same run.</summary>
public sealed class HeadlessHost : IDisposable
{
    private Vector2 _pointer;
    private bool _pointerHeld;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Engine.Input.Input.Reset();
        Runtime = new EngineRuntime();
        Application.IsHeadless = true;
    }

    public EngineRuntime Runtime { get; }
    public float FrameTime { get; set; }
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Runs one frame with the pointer and keys as last set.</summary>
    public void Step()
    {
        Engine.Input.Input.BeginFrame();
        Engine.Input.Input.SetPointer(_pointer, _pointerHeld);
        Runtime.Tick(FrameTime);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Moves the pointer to a screen point (pixels, origin bottom left).</summary>
    public void MovePointer(Vector2 screenPosition) => _pointer = screenPosition;

    public void PointerDown(Vector2 screenPosition)
    {
        _pointer = screenPosition;
        _pointerHeld = true;
    }

    public void PointerUp() => _pointerHeld = false;

    /// <summary>Presses and releases the pointer at a point over two frames.</summary>
    public void Click(Vector2 screenPosition)
    {
        PointerDown(screenPosition);
        Step();
        PointerUp();
        Step();
    }

    public void Dispose() => Runtime.Dispose();
}
