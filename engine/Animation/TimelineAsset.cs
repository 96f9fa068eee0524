using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Tweens;

namespace Engine.Animation;

/// <summary>What an activation track leaves behind when its timeline stops.</summary>
public enum PostPlayback { LeaveAsIs, Active, Inactive, Revert }

/// <summary>A track of a timeline, bound to an object by <see cref="Path"/>: a path of names under the player's object
/// ("Door/Left"; empty for the player's own object) unless the player was given a binding for that path.</summary>
public abstract record TimelineTrack(string Path);

/// <summary>The object is active from <see cref="Start"/> until <see cref="End"/> seconds, inactive otherwise while playing.</summary>
public sealed record ActivationTrack(string Path, float Start, float End, PostPlayback PostPlayback) : TimelineTrack(Path);

/// <summary>Moves the object from <see cref="From"/> to <see cref="To"/> between <see cref="Start"/> and <see cref="End"/> seconds,
/// along <see cref="Curve"/> (0..1 over the span) or <see cref="Ease"/>; the position holds at <see cref="To"/> afterwards.</summary>
public sealed record MoveTrack(string Path, float Start, float End, Vector3 From, Vector3 To, bool WorldSpace) : TimelineTrack(Path)
{
    public Ease Ease { get; init; } = Ease.Linear;
    public AnimationCurve? Curve { get; init; }

    public float Evaluate(float p) => Curve?.Evaluate(p) ?? EaseFunctions.Evaluate(Ease, p);
}

/// <summary>Plays <see cref="Clip"/> at <see cref="Time"/> seconds on the audio source of the bound object (the player's
/// own when the path is empty; one is added when the object has none): once at <see cref="Volume"/> times the source's
/// volume, or with <see cref="Loop"/> as the source's looping clip until the timeline stops.</summary>
public sealed record AudioTrack(string Path, float Time, string ClipName, float Volume) : TimelineTrack(Path)
{
    public AudioClip? Clip { get; init; }
    public bool Loop { get; init; }
}

