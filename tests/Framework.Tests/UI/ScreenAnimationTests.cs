/*
 * Tests how screen views play their show and close animations, and how each animation type behaves
 * when run directly. The view tests build a pop-up through the fixture, ask the UI service to show
 * or close it, step the headless host frame by frame, then compare the screen state, the canvas
 * group and the recorded events. The direct tests call Init, DoAction and Reset themselves and
 * watch the returned task. Expected frame counts follow from the 1/32 second frame: a 0.25 second
 * animation spans 8 frames.
 */
using System.Numerics;
using Brivex.UI.Runtime;
using Engine.Animation;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace Framework.Tests.UI;

public sealed class AnimatedPopUp : ScreenAnimationView
{
    /// <summary>
    /// The null-forgiving operator relies on the canvas group that the fixture's AddScreen adds
    /// unless told otherwise.
    /// </summary>
    public CanvasGroup Group => _canvasGroup!;
}

public sealed class ScreenAnimationTests : IDisposable
{
    // A frame time exact in binary, so timers add up to their durations without rounding.
    private const float Frame = 1f / 32f;
    private readonly UiFixture _f = new(Frame);
    private static BxScreen Win => TestUi.Popups__Win;

    public void Dispose() => _f.Dispose();

    private static FadeTweenScreenAnimation Fade(float from, float to, float seconds, bool unscaled = true) =>
        new() { startValue = from, endValue = to, time = seconds, easeType = Ease.Linear, useUnscaledTime = unscaled };

    /// <summary>
    /// The fields are set in the before callback, which runs after the component is added but ahead
    /// of injection, so the view already has its animations when it is injected.
    /// </summary>
    private AnimatedPopUp PopUp(IBxScreenAnimation[] show, IBxScreenAnimation[] close, bool hidden = true) =>
        _f.AddScreen<AnimatedPopUp>(Win, before: v =>
        {
            v.hideByDefault = hidden;
            v.showAnimations = show;
            v.closeAnimations = close;
        });

    /// <summary>Steps until the screen reaches the state; the frames it took.</summary>
    private int FramesUntil(BxScreenState state, int max = 200)
    {
        for (var i = 0; i < max; i++)
        {
            // Tested before stepping, so a result of 0 means the state already held. With max at
            // 200 the last test follows 199 steps.
            if (_f.State(Win) == state) return i;
            _f.Host.Step();
        }
        throw new TimeoutException($"{Win} never became {state}; it is {_f.State(Win)}");
    }

    [Fact]
    public void A_hidden_pop_up_fades_in_then_reports_shown_and_takes_input_only_at_the_end()
    {
        var view = PopUp(new IBxScreenAnimation[] { Fade(0f, 1f, 0.25f) }, new IBxScreenAnimation[] { Fade(1f, 0f, 0.25f) });
        Assert.Equal((0f, false), (view.Group.Alpha, view.Group.Interactable));

        _f.Service.ShowScreen(Win);
        Assert.Equal(BxScreenState.Showing, _f.State(Win));
        // Four of the eight frames put a linear fade near 0.5; the range leaves room for a frame
        // of offset.
        _f.Host.RunFrames(4);
        Assert.Equal(BxScreenState.Showing, _f.State(Win));
        Assert.InRange(view.Group.Alpha, 0.4f, 0.6f);
        Assert.False(view.Group.Interactable);

        Assert.InRange(FramesUntil(BxScreenState.Shown), 3, 6);
        Assert.Equal((1f, true, true), (view.Group.Alpha, view.Group.Interactable, view.Group.BlocksRaycasts));

        _f.Service.CloseScreen(Win);
        // Input is cut by the close request itself, before a frame has passed and while the pop-up
        // is still visible.
        Assert.False(view.Group.Interactable);
        Assert.InRange(FramesUntil(BxScreenState.Closed), 7, 10);
        Assert.Equal(0f, view.Group.Alpha);
        Assert.Equal(new[] { "show Popups/Win", "shown Popups/Win", "close Popups/Win", "closed Popups/Win" }, _f.Events);
    }

    [Fact]
    public void A_shown_pop_up_plays_nothing_to_show_again_and_a_transparent_one_nothing_to_close()
    {
        // Both fades last a full second, and no frame is stepped in this test. Reaching Shown and
        // Closed straight after the requests is therefore possible only if neither fade is waited
        // for.
        var fade = Fade(0f, 1f, 1f);
        var view = PopUp(new IBxScreenAnimation[] { fade }, new IBxScreenAnimation[] { Fade(1f, 0f, 1f) }, hidden: false);

        _f.Service.ShowScreen(Win);
        Assert.Equal(BxScreenState.Shown, _f.State(Win));

        // Making the group transparent by hand is what lets the close skip its fade.
        view.Group.Alpha = 0f;
        _f.Service.CloseScreen(Win);
        Assert.Equal(BxScreenState.Closed, _f.State(Win));
        Assert.Equal((false, false), (view.Group.Interactable, view.Group.BlocksRaycasts));
        Assert.Equal(0, Tweener.Runner.ActiveCount);
    }

