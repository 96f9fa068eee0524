/*
 * Boots the real content in a headless host and steps frames to check the order of loading,
 * readiness and battle start. The constructor redirects the static data path to a unique folder
 * and starts collecting log entries before the test creates its host. The test then watches the
 * static IsGameReady flag together with the loaded scenes. Dispose sets the static values to fixed
 * ones, since they would otherwise carry over into later tests.
 */
using _Client_.Scripts;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.UI;

namespace Game.Tests.Flow;

/// <summary>The game started as the program starts it: the boot scene of the real content on a fresh data folder.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-bootscene-" + Guid.NewGuid().ToString("N"));
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;

    public BootSceneTests()
    {
        Directory.CreateDirectory(_dataFolder);
        Application.DataPath = _dataFolder;
        _sink = Log.AddSink(_logged.Add);
    }

    public void Dispose()
    {
        _sink.Dispose();
        Application.DataPath = "";
        Application.TargetFrameRate = -1;
        LoadingScreenView.IsGameReady = true;
        BxDebug.SetDebug(true);
        try
        {
            // A file that is still held open makes the delete throw an IOException; the folder is
            // then left behind rather than failing the test.
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    [Fact]
    public void The_loading_screen_covers_the_start_and_the_battle_begins_only_once_the_game_is_ready()
    {
        using var host = new HeadlessHost();
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, GameContent.Load(contentRoot), contentRoot);

        host.Scenes.LoadSceneAsync("Boot");
        host.RunFrames(30);
        var view = host.Scenes.GetSceneByName("Boot")!.FindComponent<LoadingScreenView>()!;
        var slider = host.Scenes.GetSceneByName("Boot")!.FindComponent<Slider>()!;
        Assert.False(LoadingScreenView.IsGameReady);
        Assert.InRange(slider.Value, 0.01f, 0.3f);
        Assert.NotNull(host.Scenes.GetSceneByName("Context"));

        var battleBeforeReady = false;
        var ready = host.RunUntil(() =>
        {
            // The |= latches the result over all checks, so a battle scene seen even once before
            // readiness is remembered. A battle scene found on the check where the flag is already
            // true does not count.
            battleBeforeReady |= !LoadingScreenView.IsGameReady && host.Scenes.GetSceneByName("ShootingRange_1") is not null;
            return LoadingScreenView.IsGameReady;
        }, 600);

        Assert.True(ready, $"the game was not ready after 10 s; the bar shows {view.LoadingValue}");
        Assert.False(battleBeforeReady);
        Assert.Null(host.Scenes.GetSceneByName("Boot"));
        Assert.True(host.RunUntil(() => host.Scenes.GetSceneByName("ShootingRange_1") is not null, 120), "the battle did not start");
        var ui = BxContextRoot.Container!.Resolve<IBxUIService>()!;
        Assert.IsType<BxUIService>(ui);
        Assert.Equal(BxScreenState.Closed, ui.GetScreenState(BxScreens.Screens__Loading));
        Assert.DoesNotContain(_logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
