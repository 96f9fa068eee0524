using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Scenes;

namespace Bench;

/// <summary>Per-frame cost of the engine's frame hooks next to a plain loop of virtual calls.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost _host = null!;
    private Ticker[] _plain = null!;
    private Ticker[] _scattered = null!;
    private readonly List<object> _ballast = new();
    private CountingComponent[] _components = null!;

    public abstract class Ticker
    {
        public abstract void Tick();
    }

    public sealed class CountingTicker : Ticker
    {
        public int Ticks;
        public override void Tick() => Ticks++;
    }

    public sealed class CountingComponent : SceneComponent
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        public void Tick() => Update();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost();
        var scene = _host.Scenes.CreateScene("Bench");
        for (var i = 0; i < Count; i++) new SceneObject("C" + i, scene).AddComponent<CountingComponent>();
        _host.RunFrames(3);
        _components = scene.FindComponents<CountingComponent>().ToArray();
        _plain = new Ticker[Count];
        for (var i = 0; i < Count; i++) _plain[i] = new CountingTicker();
        // The same calls on objects spread through the heap the way scene objects and their parts are.
        _scattered = new Ticker[Count];
        for (var i = 0; i < Count; i++)
        {
            _ballast.Add(new byte[400]);
            _scattered[i] = new CountingTicker();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void PlainVirtualCallsScattered()
    {
        var items = _scattered;
        for (var i = 0; i < items.Length; i++) items[i].Tick();
    }

    /// <summary>The same components called from a plain array: what the objects' memory costs without the engine.</summary>
    [Benchmark]
    public void PlainCallsOnSceneComponents()
    {
        var items = _components;
        for (var i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrameHooks() => _host.Runtime.Lifecycle.RunUpdate();

    [Benchmark]
    public void WholeFrame() => _host.Step();
}
