using _Client_.Scripts;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Loop;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

/// <summary>The game as a player starts it twice: boot from the context scene, play, quit, start again.</summary>
public sealed class GameBootTests : IDisposable
{
    private readonly GameBoot _boot = new("game-boot");

    public void Dispose() => _boot.Dispose();

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private HeadlessHost Launch() => _boot.Launch();

    [Fact]
    public void TheGameBootsRuns600FramesAndKeepsItsProgressForTheNextLaunch()
    {
        // First launch: boot, play ten seconds, earn cash, finish a level, quit.
        int cash;
        using (var host = Launch())
        {
            // Ten seconds of play; the first level-up's choice, which stops the game's time, is answered on the way.
            Assert.True(SkillChoiceTaps.RunUntilAnswering(host, () => Time.time >= 10f, 60 * 20), "ten seconds of play did not pass");
            var tech = Service<TechService>();
            Assert.True(tech.IsInitialized);
            Assert.True(tech.IsFirstLaunch);
            Assert.True(Service<IBxPoolsService>().IsInitialized);
            Assert.Equal(1f, Service<IBxPoolsService>().GetLoadValue());

            // The battle that the context scene starts has paid for its kills already.
            cash = Service<ItemService>().Get(BxTags.Items__Cash) + 250;
            Service<ItemService>().Add(BxTags.Items__Cash, 250);
            Service<LocationsService>().IncCurrentLevel();
            host.Runtime.SetPaused(true);
            host.Runtime.SetPaused(false);
        }
        Assert.True(File.Exists(Path.Combine(_boot.DataFolder, StoreLocation.FileName)));

        // Second launch over the same data folder.
        using (var host = Launch())
        {
            var tech = Service<TechService>();
            Assert.True(host.RunUntil(() => tech.IsInitialized, 10));
            host.Step();

            Assert.False(tech.IsFirstLaunch);
            Assert.InRange(tech.GameTime, 9.9f, 10.2f);
            Assert.Equal(cash, Service<ItemService>().Get(BxTags.Items__Cash));
            Assert.Equal((0, 1), (Service<LocationsService>().CurrentLocation, Service<LocationsService>().CurrentLevel));
            host.RunFrames(60);
        }

        Assert.DoesNotContain(_boot.Logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
