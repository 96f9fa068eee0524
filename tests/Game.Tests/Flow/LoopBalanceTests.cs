using System.Numerics;
using _Client_.Scripts;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>
/// The first level of each location as a fresh player plays it, with what earlier levels' cash bought in the hub:
/// the player circles with the stick while the waves run, taps the first card at every level-up, and once the last
/// wave is over stands and lets the stragglers come.
/// </summary>
public sealed class LoopBalanceTests(ITestOutputHelper output)
{
    public sealed record Outcome(GameState State, float LastWaveAt, float EndAt, string Stragglers)
    {
        public float Wait => EndAt - LastWaveAt;
        public override string ToString() => State == GameState.Win
            ? $"win, {Wait:F1} s after the last wave ({LastWaveAt:F0} s){Stragglers}"
            : $"{State} at {EndAt:F0} s{Stragglers}";
    }

    /// <summary>What the scripted player does once the last wave is over.</summary>
    public enum Finish
    {
        // walks to the nearest enemy left, as a player hunting the last ones
        Hunt,
        // lets go of the stick and waits for them
        Stand,
        // goes on circling
        Circle,
    }

    /// <summary>One battle from boot to its end (or 300 s of battle), as the scripted player plays it.</summary>
    public static Outcome Fight(int seed, int location, Finish finish = Finish.Hunt, Action<string>? note = null)
    {
        using var boot = new GameBoot("balance", seed);
        LocationsPlaythroughTests.SaveProgress(boot.DataFolder, location, 0);
        var host = boot.Launch();
        Assert.True(host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        var ended = false;
        GameBoot.Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ => ended = true);
        World World() => GameBoot.Service<IBxWorldsService>().Default;
        ref WaveObserver Wave()
        {
            foreach (var e in World().Filter<WaveObserver>().End()) return ref World().GetPool<WaveObserver>().Get(e);
            throw new InvalidOperationException("no battle runs");
        }
        Assert.True(host.RunUntil(() => World().Filter<WaveObserver>().End().Count == 1, 600), "the battle never started");

        var centre = Playthrough.StickCentre(host);
        var holding = false;
        var angle = 0f;
        var lastWaveAt = -1f;
        var stragglers = "";
        while (!ended && Wave().levelTime < 300f)
        {
            if (Wave().isEnd && lastWaveAt < 0f)
            {
                lastWaveAt = Wave().levelTime;
                stragglers = Describe(World());
                note?.Invoke($"last wave over at {lastWaveAt:F1} s:{stragglers}");
            }
            // the stick: round and round while the waves run, then as the finish says
            Vector2? push = null;
            angle += 0.6f / 60f;
            if (lastWaveAt < 0f || finish == Finish.Circle) push = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            else if (finish == Finish.Hunt && NearestEnemy(World()) is { } to && to.Length() > 3f) push = Vector2.Normalize(new Vector2(to.X, to.Z));
            if (push is { } direction)
            {
                if (!holding) host.PointerDown(centre);
                holding = true;
                host.MovePointer(centre + 120f * direction);
            }
            else if (holding)
            {
                host.PointerUp();
                holding = false;
            }
            host.Step();
            if (SkillChoiceTaps.IsWaiting(host))
            {
                if (holding) SkillChoiceTaps.TapBetweenStrokes(host, centre);
                else SkillChoiceTaps.Tap(host);
            }
            if (note is not null && lastWaveAt >= 0f && Time.FrameCount % 300 == 0) note($"{Wave().levelTime:F0} s:{Describe(World())}");
        }
        var end = Wave();
        return new Outcome(end.gameState, lastWaveAt, end.levelTime, stragglers);
    }

    /// <summary>From the player to the nearest living enemy on the floor, if any is left.</summary>
    private static Vector3? NearestEnemy(World world)
    {
        var player = Playthrough.PlayerPosition(world);
        var transforms = world.GetPool<TransformRef>();
        Vector3? nearest = null;
        foreach (var enemy in world.Filter<Enemy>().Inc<IsAlive>().Inc<TransformRef>().End())
        {
            var to = transforms.Get(enemy).instance.Position - player;
            to.Y = 0f;
            if (nearest is null || to.Length() < nearest.Value.Length()) nearest = to;
        }
        return nearest;
    }

    // How the measuring runs finish a battle: GAME_MEASURE_FINISH names one, hunting when it names none.
    private static Finish Mode => Enum.TryParse<Finish>(Environment.GetEnvironmentVariable("GAME_MEASURE_FINISH"), out var finish) ? finish : Finish.Hunt;

    /// <summary>The living enemies: kind and distance from the player.</summary>
    private static string Describe(World world)
    {
        var player = Playthrough.PlayerPosition(world);
        var tags = world.GetPool<TagRef>();
        var transforms = world.GetPool<TransformRef>();
        var parts = new List<string>();
        foreach (var enemy in world.Filter<Enemy>().Inc<IsAlive>().Inc<TagRef>().Inc<TransformRef>().End())
            parts.Add($"{tags.Get(enemy).tags[0]._Name.Split('/')[1]}@{Vector3.Distance(player, transforms.Get(enemy).instance.Position):F1}");
        return parts.Count == 0 ? "" : " " + string.Join(" ", parts);
    }

    // A location-1 battle whose last straggler a circling player never met, a location-3 one whose ranged
    // stragglers were left 30 m behind, and a location-5 one against the farthest-shooting enemies.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 2)]
    [InlineData(10, 4)]
    public void A_moving_player_wins_the_first_level_and_meets_the_last_stragglers_within_ten_seconds(int seed, int location)
    {
        var outcome = Fight(seed, location);
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.State == GameState.Win, outcome.ToString());
        Assert.InRange(outcome.Wait, 0f, 10f);
    }

    /// <summary>
    /// The win table for ten seeds: seed by location, each a win with the seconds from the last wave to the win, or
    /// the loss. A measuring run of some minutes, so only when GAME_MEASURE is set.
    /// </summary>
    [MeasureFact]
    public void Win_table_of_ten_seeds()
    {
        var lines = new List<string> { "| seed | " + string.Join(" | ", Enumerable.Range(1, 5).Select(l => $"location {l}")) + " |", "|---|---|---|---|---|---|" };
        var wins = new int[5];
        for (var seed = 1; seed <= 10; seed++)
        {
            var cells = new List<string>();
            for (var location = 0; location < 5; location++)
            {
                var outcome = Fight(seed, location, Mode);
                output.WriteLine($"seed {seed} location {location + 1}: {outcome}");
                if (outcome.State == GameState.Win) wins[location]++;
                cells.Add(outcome.State == GameState.Win ? $"win +{outcome.Wait:F1} s" : outcome.State == GameState.Lose ? $"loss at {outcome.EndAt:F0} s" : $"none at {outcome.EndAt:F0} s");
            }
            lines.Add($"| {seed} | {string.Join(" | ", cells)} |");
        }
        lines.Add($"| wins | {string.Join(" | ", wins.Select(w => $"{w}/10"))} |");
        foreach (var line in lines) output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("GAME_MEASURE") is { Length: > 1 } path) File.WriteAllLines(path, lines);
    }
}

/// <summary>A test that runs only when GAME_MEASURE is set (to a file path to keep its table there, or to 1).</summary>
public sealed class MeasureFactAttribute : FactAttribute
{
    public MeasureFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GAME_MEASURE"))) Skip = "a measuring run: set GAME_MEASURE to run it";
    }
}
