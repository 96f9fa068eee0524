using System.Numerics;
using System.Text;
using Engine.Loop;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Scenes, templates and configuration assets of a content folder, checked up front by <see cref="Load(string)"/>:
/// every problem of every file is collected into one <see cref="ContentException"/> before anything is built.
/// Add it to the scene manager (<c>runtime.Scenes.AddSource(db)</c>) to load its scenes by name.
/// </summary>
public sealed partial class ContentDatabase : ISceneSource
{
    private const string ScenesFolder = "scenes";
    private const string TemplatesFolder = "templates";
    private static readonly string[] AssetFolders = ["databases", "assets"];

    private readonly Dictionary<string, SceneEntry> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetEntry> _assets = new(StringComparer.Ordinal);
    private readonly List<AssetEntry> _assetOrder = new();
    private Type? _rectTransformType;

    private ContentDatabase(string rootName) => RootName = rootName;

    /// <summary>The content folder's name as it appears in messages ("content").</summary>
    public string RootName { get; }

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>The physics layers and matrix of settings/physics.json, or null when the folder has none.</summary>
    public Engine.Physics.PhysicsSettings? Physics { get; internal set; }

    /// <summary>Reads and checks every scene, template, asset and file of a registered format under
    /// <paramref name="contentRoot"/>. <paramref name="requiredFiles"/> (paths inside the folder, such as
    /// "settings/physics.json") are errors when absent.</summary>
    /// <exception cref="ContentException">Listing every problem found, with file and line.</exception>
    public static ContentDatabase Load(string contentRoot, params string[] requiredFiles) => Load(contentRoot, null, requiredFiles);

    /// <summary>As <see cref="Load(string, string[])"/>, with a check over the whole loaded content (what the files mean
    /// to one another: references between them, ids unique across a table, numbers in range). It runs when the assets'
    /// own checks do, once every asset is set, and what it finds comes out with every other error of the load.</summary>
    public static ContentDatabase Load(string contentRoot, Func<ContentDatabase, IEnumerable<ContentError>>? check, params string[] requiredFiles)
    {
        var full = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"Content folder '{contentRoot}' does not exist");
        var files = new List<(string, byte[])>();
        var formats = ContentFormats.All;
        foreach (var folder in AssetFolders.Concat(formats.Select(f => f.Folder)).Prepend(TemplatesFolder).Prepend(ScenesFolder))
        {
            var dir = Path.Combine(full, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
                files.Add((Path.GetRelativePath(full, path).Replace('\\', '/'), File.ReadAllBytes(path)));
        }
        return Load(Path.GetFileName(Path.TrimEndingDirectorySeparator(full)), files, formats, requiredFiles, check);
    }

    /// <summary>Loads files given as text, keyed by their path inside the content folder ("scenes/Hub.json").</summary>
    public static ContentDatabase LoadFiles(string rootName, IEnumerable<KeyValuePair<string, string>> files, params string[] requiredFiles) =>
        Load(rootName, files.Select(kv => (kv.Key, Encoding.UTF8.GetBytes(kv.Value))), ContentFormats.All, requiredFiles, null);

