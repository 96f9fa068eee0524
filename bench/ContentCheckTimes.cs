using System.Diagnostics;
using _Client_.Scripts;
using _Client_.Scripts.ContentChecks;
using Engine.Content;

namespace Bench;

/// <summary>`bench -- checks`: what the game's content checks add to start-up, the first time (as a start pays it,
/// with the code not yet compiled) and warm, on content read without them.</summary>
public static class ContentCheckTimes
{
    public static void Run()
    {
        var root = GameContent.FindContentRoot();
        // Read through the game's loader once so that every type the content names is known, then without the checks.
        GameContent.Load(root);
        var content = ContentDatabase.Load(root, Engine.Physics.PhysicsSettings.ContentPath);
        var watch = Stopwatch.StartNew();
        var errors = GameContentChecks.Find(content).Count;
        var first = watch.Elapsed.TotalMilliseconds;
        var warm = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            watch.Restart();
            GameContentChecks.Find(content);
            warm.Add(watch.Elapsed.TotalMilliseconds);
        }
        warm.Sort();
        Console.WriteLine($"content checks: first {first:0.0} ms, warm median {warm[warm.Count / 2]:0.00} ms ({errors} errors)");
    }
}
