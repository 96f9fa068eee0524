/*
 * Reads parsed content into asset entries and ObjectNode trees, collecting errors and carrying on
 * so that one load reports as many as it can. IndexAssets registers asset instances without their
 * fields, while ReadTemplate and ReadScene build trees through ReadObject and ReadComponent.
 * Template names must be registered before any tree is read, because ReadObject looks them up.
 * BreakTemplateCycles then has to run on the finished trees before CompileFields or a build
 * follows template links. ResolvePath works on the same trees to find the object a path names.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Content;

// Reading the object trees of scene and template files, and resolving paths between their objects.
public sealed partial class ContentDatabase
{
    /// <summary>
    /// Used only to suggest a near match for an unknown key; keep it in step with the switch in
    /// ReadObject.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "template", "active", "layer", "tag", "position", "rotation", "scale", "rect", "components", "children"];

    private static void Add(List<ContentError> errors, SourceFile file, int line, string? obj, string message, string? component = null, string? field = null) =>
        errors.Add(new ContentError(file.Path, line, obj, component, field, message));

    /// <summary>
    /// A single object may go unnamed and takes the file name, so Sword.json defines "Sword"; items
    /// of an array get no default, since they would all share it. A bad item is reported and the
    /// rest are still indexed.
    /// </summary>
    private void IndexAssets(SourceFile file, List<ContentError> errors)
    {
        if (file.Root is not { } root) return;
        var fileName = Path.GetFileNameWithoutExtension(file.Path);
        if (root.IsObject)
        {
            IndexAsset(root, file, fileName, errors);
        }
        else if (root.IsArray)
        {
            foreach (var item in root.Items)
            {
                if (item.IsObject) IndexAsset(item, file, null, errors);
                else Add(errors, file, item.Line, null, $"expected an asset object, found {item.Describe()}");
            }
        }
        else
        {
            Add(errors, file, root.Line, null, "an asset file holds one asset object or an array of them");
        }
    }

    /// <summary>
    /// Creates the instance and registers it with its source node, leaving the fields unset, so
    /// that assets can refer to each other whatever order the files come in. On a duplicate name
    /// the first asset stays and the later one is reported.
    /// </summary>
    private void IndexAsset(ContentNode node, SourceFile file, string? defaultName, List<ContentError> errors)
    {
        var name = defaultName;
        if (node["name"] is { } n)
        {
            // A bad name in a single-object file is reported and the file name is used instead; in
            // a list it leads to the missing-name error as well.
            if (n.String is { Length: > 0 } s) name = s;
            else Add(errors, file, n.Line, null, $"expected an asset name, found {n.Describe()}", field: "name");
        }
        if (name is null)
        {
            Add(errors, file, node.Line, null, "an asset in a list needs a \"name\"");
            return;
        }
        var where = (ContentError e) => e with { Asset = name };
        if (node["type"] is not { } typeNode || typeNode.String is not { } typeName)
        {
            errors.Add(where(new ContentError(file.Path, node.Line, null, null, null, "an asset needs a \"type\"")));
            return;
        }
        var type = ContentTypes.Resolve(typeName, typeof(Asset), out var error);
        if (type is null)
        {
            errors.Add(where(new ContentError(file.Path, typeNode.Line, null, null, null, error!)));
            return;
        }
        if (_assets.TryGetValue(name, out var existing))
        {
            errors.Add(where(new ContentError(file.Path, node.Line, null, null, null, $"asset name '{name}' is also used in {existing.File.Path}:{existing.Line}")));
            return;
        }
        Asset instance;
        try
        {
            // The constructor is content-defined code and may throw or be missing; the catch turns
            // that into a content error so that indexing goes on.
            instance = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e)
        {
            errors.Add(where(new ContentError(file.Path, typeNode.Line, null, null, null, $"{type.Name} cannot be created: {Inner(e).Message}")));
            return;
        }
        instance.AssetName = name;
        var entry = new AssetEntry(name, instance, file, node.Line, node);
        // The dictionary serves lookups by name and the list keeps the order of registration; an
        // asset must be added to both.
        _assets[name] = entry;
        _assetOrder.Add(entry);
    }

    /// <summary>
    /// Root stays null when the file could not be read, so code that follows a template has to
    /// check it; BuildTree throws on it.
    /// </summary>
    private void ReadTemplate(TemplateEntry t, List<ContentError> errors, ValueCompiler vc)
    {
        if (t.File.Root is not { } root) return;
        if (!root.IsObject)
        {
            Add(errors, t.File, root.Line, null, $"a template file holds one object, found {root.Describe()}");
            return;
        }
        // The template's name goes along so that a root without a "name" can take it.
        t.Root = ReadObject(root, t.File, null, t.Name, errors, vc);
    }

    private void ReadScene(SceneEntry s, List<ContentError> errors, ValueCompiler vc)
    {
        if (s.File.Root is not { } root) return;
        if (!root.IsObject || root["objects"] is not { IsArray: true } objects)
        {
            Add(errors, s.File, root.Line, null, "a scene file holds {\"objects\": [...]}");
            return;
        }
        foreach (var p in root.Properties)
            if (p.Name != "objects") Add(errors, s.File, p.Line, null, $"unknown key '{p.Name}' (a scene file holds only \"objects\")");
        // An object that cannot be read is left out of the roots, and its siblings are still read.
        foreach (var item in objects.Items)
            if (ReadObject(item, s.File, null, null, errors, vc) is { } o) s.Roots.Add(o);
    }

    /// <summary>Reads one object; <paramref name="templateName"/> is set for a template's root, which may go unnamed.</summary>
    private ObjectNode? ReadObject(ContentNode node, SourceFile file, ObjectNode? parent, string? templateName, List<ContentError> errors, ValueCompiler vc)
    {
        if (!node.IsObject)
        {
            Add(errors, file, node.Line, parent?.Path, $"expected an object, found {node.Describe()}");
            return null;
        }
        // A node is returned even when some of its keys are bad; those stay unset and their errors
        // are already recorded. Null comes back only when the value is not an object.
        var n = new ObjectNode { File = file, Line = node.Line, Source = node, Parent = parent };
        if (node.TryGetProperty("name", out var np))
        {
            // '/' separates the names in an object path, so a name containing it could not be
            // reached by ResolvePath.
            if (np.Value.String is { Length: > 0 } s && !s.Contains('/')) n.Name = s;
            else Add(errors, file, np.Line, null, $"expected a name without '/', found {np.Value.Describe()}", field: "name");
        }
        if (node.TryGetProperty("template", out var tp))
        {
            if (tp.Value.String is not { } tname) Add(errors, file, tp.Line, n.Name, $"expected a template name, found {tp.Value.Describe()}", field: "template");
            else if (!_templates.TryGetValue(tname, out var entry)) Add(errors, file, tp.Line, n.Name, $"unknown template '{tname}'" + Hint(tname, _templates.Keys));
            else
            {
                n.Template = entry;
                n.TemplateLine = tp.Line;
            }
        }
        // Tests for the key rather than for n.Template, so an unknown template name is not
        // reported a second time as a missing name.
        if (n.Name is null && !node.TryGetProperty("template", out _))
        {
            if (templateName is not null) n.Name = templateName;
            else Add(errors, file, node.Line, parent is null ? null : parent.Path + "/?", "an object needs a \"name\"");
        }
        // Name and template are read ahead of the loop because errors and children below use this
        // path: "Door" under "Hub" becomes "Hub/Door".
        n.Path = parent is null ? n.EffectiveName : parent.Path + "/" + n.EffectiveName;

        var site = new Site(file, null, n.Path, null, null, "");
        foreach (var p in node.Properties)
        {
            var at = site.With(p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                case "template":
                    break;
                case "active":
                    if (v.Kind == ContentNodeKind.Bool) n.Active = v.Bool;
                    else vc.Error(at, v.Line, $"expected true or false, found {v.Describe()}");
                    break;
                case "layer":
                    // Accepts whole numbers only: 3 and 3.0 pass, while 3.5, -1 and 32 are errors.
                    if (v.TryGetDouble(out var layer) && layer is >= 0 and <= 31 && layer == Math.Floor(layer)) n.Layer = (int)layer;
                    else vc.Error(at, v.Line, $"expected a layer number from 0 to 31, found {v.Describe()}");
                    break;
                case "tag":
                    if (v.String is { } tag) n.Tag = tag;
                    else vc.Error(at, v.Line, $"expected a string, found {v.Describe()}");
                    break;
                case "position":
                    // A value that does not compile to a constant vector leaves Position null, and
                    // BuildTree then leaves the object's position alone.
                    n.Position = (vc.Compile(v, typeof(Vector3), at) as ConstantPlan)?.Value as Vector3?;
                    break;
                case "rotation":
                    n.Rotation = vc.ReadQuaternion(v, at);
                    break;
                case "scale":
                    // One number scales all axes alike, so 2 becomes (2, 2, 2).
                    n.Scale = v.TryGetDouble(out var uniform) ? new Vector3((float)uniform) : (vc.Compile(v, typeof(Vector3), at) as ConstantPlan)?.Value as Vector3?;
                    break;
                case "rect":
                    // BuildTree applies rect fields only to objects it creates itself, not to
                    // template instances, hence the refusal. The fields are merely stored here and
                    // compiled later by CompileFields.
                    if (node["template"] is not null) vc.Error(at, p.Line, "a template instance cannot change its rect");
                    else if (!v.IsObject) vc.Error(at, v.Line, $"expected an object of rect transform fields, found {v.Describe()}");
                    else if (RectTransformType() is not { } rt) vc.Error(at, p.Line, "no rect transform type is registered (SceneObject.RectTransformFactory)");
                    else
                    {
                        n.RectType = rt;
                        n.RectSource = v;
                    }
                    break;
                case "components":
                    if (!v.IsArray)
                    {
                        vc.Error(at, v.Line, $"expected an array of components, found {v.Describe()}");
                        break;
                    }
                    foreach (var c in v.Items)
                        if (ReadComponent(c, n, errors, vc) is { } cn) n.Components.Add(cn);
                    break;
                case "children":
                    if (!v.IsArray)
                    {
                        vc.Error(at, v.Line, $"expected an array of objects, found {v.Describe()}");
                        break;
                    }
                    foreach (var c in v.Items)
                        if (ReadObject(c, file, n, null, errors, vc) is { } child) n.Children.Add(child);
                    break;
                default:
                    vc.Error(site, p.Line, $"unknown key '{p.Name}'" + Hint(p.Name, ObjectKeys));
                    break;
            }
        }
        return n;
    }

    /// <summary>
    /// Checks that the component can be created and keeps its source node; the fields wait for
    /// CompileFields, when the trees they may refer to have been read. Null means the component was
    /// reported and is dropped from its owner.
    /// </summary>
    private static ComponentNode? ReadComponent(ContentNode node, ObjectNode owner, List<ContentError> errors, ValueCompiler vc)
    {
        if (!node.IsObject)
        {
            Add(errors, owner.File, node.Line, owner.Path, $"expected a component object, found {node.Describe()}");
            return null;
        }
        if (node["type"] is not { } typeNode || typeNode.String is not { } typeName)
        {
            Add(errors, owner.File, node.Line, owner.Path, "a component needs a \"type\"");
            return null;
        }
        var type = ContentTypes.Resolve(typeName, typeof(SceneComponent), out var error);
        if (type is null)
        {
            Add(errors, owner.File, typeNode.Line, owner.Path, error!);
            return null;
        }
        // An object already has its transform, which BuildTree fills from the object's own keys.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            Add(errors, owner.File, typeNode.Line, owner.Path, "the transform is not listed as a component; use \"position\", \"rotation\", \"scale\" or \"rect\"", typeName);
            return null;
        }
        // AddComponent creates the component without arguments, public constructor or not;
        // checking here reports the problem at load instead of throwing during a build.
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            Add(errors, owner.File, typeNode.Line, owner.Path, $"{type.Name} has no parameterless constructor", typeName);
            return null;
        }
        var c = new ComponentNode { Type = type, Line = node.Line, Source = node };
        if (node["enabled"] is { } en)
        {
            if (en.Kind == ContentNodeKind.Bool) c.Enabled = en.Bool;
            else vc.Error(new Site(owner.File, null, owner.Path, type.Name, null, "enabled"), en.Line, $"expected true or false, found {en.Describe()}");
        }
        return c;
    }

    private Type? RectTransformType()
    {
        // Makes one object through the factory just to learn its type, then keeps the type. While
        // no factory is set the result is null and the next call tries again.
        if (_rectTransformType is null && SceneObject.RectTransformFactory is { } make) _rectTransformType = make().GetType();
        return _rectTransformType;
    }

    /// <summary>A template that contains an instance of itself would build forever; such instances are reported and cut.</summary>
    private void BreakTemplateCycles(List<ContentError> errors)
    {
        // Missing or 0 is unvisited, 1 is on the path being walked, 2 is finished. Scenes need no
        // walk, since a template link can only lead to a template.
        var state = new Dictionary<TemplateEntry, int>(ReferenceEqualityComparer.Instance);
        var path = new List<TemplateEntry>();
        foreach (var t in _templates.Values) Visit(t);

        void Visit(TemplateEntry t)
        {
            if (state.TryGetValue(t, out var s) && s != 0) return;
            state[t] = 1;
            path.Add(t);
            if (t.Root is not null) Walk(t.Root);
            path.RemoveAt(path.Count - 1);
            state[t] = 2;
        }

        void Walk(ObjectNode n)
        {
            if (n.Template is { } inner)
            {
                // State 1 means the walk is still inside this template, so the link closes a loop.
                // If A holds B and B holds A, the path is [A, B] and the message shows "A -> B ->
                // A".
                if (state.TryGetValue(inner, out var s) && s == 1)
                {
                    var loop = string.Join(" -> ", path.Skip(path.IndexOf(inner)).Select(x => x.Name).Append(inner.Name));
                    Add(errors, n.File, n.TemplateLine, n.Path, $"template '{inner.Name}' contains itself ({loop})");
                    // Cutting the link turns the node into a plain object, and BuildTree needs a
                    // name for those, so an unnamed one takes the template's.
                    n.Template = null;
                    n.Name ??= inner.Name;
                }
                else
                {
                    Visit(inner);
                }
            }
            foreach (var c in n.Children) Walk(c);
        }
    }

    private void CompileFields(ObjectNode n, FileScope scope, ValueCompiler vc)
    {
        // Marks each component of an instance as an override (0) or an addition (-1); BuildTree
        // tests only the sign. The match is on the exact type, so a subclass of an inherited
        // component is added beside it.
        if (n.Template?.Root is { } root)
        {
            var inherited = root.DeclaredComponents().ToList();
            foreach (var c in n.Components) c.OverrideIndex = inherited.Contains(c.Type) ? 0 : -1;
        }
        if (n.RectSource is { } rect)
            n.RectFields = vc.CompileFields(rect, n.RectType!, new Site(n.File, scope, n.Path, n.RectType!.Name, null, ""), _ => false);
        // "type" and "enabled" were handled by ReadComponent and are not fields of the component.
        foreach (var c in n.Components)
            c.Fields = vc.CompileFields(c.Source, c.Type, new Site(n.File, scope, n.Path, c.Type.Name, null, ""), k => k is "type" or "enabled");
        foreach (var child in n.Children) CompileFields(child, scope, vc);
    }

    /// <summary>Finds the object a path names: from a root of the file, or in a template also from its root's children.
    /// <paramref name="through"/> lists the template instances the path enters.</summary>
    internal static bool ResolvePath(FileScope scope, string path, out ObjectNode[] through, out ObjectNode? target, out string? problem)
    {
        through = [];
        target = null;
        problem = null;
        var parts = path.Split('/');
        // Rejects an empty path, a leading or trailing '/' and a doubled one, as in "Hub//Door".
        if (parts.Any(p => p.Length == 0))
        {
            problem = $"'{path}' is not an object path (names separated by '/')";
            return false;
        }
        var current = new List<(ObjectNode[] through, ObjectNode node)>();
        foreach (var r in scope.Roots)
            if (r.EffectiveName == parts[0]) current.Add(([], r));
        // Tried only when the root's own name does not match, so in a template with root "Chest"
        // both "Chest/Lid" and "Lid" find the same child.
        if (current.Count == 0 && scope.IsTemplate && scope.Roots.Count == 1) ChildMatches(scope.Roots[0], [], parts[0], current);
        var depth = 0;
        // Follows all candidates one name at a time, so equal names are no problem until the end:
        // with two objects "Room" of which one has a "Door", "Room/Door" is still unique.
        while (current.Count > 0 && ++depth < parts.Length)
        {
            var next = new List<(ObjectNode[], ObjectNode)>();
            foreach (var (t, node) in current) ChildMatches(node, t, parts[depth], next);
            current = next;
        }
        if (current.Count == 0)
        {
            problem = $"no object '{path}' in this {(scope.IsTemplate ? "template" : "scene")}";
            return false;
        }
        if (current.Count > 1)
        {
            problem = $"'{path}' names {current.Count} objects; give them different names";
            return false;
        }
        (through, target) = current[0];
        return true;
    }

    /// <summary>
    /// Collects the node's own matching children and those its template brings in, nested templates
    /// included. Each template entered appends its instance node to through, the same nodes under
    /// which BuildTree files the inner scopes, so the list leads from the outer scope to the one
    /// holding the target. The recursion ends only because BreakTemplateCycles has cut the loops.
    /// </summary>
    private static void ChildMatches(ObjectNode parent, ObjectNode[] through, string name, List<(ObjectNode[], ObjectNode)> into)
    {
        foreach (var c in parent.Children)
            if (c.EffectiveName == name) into.Add((through, c));
        if (parent.Template?.Root is { } root) ChildMatches(root, [.. through, parent], name, into);
    }
}