    private static ContentDatabase Load(string rootName, IEnumerable<(string path, byte[] bytes)> files, IReadOnlyList<IContentFormat> formats, string[] requiredFiles,
        Func<ContentDatabase, IEnumerable<ContentError>>? check)
    {
        var db = new ContentDatabase(rootName);
        var errors = new List<ContentError>();
        var vc = new ValueCompiler(db, errors);
        var assetFiles = new List<SourceFile>();
        var formatFiles = new List<(IContentFormat format, SourceFile file)>();
        var present = new HashSet<string>(StringComparer.Ordinal);

        foreach (var (path, bytes) in files.OrderBy(f => f.path, StringComparer.Ordinal))
        {
            present.Add(path);
            var shown = $"{rootName}/{path}";
            var folder = path.Split('/')[0];
            var name = Path.GetFileNameWithoutExtension(path);
            var isScene = folder == ScenesFolder;
            var isTemplate = folder == TemplatesFolder;
            var isAsset = AssetFolders.Contains(folder);
            var format = formats.FirstOrDefault(f => f.Folder == folder);
            if (!isScene && !isTemplate && !isAsset && format is null) continue;
            var file = new SourceFile(shown, ContentReader.Parse(bytes, shown, errors));
            if (isScene && !db._scenes.TryAdd(name, new SceneEntry(name, file)))
                errors.Add(new ContentError(shown, 0, null, null, null, $"scene '{name}' is also defined in {db._scenes[name].File.Path}"));
            if (isTemplate && !db._templates.TryAdd(name, new TemplateEntry(name, file)))
                errors.Add(new ContentError(shown, 0, null, null, null, $"template '{name}' is also defined in {db._templates[name].File.Path}"));
            if (isAsset) assetFiles.Add(file);
            if (format is not null) formatFiles.Add((format, file));
        }
        foreach (var required in requiredFiles)
            if (!present.Contains(required)) errors.Add(new ContentError($"{rootName}/{required}", 0, null, null, null, "the file is missing"));

        foreach (var file in assetFiles) db.IndexAssets(file, errors);
        foreach (var format in formats)
            foreach (var (f, file) in formatFiles)
                if (f == format) db.ReadFormatFile(format, file, errors);
        foreach (var t in db._templates.Values) db.ReadTemplate(t, errors, vc);
        foreach (var s in db._scenes.Values) db.ReadScene(s, errors, vc);
        db.BreakTemplateCycles(errors);
        db.Lint(errors);
        foreach (var t in db._templates.Values)
            if (t.Root is not null) db.CompileFields(t.Root, new FileScope(t.File, [t.Root], isTemplate: true), vc);
        foreach (var s in db._scenes.Values)
        {
            var scope = new FileScope(s.File, s.Roots, isTemplate: false);
            foreach (var r in s.Roots) db.CompileFields(r, scope, vc);
        }
        foreach (var a in db._assetOrder)
            a.Fields = vc.CompileFields(a.Source, a.Instance.GetType(), new Site(a.File, null, null, null, a.Name, ""), k => k is "type" or "name");

        // Assets are shared and set once; their template references build prototypes now, and their own checks look
        // at one another. Problems of scenes, graphs and other formats do not hold them back, so one start-up lists
        // those and the checks' findings together; a broken asset or template does (the checks would only echo it).
        var broken = errors.Select(e => e.File).ToHashSet(StringComparer.Ordinal);
        var sound = db._templates.Values.Any(t => broken.Contains(t.File.Path)) || db._assetOrder.Any(a => broken.Contains(a.File.Path))
            ? [] : db._assetOrder;
        foreach (var a in sound)
        {
            foreach (var f in a.Fields)
            {
                try
                {
                    f.Field.SetValue(a.Instance, f.Value.Create(null));
                }
                catch (Exception e)
                {
                    errors.Add(new ContentError(a.File.Path, a.Source.Line, null, null, f.Field.Name, Inner(e).Message) { Asset = a.Name });
                }
            }
        }
        if (sound.Count > 0 && errors.Any(e => e.Asset is not null)) sound = [];
        foreach (var a in sound)
        {
            if (a.Instance is IContentValidated validated) Validate(validated, a, errors);
            if (a.Instance is IContentChecked checkedAsset) Check(checkedAsset, a, db, errors);
        }
        if (sound.Count > 0 && check is not null) Check(check, db, errors);
        Check(errors);
        return db;
    }

    private static void Validate(IContentValidated validated, AssetEntry a, List<ContentError> errors)
    {
        try
        {
            foreach (var message in validated.Validate())
                errors.Add(new ContentError(a.File.Path, a.Source.Line, null, null, null, message) { Asset = a.Name });
        }
        catch (Exception e)
        {
            errors.Add(new ContentError(a.File.Path, a.Source.Line, null, null, null, $"its check failed: {e.Message}") { Asset = a.Name });
        }
    }

    private static void Check(IContentChecked asset, AssetEntry a, ContentDatabase db, List<ContentError> errors)
    {
        try
        {
            asset.Check(new ContentCheck(db, a.File.Path, a.Name, a.Source, errors));
        }
        catch (Exception e)
        {
            errors.Add(new ContentError(a.File.Path, a.Source.Line, null, null, null, $"its check failed: {e.Message}") { Asset = a.Name });
        }
    }

    private static void Check(Func<ContentDatabase, IEnumerable<ContentError>> check, ContentDatabase db, List<ContentError> errors)
    {
        try
        {
            errors.AddRange(check(db));
        }
        catch (Exception e)
        {
            errors.Add(new ContentError(db.RootName, 0, null, null, null, $"the content check failed: {e.Message}"));
        }
    }

    private static void Check(List<ContentError> errors)
    {
        if (errors.Count == 0) return;
        throw new ContentException(errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ToList());
    }

