using System.Numerics;
using Engine.Scenes;
using Engine.Tweens;
using Engine.UI;

namespace Brivex.UI.Runtime;

// Tween kinds run on the tween library's scaled or unscaled update. Each run completes its own completion
// source, captured when it starts, so an earlier run's tween can never end a later run's wait.

/// <summary>Fades the canvas group and the listed images from <see cref="startValue"/> to <see cref="endValue"/>.</summary>
[Serializable]
public class FadeTweenScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public float delay;
    [Authored] public float startValue;
    [Authored] public float endValue;
    [Authored] public Ease easeType;
    [Authored] public bool useUnscaledTime;
    [Authored] public bool canvasAlphaChange = true;
    [Authored] public Image[] images = Array.Empty<Image>();

    private CanvasGroup? _canvasGroup;
    private Sequence _sequence;
    private TaskCompletionSource<bool>? _taskCompleted;

    public void Init(CanvasGroup canvasGroup) => _canvasGroup = canvasGroup;

    public Task DoAction()
    {
        var completed = new TaskCompletionSource<bool>();
        _taskCompleted = completed;
        var sequence = Tweener.Sequence().SetUpdate(useUnscaledTime);
        if (canvasAlphaChange && _canvasGroup is not null) _canvasGroup.Alpha = startValue;
        foreach (var image in images)
        {
            if (image is null) continue;
            image.Color = image.Color with { A = startValue };
            sequence.Join(image.DoFade(endValue, time).SetEase(easeType));
        }
        if (canvasAlphaChange && _canvasGroup is not null) sequence.Join(_canvasGroup.DoFade(endValue, time).SetEase(easeType));
        sequence.SetDelay(delay).OnComplete(() => completed.TrySetResult(true));
        _sequence = sequence;
        return completed.Task;
    }

    public void Reset()
    {
        if (_sequence.IsActive) _sequence.Complete();
    }
}

/// <summary>Moves the rectangle to <see cref="endValue"/> (local position).</summary>
[Serializable]
public class MoveTweenScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public float delay;
    [Authored] public Vector3 endValue;
    [Authored] public Ease easeType;
    [Authored] public bool useUnscaledTime;
    [Authored] public RectTransform? rectTransform;

    private CanvasGroup? _canvasGroup;
    private TaskCompletionSource<bool>? _taskCompleted;
    private Tween _tween;

    public void Init(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup;
        rectTransform ??= RectTransform.Of(canvasGroup.SceneObject);
    }

    public Task DoAction()
    {
        var completed = new TaskCompletionSource<bool>();
        _taskCompleted = completed;
        if (rectTransform is null) return Task.CompletedTask;
        _tween = rectTransform.DoLocalMove(endValue, time).SetEase(easeType).SetDelay(delay).SetUpdate(useUnscaledTime)
            .OnComplete(() => completed.TrySetResult(true));
        return completed.Task;
    }

    // Only this animation's own tween: completing every tween of the rectangle would also run the completion of
    // tweens that views play on it themselves (a pop-up's own close), which nobody asked for.
    public void Reset()
    {
        if (_tween.IsActive) _tween.Complete();
    }
}

/// <summary>Scales the rectangle uniformly to <see cref="endValue"/>.</summary>
[Serializable]
public class ScaleTweenScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public float delay;
    [Authored] public float endValue;
    [Authored] public Ease easeType;
    [Authored] public bool useUnscaledTime;
    [Authored] public RectTransform? rectTransform;

    private CanvasGroup? _canvasGroup;
    private TaskCompletionSource<bool>? _taskCompleted;
    private Tween _tween;

    public void Init(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup;
        rectTransform ??= RectTransform.Of(canvasGroup.SceneObject);
    }

    public Task DoAction()
    {
        var completed = new TaskCompletionSource<bool>();
        _taskCompleted = completed;
        if (rectTransform is null) return Task.CompletedTask;
        _tween = rectTransform.DoScale(new Vector3(endValue), time).SetEase(easeType).SetDelay(delay).SetUpdate(useUnscaledTime)
            .OnComplete(() => completed.TrySetResult(true));
        return completed.Task;
    }

    public void Reset()
    {
        if (_tween.IsActive) _tween.Complete();
    }
}
