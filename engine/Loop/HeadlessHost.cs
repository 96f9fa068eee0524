using System.Numerics;

namespace Engine.Loop;

/// <summary>The frame loop without a window, at a fixed frame time, its pointer played from a script: for tests,
/// benchmarks and headless runs. The same seed and inputs give the same run.</summary>
public sealed class HeadlessHost : FrameHost
{
    private readonly NoWindow _window;
    private readonly ScriptedInput _script;

    public HeadlessHost(float frameTime = 1f / 60f, RuntimeOptions? options = null) : this(new NoWindow(frameTime), new ScriptedInput(), options)
    {
    }

    public HeadlessHost(RuntimeOptions options) : this(1f / 60f, options)
    {
    }

    private HeadlessHost(NoWindow window, ScriptedInput script, RuntimeOptions? options) : base(window, script, options)
    {
        _window = window;
        _script = script;
    }

    public float FrameTime
    {
        get => _window.FrameTime;
        set => _window.FrameTime = value;
    }

    /// <summary>The pointer and key events still to come, by frame.</summary>
    public ScriptedInput Script => _script;

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Moves the pointer to a screen point (pixels, origin bottom left).</summary>
    public void MovePointer(Vector2 screenPosition) => _script.MovePointer(screenPosition);

    public void PointerDown(Vector2 screenPosition) => _script.PointerDown(screenPosition);

    public void PointerUp() => _script.PointerUp();

    /// <summary>Presses and releases the pointer at a point within the next frame, as a quick click does, and runs it.</summary>
    public void QuickClick(Vector2 screenPosition)
    {
        _script.QuickClick(screenPosition);
        Step();
    }

    /// <summary>Presses and releases the pointer at a point over two frames.</summary>
    public void Click(Vector2 screenPosition)
    {
        PointerDown(screenPosition);
        Step();
        PointerUp();
        Step();
    }
}