    private static Exception Inner(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;

    // ---- scenes ----

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Builds the scene's objects into <paramref name="into"/>, every field set before any hook can run.</summary>
    public void BuildScene(string name, Scene into)
    {
        if (!_scenes.TryGetValue(name, out var entry)) throw new KeyNotFoundException($"No scene '{name}' in {RootName}" + Hint(name, _scenes.Keys));
        var scope = new BuildScope();
        var pending = new List<PendingFields>();
        foreach (var root in entry.Roots) BuildTree(root, scope, into, null, pending);
        Apply(pending);
    }

    // ---- templates ----

    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>The template's prototype: built once, detached from every scene so its hooks never run.
    /// <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/> copies it.</summary>
    public SceneObject GetTemplate(string name) => PrototypeOf(TemplateEntryOf(name));

    /// <summary>Builds a fresh copy of a template whose internal references point into the copy, places it under
    /// <paramref name="parent"/> (or at the root of the active scene) at a world position and rotation, then runs its hooks.</summary>
    public SceneObject Instantiate(string name, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var entry = TemplateEntryOf(name);
        var pending = new List<PendingFields>();
        var o = BuildTree(entry.Root!, new BuildScope(), null, null, pending);
        Apply(pending);
        var t = o.Transform;
        // The pose is set while the copy is still detached, so its creation hooks already see it.
        if (parent is not null)
        {
            if (position is { } p) t.LocalPosition = parent.InverseTransformPoint(p);
            if (rotation is { } r) t.LocalRotation = Quaternion.Inverse(parent.Rotation) * r;
            t.SetParent(parent, false);
        }
        else
        {
            if (position is { } p) t.LocalPosition = p;
            if (rotation is { } r) t.LocalRotation = r;
            var scene = EngineRuntime.Current.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded to instantiate into");
            o.PlaceInScene(scene);
        }
        return o;
    }

    private TemplateEntry TemplateEntryOf(string name) =>
        _templates.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException($"No template '{name}' in {RootName}" + Hint(name, _templates.Keys));

    internal SceneObject PrototypeOf(TemplateEntry entry)
    {
        if (entry.Prototype is { } p) return p;
        var pending = new List<PendingFields>();
        var o = BuildTree(entry.Root ?? throw new InvalidOperationException($"Template '{entry.Name}' did not load"), new BuildScope(), null, null, pending);
        // Registered before its fields are set, so templates that refer to each other find one another.
        entry.Prototype = o;
        try
        {
            Apply(pending);
        }
        catch
        {
            entry.Prototype = null;
            throw;
        }
        return o;
    }

    internal bool TryGetTemplateEntry(string name, out TemplateEntry entry) => _templates.TryGetValue(name, out entry!);

    // ---- assets ----

    /// <summary>The asset named <paramref name="name"/>; throws if there is none of type <typeparamref name="T"/>.</summary>
    public T GetAsset<T>(string name) where T : Asset =>
        TryGetAsset<T>(name, out var a) ? a
        : throw new KeyNotFoundException(_assets.TryGetValue(name, out var other)
            ? $"Asset '{name}' is a {other.Instance.GetType().Name}, not a {typeof(T).Name}"
            : $"No asset '{name}' in {RootName}" + Hint(name, _assets.Keys));

    public bool TryGetAsset<T>(string name, out T asset) where T : Asset
    {
        if (_assets.TryGetValue(name, out var e) && e.Instance is T t)
        {
            asset = t;
            return true;
        }
        asset = null!;
        return false;
    }

    /// <summary>Every asset of type <typeparamref name="T"/>, in file order.</summary>
    public IReadOnlyList<T> GetAssets<T>() where T : Asset
    {
        var list = new List<T>();
        foreach (var e in _assetOrder)
            if (e.Instance is T t) list.Add(t);
        return list;
    }

    internal bool TryGetAssetEntry(string name, out AssetEntry entry) => _assets.TryGetValue(name, out entry!);

    private static bool NamesTemplate(Type target) => target == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(target);

    /// <summary>Why <paramref name="name"/> cannot give a <paramref name="target"/>, or null when it can.
    /// Asset types name assets, SceneObject and component types name templates, interfaces may name either.</summary>
    internal string? CheckNamed(Type target, string name, bool? wantTemplate)
    {
        var template = wantTemplate ?? (NamesTemplate(target) || (target.IsInterface && !_assets.ContainsKey(name)));
        if (!template)
        {
            if (!typeof(Asset).IsAssignableFrom(target) && !target.IsInterface) return $"a {ContentNames.Of(target)} is not an asset";
            if (!_assets.TryGetValue(name, out var a)) return $"unknown asset '{name}'" + Hint(name, _assets.Keys);
            return target.IsInstanceOfType(a.Instance) ? null : $"asset '{name}' is a {a.Instance.GetType().Name}, not a {ContentNames.Of(target)}";
        }
        if (!NamesTemplate(target) && !target.IsInterface) return $"a template cannot give a {ContentNames.Of(target)}";
        if (!_templates.TryGetValue(name, out var t)) return $"unknown template '{name}'" + Hint(name, _templates.Keys);
        if (target == typeof(SceneObject) || t.Root is null) return null;
        return t.Root.DeclaredComponents().Any(target.IsAssignableFrom) ? null : $"template '{name}' has no {ContentNames.Of(target)} component on its root";
    }

    /// <summary>Looks up what an <see cref="AssetReference{T}"/> names.</summary>
    internal T? Resolve<T>(string name, out string? error) where T : class
    {
        var target = typeof(T);
        error = CheckNamed(target, name, null);
        if (error is not null) return null;
        if (_assets.TryGetValue(name, out var a) && a.Instance is T asset && !NamesTemplate(target)) return asset;
        var proto = PrototypeOf(_templates[name]);
        return target == typeof(SceneObject) ? proto as T : proto.GetComponent(target) as T;
    }

    private static string Hint(string name, IEnumerable<string> names) =>
        ContentNames.Closest(name, names) is { } h ? $" (did you mean '{h}'?)" : "";
}
