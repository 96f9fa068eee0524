using System.Numerics;
using System.Text.Json;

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
    public static PhysicsSettings Parse(string json, string sourceName = "physics settings")
    {
        var settings = new PhysicsSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{sourceName}: not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{sourceName}: expected an object");
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "layers": ReadLayers(settings, prop.Value, sourceName); break;
                    case "ignore": break;
                    case "onlyWith": break;
                    case "gravity": settings.Gravity = ReadVector(prop.Value, sourceName, "gravity"); break;
                    case "queriesHitTriggers":
                        if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw new InvalidDataException($"{sourceName}: field 'queriesHitTriggers': expected true or false");
                        settings.QueriesHitTriggers = prop.Value.GetBoolean();
                        break;
                    default: throw new InvalidDataException($"{sourceName}: unknown field '{prop.Name}'");
                }
            }
            // Layer names first, so that the matrix can name them in any order of fields.
            if (root.TryGetProperty("onlyWith", out var only)) ReadOnlyWith(settings, only, sourceName);
            if (root.TryGetProperty("ignore", out var ignore)) ReadIgnore(settings, ignore, sourceName);
        }
        return settings;
    }

    private static void ReadLayers(PhysicsSettings s, JsonElement e, string src)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{src}: field 'layers': expected an object of layer numbers to names");
        s._names[0] = "";
        foreach (var p in e.EnumerateObject())
        {
            if (!int.TryParse(p.Name, out var layer) || layer is < 0 or >= LayerCount)
                throw new InvalidDataException($"{src}: field 'layers': '{p.Name}' is not a layer number from 0 to 31");
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{src}: field 'layers.{p.Name}': expected a name");
            var name = p.Value.GetString()!;
            if (name.Length > 0 && s.NameToLayer(name) >= 0)
                throw new InvalidDataException($"{src}: field 'layers.{p.Name}': name '{name}' is used twice");
            s._names[layer] = name;
        }
    }

    private static int Layer(PhysicsSettings s, JsonElement e, string src, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{src}: field '{field}': expected a layer name");
        var layer = s.NameToLayer(e.GetString()!);
        if (layer < 0) throw new InvalidDataException($"{src}: field '{field}': unknown layer '{e.GetString()}'");
        return layer;
    }

    private static void ReadIgnore(PhysicsSettings s, JsonElement e, string src)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{src}: field 'ignore': expected a list of layer pairs");
        foreach (var pair in e.EnumerateArray())
        {
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw new InvalidDataException($"{src}: field 'ignore': every entry must be a pair of layer names");
            s.SetCollision(Layer(s, pair[0], src, "ignore"), Layer(s, pair[1], src, "ignore"), false);
        }
    }

    private static void ReadOnlyWith(PhysicsSettings s, JsonElement e, string src)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{src}: field 'onlyWith': expected an object of layer names to lists of layer names");
        foreach (var p in e.EnumerateObject())
        {
            var layer = s.NameToLayer(p.Name);
            if (layer < 0) throw new InvalidDataException($"{src}: field 'onlyWith': unknown layer '{p.Name}'");
            if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{src}: field 'onlyWith.{p.Name}': expected a list of layer names");
            for (var other = 0; other < LayerCount; other++) s.SetCollision(layer, other, false);
            foreach (var n in p.Value.EnumerateArray()) s.SetCollision(layer, Layer(s, n, src, $"onlyWith.{p.Name}"), true);
        }
    }

    private static Vector3 ReadVector(JsonElement e, string src, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new InvalidDataException($"{src}: field '{field}': expected [x, y, z]");
        try { return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()); }
        catch (FormatException) { throw new InvalidDataException($"{src}: field '{field}': expected three numbers"); }
        catch (InvalidOperationException) { throw new InvalidDataException($"{src}: field '{field}': expected three numbers"); }
    }

    /// <summary>The settings file of the content folder next to the program, or the built-in defaults when there is none.</summary>
    public static PhysicsSettings LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", ContentPath);
        return File.Exists(path) ? Load(path) : new PhysicsSettings();
    }
}
