using _Client_.Scripts;
using Engine.Loop;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>A flow that passes every content check and still shows nothing: ten seconds after the game has loaded, the
/// game stops with a message naming the flow's state; a flow that shows its screens never trips it.</summary>
public sealed class FlowWatchdogTests : IDisposable
{
    private readonly GameBoot _boot = new("flow-watchdog");
    private readonly string _content = Path.Combine(Path.GetTempPath(), "flow-watchdog-content-" + Guid.NewGuid().ToString("N"), "content");

    public void Dispose()
    {
        _boot.Dispose();
        try
        {
            Directory.Delete(Path.GetDirectoryName(_content)!, recursive: true);
        }
        catch (IOException) { }
    }

    private GameStop Stop => _boot.Host!.Runtime.GetModule<GameStop>();

    [Fact]
    public void A_flow_stuck_where_nothing_shows_stops_the_game_after_10_s_naming_its_state()
    {
        // The loading state waits for an event that nothing sends before the hub starts: a condition, so no check objects.
        Copy(GameContent.FindContentRoot(), _content);
        var flow = Path.Combine(_content, "graphs", "ContextFlow.json");
        File.WriteAllText(flow, File.ReadAllText(flow).Replace(
            "{ \"to\": \"Boot\", \"condition\": { \"task\": \"IsGameFullLoadedConditionTask\" } }",
            "{ \"to\": \"Boot\", \"condition\": { \"task\": \"EventReceivedConditionTask\", \"Event\": \"Hub/Start\" } }"));
        var host = _boot.Launch(GameContent.Load(_content));

        host.RunFrames(9 * 60);
        Assert.False(Stop.IsStopped, Stop.Message);
        host.RunFrames(2 * 60);

        Assert.Equal("The game loaded but showed nothing for 10 s: its flow 'ContextFlow' is stuck in state 'Loading'.", Stop.Message);
        Assert.Equal([Stop.Message!], _boot.Problems);
    }

    [Fact]
    public void The_game_s_own_flow_shows_its_screens_in_time()
    {
        var host = _boot.Launch();

        host.RunFrames(15 * 60);

        Assert.False(Stop.IsStopped, Stop.Message);
        Assert.Empty(_boot.Problems);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
