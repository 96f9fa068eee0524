/*
 * Turns the arguments into a frame count and a list of crowd sizes, then for each crowd builds a
 * BattleFrameBenchmark by hand and times its frames one at a time. Setup finishes before the
 * starting counters are read, so its allocations and kills stay out of the printed line. The
 * timings are sorted afterwards because the percentile lookup and the maximum both rely on
 * ascending order.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// Frame-time percentiles and bytes allocated per frame of <see cref="BattleFrameBenchmark"/>'s battle, which
/// BenchmarkDotNet's mean does not show: <c>dotnet run -c Release --project bench -- frames 500 2000 [--frames N]</c>.
/// </summary>
public static class BattleFrameStats
{
    public static void Run(string[] args)
    {
        var frames = 1200;
        var crowds = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed together with its flag, so "500 --frames 300 2000" gives 300
            // frames and the crowds 500 and 2000.
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else crowds.Add(int.Parse(args[i]));
        }
        if (crowds.Count == 0) crowds.AddRange([500, 2000]);
        foreach (var enemies in crowds) Measure(enemies, frames);
    }

    private static void Measure(int enemies, int frames)
    {
        var bench = new BattleFrameBenchmark { Enemies = enemies };
        bench.Setup();
        try
        {
            // Allocated before the byte counter is read, so the array's own size is not reported
            // as the battle's.
            var times = new double[frames];
            var kills = bench.Kills();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var gcs = GC.CollectionCount(0);
            var lastThird = 0L;
            for (var i = 0; i < frames; i++)
            {
                // With 1200 frames the snapshot falls at frame 800 and covers frames 800 to 1199,
                // which separates lasting allocation from early buffer growth.
                if (i == frames * 2 / 3) lastThird = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                bench.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            lastThird = GC.GetAllocatedBytesForCurrentThread() - lastThird;
            gcs = GC.CollectionCount(0) - gcs;
            kills = bench.Kills() - kills;
            Array.Sort(times);
            Console.WriteLine(
                $"{enemies} enemies ({bench.AliveAtStart} alive at start), {frames} frames: median {Percentile(times, 0.5):F2} ms, " +
                $"p95 {Percentile(times, 0.95):F2} ms, p99 {Percentile(times, 0.99):F2} ms, max {times[^1]:F2} ms; " +
                $"{bytes} bytes ({(double)bytes / frames:F1} per frame; {lastThird} in the last third), {gcs} gen-0 collections, {kills} kills, places {bench.PlacesHash():x16}");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Expects ascending input. With 1200 samples, p = 0.5 picks index 600; the Min keeps p = 1 on
    /// the last sample.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
