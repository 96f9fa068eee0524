/*
 * Compiles content values that name something defined elsewhere: an asset, a template, or an
 * object of the same file. Compile in the other half of the class recognises the written form and
 * sends the node here. Each method checks the name against the content database or the file's
 * scope, then returns a plan, or null when the name cannot be used. References to templates and
 * objects finish in SelectComponent, which narrows the field type to one component type and a
 * position among the matches.
 */
using Engine.Scenes;

namespace Engine.Content;

// References: to objects of the same file, to templates and to assets.
internal sealed partial class ValueCompiler
{
    /// <summary>
    /// Reached with {"asset": name}, or with a bare string when the field's type is an asset class.
    /// IsForm has already found the "asset" key, which is why the lookup is not checked for null.
    /// </summary>
    private ValuePlan? CompileAsset(ContentNode node, Type type, in Site site)
    {
        var nameNode = node.IsObject ? node["asset"]! : node;
        if (nameNode.String is not { } name) return Expected(site, nameNode, "an asset name");
        if (_db is null) return Fail(site, nameNode, $"asset '{name}' cannot be named here: no content folder is being read");
        if (!_db.TryGetAssetEntry(name, out var entry))
            return Fail(site, nameNode, $"unknown asset '{name}'" + Hint(name, _db.AssetNames));
        // Tested on the instance rather than a declared type, so a field typed as an interface or
        // base class takes any asset that fits it.
        if (!type.IsInstanceOfType(entry.Instance))
            return Fail(site, nameNode, $"asset '{name}' is a {entry.Instance.GetType().Name}, not a {ContentNames.Of(type)}");
        return new ConstantPlan(entry.Instance);
    }

    /// <summary>
    /// A field of type SceneObject means the template as a whole; a component or interface field
    /// means one component the template declares.
    /// </summary>
    private ValuePlan? CompileTemplateReference(ContentNode node, Type type, in Site site)
    {
        var nameNode = node["template"]!;
        if (nameNode.String is not { } name) return Expected(site, nameNode, "a template name");
        if (_db is null) return Fail(site, nameNode, $"template '{name}' cannot be named here: no content folder is being read");
        if (!_db.TryGetTemplateEntry(name, out var entry))
            return Fail(site, nameNode, $"unknown template '{name}'" + Hint(name, _db.TemplateNames));
        if (type == typeof(SceneObject))
        {
            if (node["component"] is not null || node["index"] is not null) return Fail(site, node, "a SceneObject field takes no \"component\" or \"index\"");
            return new TemplateRefPlan(_db, entry, null, 0);
        }
        // Interfaces pass because a component may implement them; SelectComponent then reports an
        // error if no declared component does.
        if (!typeof(SceneComponent).IsAssignableFrom(type) && !type.IsInterface)
            return Fail(site, node, $"a template cannot be stored in a {ContentNames.Of(type)} field");
        // A broken template file has already been reported.
        if (entry.Root is null) return null;
        return SelectComponent(node, entry.Root.DeclaredComponents(), type, $"template '{name}'", site, out var pick, out var index)
            ? new TemplateRefPlan(_db, entry, pick, index)
            : null;
    }

    /// <summary>
    /// Needs a file scope, because paths are looked up among the objects of the file that holds the
    /// reference.
    /// </summary>
    private ValuePlan? CompileObjectReference(ContentNode node, Type type, in Site site)
    {
        if (site.Scope is null) return Fail(site, node, "references to objects can only be used in scenes and templates");
        if (type != typeof(SceneObject) && !typeof(SceneComponent).IsAssignableFrom(type) && !type.IsInterface)
            return Fail(site, node, $"an object reference cannot be stored in a {ContentNames.Of(type)} field");
        var pathNode = node.IsObject ? node["ref"]! : node;
        if (pathNode.String is not { } path) return Expected(site, pathNode, "an object path");
        // The short form carries a leading '#', which Compile tested before calling:
        // "#Door/Handle" is looked up as "Door/Handle". The {"ref": ...} form passes its text
        // unchanged.
        if (!node.IsObject) path = path[1..];
        if (!ContentDatabase.ResolvePath(site.Scope, path, out var through, out var target, out var problem))
            return Fail(site, pathNode, problem!);
        if (type == typeof(SceneObject))
        {
            if (node.IsObject && (node["component"] is not null || node["index"] is not null))
                return Fail(site, node, "a SceneObject field takes no \"component\" or \"index\"");
            return new ObjectRefPlan(through, target!, null, 0);
        }
        return SelectComponent(node, target!.DeclaredComponents(), type, $"object '{path}'", site, out var pick, out var index)
            ? new ObjectRefPlan(through, target, pick, index)
            : null;
    }

