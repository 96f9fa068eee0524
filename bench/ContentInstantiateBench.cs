/*
 * Compares two ways of getting the same object tree: instantiating the template through the
 * content database, and cloning the prototype that Setup fetches once. Both benchmarks destroy
 * their copy within the measured call, so copies do not pile up between calls and both figures
 * include the cost of destruction.
 */
using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;

namespace Bench;

/// <summary>Making a copy of a template: built from the checked content, or copied from its prototype.</summary>
[MemoryDiagnoser]
public class ContentInstantiateBench
{
    private HeadlessHost _host = null!;
    private ContentDatabase _db = null!;
    private SceneObject _prototype = null!;

    [Params(1, 16)]
    public int Children;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Scenes.CreateScene("Bench");
        // In these raw strings double braces insert values and single braces stay JSON. Part3, for
        // example, sits at x = 3 and spins at 3 degrees per second.
        var children = string.Join(",", Enumerable.Range(0, Children).Select(i =>
            $$"""{"name": "Part{{i}}", "position": [{{i}}, 0, 0], "components": [{"type": "Spin", "degreesPerSecond": [0, {{i}}, 0]}]}"""));
        _db = ContentDatabase.LoadFiles("content", new Dictionary<string, string>
        {
            ["templates/Thing.json"] = $$"""{"components": [{"type": "Spin"}], "children": [{{children}}]}""",
        });
        _prototype = _db.GetTemplate("Thing");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FromContent() => SceneObject.DestroyImmediate(_db.Instantiate("Thing"));

    [Benchmark]
    public void FromPrototype() => SceneObject.DestroyImmediate(SceneObject.Instantiate(_prototype));
}
