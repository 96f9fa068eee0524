using _Client_.Scripts;
using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>What start-up spends reading and checking the game's whole content folder (every format, the lint pass).</summary>
[MemoryDiagnoser]
public class ContentLoadBenchmark
{
    private string _root = "";

    [GlobalSetup]
    public void Setup() => _root = GameContent.FindContentRoot();

    [Benchmark]
    public int LoadGameContent() => GameContent.Load(_root).AssetNames.Count;
}
