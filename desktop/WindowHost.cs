using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop;

/// <summary>Runs the game in a raylib window: one engine tick per drawn frame, input from the mouse (as one
/// touch) and the keyboard, the world then the UI drawn during the tick's render phase.</summary>
internal static class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly (Key key, KeyboardKey[] raylib)[] KeyMap =
    [
        (Key.W, [KeyboardKey.W]), (Key.A, [KeyboardKey.A]), (Key.S, [KeyboardKey.S]), (Key.D, [KeyboardKey.D]),
        (Key.Up, [KeyboardKey.Up]), (Key.Down, [KeyboardKey.Down]), (Key.Left, [KeyboardKey.Left]), (Key.Right, [KeyboardKey.Right]),
        (Key.Space, [KeyboardKey.Space]), (Key.Escape, [KeyboardKey.Escape]),
        (Key.Enter, [KeyboardKey.Enter, KeyboardKey.KpEnter]), (Key.P, [KeyboardKey.P]),
        (Key.F1, [KeyboardKey.F1]), (Key.F2, [KeyboardKey.F2]), (Key.F3, [KeyboardKey.F3]),
    ];

    public static int Run(DesktopOptions options, string contentRoot)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason))
        {
            Console.Error.WriteLine($"Cannot open a window: {reason}. --headless runs without one.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Game");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window; --headless runs without one");
            return 1;
        }
        try
        {
            // Escape is the game's back key; the window closes by its close button.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            return Loop(options, contentRoot);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(DesktopOptions options, string contentRoot)
    {
        using var fonts = FontCache.Create();
        using var sceneRenderer = new SceneRenderer(fonts);
        var drawer = new RaylibCanvasDrawer(fonts);
        Input.Reset();
        UpdateScreenSize();
        using var runtime = new EngineRuntime();
        Application.IsHeadless = false;
        runtime.SetModule<ICanvasDrawer>(drawer);
        runtime.SetModule(sceneRenderer);
        runtime.GetModule<AnimationRunner>().SimulateParticles = true;
        // Without a sound device the game plays on silently; the audio system says so once.
        var audio = runtime.GetModule<AudioSystem>();
        audio.TryUseOutput(RaylibAudioOutput.Open);
        Program.Boot(runtime, contentRoot, options.Scene);

        var frameRate = int.MinValue;
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            ApplyFrameRate(ref frameRate);
            var screen = UpdateScreenSize();
            ReadInput(screen);
            if (options.Click is { } click) ScriptedClick(click, frames + 1);
            ScriptedKey.Apply(options.Keys, frames + 1);
            options.Drag?.Apply(frames + 1);
            var minimized = Raylib.IsWindowMinimized();
            runtime.SetPaused(minimized);
            audio.SetPaused(minimized);
            drawer.BeginFrame(screen);
            Raylib.BeginDrawing();
            runtime.Tick(Raylib.GetFrameTime());
            frames++;
            var last = options.Frames is { } n && frames >= n;
            if (last && options.Screenshot is { } path) Screenshot.Save(path);
            Raylib.EndDrawing();
            if (last) break;
        }
        // As a phone app is paused on its way out, so the game can save.
        runtime.SetPaused(true);
        return 0;
    }

    private static Vector2 UpdateScreenSize()
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        RenderSettings.ScreenSize = size;
        Engine.UI.Screen.SetSize((int)RenderSettings.ScreenSize.X, (int)RenderSettings.ScreenSize.Y);
        return RenderSettings.ScreenSize;
    }

    /// <summary>Replaces the mouse with a press at the scripted point in its frame and a release in the next.</summary>
    private static void ScriptedClick((float X, float Y, int Frame) click, int frame)
    {
        if (frame == click.Frame) Input.SetPointer(new Vector2(click.X, click.Y), true);
        else if (frame == click.Frame + 1) Input.SetPointer(new Vector2(click.X, click.Y), false);
    }

    private static void ApplyFrameRate(ref int applied)
    {
        var wanted = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 0;
        if (wanted == applied) return;
        // Zero leaves the pace to the display's vertical sync.
        Raylib.SetTargetFPS(wanted);
        applied = wanted;
    }

    private static void ReadInput(Vector2 screen)
    {
        Input.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        Input.SetPointer(new Vector2(mouse.X, screen.Y - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, raylibKeys) in KeyMap)
        {
            var down = false;
            foreach (var k in raylibKeys) down |= Raylib.IsKeyDown(k);
            Input.SetKey(key, down);
        }
    }
}
