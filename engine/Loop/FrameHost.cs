using System.Numerics;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>What frames are shown on: a window, or nothing.</summary>
public interface IHostBackend
{
    /// <summary>True when nothing is drawn.</summary>
    bool IsHeadless { get; }

    /// <summary>True once the player has asked to close (a window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Prepares the next frame (screen size, pause while hidden) and gives its real length in seconds.</summary>
    float BeginFrame(EngineRuntime runtime);

    /// <summary>Shows the frame just run; <paramref name="last"/> when the run ends after it.</summary>
    void EndFrame(bool last);
}

/// <summary>Where a frame's pointer and keys come from: the devices, or a script.</summary>
public interface IInputSource
{
    /// <summary>Writes the pointer and keys of <paramref name="frame"/> (1 for the first frame run) into <see cref="Input.Input"/>.</summary>
    void Read(int frame);
}

/// <summary>No window: each frame lasts the fixed frame time.</summary>
public sealed class NoWindow(float frameTime) : IHostBackend
{
    public float FrameTime { get; set; } = frameTime;
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public float BeginFrame(EngineRuntime runtime) => FrameTime;
    public void EndFrame(bool last) { }
}

/// <summary>
/// A script of pointer and key events. The pointer keeps the state last set; events scheduled for a frame are
/// applied when that frame is read, so a command line or a test can play one tap at a known frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int frame, Action apply)> _scheduled = new();
    private Vector2 _pointer;
    private bool _pointerHeld;
    private bool _quickClick;

    public Vector2 Pointer => _pointer;
    public bool PointerHeld => _pointerHeld;

    public void MovePointer(Vector2 screenPosition) => _pointer = screenPosition;

    public void PointerDown(Vector2 screenPosition)
    {
        _pointer = screenPosition;
        _pointerHeld = true;
    }

    public void PointerUp() => _pointerHeld = false;

    /// <summary>
    /// A press and its release at <paramref name="screenPosition"/> both before the next frame is read, as a quick
    /// click gives; with <paramref name="endHeld"/> the held pointer is let go and pressed again instead.
    /// </summary>
    public void QuickClick(Vector2 screenPosition, bool endHeld = false)
    {
        _pointer = screenPosition;
        _pointerHeld = endHeld;
        _quickClick = true;
    }

    /// <summary>A press at <paramref name="screenPosition"/> in <paramref name="frame"/>, released in the next.</summary>
    public void ClickAt(Vector2 screenPosition, int frame)
    {
        At(frame, () => PointerDown(screenPosition));
        At(frame + 1, PointerUp);
    }

    public void KeyDownAt(Input.Key key, int frame) => At(frame, () => Input.Input.SetKey(key, true));

    public void KeyUpAt(Input.Key key, int frame) => At(frame, () => Input.Input.SetKey(key, false));

    /// <summary>Runs <paramref name="apply"/> when <paramref name="frame"/> is read.</summary>
    public void At(int frame, Action apply)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1);
        _scheduled.Add((frame, apply));
    }

    public void Read(int frame)
    {
        for (var i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].frame != frame) continue;
            _scheduled[i].apply();
            _scheduled.RemoveAt(i--);
        }
        if (_quickClick) Input.Input.SetPointerClicked(_pointer, _pointerHeld);
        else Input.Input.SetPointer(_pointer, _pointerHeld);
        _quickClick = false;
    }
}

/// <summary>
/// The one frame loop: each frame the input source writes the pointer and keys, the engine ticks for the
/// backend's frame time, and the backend shows the result. The desktop (window or none), the tests and the
/// benchmarks all run frames through it.
/// </summary>
public class FrameHost : IDisposable
{
    public FrameHost(IHostBackend backend, IInputSource input, RuntimeOptions? options = null)
    {
        Backend = backend;
        InputSource = input;
        // A game starts with nothing pressed, whatever its thread held before.
        Engine.Input.Input.Reset();
        Runtime = new EngineRuntime(options);
        Application.IsHeadless = backend.IsHeadless;
    }

    public EngineRuntime Runtime { get; }
    public IHostBackend Backend { get; }
    public IInputSource InputSource { get; }
    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Frame(last: false);

    private void Frame(bool last)
    {
        var frameTime = Backend.BeginFrame(Runtime);
        Engine.Input.Input.BeginFrame();
        InputSource.Read(FramesRun + 1);
        Runtime.Tick(frameTime);
        FramesRun++;
        Backend.EndFrame(last);
    }

    /// <summary>
    /// Runs frames until the game quits, the backend is closed or <paramref name="frames"/> have run, then pauses
    /// the runtime as a phone pauses an app on its way out, so the game can save.
    /// </summary>
    public void Run(int? frames = null)
    {
        while (!Application.QuitRequested && !Backend.CloseRequested && (frames is not { } n || FramesRun < n) && !StoppedUnseen())
            Frame(last: frames is { } m && FramesRun + 1 >= m);
        Runtime.SetPaused(true);
    }

    // Without a window no one can read why the game stopped: the run ends there.
    private bool StoppedUnseen() => Backend.IsHeadless && Runtime.FindModule<GameStop>() is { IsStopped: true };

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

    /// <summary>Loads a scene and runs frames until it has finished loading.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = Runtime.Scenes.LoadSceneAsync(name, mode);
        if (!RunUntil(() => op.IsDone, 10)) throw new TimeoutException($"Scene '{name}' did not load");
        return op.Scene;
    }

    /// <summary>Reads and checks a content folder and lets its scenes be loaded by name.</summary>
    public Engine.Content.ContentDatabase LoadContent(string contentRoot)
    {
        var content = Engine.Content.ContentDatabase.Load(contentRoot);
        InstallContent(Runtime, content, contentRoot);
        return content;
    }

    /// <summary>Makes checked content the runtime's: its scenes loadable by name, its physics layers in force.</summary>
    public static void InstallContent(EngineRuntime runtime, Engine.Content.ContentDatabase content, string contentRoot)
    {
        runtime.SetModule(content);
        runtime.Scenes.AddSource(content);
        // Read and checked with the rest of the content; content built from files in memory may take the folder's.
        var physics = content.Physics;
        var file = Path.Combine(contentRoot, Engine.Physics.PhysicsSettings.ContentPath);
        if (physics is null && File.Exists(file)) physics = Engine.Physics.PhysicsSettings.Load(file);
        if (physics is not null) Engine.Physics.Physics.Settings = physics;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
