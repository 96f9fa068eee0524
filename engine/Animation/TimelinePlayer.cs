using System.Numerics;
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;
using LoopTime = Engine.Loop.Time;

namespace Engine.Animation;

/// <summary>What a timeline does at its end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stops (activation tracks apply their post-playback state) and raises <see cref="TimelinePlayer.Stopped"/>.</summary>
    None,
    /// <summary>Holds the last frame and keeps playing until stopped.</summary>
    Hold,
    /// <summary>Starts over.</summary>
    Loop,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the objects under its own object. Each frame after the tweens, while playing,
/// time advances (scaled unless <see cref="UnscaledTime"/>) and every track is applied at the new time: activation
/// tracks set their object's active state, move tracks place it, audio tracks whose time was passed play their clip.
/// Tracks find their object by path under this object, or by a binding given with <see cref="Bind"/>.
/// Giving it another <see cref="Asset"/> while it plays stops it.
/// </summary>
public sealed class TimelinePlayer : SceneComponent
{
    public TimelineAsset? Asset;
    public bool PlayOnAwake;
    public TimelineWrapMode WrapMode;
    public bool UnscaledTime;

    private TimelineAsset? _asset;

    private readonly Dictionary<string, SceneObject> _bindings = new(StringComparer.Ordinal);
    private readonly List<(SceneObject obj, bool wasActive)> _activationStart = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _looping = new();
    private bool _playing;
    private bool _paused;
    private float _time;
    private float _evaluatedTime = -1f;
    internal int TickSlot = -1;

    public bool IsPlaying => _playing;
    public bool IsPaused => _playing && _paused;
    public float Duration => (_playing ? _asset : Asset)?.Duration ?? 0f;

    /// <summary>Seconds into the timeline; setting it while playing jumps there (audio between is skipped).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Duration);
            if (_playing) _evaluatedTime = _time;
        }
    }

    /// <summary>Raised when the timeline stops, by reaching its end or by <see cref="Stop"/>.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Makes tracks with this path act on <paramref name="target"/> instead of the object found under the player.</summary>
    public void Bind(string path, SceneObject? target)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (target is null) _bindings.Remove(path);
        else _bindings[path] = target;
    }

    /// <summary>Plays from the start (restarting when it plays). The first frame is applied at once.</summary>
    public void Play()
    {
        if (_playing) Stop();
        if (Asset is null)
        {
            Log.Warning($"Timeline player on '{Name}' has no timeline to play", this);
            return;
        }
        _asset = Asset;
        _playing = true;
        _paused = false;
        _time = 0f;
        _evaluatedTime = -1f;
        _activationStart.Clear();
        foreach (var track in _asset.Tracks)
            if (track is ActivationTrack && Resolve(track) is { } obj)
                _activationStart.Add((obj, obj.ActiveSelf));
        Evaluate(0f);
        Register();
    }

    public void Pause() => _paused = true;
    public void Resume() => _paused = false;

    /// <summary>Stops playing; activation tracks leave their objects as their post-playback setting says.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        if (_asset is not null)
        {
            foreach (var track in _asset.Tracks)
            {
                if (track is not ActivationTrack a || Resolve(a) is not { } obj) continue;
                switch (a.PostPlayback)
                {
                    case PostPlayback.Active: obj.SetActive(true); break;
                    case PostPlayback.Inactive: obj.SetActive(false); break;
                    case PostPlayback.Revert:
                        foreach (var (o, was) in _activationStart)
                            if (o == obj) { obj.SetActive(was); break; }
                        break;
                }
            }
        }
        _activationStart.Clear();
        foreach (var source in _looping)
            if (!source.IsDestroyed) source.Stop();
        _looping.Clear();
        Stopped?.Invoke(this);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing) Play();
        else if (_playing) Register();
    }

    protected override void OnDisable()
    {
        if (TickSlot < 0) return;
        EngineRuntime.CurrentOrNull?.FindModule<AnimationRunner>()?.Timelines.Remove(TickSlot, this);
        TickSlot = -1;
    }

    private void Register()
    {
        if (TickSlot >= 0 || !IsActiveAndEnabled) return;
        TickSlot = AnimationRunner.Current.Timelines.Add(this);
    }

    internal void Tick()
    {
        if (!_playing || _asset is null) return;
        if (!ReferenceEquals(Asset, _asset))
        {
            Stop();
            return;
        }
        if (_paused) return;
        var dt = UnscaledTime ? LoopTime.UnscaledDeltaTime : LoopTime.DeltaTime;
        var t = _time + Math.Max(0f, dt);
        var duration = _asset.Duration;
        if (t < duration)
        {
            _time = t;
            Evaluate(t);
            return;
        }
        switch (WrapMode)
        {
            case TimelineWrapMode.Loop when duration > 0f:
                Evaluate(duration);
                _time = t % duration;
                _evaluatedTime = -1f;
                Evaluate(_time);
                break;
            case TimelineWrapMode.Hold:
                _time = duration;
                Evaluate(duration);
                break;
            default:
                _time = duration;
                Evaluate(duration);
                Stop();
                break;
        }
    }

    /// <summary>Applies every track at time <paramref name="t"/>; audio fires for times in (last applied, t].</summary>
    private void Evaluate(float t)
    {
        var from = _evaluatedTime;
        _evaluatedTime = t;
        foreach (var track in _asset!.Tracks)
        {
            if (!_playing) return;
            switch (track)
            {
                case ActivationTrack a:
                    if (Resolve(a) is { } obj) obj.SetActive(t >= a.Start && (t < a.End || t >= _asset.Duration && a.End >= _asset.Duration));
                    break;
                case MoveTrack m:
                {
                    if (t < m.Start || Resolve(m) is not { } target) break;
                    var span = m.End - m.Start;
                    var p = span > 0f ? Math.Clamp((t - m.Start) / span, 0f, 1f) : 1f;
                    var position = Vector3.Lerp(m.From, m.To, m.Evaluate(p));
                    if (m.WorldSpace) target.Transform.Position = position;
                    else target.Transform.LocalPosition = position;
                    break;
                }
                case AudioTrack au:
                    if (au.Time > from && au.Time <= t) PlayAudio(au);
                    break;
            }
        }
    }

    private void PlayAudio(AudioTrack track)
    {
        if (track.Clip is null)
        {
            WarnOnce(track.Path + "|" + track.ClipName, $"audio track clip '{track.ClipName}' was not loaded");
            return;
        }
        if (Resolve(track) is not { } obj) return;
        var source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        if (!track.Loop)
        {
            source.PlayOneShot(track.Clip, track.Volume);
            return;
        }
        source.Clip = track.Clip;
        source.Loop = true;
        source.Play();
        if (!_looping.Contains(source)) _looping.Add(source);
    }

    private SceneObject? Resolve(TimelineTrack track)
    {
        if (_bindings.TryGetValue(track.Path, out var bound)) return bound.IsDestroyed ? null : bound;
        if (track.Path.Length == 0) return SceneObject;
        var found = Transform.Find(track.Path)?.SceneObject;
        if (found is null) WarnOnce(track.Path, $"finds no object at '{track.Path}'");
        return found;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning($"Timeline '{_asset?.Name}' on '{Name}' {message}", this);
    }
}