    [Fact]
    public void A_close_during_the_show_ends_the_show_animation_and_only_the_close_reports()
    {
        var view = PopUp(new IBxScreenAnimation[] { Fade(0f, 1f, 0.5f) }, new IBxScreenAnimation[] { Fade(1f, 0f, 0.25f) });
        _f.Service.ShowScreen(Win);
        _f.Host.RunFrames(3);

        _f.Service.CloseScreen(Win);
        Assert.Equal(BxScreenState.Closing, _f.State(Win));
        // The close needs about 8 frames. With the 3 before it, 23 frames also pass the 16 the
        // show would have taken, so a late "shown" event would have been recorded.
        _f.Host.RunFrames(20);

        Assert.Equal(BxScreenState.Closed, _f.State(Win));
        Assert.Equal((0f, false), (view.Group.Alpha, view.Group.Interactable));
        Assert.Equal(new[] { "show Popups/Win", "close Popups/Win", "closed Popups/Win" }, _f.Events);
    }

    [Fact]
    public void A_show_during_the_close_ends_shown_and_interactable_and_the_close_never_reports()
    {
        var view = PopUp(new IBxScreenAnimation[] { Fade(0f, 1f, 0.25f) }, new IBxScreenAnimation[] { Fade(1f, 0f, 0.5f) }, hidden: false);
        _f.Service.CloseScreen(Win);
        _f.Host.RunFrames(3);

        _f.Service.ShowScreen(Win);
        // Thirty frames cover the 8 of the show and also the 13 left of the interrupted close, so
        // a stale "closed" event would turn up in the list.
        _f.Host.RunFrames(30);

        Assert.Equal(BxScreenState.Shown, _f.State(Win));
        Assert.Equal((1f, true), (view.Group.Alpha, view.Group.Interactable));
        Assert.Equal(new[] { "close Popups/Win", "show Popups/Win", "shown Popups/Win" }, _f.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Animations_on_unscaled_time_run_while_the_game_is_paused_and_scaled_ones_wait(bool unscaled)
    {
        var curve = new FadeCurveScreenAnimation { time = 0.25f, fadeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), useUnscaledTime = unscaled };
        // A tween and a curve animation run side by side, so the screen reaches Shown only if both
        // kinds follow the chosen clock.
        PopUp(new IBxScreenAnimation[] { Fade(0f, 1f, 0.25f, unscaled), curve }, Array.Empty<IBxScreenAnimation>());
        Time.TimeScale = 0f;

        _f.Service.ShowScreen(Win);
        _f.Host.RunFrames(20);

        Assert.Equal(unscaled ? BxScreenState.Shown : BxScreenState.Showing, _f.State(Win));
        Time.TimeScale = 1f;
        // The unscaled case is already Shown and gives 0; the scaled one starts moving only now
        // and needs about 8 frames.
        Assert.InRange(FramesUntil(BxScreenState.Shown), 0, 12);
    }

    [Fact]
    public void A_fade_curve_applies_its_value_at_each_frame_step_while_below_its_duration()
    {
        // The duration of 0.125 seconds is 4 frames, so each frame advances the linear curve by
        // 0.25.
        var view = PopUp(new IBxScreenAnimation[]
        {
            new FadeCurveScreenAnimation { time = 0.125f, fadeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), useUnscaledTime = true },
        }, Array.Empty<IBxScreenAnimation>());
        _f.Host.Step();
        var alphas = new List<float>();

        _f.Service.ShowScreen(Win);
        // The request sets alpha 1, then the curve's first value (at 0) comes before any frame passes.
        for (var i = 0; i < 6; i++)
        {
            alphas.Add(view.Group.Alpha);
            _f.Host.Step();
        }

        // The value at the end of the curve is never applied: the loop stops once the timer reaches the duration.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 0.75f, 0.75f }, alphas);
        // The screen counts as Shown even though alpha rests at 0.75.
        Assert.Equal(BxScreenState.Shown, _f.State(Win));
    }

    [Fact]
    public void A_fade_curve_with_images_fades_only_the_images()
    {
        var image = new SceneObject("Icon", _f.Scene, rectTransform: true).AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var view = PopUp(new IBxScreenAnimation[]
        {
            new FadeCurveScreenAnimation { time = 0.125f, fadeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), useUnscaledTime = true, images = new[] { image } },
        }, Array.Empty<IBxScreenAnimation>());
        _f.Host.Step();

