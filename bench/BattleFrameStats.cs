/*
 * Plays the benchmark battle outside BenchmarkDotNet and prints one line of figures per crowd
 * size. Run reads the arguments, prints the content folder with its hash so that results can be
 * matched to their data, then calls Measure for each crowd in turn. Measure sets up a battle of
 * its own, times every frame, and cleans up even when a frame throws.
 */
using System.Diagnostics;
using System.Runtime;
using System.Security.Cryptography;
using _Client_.Scripts;

namespace Bench;

/// <summary>
/// Frame-time percentiles and bytes allocated per frame of <see cref="BattleFrameBenchmark"/>'s battle, which
/// BenchmarkDotNet's mean does not show:
/// <c>dotnet run -c Release --project bench -- frames 500 2000 [--frames N] [--location L] [--level N] [--every-skill]</c>.
/// </summary>
public static class BattleFrameStats
{
    public static void Run(string[] args)
    {
        var frames = 1200;
        var location = 0;
        var level = 0;
        var everySkill = false;
        var crowds = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            // A flag takes its value only when another argument follows; a trailing "--frames"
            // falls through to the last branch, where int.Parse throws. Bare numbers are crowd
            // sizes.
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (args[i] == "--location" && i + 1 < args.Length) location = int.Parse(args[++i]);
            else if (args[i] == "--level" && i + 1 < args.Length) level = int.Parse(args[++i]);
            else if (args[i] == "--every-skill") everySkill = true;
            else crowds.Add(int.Parse(args[i]));
        }
        if (crowds.Count == 0) crowds.AddRange([500, 2000]);
        var root = GameContent.FindContentRoot();
        Console.WriteLine($"// content {root} (hash {ContentHash(root)})");
        foreach (var enemies in crowds) Measure(enemies, frames, location, level, everySkill);
    }

    /// <summary>A hash of every file under the content folder, names included, so that an edited copy shows.</summary>
    public static string ContentHash(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        // Directory.GetFiles promises no order, and the hash depends on it, so the paths are
        // sorted by ordinal, whatever the culture.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Relative paths with forward slashes keep the hash the same wherever the folder lies.
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    private static void Measure(int enemies, int frames, int location, int level, bool everySkill)
    {
        var bench = new BattleFrameBenchmark { Enemies = enemies, Location = location, Level = level, EverySkillOverride = everySkill };
        bench.Setup();
        try
        {
            var times = new double[frames];
            var kills = bench.Kills();
            var compiled = JitInfo.GetCompiledMethodCount();
            // Counts this thread's allocations only, and starts after the times array is
            // allocated.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var gcs = GC.CollectionCount(0);
            var lastThird = 0L;
            for (var i = 0; i < frames; i++)
            {
                // Holds the counter's reading as the last third begins (frame 800 of 1200) until
                // the loop ends, when it becomes a difference.
                if (i == frames * 2 / 3) lastThird = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                bench.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            // The counters are read before the sorting and printing, so the report's own
            // allocations stay out of the figures.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            lastThird = GC.GetAllocatedBytesForCurrentThread() - lastThird;
            gcs = GC.CollectionCount(0) - gcs;
            compiled = JitInfo.GetCompiledMethodCount() - compiled;
            kills = bench.Kills() - kills;
            Array.Sort(times);
            var skills = everySkill ? ", every skill" : "";
            Console.WriteLine(
                $"{enemies} enemies (location {location} level {level}{skills}; {bench.AliveAtStart} alive at start; warm-up {bench.WarmUpFrames} frames, " +
                $"{bench.WarmUpMethods} methods compiled), {frames} frames: median {Percentile(times, 0.5):F2} ms, " +
                $"p95 {Percentile(times, 0.95):F2} ms, p99 {Percentile(times, 0.99):F2} ms, max {times[^1]:F2} ms; " +
                $"{bytes} bytes ({(double)bytes / frames:F1} per frame; {lastThird} in the last third), {gcs} gen-0 collections, " +
                $"{compiled} methods compiled while measured, {kills} kills, places {bench.PlacesHash():x16}");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// Expects a non-empty array in ascending order. With 1200 times, 0.5 gives index 600, the
    /// upper of the two middle values; Math.Min keeps p = 1 on the last element.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
