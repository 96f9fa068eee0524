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

    /// <summary>Loads a scene and runs frames until it has finished loading.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = Runtime.Scenes.LoadSceneAsync(name, mode);
        if (!RunUntil(() => op.IsDone, 10)) throw new TimeoutException($"Scene '{name}' did not load");
        return op.Scene;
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
