using System.Numerics;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tweens;

/// <summary>
/// Making and controlling tweens of the current runtime. Generic tweens read a start value through a getter when
/// they start and write every frame through a setter. The targeted forms take the object as an argument of the
/// accessors, so static lambdas make a tween without allocating; they also make the object the tween's target.
/// Other layers add their own tweens as one-liners on these, for example
/// <c>Tweener.To(group, static g => g.Alpha, static (g, v) => g.Alpha = v, end, duration)</c> for a fade.
/// </summary>
public static class Tweener
{
    [ThreadStatic] private static EngineRuntime? _cachedRuntime;
    [ThreadStatic] private static TweenRunner? _cachedRunner;

    /// <summary>The tween runner of this thread's runtime.</summary>
    public static TweenRunner Runner
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (!ReferenceEquals(runtime, _cachedRuntime) || _cachedRunner is null)
            {
                _cachedRunner = runtime.GetModule<TweenRunner>();
                _cachedRuntime = runtime;
            }
            return _cachedRunner;
        }
    }

    private static TweenRunner? RunnerOrNull => EngineRuntime.CurrentOrNull is null ? null : Runner;

    /// <summary>Ease of new tweens: <see cref="Ease.OutQuad"/> unless changed.</summary>
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value;
    }

    // ---- generic value tweens ----

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(TweenChannel.Float, null, getter, setter, false, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make(TweenChannel.Vector2, null, getter, setter, false, new Vector4(end.X, end.Y, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make(TweenChannel.Vector3, null, getter, setter, false, new Vector4(end, 0f), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Make(TweenChannel.Color, null, getter, setter, false, new Vector4(end.R, end.G, end.B, end.A), duration);

    /// <summary>A float tween of a property of <paramref name="target"/>, which becomes the tween's target.</summary>
    public static Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration) where T : class =>
        Make(TweenChannel.Float, target, getter, setter, true, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To<T>(T target, Func<T, Vector2> getter, Action<T, Vector2> setter, Vector2 end, float duration) where T : class =>
        Make(TweenChannel.Vector2, target, getter, setter, true, new Vector4(end.X, end.Y, 0f, 0f), duration);

    public static Tween To<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 end, float duration) where T : class =>
        Make(TweenChannel.Vector3, target, getter, setter, true, new Vector4(end, 0f), duration);

    public static Tween To<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color end, float duration) where T : class =>
        Make(TweenChannel.Color, target, getter, setter, true, new Vector4(end.R, end.G, end.B, end.A), duration);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each frame
    /// (which may be null when only the timing and callbacks matter).</summary>
    public static Tween Float(float from, float to, float duration, Action<float>? onValue = null)
    {
        var s = Runner.Rent(sequence: false);
        s.Channel = onValue is null ? TweenChannel.None : TweenChannel.Float;
        s.Setter = onValue;
        s.FixedFrom = true;
        s.From = new Vector4(from, 0f, 0f, 0f);
        s.End = new Vector4(to, 0f, 0f, 0f);
        s.Duration = Tween.Sanitize(duration);
        return new Tween(s);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Runner.Rent(sequence: false);
        s.Duration = Tween.Sanitize(delay);
        s.Ease = Ease.Linear;
        s.Unscaled = unscaledTime;
        s.OnComplete = callback;
        return new Tween(s);
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => new(Runner.Rent(sequence: true));

    // ---- control by target ----

    /// <summary>Ends every tween whose target is <paramref name="target"/>; with <paramref name="complete"/> each first
    /// jumps to its end with its callbacks. Returns how many were ended. Children of sequences are not matched.</summary>
    public static int Kill(object? target, bool complete = false) =>
        target is null || RunnerOrNull is not { } r ? 0 : r.KillTarget(target, complete);

    /// <summary>Completes every tween of <paramref name="target"/> (callbacks run), as <c>Kill(target, true)</c>.</summary>
    public static int Complete(object? target) => Kill(target, complete: true);

    /// <summary>True while a tween of <paramref name="target"/> runs (its delay and pauses included).</summary>
    public static bool IsTweening(object? target) =>
        target is not null && RunnerOrNull is { } r && r.IsTweening(target);

    public static int KillAll(bool complete = false) => RunnerOrNull is { } r ? r.KillAll(complete) : 0;

    internal static Tween Make(TweenChannel channel, object? target, Delegate? getter, Delegate? setter, bool targeted, Vector4 end, float duration)
    {
        if (channel is TweenChannel.Float or TweenChannel.Vector2 or TweenChannel.Vector3 or TweenChannel.Color)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
        }
        var s = Runner.Rent(sequence: false);
        s.Channel = channel;
        s.Target = target;
        s.Getter = getter;
        s.Setter = setter;
        s.TargetedAccessor = targeted;
        s.End = end;
        s.Duration = Tween.Sanitize(duration);
        return new Tween(s);
    }
}
