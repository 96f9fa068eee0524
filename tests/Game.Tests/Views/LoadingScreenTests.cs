using System.Reflection;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Views;

/// <summary>A loader whose progress the test sets.</summary>
public sealed class SetLoader : IBxLoader, IBxService
{
    public float Value;

    public float GetLoadValue() => Value;
}

/// <summary>A second loader type, as the container binds one object per type.</summary>
public sealed class SecondLoader : IBxLoader, IBxService
{
    public float Value;

    public float GetLoadValue() => Value;
}

/// <summary>A service that loads nothing: the loading screen leaves it out of the mean.</summary>
public sealed class NotALoader : IBxService
{
}

/// <summary>A composition root that binds the loaders it is given.</summary>
public sealed class LoaderRoot : BxContextRoot
{
    public static IReadOnlyList<object> Bindings = Array.Empty<object>();

    protected override void PreInit()
    {
    }

    protected override void Setup(IBxContainer container)
    {
        foreach (var binding in Bindings) container.Bind(binding);
    }

    protected override void Init(IBxContainer container)
    {
    }
}

/// <summary>
/// A boot scene ("Boot": the loading screen and its bar) and a context scene ("Ctx") whose root binds the test's loaders,
/// at 60 frames a second; every frame records the bar, the ready flag and whether the boot scene is still there.
/// </summary>
public sealed class LoadingScreenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost _host = new(Frame);
    private readonly List<Log.Entry> _logged = new();
    private readonly IDisposable _sink;
    private bool _adsReady = true;
    private Slider? _slider;
    private LoadingScreenView? _view;
    private string _contextScene = "Ctx";

    public LoadingScreenTests()
    {
        _sink = Log.AddSink(_logged.Add);
        ForgetContainer();
        LoadingScreenView.IsAdsSdkReady = () => _adsReady;
        _host.Scenes.RegisterBuilder("Boot", scene =>
        {
            var canvas = new SceneObject("Loading Canvas", scene, rectTransform: true);
            canvas.AddComponent<Canvas>();
            var bar = new SceneObject("Bar", scene, rectTransform: true);
            bar.Transform.SetParent(canvas.Transform, false);
            _slider = bar.AddComponent<Slider>();
            var view = new LoadingScreenView { contextScene = Scene(_contextScene), loadingSlider = _slider };
            _view = view;
            canvas.AddComponent(view);
        });
        _host.Scenes.RegisterBuilder("Ctx", scene => new SceneObject("Root", scene).AddComponent<LoaderRoot>());
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Dispose();
        LoaderRoot.Bindings = Array.Empty<object>();
        ForgetContainer();
    }

    private static BxSceneAsset Scene(string path)
    {
        var asset = new BxSceneAsset();
        typeof(BxSceneAsset).GetField("_scenePath", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(asset, path);
        return asset;
    }

    private static void ForgetContainer() =>
        typeof(BxContextRoot).GetMethod("SetContainer", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, new object?[] { null });

    private sealed record Sample(int Frame, float Bar, bool Ready, bool BootLoaded, bool Container);

    private readonly List<Sample> _samples = new();

    private void Boot() => _host.Scenes.LoadSceneAsync("Boot");

    private void Step(int frames = 1, Action? each = null)
    {
        for (var i = 0; i < frames; i++)
        {
            each?.Invoke();
            _host.Step();
            _samples.Add(new Sample(Time.FrameCount, _view?.LoadingValue ?? 0f, LoadingScreenView.IsGameReady,
                _host.Scenes.GetSceneByName("Boot") is not null, BxContextRoot.Container is not null));
        }
    }

    private IEnumerable<string> Problems => _logged.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message);

    [Fact]
    public void The_boot_fills_to_a_third_waits_for_the_container_samples_the_loaders_every_half_second_then_waits_for_ads()
    {
        var pools = new SetLoader();
        var ads = new SecondLoader();
        LoaderRoot.Bindings = new object[] { pools, new NotALoader(), ads };
        _adsReady = false;
        Boot();
        // The loaders move on every frame, so each shown value tells which frame's sample it is.
        var progressByFrame = new Dictionary<int, float>();
        void Advance()
        {
            var progress = Math.Min(1f, Math.Max(0f, (Time.FrameCount - 60) / 150f));
            pools.Value = progress;
            ads.Value = progress;
            progressByFrame[Time.FrameCount + 1] = progress;
        }

        Step(400, Advance);

        // The boot scene's first frame: the flag is down and the bar has not moved.
        Assert.False(_samples[0].Ready);
        Assert.Equal(0f, _samples[0].Bar);

        // Fill phase: 0.3 a second of unscaled time, 0.005 a frame, from the frame the context scene is loaded.
        var fill = _samples.SkipWhile(s => s.Bar == 0f).TakeWhile(s => s.Bar < 0.3f).ToList();
        // Sixty steps of 0.005 add up to a hair below 0.3 in floats, so a sixty-first carries the bar just past it.
        Assert.Equal(60, fill.Count);
        Assert.All(fill.Zip(fill.Skip(1)), p => Assert.Equal(0.005f, p.Second.Bar - p.First.Bar, 5));
        var filled = _samples.First(s => s.Bar >= 0.3f);
        Assert.InRange(filled.Bar, 0.3f, 0.3051f);
        Assert.True(filled.Container);

        // Progress phase: the bar changes only every 30 frames, each time to 0.3 + 0.6 x the loaders' mean of 30 frames before.
        var changes = _samples.Zip(_samples.Skip(1)).Where(p => p.Second.Bar != p.First.Bar && p.Second.Frame > filled.Frame).Select(p => p.Second).ToList();
        var progress = changes.TakeWhile(c => c.Bar < 0.9f).ToList();
        Assert.True(progress.Count >= 4, $"only {progress.Count} samples were shown");
        // The fill's last test, one frame, one frame of the container phase, then the first half second.
        Assert.Equal(filled.Frame + 3 + 30, progress[0].Frame);
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.Equal(30, p.Second.Frame - p.First.Frame));
        Assert.All(progress, c => Assert.Equal(0.3f + 0.6f * progressByFrame[c.Frame - 30], c.Bar, 4));

        // Whatever sample ends the phase, the bar shows exactly 0.9 while the advertisement SDK is not ready.
        var held = _samples.Last();
        Assert.Equal(0.9f, held.Bar);
        Assert.False(held.Ready);
        Assert.True(held.BootLoaded);

        _adsReady = true;
        Step(5);

        var readyAt = _samples.First(s => s.Ready);
        Assert.Equal(1f, readyAt.Bar);
        Assert.False(readyAt.BootLoaded);
        Assert.True(_samples.Single(s => s.Frame == readyAt.Frame - 1).BootLoaded);
        Assert.Null(_host.Scenes.GetSceneByName("Boot"));
        Assert.NotNull(_host.Scenes.GetSceneByName("Ctx"));
        Assert.Equal(1f, _slider!.Value);
        Assert.Equal("", string.Join("\n", Problems));
    }

    [Fact]
    public void The_bar_waits_at_the_fill_for_as_long_as_there_is_no_container()
    {
        _host.Scenes.RegisterBuilder("Ctx", _ => { });
        Boot();
        Step(200);
        Assert.InRange(_samples[^1].Bar, 0.3f, 0.3051f);
        Assert.False(_samples[^1].Container);

        new SceneObject("Root", _host.Scenes.GetSceneByName("Ctx")!).AddComponent<LoaderRoot>();
        var rootAt = Time.FrameCount;
        Step(40);

        var sampled = _samples.First(s => s.Bar >= 0.9f);
        // Read in the next frame, a frame's wait after the read, then the half second of the first sample.
        Assert.Equal(rootAt + 2 + 30, sampled.Frame);
    }

    [Fact]
    public void Without_loaders_the_bar_goes_from_the_fill_to_nine_tenths_half_a_second_later()
    {
        Boot();
        Step(200);

        var filled = _samples.First(s => s.Bar >= 0.3f);
        var next = _samples.First(s => s.Bar > filled.Bar + 1e-4f && s.Frame > filled.Frame);
        Assert.Equal(0.9f, next.Bar);
        Assert.Equal(filled.Frame + 33, next.Frame);
        Assert.True(_samples.Last().Ready);
    }

    [Fact]
    public void A_long_frame_can_carry_the_fill_past_a_third_and_the_next_sample_moves_the_bar_back()
    {
        var stuck = new SetLoader();
        LoaderRoot.Bindings = new object[] { stuck };
        Boot();
        Step(1);
        while (_samples[^1].Bar < 0.25f - 1e-4f) Step();
        Assert.Equal(0.25f, _samples[^1].Bar, 4);

        // A 0.3 s frame (below the loop's longest frame) adds 0.3 x 0.3 at once.
        _host.FrameTime = 0.3f;
        Step();
        _host.FrameTime = Frame;
        Assert.Equal(0.34f, _samples[^1].Bar, 4);

        Step(60);
        Assert.Equal(0.3f, _samples[^1].Bar, 4);
        Assert.False(LoadingScreenView.IsGameReady);
    }

    [Fact]
    public void The_boot_counts_real_time_so_a_paused_game_still_loads()
    {
        Time.TimeScale = 0f;
        Boot();
        Step(200);

        Assert.True(LoadingScreenView.IsGameReady);
        Assert.Null(_host.Scenes.GetSceneByName("Boot"));
    }

    [Fact]
    public void A_context_scene_that_cannot_load_ends_the_boot_with_the_flag_down_and_the_bar_where_it_was()
    {
        _contextScene = "NoSuchScene";
        Boot();
        Step(120);

        Assert.False(LoadingScreenView.IsGameReady);
        Assert.Equal(0f, _samples[^1].Bar);
        Assert.NotNull(_host.Scenes.GetSceneByName("Boot"));
        Assert.Contains(Problems, p => p.Contains("NoSuchScene"));
    }
}
