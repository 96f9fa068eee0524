using Engine.Content;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        var contentRoot = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (options.ContentDir is not null && !Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine($"--content: the folder '{contentRoot}' does not exist");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        // One seed for every draw of the game: the given one plays the same run twice.
        var seed = options.Seed ?? Random.Shared.Next();
        string? dataPath = null;
        if (options.DataDir is not null)
        {
            dataPath = Path.GetFullPath(options.DataDir);
            Directory.CreateDirectory(dataPath);
        }

        try
        {
            return Run(options, contentRoot, new RuntimeOptions(dataPath, seed));
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"{CannotStart}: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{StoppedTitle}: {e}");
            return 1;
        }
    }

    /// <summary>The scene the game starts with: the boot scene, whose loading screen loads the context scene.</summary>
    public const string FirstScene = "Boot";

    /// <summary>The hub (--scene Hub), started through the context scene.</summary>
    public const string HubScene = "Hub";

    /// <summary>The shapes demo (--scene Demo), which the windowed smoke test draws.</summary>
    public const string DemoScene = "Demo";

    /// <summary>Reads and checks all content, then loads what the game shows first.
    /// A content error stops start-up here, before any game code runs.</summary>
    internal static void Boot(EngineRuntime runtime, string contentRoot, string? firstScene = null)
    {
        var content = _Client_.Scripts.GameContent.Load(contentRoot);
        HeadlessHost.InstallContent(runtime, content, contentRoot);
        runtime.Scenes.RegisterBuilder(UiFixtureSceneName, BuildUiFixture);
        var scene = firstScene ?? FirstScene;
        if (!runtime.Scenes.CanLoad(scene)) throw new CommandLineException($"--scene: no scene is called '{scene}'");
        if (scene == HubScene)
        {
            // The hub needs the context's services and systems: the game boots as usual, and its flow loads the hub.
            runtime.SetModule(new _Client_.Scripts.Graphs.StartSceneRequest(scene));
            scene = FirstScene;
        }
        runtime.Scenes.LoadSceneAsync(scene);
        if (scene == DemoScene) DemoOverlay.Attach(runtime);
    }

    /// <summary>A screen of every basic control, for checking the UI in the window.</summary>
    public const string UiFixtureSceneName = "UiFixture";

    private static void BuildUiFixture(Scene scene)
    {
        var fixture = UiFixtureScreen.Build(scene);
        fixture.Button.OnClick.AddListener(() => Console.WriteLine($"UI fixture: button clicked ({fixture.Clicks})"));
    }

    /// <summary>One loop for both modes: the window or none as the backend, the devices or the --click script as input.</summary>
    private static int Run(DesktopOptions options, string contentRoot, RuntimeOptions runtimeOptions)
    {
        WindowHost? window = null;
        if (!options.Headless && (window = WindowHost.Open(options.Screenshot, options.Window, options.Msaa, options.Stats)) is null) return 1;
        using (window)
        {
            var backend = (IHostBackend?)window ?? new NoWindow(HeadlessFrameTime);
            var scripted = options.Clicks.Count > 0 || options.Keys.Count > 0 || options.Drag is not null;
            IInputSource input = window is null || scripted ? Script(options) : new DeviceInput();
            // A rewarded video's overlay takes the pointer and keys while it shows.
            if (window is not null) input = window.BelowOverlay(input);
            using var host = new FrameHost(backend, input, runtimeOptions);
            LastRuntime = host.Runtime;
            if (window is null)
            {
                RenderSettings.ScreenSize = RenderSettings.DefaultScreenSize;
                Screen.SetSize(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
                host.Runtime.SetModule<ICanvasDrawer>(new NullCanvasDrawer());
            }
            else window.Attach(host.Runtime);
            DesktopPlatform.Install(host.Runtime, options, window: window is not null);
            try
            {
                Boot(host.Runtime, contentRoot, options.Scene);
            }
            catch (Exception e) when (window is not null && e is not CommandLineException)
            {
                // The reason is printed too, on the way out; the player sees it in the window first.
                window.ShowUntilClosed(e is ContentException ? CannotStart : StoppedTitle, e is ContentException ? e.Message : StoppedMessage(e), options.Frames);
                throw;
            }
            host.Run(options.Frames);
            if (host.Runtime.FindModule<GameStop>()?.Message is { } reason)
            {
                Console.Error.WriteLine($"{WindowHost.StopTitle}: {reason}");
                return 1;
            }
        }
        return 0;
    }

    private const string CannotStart = "The game cannot start";
    private const string StoppedTitle = "The game stopped";

    private static string StoppedMessage(Exception e) => $"{e.GetType().Name}: {e.Message}";

    private const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The runtime the last run on this thread played, readable once it has ended (tests).</summary>
    [ThreadStatic] internal static EngineRuntime? LastRuntime;

    /// <summary>The scripted pointer and keys: the --click tap, the --drag and the --key holds, or nothing at all.</summary>
    private static ScriptedInput Script(DesktopOptions options)
    {
        var script = new ScriptedInput();
        foreach (var click in options.Clicks) script.ClickAt(new System.Numerics.Vector2(click.X, click.Y), click.Frame);
        foreach (var key in options.Keys) key.Schedule(script);
        if (options.Drag is { } drag) drag.Schedule(script);
        // Only a window can be resized; headless runs keep their size.
        if (options.Resize is { } resize && !options.Headless) script.At(resize.Frame, () => Raylib_cs.Raylib.SetWindowSize(resize.Width, resize.Height));
        return script;
    }
}

/// <summary>A command line that names something the game does not have (a scene); answered with the usage and exit code 2.</summary>
internal sealed class CommandLineException(string message) : Exception(message);
