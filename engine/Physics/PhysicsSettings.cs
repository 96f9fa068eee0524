using System.Numerics;
using Engine.Content;

namespace Engine.Physics;

/// <summary>
/// The 32 named physics layers, which pairs of layers collide, gravity and whether queries see triggers.
/// Loaded from a content file (settings/physics.json) or set up in code.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    /// <summary>Where the settings live, relative to the content folder.</summary>
    public const string ContentPath = "settings/physics.json";

    private readonly string[] _names = new string[LayerCount];
    // Row n holds the layers that layer n collides with; kept symmetric.
    private readonly uint[] _collides = new uint[LayerCount];

    public PhysicsSettings()
    {
        for (var i = 0; i < LayerCount; i++)
        {
            _names[i] = "";
            _collides[i] = uint.MaxValue;
        }
        _names[0] = "Default";
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Incremented on every change of the layer matrix, so cached rows can be refreshed.</summary>
    internal int Version { get; private set; }

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] : "";

    /// <summary>The layer called <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < LayerCount; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        _names[layer] = name ?? "";
    }

    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer < 0) throw new ArgumentException($"Unknown physics layer '{n}'", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }

    public bool GetCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_collides[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Switches contacts between two layers on or off (both directions).</summary>
    public void SetCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        else
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        Version++;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => (int)_collides[layer & 31];

    internal uint CollisionRow(int layer) => _collides[layer & 31];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers are 0 to 31");
    }

    /// <summary>Reads settings from a JSON file; problems are reported with the file's name.</summary>
    public static PhysicsSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e); }
        return Parse(text, path);
    }

    /// <summary>
    /// Reads settings from JSON text:
    /// <c>{ "layers": { "0": "Default", "11": "Enemy" }, "ignore": [["Ragdoll", "Enemy"]],
    /// "onlyWith": { "Gem": ["Player"] }, "gravity": [0, -9.81, 0], "queriesHitTriggers": true }</c>.
    /// "ignore" switches pairs off, "onlyWith" leaves a layer colliding with the listed layers only.
    /// </summary>
    /// <exception cref="InvalidDataException">The first problem, starting with <paramref name="sourceName"/>.</exception>
    public static PhysicsSettings Parse(string json, string sourceName = "physics settings")
    {
        var errors = new List<ContentError>();
        var root = ContentReader.Parse(json, sourceName, errors, "not valid JSON");
        if (root is null || errors.Count > 0) throw new InvalidDataException(ContentReader.Describe(errors, sourceName));
        var settings = Read(root, sourceName, errors);
        if (errors.Count > 0)
        {
            var e = errors[0];
            throw new InvalidDataException(e.Field is null ? $"{sourceName}: {e.Message}" : $"{sourceName}: field '{e.Field}': {e.Message}");
        }
        return settings;
    }

    /// <summary>Reads a settings file the content reader has parsed; every problem is added to <paramref name="errors"/>.</summary>
    public static PhysicsSettings Read(ContentNode root, string file, List<ContentError> errors)
    {
        var settings = new PhysicsSettings();
        var r = new Reader(settings, file, errors);
        if (!root.IsObject)
        {
            r.Error(root, null, "expected an object");
            return settings;
        }
        foreach (var prop in root.Properties)
        {
            switch (prop.Name)
            {
                case "layers": r.Layers(prop.Value); break;
                case "ignore": break;
                case "onlyWith": break;
                case "gravity": r.Gravity(prop.Value); break;
                case "queriesHitTriggers":
                    if (prop.Value.Kind != ContentNodeKind.Bool) r.Error(prop.Value, "queriesHitTriggers", "expected true or false");
                    else settings.QueriesHitTriggers = prop.Value.Bool;
                    break;
                default: r.Error(prop.Value, null, $"unknown field '{prop.Name}'"); break;
            }
        }
        // Layer names first, so that the matrix can name them in any order of fields.
        if (root["onlyWith"] is { } only) r.OnlyWith(only);
        if (root["ignore"] is { } ignore) r.Ignore(ignore);
        return settings;
    }

    private readonly struct Reader(PhysicsSettings s, string file, List<ContentError> errors)
    {
        public void Error(ContentNode at, string? field, string message) =>
            errors.Add(new ContentError(file, at.Line, null, null, field, message));

        public void Layers(ContentNode e)
        {
            if (!e.IsObject)
            {
                Error(e, "layers", "expected an object of layer numbers to names");
                return;
            }
            s._names[0] = "";
            foreach (var p in e.Properties)
            {
                if (!int.TryParse(p.Name, out var layer) || layer is < 0 or >= LayerCount)
                    Error(p.Value, "layers", $"'{p.Name}' is not a layer number from 0 to 31");
                else if (p.Value.String is not { } name) Error(p.Value, $"layers.{p.Name}", "expected a name");
                else if (name.Length > 0 && s.NameToLayer(name) >= 0) Error(p.Value, $"layers.{p.Name}", $"name '{name}' is used twice");
                else s._names[layer] = name;
            }
        }

        private int Layer(ContentNode e, string field)
        {
            if (e.String is not { } name)
            {
                Error(e, field, "expected a layer name");
                return -1;
            }
            var layer = s.NameToLayer(name);
            if (layer < 0) Error(e, field, $"unknown layer '{name}'");
            return layer;
        }

        public void Ignore(ContentNode e)
        {
            if (!e.IsArray)
            {
                Error(e, "ignore", "expected a list of layer pairs");
                return;
            }
            foreach (var pair in e.Items)
            {
                if (!pair.IsArray || pair.Items.Count != 2)
                {
                    Error(pair, "ignore", "every entry must be a pair of layer names");
                    continue;
                }
                var a = Layer(pair.Items[0], "ignore");
                var b = Layer(pair.Items[1], "ignore");
                if (a >= 0 && b >= 0) s.SetCollision(a, b, false);
            }
        }

        public void OnlyWith(ContentNode e)
        {
            if (!e.IsObject)
            {
                Error(e, "onlyWith", "expected an object of layer names to lists of layer names");
                return;
            }
            foreach (var p in e.Properties)
            {
                var layer = s.NameToLayer(p.Name);
                if (layer < 0)
                {
                    Error(p.Value, "onlyWith", $"unknown layer '{p.Name}'");
                    continue;
                }
                if (!p.Value.IsArray)
                {
                    Error(p.Value, $"onlyWith.{p.Name}", "expected a list of layer names");
                    continue;
                }
                for (var other = 0; other < LayerCount; other++) s.SetCollision(layer, other, false);
                foreach (var n in p.Value.Items)
                    if (Layer(n, $"onlyWith.{p.Name}") is var with and >= 0) s.SetCollision(layer, with, true);
            }
        }

        public void Gravity(ContentNode e)
        {
            if (!e.IsArray || e.Items.Count != 3)
            {
                Error(e, "gravity", "expected [x, y, z]");
                return;
            }
            var v = new float[3];
            for (var i = 0; i < 3; i++)
            {
                if (!e.Items[i].TryGetDouble(out var d))
                {
                    Error(e, "gravity", "expected three numbers");
                    return;
                }
                v[i] = (float)d;
            }
            s.Gravity = new Vector3(v[0], v[1], v[2]);
        }
    }

    /// <summary>The settings file of the content folder next to the program, or the built-in defaults when there is none.</summary>
    public static PhysicsSettings LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", ContentPath);
        return File.Exists(path) ? Load(path) : new PhysicsSettings();
    }
}

/// <summary>content/settings: the physics layers and matrix (settings/physics.json), in force once the content is installed.</summary>
internal sealed class PhysicsSettingsFormat : IContentFormat
{
    public string Folder => "settings";

    public void Read(ContentFormatFile file)
    {
        // Other settings files belong to the formats that add them.
        if (file.RelativePath != PhysicsSettings.ContentPath) return;
        var errors = new List<ContentError>();
        var settings = PhysicsSettings.Read(file.Root, file.Path, errors);
        file.Errors(errors);
        if (errors.Count == 0) file.Database.Physics = settings;
    }
}