        _f.Service.ShowScreen(Win);
        _f.Host.Step();

        // One frame is a quarter of the duration, so the image's alpha is 0.25 while its colour
        // channels stay as they were. The group keeps the alpha of 1 set by the show request.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
        Assert.Equal(1f, view.Group.Alpha);
    }

    [Fact]
    public void A_move_curve_starts_one_frame_in_moves_at_least_once_and_ends_clamped()
    {
        var rect = RectTransform.Of(new SceneObject("Panel", _f.Scene, rectTransform: true));
        // The curve climbs to 2, so it reaches the target at half time. The timer starts one frame
        // in: 0.03125 / 0.125 is 0.25, the curve gives 0.5 and x is 50 before any step. At time
        // 0.5 the curve gives 1 and x is 100; later values are clamped there.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        var move = new MoveCurveScreenAnimation { time = 0.125f, endValue = new Vector3(100f, 0f, 0f), moveCurve = curve, useUnscaledTime = true, rectTransform = rect };
        move.Init(new SceneObject("Group", _f.Scene).AddComponent<CanvasGroup>());
        _f.Host.Step();
        var xs = new List<float>();

        var task = move.DoAction();
        for (var i = 0; i < 5; i++)
        {
            xs.Add(rect.LocalPosition.X);
            _f.Host.Step();
        }

        // Curve values 0.25, 0.5, 0.75, then 1 clamped from 2 at the end.
        Assert.Equal(new[] { 50f, 100f, 100f, 100f, 100f }, xs);
        Assert.True(task.IsCompleted);

        rect.LocalPosition = Vector3.Zero;
        // The duration is shorter than one frame, so the first move already lies past the end and
        // lands on the full target inside DoAction.
        var brief = new MoveCurveScreenAnimation { time = 0.01f, endValue = new Vector3(0f, 40f, 0f), moveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), rectTransform = rect, useUnscaledTime = true };
        task = brief.DoAction();
        Assert.Equal(40f, rect.LocalPosition.Y);
        _f.Host.Step();
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Resetting_a_move_or_scale_ends_its_own_tween_and_no_other_tween_of_the_rectangle()
    {
        var rect = RectTransform.Of(new SceneObject("Panel", _f.Scene, rectTransform: true));
        var group = new SceneObject("Group", _f.Scene).AddComponent<CanvasGroup>();
        var scale = new ScaleTweenScreenAnimation { time = 1f, endValue = 2f, easeType = Ease.Linear, useUnscaledTime = true, rectTransform = rect };
        var move = new MoveTweenScreenAnimation { time = 1f, endValue = new Vector3(10f, 20f, 0f), easeType = Ease.Linear, useUnscaledTime = true, rectTransform = rect };
        scale.Init(group);
        move.Init(group);
        var viewsOwnTweenCompleted = false;
        // Stands for a tween that the view runs itself on the same rectangle; ending tweens by
        // target instead of by handle would end this one too.
        var viewsOwn = rect.DoSizeDelta(new Vector2(5f, 5f), 1f).OnComplete(() => viewsOwnTweenCompleted = true);
        // Reset on an animation that was never initialised or started must not throw.
        new FadeTweenScreenAnimation().Reset();

        var scaling = scale.DoAction();
        var moving = move.DoAction();
        _f.Host.Step();
        scale.Reset();
        move.Reset();
        _f.Host.Step();

        Assert.True(scaling.IsCompleted && moving.IsCompleted);
        // Only one of 32 frames had passed before the resets, so these end values show that Reset
        // jumps a tween to its end rather than stopping it where it is.
        Assert.Equal(new Vector3(2f), rect.LocalScale);
        Assert.Equal(new Vector3(10f, 20f, 0f), rect.LocalPosition);
        Assert.False(viewsOwnTweenCompleted);
        Assert.True(viewsOwn.IsActive);
    }

    [Fact]
    public void A_tween_started_again_while_running_is_ended_by_its_own_run_only()
    {
        var group = new SceneObject("Group", _f.Scene).AddComponent<CanvasGroup>();
        var fade = Fade(0f, 1f, 0.25f);
        fade.Init(group);

        var first = fade.DoAction();
        _f.Host.RunFrames(4);
        var second = fade.DoAction();
        // Ten frames after the first start, its 8-frame run is over while the second is 6 frames
        // in. Four more frames carry the second past its own 8.
        _f.Host.RunFrames(6);

        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        _f.Host.RunFrames(4);
        Assert.True(second.IsCompleted);
    }
}
