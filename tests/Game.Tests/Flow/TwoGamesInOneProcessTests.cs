using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>
/// Two games in one process, each on its own thread with its own seed, data folder and log: each plays its first
/// battle exactly as it plays alone, so nothing of one game (input, screen, container, random draws, entity
/// mappings, log sinks) reaches the other.
/// </summary>
public sealed class TwoGamesInOneProcessTests(ITestOutputHelper output)
{
    private const int FirstSeed = 20240611;
    private const int SecondSeed = 3;

    /// <summary>Boots a fresh save into its first battle and plays 15 s of it standing still.</summary>
    private static string Play(int seed)
    {
        using var boot = new GameBoot("two-games", seed);
        var host = boot.Launch();
        var world = (World?)null;
        Assert.True(host.RunUntil(() => (world = GameBoot.Container?.Resolve<IBxWorldsService>()?.Default) is { } w
            && w.Filter<WaveObserver>().End().Count == 1, 600), "the battle never started");
        host.RunFrames(900);

        var transforms = world!.GetPool<TransformRef>();
        ulong places = 0;
        var alive = 0;
        foreach (var e in world.Filter<Enemy>().Inc<IsAlive>().Inc<TransformRef>().End())
        {
            var p = transforms.Get(e).instance.Position;
            places += (ulong)(uint)(int)MathF.Round(p.X * 1000f) * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)(int)MathF.Round(p.Z * 1000f);
            alive++;
        }
        var kills = 0;
        foreach (var e in world.Filter<KillsCounter>().End()) kills = world.GetPool<KillsCounter>().Get(e).kills;
        var battleLines = boot.Logged.Count(e => e.Message.StartsWith("[BATTLE]", StringComparison.Ordinal));
        return $"seed {seed}: alive {alive}, kills {kills}, places {places:x16}, next draw {RandomService.FastRandom.GetInt()}, battle lines {battleLines}";
    }

    [Fact]
    public void Two_seeded_games_running_at_once_play_as_each_plays_alone()
    {
        var first = Play(FirstSeed);
        var second = Play(SecondSeed);

        var together = new string?[2];
        var failures = new List<Exception>();
        using var start = new Barrier(2);
        var threads = new[] { FirstSeed, SecondSeed }.Select((seed, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(seed);
            }
            catch (Exception e)
            {
                lock (failures) failures.Add(e);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
        output.WriteLine(first);
        output.WriteLine(second);
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { first, second }, together);
    }
}
