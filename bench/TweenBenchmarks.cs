using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Scenes;
using Engine.Tweens;

namespace Bench;

/// <summary>One frame with many running tweens (moves, spins, float tweens and sequences, all endless so the
/// set stays the same), and a frame that ends and starts a thousand tweens, to show that pooling keeps both
/// free of allocation.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const float FrameTime = 1f / 60f;
    private HeadlessHost _host = null!;
    private TweenRunner _runner = null!;
    private Transform[] _churnTargets = null!;
    private Tween[] _churn = null!;
    private int _churnNext;

    [Params(10_000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(FrameTime);
        var scene = _host.Scenes.CreateScene("Bench");
        _runner = Tweener.Runner;
        var quarter = Tweens / 4;
        for (var i = 0; i < quarter; i++)
        {
            var mover = new SceneObject("Mover", scene).Transform;
            mover.DoMove(new Vector3(i % 100, 0, i / 100), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            var spinner = new SceneObject("Spinner", scene).Transform;
            spinner.DoLocalRotate(new Vector3(0, 360f, 0), 2f, RotateMode.FastBeyond360).SetRelative()
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
            var value = new Holder();
            Tweener.To(value, static h => h.Value, static (h, v) => h.Value = v, 1f, 0.5f).SetEase(Ease.InOutBack).SetLoops(-1, LoopType.Yoyo);
            var scaled = new SceneObject("Pulser", scene).Transform;
            Tweener.Sequence()
                .Append(scaled.DoScale(1.2f, 0.25f))
                .Append(scaled.DoScale(1f, 0.25f))
                .AppendInterval(0.1f)
                .SetLoops(-1);
        }

        _churnTargets = new Transform[1000];
        _churn = new Tween[1000];
        for (var i = 0; i < _churnTargets.Length; i++) _churnTargets[i] = new SceneObject("Churn", scene).Transform;

        // Warm up: grow the pools and lists to their steady size.
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
            ChurnFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole engine frame; the tween pass is nearly all of it.</summary>
    [Benchmark]
    public void EngineFrame() => _host.Step();

    /// <summary>The tween pass alone.</summary>
    [Benchmark]
    public void TweenPass() => _runner.Advance(FrameTime, FrameTime);

    /// <summary>A thousand tweens completed and a thousand new ones made, then the tween pass.</summary>
    [Benchmark]
    public void ChurnFrame()
    {
        for (var i = 0; i < _churn.Length; i++)
        {
            _churn[i].Complete();
            _churn[i] = _churnTargets[i].DoLocalJump(new Vector3(_churnNext % 10, 0, 0), 2f, 1, 0.5f);
        }
        _churnNext++;
        _runner.Advance(FrameTime, FrameTime);
    }

    private sealed class Holder
    {
        public float Value;
    }
}
