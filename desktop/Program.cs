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
            return 2;
        }

        Application.Seed = options.Seed ?? Random.Shared.Next();
        if (options.Seed is { } seed)
        {
            // The game draws from its own generator: a fixed seed must reach it for the same run twice.
            RandomSeed.FixedSeed = seed;
            _Client_.Scripts.Services.RandomService.FastRandom.NewSeed(seed);
        }
        if (options.DataDir is not null)
        {
            Application.DataPath = Path.GetFullPath(options.DataDir);
            Directory.CreateDirectory(Application.DataPath);
        }

        try
        {
            return options.Headless ? RunHeadless(options, contentRoot) : WindowHost.Run(options, contentRoot);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"The game cannot start: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The game stopped: {e}");
            return 1;
        }
    }

    /// <summary>The scene the game starts with: the context scene, whose composition root starts the game.</summary>
    public const string FirstScene = "Context";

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
        if (!runtime.Scenes.CanLoad(scene)) throw new ArgumentException($"--scene: no scene is called '{scene}'");
        if (scene == HubScene)
        {
            // The hub needs the context's services and systems: the context starts, and its flow loads the hub.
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

    private static int RunHeadless(DesktopOptions options, string contentRoot)
    {
        const float frameTime = 1f / 60f;
        Engine.Input.Input.Reset();
        RenderSettings.ScreenSize = RenderSettings.DefaultScreenSize;
        using var runtime = new EngineRuntime();
        Application.IsHeadless = true;
        runtime.SetModule<ICanvasDrawer>(new NullCanvasDrawer());
        Boot(runtime, contentRoot, options.Scene);
        for (var frame = 0; !Application.QuitRequested && (options.Frames is not { } n || frame < n); frame++)
        {
            Engine.Input.Input.BeginFrame();
            runtime.Tick(frameTime);
        }
        runtime.SetPaused(true);
        return 0;
    }
}
