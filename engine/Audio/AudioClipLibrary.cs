using System.Globalization;
using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// The game's sounds, synthesised from a description file (content/audio/clips.json):
/// <code>
/// { "clips": [ { "name": "Pistol", "volume": 0.8, "loop": false, "length": 1.0, "tempo": 120,
///     "layers": [ { "wave": "square", "frequency": 880, "sweepTo": 220, "start": 0, "duration": 0.1,
///                   "volume": 0.5, "envelope": { "attack": 0.001, "decay": 0.05, "sustain": 0.3, "release": 0.05 },
///                   "duty": 0.5, "vibrato": { "rate": 5, "depth": 0.3 }, "lowPass": 0, "seed": 1,
///                   "notes": "C4 E4 G4:2 R | A3:0.5", "tempo": 120 } ] } ] }
/// </code>
/// Waves: sine, square, triangle, saw, noise. Notes are NAME[#|b]OCTAVE or R (rest), each followed by an optional
/// ":beats" (default 1); "|" is ignored. Only "name" and "layers" are required; unknown fields are errors.
/// </summary>
public sealed class AudioClipLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();

    public IReadOnlyList<string> Names => _names;
    public int Count => _clips.Count;

    public AudioClip this[string name] =>
        _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No audio clip named '{name}'");

    public AudioClip? Get(string name) => _clips.GetValueOrDefault(name);
    public bool TryGet(string name, out AudioClip clip) => _clips.TryGetValue(name, out clip!);

    public void Add(AudioClip clip)
    {
        if (!_clips.TryAdd(clip.Name, clip)) throw new ArgumentException($"An audio clip named '{clip.Name}' exists already");
        _names.Add(clip.Name);
    }

    /// <summary>Reads and renders a description file; <paramref name="path"/> also names the file in errors.</summary>
    public static AudioClipLibrary Load(string path) => Parse(File.ReadAllText(path), path);

    public static AudioClipLibrary Parse(string json, string fileName)
    {
        var descriptions = ParseDescriptions(json, fileName);
        var library = new AudioClipLibrary();
        foreach (var d in descriptions) library.Add(AudioSynth.Render(d));
        return library;
    }

    /// <summary>The clip descriptions of a file, checked but not rendered.</summary>
    public static IReadOnlyList<ClipDescription> ParseDescriptions(string json, string fileName) =>
        ContentValue.Parse(json, fileName, ReadDescriptions);

    /// <summary>The clip descriptions of a file the content reader has parsed, with the line each one starts on.</summary>
    /// <exception cref="ContentValueException">The first problem, with its field path and line.</exception>
    public static IReadOnlyList<(ClipDescription Clip, int Line)> FromContent(ContentNode root, string fileName)
    {
        var list = ReadDescriptions(new ContentValue(root, fileName, ""));
        var clips = root["clips"]!.Items;
        var result = new List<(ClipDescription, int)>(list.Count);
        for (var i = 0; i < list.Count; i++) result.Add((list[i], clips[i].Line));
        return result;
    }

    private static IReadOnlyList<ClipDescription> ReadDescriptions(ContentValue root)
    {
        root.AllowOnly("clips");
        var list = new List<ClipDescription>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in root.Required("clips").Items())
        {
            var clip = ReadClip(node);
            if (!seen.Add(clip.Name)) throw node.Error($"a clip named '{clip.Name}' is defined twice");
            list.Add(clip);
        }
        return list;
    }

    private static ClipDescription ReadClip(ContentValue node)
    {
        node.AllowOnly("name", "volume", "loop", "length", "tempo", "layers");
        var name = node.String("name");
        if (name.Length == 0) throw node.Required("name").Error("must not be empty");
        var tempo = node.Positive("tempo", 120f);
        var layers = new List<SynthLayer>();
        var layersNode = node.Required("layers");
        foreach (var layer in layersNode.Items()) layers.Add(ReadLayer(layer, tempo));
        if (layers.Count == 0) throw layersNode.Error("needs at least one layer");
        float? length = node.Has("length") ? node.Positive("length") : null;
        return new ClipDescription(name, layers)
        {
            Volume = node.Positive("volume", 1f, allowZero: true),
            Loop = node.Bool("loop", false),
            Length = length,
        };
    }

    private static SynthLayer ReadLayer(ContentValue node, float clipTempo)
    {
        node.AllowOnly("wave", "frequency", "sweepTo", "start", "duration", "volume", "envelope", "duty", "vibrato",
            "lowPass", "seed", "notes", "tempo");
        var wave = node.Optional("wave")?.AsEnum<Waveform>() ?? Waveform.Sine;
        var notesNode = node.Optional("notes");
        IReadOnlyList<SynthNote>? notes = notesNode is { } n ? ParseNotes(n) : null;
        if (notes is not null && node.Has("duration")) throw node.Required("duration").Error("a melody takes its length from its notes");

        var env = new SynthLayer().Envelope;
        if (node.Optional("envelope") is { } e)
        {
            e.AllowOnly("attack", "decay", "sustain", "release");
            var sustain = e.Positive("sustain", env.Sustain, allowZero: true);
            if (sustain > 1f) throw e.Required("sustain").Error("must be between 0 and 1");
            env = new Envelope(e.Positive("attack", env.Attack, true), e.Positive("decay", env.Decay, true), sustain,
                e.Positive("release", env.Release, true));
        }
        float rate = 0f, depth = 0f;
        if (node.Optional("vibrato") is { } v)
        {
            v.AllowOnly("rate", "depth");
            rate = v.Positive("rate");
            depth = v.Float("depth");
        }
        var duty = node.Positive("duty", 0.5f);
        if (duty >= 1f) throw node.Required("duty").Error("must be between 0 and 1");

        return new SynthLayer
        {
            Wave = wave,
            Frequency = notes is null && wave != Waveform.Noise ? node.Positive("frequency") : node.Positive("frequency", 0f, allowZero: true),
            SweepTo = node.Has("sweepTo") ? node.Positive("sweepTo") : null,
            Start = node.Positive("start", 0f, allowZero: true),
            Duration = notes is null ? node.Positive("duration") : 0f,
            Volume = node.Positive("volume", 1f, allowZero: true),
            Envelope = env,
            Duty = duty,
            VibratoRate = rate,
            VibratoDepth = depth,
            LowPass = node.Positive("lowPass", 0f, allowZero: true),
            Seed = node.Int("seed", 1),
            Notes = notes,
            Tempo = node.Positive("tempo", clipTempo),
        };
    }

    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>Parses "C4 E4:0.5 R:2 | G#3" into notes.</summary>
    internal static IReadOnlyList<SynthNote> ParseNotes(ContentValue node)
    {
        var text = node.AsString();
        var notes = new List<SynthNote>();
        foreach (var token in text.Split([' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':');
            var pitch = colon < 0 ? token : token[..colon];
            var beats = 1f;
            if (colon >= 0 && (!float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0f))
                throw node.Error($"note '{token}': beats must be a positive number");
            notes.Add(new SynthNote(NoteFrequency(pitch) ?? throw node.Error($"note '{token}' is not a note (like C4, F#3, Bb2 or R)"), beats));
        }
        if (notes.Count == 0) throw node.Error("needs at least one note");
        return notes;
    }

    /// <summary>Frequency of a note name in Hz (A4 = 440), 0 for a rest, null when not a note.</summary>
    internal static float? NoteFrequency(string pitch)
    {
        if (pitch is "R" or "r" or "-") return 0f;
        if (pitch.Length < 2) return null;
        var letter = char.ToUpperInvariant(pitch[0]);
        if (letter is < 'A' or > 'G') return null;
        var semitone = Semitones[letter - 'A'];
        var i = 1;
        if (pitch[i] == '#') { semitone++; i++; }
        else if (pitch[i] == 'b') { semitone--; i++; }
        if (i >= pitch.Length || !int.TryParse(pitch.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 9)
            return null;
        var midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}

/// <summary>content/audio: sound descriptions, each clip an asset named by its "name".</summary>
internal sealed class AudioContentFormat : IContentFormat
{
    public string Folder => "audio";

    public void Read(ContentFormatFile file)
    {
        var clips = AudioClipLibrary.FromContent(file.Root, file.Path);
        // Synthesis was most of the content's load time: clips are checked now and rendered side by side in the
        // background, or on first use should a sound play before its turn came.
        var rendered = new (AudioClip? Clip, string? Error)[clips.Count];
        for (var i = 0; i < clips.Count; i++)
        {
            try
            {
                rendered[i] = (AudioSynth.Defer(clips[i].Clip), null);
            }
            catch (InvalidDataException e)
            {
                rendered[i] = (null, e.Message);
            }
        }
        var pending = new List<AudioClip>(clips.Count);
        foreach (var (clip, _) in rendered)
            if (clip is not null) pending.Add(clip);
        if (pending.Count > 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Parallel.ForEach(pending, c => c.Prepare()), null);
        for (var i = 0; i < clips.Count; i++)
        {
            if (rendered[i].Clip is { } clip) file.AddAsset(clip, clips[i].Line);
            else file.Error(clips[i].Line, null, null, rendered[i].Error!);
        }
    }
}
