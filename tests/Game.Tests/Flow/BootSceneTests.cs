/*
 * Steps a headless host through the loading phase and checks its order: Boot and Context are
 * loaded together while the bar is still low, the ready flag rises, Boot is gone, and the battle
 * scene is seen no earlier than the flag. The host is made and given its content by hand, then the
 * scene is requested by name.
 */
using _Client_.Scripts;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>The game started as the program starts it: the boot scene of the real content on a fresh data folder.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly GameBoot _boot = new("game-bootscene");

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void The_loading_screen_covers_the_start_and_the_battle_begins_only_once_the_game_is_ready()
    {
        // Disposed as the method returns, so before xUnit calls Dispose and _boot goes.
        using var host = _boot.NewHost();
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, GameContent.Load(contentRoot), contentRoot);

        host.Scenes.LoadSceneAsync("Boot");
        host.RunFrames(30);
        // Looked up while Boot is loaded; the failure message below still reads it after that
        // scene has gone.
        var view = host.Scenes.GetSceneByName("Boot")!.FindComponent<LoadingScreenView>()!;
        var slider = host.Scenes.GetSceneByName("Boot")!.FindComponent<Slider>()!;
        Assert.False(LoadingScreenView.IsGameReady);
        // After half a second the bar must have left zero but be far from full.
        Assert.InRange(slider.Value, 0.01f, 0.3f);
        Assert.NotNull(host.Scenes.GetSceneByName("Context"));
        // the loading line is the table's, in the player's language (English here)
        var line = host.Scenes.GetSceneByName("Boot")!.AllObjects().Single(o => o.Name == "Subtitle").GetComponent<Text>()!;
        Assert.True(host.RunUntil(() => line.Content.Length > 0 || line.IsDestroyed, 300));
        Assert.Equal("Loading...", line.Content);

        var battleBeforeReady = false;
        var ready = host.RunUntil(() =>
        {
            // The |= keeps a single early sighting, even if later evaluations find nothing wrong.
            battleBeforeReady |= !LoadingScreenView.IsGameReady && host.Scenes.GetSceneByName("ShootingRange_1") is not null;
            return LoadingScreenView.IsGameReady;
        }, 600);

        // 600 frames at 60 a second make the 10 s.
        Assert.True(ready, $"the game was not ready after 10 s; the bar shows {view.LoadingValue}");
        Assert.False(battleBeforeReady);
        Assert.Null(host.Scenes.GetSceneByName("Boot"));
        Assert.True(host.RunUntil(() => host.Scenes.GetSceneByName("ShootingRange_1") is not null, 120), "the battle did not start");
        var ui = BxContextRoot.Container!.Resolve<IBxUIService>()!;
        Assert.IsType<BxUIService>(ui);
        Assert.Equal(BxScreenState.Closed, ui.GetScreenState(BxScreens.Screens__Loading));
        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
