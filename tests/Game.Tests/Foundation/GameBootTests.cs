using _Client_.Scripts;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Engine.Loop;
using Engine.Storage;

namespace Game.Tests.Foundation;

/// <summary>The game as a player starts it twice: boot from the context scene, play, quit, start again.</summary>
public sealed class GameBootTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "game-boot-" + Guid.NewGuid().ToString("N"));
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;

    public GameBootTests()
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
        BxDebug.SetDebug(true);
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException) { }
    }

    private static T Service<T>() where T : class => BxContextRoot.Container!.Resolve<T>()!;

    private static HeadlessHost Launch()
    {
        var host = new HeadlessHost();
        var contentRoot = GameContent.FindContentRoot();
        HeadlessHost.InstallContent(host.Runtime, GameContent.Load(contentRoot), contentRoot);
        host.LoadScene("Context");
        return host;
    }

    [Fact]
    public void TheGameBootsRuns600FramesAndKeepsItsProgressForTheNextLaunch()
    {
        // First launch: boot, play ten seconds, earn cash, finish a level, quit.
        int cash;
        using (var host = Launch())
        {
            host.RunFrames(600);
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
        Assert.True(File.Exists(Path.Combine(_dataFolder, StoreLocation.FileName)));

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

        Assert.DoesNotContain(_logged, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