    /// <summary>Picks the component a reference means: the one of the field's type, narrowed by "component" and "index".</summary>
    private bool SelectComponent(ContentNode node, IEnumerable<Type> declared, Type fieldType, string owner, in Site site, out Type pick, out int index)
    {
        // Without "component" the field's own type is what gets matched, and without "index" the
        // position is 0.
        pick = fieldType;
        index = 0;
        if (node.IsObject && node["component"] is { } cn)
        {
            if (cn.String is not { } cname)
            {
                Expected(site, cn, "a component type name");
                return false;
            }
            // Resolved against SceneComponent, not the field's type, so a real component of the
            // wrong kind gets its own message below instead of "unknown component type".
            var ct = ContentTypes.Resolve(cname, typeof(SceneComponent), out var error);
            if (ct is null)
            {
                Error(site, cn.Line, error!);
                return false;
            }
            if (!fieldType.IsAssignableFrom(ct))
            {
                Error(site, cn.Line, $"component '{cname}' is not a {ContentNames.Of(fieldType)}");
                return false;
            }
            pick = ct;
        }
        // A lambda cannot capture an out parameter, hence the local copy.
        var type = pick;
        // Derived classes count as matches, and "index" runs over the matches only. If an object
        // declares Spin, another component and Spin again, a Spin field sees a count of 2 and
        // index 1 means the second Spin.
        var count = declared.Count(t => type.IsAssignableFrom(t));
        int? wanted = null;
        if (node.IsObject && node["index"] is { } ix)
        {
            // Negative numbers and fractions are refused, while 1.0 counts as 1.
            if (!ix.TryGetDouble(out var d) || d < 0 || d != Math.Floor(d))
            {
                Expected(site, ix, "a component index (0, 1, ...)");
                return false;
            }
            wanted = (int)d;
        }
        if (count == 0)
        {
            Error(site, node.Line, $"{owner} has no {ContentNames.Of(pick)} component");
            return false;
        }
        if (wanted is { } w)
        {
            if (w >= count)
            {
                Error(site, node.Line, $"{owner} has {count} {ContentNames.Of(pick)} component(s); index {w} is out of range");
                return false;
            }
            index = w;
            return true;
        }
        // Several matches with no index are an error rather than a silent choice of the first, so
        // adding a second component cannot quietly change what a reference means.
        if (count > 1)
        {
            Error(site, node.Line, $"{owner} has {count} {ContentNames.Of(pick)} components; choose one with \"component\" or \"index\"");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Unlike CompileAsset, this puts the name into the plan rather than the instance, after
    /// checking that the name suits the T of AssetReference&lt;T&gt;.
    /// </summary>
    private ValuePlan? CompileAssetReference(ContentNode node, Type type, in Site site)
    {
        if (!type.IsGenericType) return Fail(site, node, $"use AssetReference<T> rather than {ContentNames.Of(type)}");
        var target = type.GetGenericArguments()[0];
        string? name;
        // Stays null for a bare string, where the author has not said which kind is meant; the two
        // object forms set it to false or true.
        bool? wantTemplate = null;
        var at = node;
        if (node.String is { } s) name = s;
        else if (IsForm(node, "asset", "asset")) { at = node["asset"]!; name = at.String; wantTemplate = false; }
        else if (IsForm(node, "template", "template")) { at = node["template"]!; name = at.String; wantTemplate = true; }
        else return Expected(site, node, "a name, {\"asset\": name} or {\"template\": name}");
        if (name is null) return Expected(site, at, "a name");
        if (_db is null) return Fail(site, at, $"'{name}' cannot be named here: no content folder is being read");
        // A zero-length name skips the check and still gets a plan, so content can write a
        // reference that names nothing.
        if (name.Length == 0) return new AssetReferencePlan(_db, type, name);
        var problem = _db.CheckNamed(target, name, wantTemplate);
        return problem is null ? new AssetReferencePlan(_db, type, name) : Fail(site, at, problem);
    }

    /// <summary>
    /// Yields an empty text when no known name is close enough, so callers can append it
    /// unconditionally.
    /// </summary>
    private static string Hint(string name, IEnumerable<string> names) =>
        ContentNames.Closest(name, names) is { } h ? $" (did you mean '{h}'?)" : "";
}
