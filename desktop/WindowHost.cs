using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop;

/// <summary>The raylib window as the host's backend: one engine tick per drawn frame at the window's frame
/// time, the world then the UI drawn during the tick's render phase.</summary>
internal sealed class WindowHost : IHostBackend, IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The game's name, as the README gives it.</summary>
    public const string Title = "Survivor Hub";

    private readonly string? _screenshot;
    private readonly FontCache _fonts;
    private readonly SceneRenderer _sceneRenderer;
    private readonly RaylibCanvasDrawer _drawer;
    private AudioSystem? _audio;
    private AdOverlay? _adOverlay;
    private GameStop? _stop;
    private int _frameRate = int.MinValue;
    private readonly FrameStats? _stats;
    // With --stats the host paces frames itself, so that the wait is not counted in a frame's time.
    private double _interval;
    private long _nextStart;

    private WindowHost(string? screenshot, FrameStats? stats)
    {
        _screenshot = screenshot;
        _stats = stats;
        _fonts = FontCache.Create();
        _sceneRenderer = new SceneRenderer(_fonts);
        _drawer = new RaylibCanvasDrawer(_fonts);
        UpdateScreenSize();
    }

    /// <summary>
    /// Opens the window; null (with the reason written) when there is no display to open it on. Multisampling
    /// follows <paramref name="msaa"/>, or when not given is on unless OpenGL renders in software, where it costs
    /// more than the rest of the frame.
    /// </summary>
    public static WindowHost? Open(string? screenshot, (int Width, int Height)? size = null, bool? msaa = null, bool stats = false)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason, out var check))
        {
            Console.Error.WriteLine($"Cannot open a window: {reason}. --headless runs without one.");
            return null;
        }
        using var heldUntilTheWindowIsUp = check;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var samples = msaa ?? !GlRenderer.LikelySoftware();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (samples) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(size?.Width ?? DefaultWidth, size?.Height ?? DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window; --headless runs without one");
            return null;
        }
        var renderer = GlRenderer.Name();
        if (samples && msaa is null && GlRenderer.IsSoftware(renderer))
        {
            // The guess missed a software renderer: the samples stay allocated, but nothing is drawn into them.
            GlRenderer.DisableMultisample();
            samples = false;
        }
        // Escape is the game's back key; the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        return new WindowHost(screenshot, stats ? new FrameStats(renderer, samples) : null);
    }

    public bool IsHeadless => false;
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Gives the runtime the window's drawers and sound before any content is loaded.</summary>
    public void Attach(EngineRuntime runtime)
    {
        runtime.SetModule<ICanvasDrawer>(_drawer);
        runtime.SetModule(_sceneRenderer);
        runtime.GetModule<AnimationRunner>().SimulateParticles = true;
        // Without a sound device the game plays on silently; the audio system says so once.
        _audio = runtime.GetModule<AudioSystem>();
        _audio.TryUseOutput(RaylibAudioOutput.Open);
        _adOverlay = new AdOverlay(runtime.GetModule<AdvertisementSdk>(), _drawer);
        _stop = runtime.GetModule<GameStop>();
    }

    /// <summary>The input of <paramref name="input"/>, less what the rewarded video's overlay takes while it shows.</summary>
    public IInputSource BelowOverlay(IInputSource input) => new OverlaidInput(input, this);

    public float BeginFrame(EngineRuntime runtime)
    {
        ApplyFrameRate();
        if (_stats is not null)
        {
            WaitForFrameStart();
            _stats.Begin();
            _sceneRenderer.DrawCalls = 0;
        }
        var screen = UpdateScreenSize();
        // A full-screen video pauses the app as it does on a phone.
        var paused = Raylib.IsWindowMinimized() || _adOverlay is { IsShowing: true };
        runtime.SetPaused(paused);
        _audio?.SetPaused(paused);
        _drawer.BeginFrame(screen);
        Raylib.BeginDrawing();
        return Raylib.GetFrameTime();
    }

    public void EndFrame(bool last)
    {
        _adOverlay?.Draw(RenderSettings.ScreenSize);
        // Once the game cannot go on, the window says why instead of showing what is left of it.
        if (_stop?.Message is { } reason) StopScreen.Draw(_drawer, RenderSettings.ScreenSize, StopTitle, reason);
        _stats?.Draw();
        if (last && _screenshot is { } path) Screenshot.Save(path);
        Raylib.EndDrawing();
        _stats?.End(_sceneRenderer.DrawCalls);
    }

    private void WaitForFrameStart()
    {
        if (_interval <= 0) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var ticks = (long)(_interval * System.Diagnostics.Stopwatch.Frequency);
        if (_nextStart == 0 || now - _nextStart > ticks) _nextStart = now;
        while ((now = System.Diagnostics.Stopwatch.GetTimestamp()) < _nextStart)
        {
            var left = (_nextStart - now) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (left > 2) Thread.Sleep((int)(left - 1));
            else Thread.SpinWait(50);
        }
        _nextStart += ticks;
    }

    /// <summary>The title over the reason the game cannot go on.</summary>
    public const string StopTitle = "The game cannot go on";

    /// <summary>Shows why the game cannot start, in place of the game, until the window is closed or
    /// <paramref name="frames"/> have been drawn (the last one saved as the screenshot, when one is asked for).</summary>
    public void ShowUntilClosed(string title, string message, int? frames)
    {
        for (var frame = 1; !Raylib.WindowShouldClose() && (frames is not { } n || frame <= n); frame++)
        {
            ApplyFrameRate();
            var screen = UpdateScreenSize();
            _drawer.BeginFrame(screen);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            StopScreen.Draw(_drawer, screen, title, message);
            if (frames == frame && _screenshot is { } path) Screenshot.Save(path);
            Raylib.EndDrawing();
        }
    }

    internal void TakeOverlayInput() => _adOverlay?.TakeInput(RenderSettings.ScreenSize);

    public void Dispose()
    {
        if (_stats is not null) Console.WriteLine(_stats.Summary());
        _sceneRenderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    private static Vector2 UpdateScreenSize()
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        RenderSettings.ScreenSize = size;
        Engine.UI.Screen.SetSize((int)RenderSettings.ScreenSize.X, (int)RenderSettings.ScreenSize.Y);
        return RenderSettings.ScreenSize;
    }

    private void ApplyFrameRate()
    {
        var wanted = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0;
        if (wanted == _frameRate) return;
        _frameRate = wanted;
        if (_stats is not null)
        {
            _interval = wanted > 0 ? 1.0 / wanted : 0;
            Raylib.SetTargetFPS(0);
            return;
        }
        // Zero leaves the pace to the display's vertical sync.
        Raylib.SetTargetFPS(wanted);
    }
}