/// <summary>
/// A scripted sequence of tracks over <see cref="Duration"/> seconds, played by a <see cref="TimelinePlayer"/>.
/// Loaded from content/timelines/NAME.json (named after the file):
/// <code>
/// { "duration": 4,
///   "tracks": [
///     { "type": "activation", "path": "Helicopter", "start": 0, "end": 3.5, "postPlayback": "leaveAsIs" },
///     { "type": "move", "path": "Helicopter", "start": 0.5, "end": 3, "from": [0, 0, 0], "to": [0, 10, 20],
///       "space": "local", "ease": "InOutSine" },                       // or "curve": [[0, 0], [0.7, 0.9], [1, 1]]
///     { "type": "audio", "path": "Helicopter", "time": 0.5, "clip": "Helicopter", "volume": 1 },  // or "loop": true
///   ] }
/// </code>
/// </summary>
public sealed class TimelineAsset : Asset
{
    public TimelineAsset(string name, float duration, IReadOnlyList<TimelineTrack> tracks)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        AssetName = name;
        Duration = duration;
        Tracks = tracks;
    }

    public string Name => AssetName;
    public float Duration { get; }
    public IReadOnlyList<TimelineTrack> Tracks { get; }

    public static TimelineAsset Load(string path, Func<string, AudioClip?>? resolveClip = null) =>
        Parse(File.ReadAllText(path), path, resolveClip);

    /// <summary>Parses a timeline. With <paramref name="resolveClip"/> (for example <see cref="AudioClipLibrary.Get"/>) every
    /// audio track's clip must exist; without it, audio tracks keep only the clip name and stay silent.</summary>
    public static TimelineAsset Parse(string json, string fileName, Func<string, AudioClip?>? resolveClip = null) =>
        ContentValue.Parse(json, fileName, root => Read(root, fileName, resolveClip));

    /// <summary>Reads a timeline file the content reader has parsed.</summary>
    /// <exception cref="ContentValueException">The first problem, with its field path and line.</exception>
    public static TimelineAsset FromContent(ContentNode root, string fileName, Func<string, AudioClip?>? resolveClip) =>
        Read(new ContentValue(root, fileName, ""), fileName, resolveClip);

    private static TimelineAsset Read(ContentValue root, string fileName, Func<string, AudioClip?>? resolveClip)
    {
        root.AllowOnly("duration", "tracks");
        var duration = root.Positive("duration", null, allowZero: true);
        var tracks = new List<TimelineTrack>();
        if (root.Optional("tracks") is { } list)
            foreach (var t in list.Items()) tracks.Add(ReadTrack(t, duration, resolveClip));
        return new TimelineAsset(System.IO.Path.GetFileNameWithoutExtension(fileName), duration, tracks);
    }

    private static TimelineTrack ReadTrack(ContentValue t, float duration, Func<string, AudioClip?>? resolveClip)
    {
        t.RequireObject();
        var type = t.String("type");
        switch (type)
        {
            case "activation":
            {
                t.AllowOnly("type", "path", "start", "end", "postPlayback");
                var (start, end) = Span(t, duration);
                var post = t.Optional("postPlayback")?.AsEnum<PostPlayback>() ?? PostPlayback.LeaveAsIs;
                return new ActivationTrack(t.String("path", ""), start, end, post);
            }
            case "move":
            {
                t.AllowOnly("type", "path", "start", "end", "from", "to", "space", "ease", "curve");
                var (start, end) = Span(t, duration);
                var space = t.String("space", "local");
                if (space is not ("local" or "world")) throw t.Required("space").Error("must be 'local' or 'world'");
                if (t.Has("ease") && t.Has("curve")) throw t.Error("give either an ease or a curve");
                AnimationCurve? curve = null;
                if (t.Optional("curve") is { } c)
                {
                    var points = new List<(float, float)>();
                    foreach (var point in c.Items())
                    {
                        var pair = point.Items().ToList();
                        if (pair.Count != 2) throw point.Error("must be [time, value]");
                        points.Add((pair[0].AsFloat(), pair[1].AsFloat()));
                    }
                    if (points.Count < 2) throw c.Error("needs at least two points");
                    curve = AnimationCurve.Smooth(points.ToArray());
                }
                return new MoveTrack(t.String("path", ""), start, end, t.Required("from").AsVector3(), t.Required("to").AsVector3(), space == "world")
                {
                    Ease = t.Optional("ease")?.AsEnum<Ease>() ?? Ease.Linear,
                    Curve = curve,
                };
            }
            case "audio":
            {
                t.AllowOnly("type", "path", "time", "clip", "volume", "loop");
                var time = t.Positive("time", 0f, allowZero: true);
                if (time > duration) throw t.Required("time").Error($"is after the timeline's end ({duration} s)");
                var clipName = t.String("clip");
                AudioClip? clip = null;
                if (resolveClip is not null)
                    clip = resolveClip(clipName) ?? throw t.Required("clip").Error($"no audio clip named '{clipName}'");
                var loop = t.Bool("loop", false);
                if (loop && t.Has("volume")) throw t.Required("volume").Error("a looping track plays at its source's volume");
                var volume = t.Positive("volume", 1f, allowZero: true);
                return new AudioTrack(t.String("path", ""), time, clipName, Math.Min(volume, 1f)) { Clip = clip, Loop = loop };
            }
            default:
                throw t.Required("type").Error($"'{type}' is not a track type (activation, move, audio)");
        }
    }

    private static (float start, float end) Span(ContentValue t, float duration)
    {
        var start = t.Positive("start", 0f, allowZero: true);
        var end = t.Positive("end", duration, allowZero: true);
        if (end < start) throw t.Required("end").Error("must not be before start");
        if (end > duration) throw t.Required("end").Error($"is after the timeline's end ({duration} s)");
        return (start, end);
    }
}

/// <summary>content/timelines: one timeline a file, an asset named after the file; its clips are clips of the audio folder.</summary>
internal sealed class TimelineContentFormat : IContentFormat
{
    public string Folder => "timelines";

    public void Read(ContentFormatFile file)
    {
        var db = file.Database;
        file.AddAsset(TimelineAsset.FromContent(file.Root, file.Path, name => db.TryGetAsset<AudioClip>(name, out var clip) ? clip : null), file.Root.Line);
    }
}
