using System.Numerics;
using Engine.Animation;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Brivex.UI.Runtime;

// Curve kinds step once per frame on the frame delta (scaled, or unscaled so they run at time scale 0).
// Reset sets the timer to the duration, so the loop ends at its next test without applying a further value.

/// <summary>Fades the canvas group, or only the listed images, along a curve over <see cref="time"/> seconds.</summary>
[Serializable]
public class FadeCurveScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public AnimationCurve fadeCurve = new();
    [Authored] public bool useUnscaledTime;
    [Authored] public Image[] images = Array.Empty<Image>();

    private float _timer;
    private Color _imageColor;
    private CanvasGroup? _canvasGroup;

    public void Init(CanvasGroup canvasGroup) => _canvasGroup = canvasGroup;

    public async Task DoAction()
    {
        _timer = 0f;
        while (_timer < time)
        {
            var value = fadeCurve.Evaluate(_timer / time);
            if (images.Length == 0)
            {
                if (_canvasGroup is not null) _canvasGroup.Alpha = value;
            }
            else
            {
                foreach (var image in images)
                {
                    if (image is null) continue;
                    _imageColor = image.Color;
                    image.Color = _imageColor with { A = value };
                }
            }
            _timer += CurveTime.Delta(useUnscaledTime);
            await Wait.NextFrame();
        }
    }

    public void Reset() => _timer = time;
}

/// <summary>Scales the rectangle uniformly along a curve.</summary>
[Serializable]
public class ScaleCurveScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public AnimationCurve scaleCurve = new();
    [Authored] public bool useUnscaledTime;
    [Authored] public RectTransform? rectTransform;

    private CanvasGroup? _canvasGroup;
    private float _timer;

    public void Init(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup;
        rectTransform ??= RectTransform.Of(canvasGroup.SceneObject);
    }

    public async Task DoAction()
    {
        _timer = 0f;
        while (_timer < time)
        {
            if (rectTransform is not null) rectTransform.LocalScale = Vector3.One * scaleCurve.Evaluate(_timer / time);
            _timer += CurveTime.Delta(useUnscaledTime);
            await Wait.NextFrame();
        }
    }

    public void Reset() => _timer = time;
}

/// <summary>Moves the rectangle from where it stands to <see cref="endValue"/> (local position) along a curve; the
/// delta is added before each step, so the first position is one frame into the curve.</summary>
[Serializable]
public class MoveCurveScreenAnimation : IBxScreenAnimation
{
    [Authored] public float time;
    [Authored] public Vector3 endValue;
    [Authored] public AnimationCurve moveCurve = new();
    [Authored] public bool useUnscaledTime;
    [Authored] public RectTransform? rectTransform;

    private Vector3 _startPosition;
    private float _timer;
    private CanvasGroup? _canvasGroup;

    public void Init(CanvasGroup canvasGroup)
    {
        _canvasGroup = canvasGroup;
        rectTransform ??= RectTransform.Of(canvasGroup.SceneObject);
    }

    public async Task DoAction()
    {
        if (rectTransform is null) return;
        _startPosition = rectTransform.LocalPosition;
        _timer = 0f;
        do
        {
            _timer += CurveTime.Delta(useUnscaledTime);
            var t = Math.Clamp(moveCurve.Evaluate(time > 0f ? _timer / time : 1f), 0f, 1f);
            rectTransform.LocalPosition = _startPosition + (endValue - _startPosition) * t;
            await Wait.NextFrame();
        }
        while (_timer < time);
    }

    public void Reset() => _timer = time;
}

internal static class CurveTime
{
    public static float Delta(bool unscaled) => unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
}
