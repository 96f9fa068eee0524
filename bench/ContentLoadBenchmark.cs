using _Client_.Scripts;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>What start-up spends reading and checking the game's whole content folder (every format, the lint pass).</summary>
[MemoryDiagnoser]
public class ContentLoadBenchmark
{
    private string _root = "";
    private Engine.Content.ContentDatabase? _loaded;

    [GlobalSetup]
    public void Setup()
    {
        _root = GameContent.FindContentRoot();
        _loaded = GameContent.Load(_root);
    }

    [Benchmark]
    public int LoadGameContent() => GameContent.Load(_root).AssetNames.Count;

    /// <summary>The game's own checks of what the content means (tables, texts, identifiers, sprites, the flow), alone.</summary>
    [Benchmark]
    public int CheckGameContent() => _Client_.Scripts.ContentChecks.GameContentChecks.Find(_loaded!).Count;
}