/// <summary>An input source whose pointer and keys the rewarded video's overlay sees first.</summary>
internal sealed class OverlaidInput(IInputSource below, WindowHost window) : IInputSource
{
    public void Read(int frame)
    {
        below.Read(frame);
        window.TakeOverlayInput();
    }
}

/// <summary>The mouse (as one touch) and the keyboard of the window.</summary>
internal sealed class DeviceInput : IInputSource
{
    private static readonly (Key key, KeyboardKey[] raylib)[] KeyMap =
    [
        (Key.W, [KeyboardKey.W]), (Key.A, [KeyboardKey.A]), (Key.S, [KeyboardKey.S]), (Key.D, [KeyboardKey.D]),
        (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]), (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]),
        (Key.Space, [KeyboardKey.Space]), (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]), (Key.P, [KeyboardKey.P]),
        (Key.F1, [KeyboardKey.F1]), (Key.F2, [KeyboardKey.F2]), (Key.F3, [KeyboardKey.F3]),
    ];

    public void Read(int frame)
    {
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A click quicker than a frame leaves the button as it was, but raylib still reports its edge.
        var edge = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (edge && held == Input.PointerHeld) Input.SetPointerClicked(position, held);
        else Input.SetPointer(position, held);
        foreach (var (key, raylibKeys) in KeyMap)
        {
            var down = false;
            foreach (var k in raylibKeys) down |= Raylib.IsKeyDown(k);
            Input.SetKey(key, down);
        }
    }
}
