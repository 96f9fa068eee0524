using _Client_.Scripts;
using _Client_.Scripts.Graphs;
using _Client_.Scripts.Views.UI;
using Engine.Loop;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>A flow that passes every content check and still shows nothing: ten seconds after the game has loaded, the
/// game stops with a message naming the flow's state; a flow that shows its screens never trips it.</summary>
public sealed class FlowWatchdogTests : IDisposable
{
    private readonly GameBoot _boot = new("flow-watchdog");
    private readonly string _content = Path.Combine(Path.GetTempPath(), "flow-watchdog-content-" + Guid.NewGuid().ToString("N"), "content");
    private readonly bool _wasReady = LoadingScreenView.IsGameReady;

    // Started from the context scene, the game is loaded as soon as its services are: no boot scene holds it back.
    public FlowWatchdogTests() => LoadingScreenView.IsGameReady = true;

    public void Dispose()
    {
        LoadingScreenView.IsGameReady = _wasReady;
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
        // The watch starts with the game's views, once its services are loaded (a store opened on a busy machine may
        // take a while): from then on it is counted in frames of 1/60 s.
        var watchdog = host.Scenes.GetSceneByName("Context")!.FindComponent<FlowWatchdogView>()!;
        Assert.True(host.RunUntil(() => watchdog.IsWatching, 60 * 60), "the watchdog never started");
        var from = Time.UnscaledTime;

        Assert.True(host.RunUntil(() => Stop.IsStopped, 60 * 60), "the game never stopped");

        Assert.InRange(Time.UnscaledTime - from, 9.9f, 10.1f);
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
