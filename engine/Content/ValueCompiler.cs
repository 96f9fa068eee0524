/*
 * Turns parsed content nodes into plans for setting fields, checking each node against the type of
 * its field. CompileFields matches an object's keys to authored fields and passes each value to
 * Compile, which chooses a method by type; arrays, lists, dictionaries and records come back to
 * Compile for their parts. A Site travels along and grows the field path, so that a message can
 * point at "waves[2].tag". Problems go into an error list handed in by the caller and a null plan
 * comes back, so work continues with the next value and one pass can report many mistakes.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Where a value sits, for messages, and which file's objects its references may name.</summary>
internal readonly record struct Site(SourceFile File, FileScope? Scope, string? Object, string? Component, string? Asset, string Field)
{
    /// <summary>
    /// Returns a copy, so the caller's site keeps its own path and can be extended afresh for the
    /// next sibling.
    /// </summary>
    public Site With(string field) => this with { Field = field };
}

/// <summary>Checks one value of content against the type of the field it goes into and turns it into a <see cref="ValuePlan"/>.
/// Every problem is recorded; a null plan means the value was wrong.</summary>
internal sealed partial class ValueCompiler
{
    /// <summary>
    /// Null when no content folder is being read: plain values still compile, but naming an asset
    /// or template is reported as an error.
    /// </summary>
    private readonly ContentDatabase? _db;
    /// <summary>
    /// Handed in by the caller and added to here. CompileRecord compares its length before and
    /// after, so entries must not be removed during compilation.
    /// </summary>
    private readonly List<ContentError> _errors;
    // The folder whose converters come first ("graphs"), or null for those of every file.
    private readonly string? _folder;

    /// <summary>
    /// In these tables a key's position is the index of its number in the array that Floats
    /// returns, so the order must match the constructor arguments used in Compile.
    /// </summary>
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];
    private static readonly string[] Rgba = ["r", "g", "b", "a"];
    private static readonly string[] RectKeys = ["x", "y", "width", "height"];

    public ValueCompiler(ContentDatabase? db, List<ContentError> errors, string? folder = null)
    {
        _db = db;
        _errors = errors;
        _folder = folder;
    }

    /// <summary>
    /// Pass withField false when the message already spells out the path. An empty field path is
    /// recorded as null.
    /// </summary>
    public void Error(in Site site, int line, string message, bool withField = true) =>
        _errors.Add(new ContentError(site.File.Path, line, site.Object, site.Component, withField && site.Field != "" ? site.Field : null, message) { Asset = site.Asset });

    /// <summary>
    /// Records the problem and returns the null plan in one expression, so that callers can write
    /// "return Fail(...)".
    /// </summary>
    private ValuePlan? Fail(in Site site, ContentNode node, string message)
    {
        Error(site, node.Line, message);
        return null;
    }

    /// <summary>Compiles the keys of <paramref name="obj"/> as authored fields of <paramref name="type"/>, skipping reserved keys.</summary>
    public List<FieldSet> CompileFields(ContentNode obj, Type type, in Site site, Func<string, bool> reserved)
    {
        var list = new List<FieldSet>();
        // At the top level paths start bare ("speed"); inside a field "clip" they become
        // "clip.speed".
        var prefix = site.Field == "" ? "" : site.Field + ".";
        foreach (var p in obj.Properties)
        {
            if (reserved(p.Name)) continue;
            var f = AuthoredFields.Find(type, p.Name);
            if (f is null)
            {
                var hint = ContentNames.Closest(p.Name, AuthoredFields.Of(type).Select(x => x.Name));
                Error(site.With(prefix + p.Name), p.Line, $"unknown field '{prefix}{p.Name}'" + (hint is null ? "" : $" (did you mean '{hint}'?)"), withField: false);
                continue;
            }
            // A value that fails is left out while the other keys are still compiled, so the
            // returned list can be incomplete. A caller that needs to know must look at the error
            // list.
            var plan = Compile(p.Value, f.FieldType, site.With(prefix + p.Name));
            if (plan is not null) list.Add(new FieldSet(f, plan));
        }
        return list;
    }

    /// <summary>
    /// The order of the tests matters: converters, then null, then exact types, collections,
    /// references and finally plain records. A general case moved up would take values meant for a
    /// narrower one.
    /// </summary>
    public ValuePlan? Compile(ContentNode node, Type type, in Site site)
    {
        // Looked up before the null test and the built-in types, so a converter for a type
        // replaces all of the handling below, null included.
        var converter = ContentConverters.Find(type, _folder);
        if (converter is not null)
        {
            try
            {
                return new ConstantPlan(converter(node, new ContentContext(_db, site.File.Path, site.Field, type, node.Line)));
            }
            catch (Exception e)
            {
                // Whatever a converter throws becomes an error at the value's line, so one bad
                // value does not end the whole load.
                return Fail(site, node, e.Message);
            }
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (node.IsNull)
            return !type.IsValueType || underlying is not null ? new ConstantPlan(null) : Fail(site, node, $"null is not allowed for a {ContentNames.Of(type)}");
        // Null has been dealt with, so a float? is now compiled as a float. The second pass also
        // looks for a converter of the underlying type.
        if (underlying is not null) return Compile(node, underlying, site);

        if (type == typeof(string))
            return node.String is { } s ? new ConstantPlan(s) : Expected(site, node, "a string");
        if (type == typeof(bool))
            return node.Kind == ContentNodeKind.Bool ? new ConstantPlan(node.Bool) : Expected(site, node, "true or false");
        if (IsNumber(type)) return CompileNumber(node, type, site);
        if (type.IsEnum) return CompileEnum(node, type, site);
        if (type == typeof(Vector2)) return Floats(node, Xyzw, 2, 2, site) is { } v2 ? new ConstantPlan(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Floats(node, Xyzw, 3, 3, site) is { } v3 ? new ConstantPlan(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4)) return Floats(node, Xyzw, 4, 4, site) is { } v4 ? new ConstantPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion)) return ReadQuaternion(node, site) is { } q ? new ConstantPlan(q) : null;
        if (type == typeof(Color)) return ReadColor(node, site) is { } c ? new ConstantPlan(c) : null;
        if (type == typeof(Rect))
            return Floats(node, RectKeys, 4, 4, site) is { } r ? new ConstantPlan(new Rect(r[0], r[1], r[2], r[3])) : null;
        // Has to come before the record case at the end, which would otherwise read {"asset":
        // name} as an object with a field called "asset".
        if (typeof(AssetReference).IsAssignableFrom(type)) return CompileAssetReference(node, type, site);
        if (type.IsArray) return CompileArray(node, type, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CompileList(node, type, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return CompileDictionary(node, type, site);

        var referenceLike = type == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(type);
        // An interface or abstract field may hold either a reference or an inline record, so it
        // tries the reference forms first and may then fall through to CompileRecord.
        var open = type.IsInterface || type.IsAbstract;
        if (referenceLike || open || typeof(Asset).IsAssignableFrom(type))
        {
            // A bare string names an asset only where the field's type is an asset class; an
            // interface field must write {"asset": name}. As this test comes first, a string
            // starting with '#' in an asset field is still an asset name.
            if (IsForm(node, "asset", "asset") || (node.IsString && typeof(Asset).IsAssignableFrom(type))) return CompileAsset(node, type, site);
            if (IsForm(node, "template", "template", "component", "index")) return CompileTemplateReference(node, type, site);
            if (IsForm(node, "ref", "ref", "component", "index") || node.String is ['#', ..]) return CompileObjectReference(node, type, site);
            // Components, scene objects and assets stop here with a message listing the accepted
            // forms, since they cannot be written inline. Other interfaces and abstract classes go
            // on to the record case.
            if (referenceLike) return Expected(site, node, "a reference: \"#Path/To/Object\", {\"ref\": ...} or {\"template\": ...}");
            if (typeof(Asset).IsAssignableFrom(type)) return Expected(site, node, "an asset name or {\"asset\": name}");
        }
        if (node.IsObject && (type.IsValueType || type.IsClass || type.IsInterface)) return CompileRecord(node, type, site);
        return Fail(site, node, $"a {ContentNames.Of(type)} cannot be set from content");
    }

    private ValuePlan? Expected(in Site site, ContentNode node, string what) => Fail(site, node, $"expected {what}, found {node.Describe()}");

    /// <summary>
    /// True only if the key is present and no key lies outside the allowed ones, which must include
    /// the key itself. {"asset": "a"} is a reference, but {"asset": "a", "count": 2} is left for
    /// CompileRecord.
    /// </summary>
    private static bool IsForm(ContentNode node, string key, params string[] allowed)
    {
        if (!node.IsObject || node[key] is null) return false;
        foreach (var p in node.Properties)
            if (Array.IndexOf(allowed, p.Name) < 0) return false;
        return true;
    }

    // ---- numbers, enums, maths ----

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal) || IsInteger(t);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    /// <summary>
    /// Works from the number's text, so that each target type does its own parsing and keeps its
    /// full precision.
    /// </summary>
    private ValuePlan? CompileNumber(ContentNode node, Type type, in Site site)
    {
        if (node.RawNumber is not { } raw) return Expected(site, node, "a number");
        if (type == typeof(float) || type == typeof(double))
        {
            var d = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            // The float test runs after the cast: 1e39 is finite as a double but becomes infinity
            // as a float, and is refused.
            if (type == typeof(float) ? !float.IsFinite((float)d) : !double.IsFinite(d)) return Fail(site, node, $"{raw} is out of range for a {ContentNames.Of(type)}");
            // The cast to object keeps the two branches apart. Without it the float would be
            // widened to double and boxed as the wrong type for a float field.
            return new ConstantPlan(type == typeof(float) ? (object)(float)d : d);
        }
        // Whole numbers go through decimal because it holds every long and ulong exactly, while a
        // double loses digits above 2^53. Exponents are accepted, so 1e3 is 1000.
        if (!decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return Fail(site, node, $"{raw} is out of range for a {ContentNames.Of(type)}");
        if (type == typeof(decimal)) return new ConstantPlan(m);
        // Judges the value, not the spelling: 2.0 passes and 2.5 does not.
        if (m != decimal.Truncate(m)) return Fail(site, node, $"expected a whole number, found {raw}");
        try
        {
            // Range is enforced by the conversion: 300 for a byte throws an OverflowException,
            // which becomes the error below.
            return new ConstantPlan(Convert.ChangeType(m, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            return Fail(site, node, $"{raw} is out of range for a {ContentNames.Of(type)}");
        }
    }

    /// <summary>
    /// Gathers the written names first, each with its line, then combines their values. A [Flags]
    /// enum takes "A, B", "A|B" or an array of names; any other enum takes exactly one name.
    /// </summary>
    private ValuePlan? CompileEnum(ContentNode node, Type type, in Site site)
    {
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        List<(string name, int line)> parts = new();
        if (node.String is { } s)
        {
            // Empty pieces are dropped, so a blank text on a flags enum gives no names and ends as
            // the value 0, as does an empty array.
            if (flags)
                foreach (var part in s.Split([',', '|'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) parts.Add((part, node.Line));
            else parts.Add((s, node.Line));
        }
        else if (flags && node.IsArray)
        {
            foreach (var item in node.Items)
            {
                if (item.String is not { } name) return Expected(site, item, $"a name of {type.Name}");
                parts.Add((name, item.Line));
            }
        }
        else
        {
            return Expected(site, node, $"a name of {type.Name} ({string.Join(", ", names)})");
        }

        ulong bits = 0;
        foreach (var (name, line) in parts)
        {
            // Names must match exactly, case included. This test also keeps out numeric text such
            // as "3", which Enum.Parse would accept.
            if (Array.IndexOf(names, name) < 0)
            {
                var hint = ContentNames.Closest(name, names);
                Error(site, line, $"'{name}' is not a {type.Name}" + (hint is not null ? $" (did you mean '{hint}'?)" : $"; expected one of {string.Join(", ", names)}"));
                return null;
            }
            // Flag values are merged bit by bit: names worth 1 and 4 give 5. With a single name
            // this is just its value.
            bits |= Convert.ToUInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
        }
        return new ConstantPlan(Enum.ToObject(type, bits));
    }

    /// <summary>Reads [a, b, ...] or {"x": a, ...} (missing keys are 0).</summary>
    private float[]? Floats(ContentNode node, string[] keys, int min, int max, in Site site)
    {
        // Starts as zeros with room for max numbers, so keys or trailing numbers that are not
        // written stay 0. The minimum applies to the array form only.
        var values = new float[max];
        if (node.IsArray)
        {
            if (node.Items.Count < min || node.Items.Count > max)
            {
                Error(site, node.Line, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {node.Items.Count}");
                return null;
            }
            for (var i = 0; i < node.Items.Count; i++)
            {
                if (!ReadFloat(node.Items[i], site, out values[i])) return null;
            }
            return values;
        }
        if (node.IsObject)
        {
            foreach (var p in node.Properties)
            {
                var i = Array.IndexOf(keys, p.Name);
                // The tables are shared between types, so a known key may still be too far along:
                // "z" has index 2 and is refused for a Vector2, whose max is 2.
                if (i < 0 || i >= max)
                {
                    Error(site, p.Line, $"unexpected key '{p.Name}'; expected {string.Join(", ", keys.Take(max))}");
                    return null;
                }
                if (!ReadFloat(p.Value, site, out values[i])) return null;
            }
            return values;
        }
        Expected(site, node, $"[{string.Join(", ", keys.Take(max))}] or {{{string.Join(", ", keys.Take(max).Select(k => $"\"{k}\": ..."))}}}");
        return null;
    }

    /// <summary>
    /// Errors carry the line of the single number but the field path of the whole value, as the
    /// site is not extended here.
    /// </summary>
    private bool ReadFloat(ContentNode node, in Site site, out float value)
    {
        value = 0;
        if (!node.TryGetDouble(out var d))
        {
            Expected(site, node, "a number");
            return false;
        }
        value = (float)d;
        // A number too large for a float turns into infinity in the cast and is caught here.
        if (float.IsFinite(value)) return true;
        Error(site, node.Line, $"{node.RawNumber} is out of range");
        return false;
    }

    /// <summary>[x, y, z] or {"euler": ...} are Euler degrees; [x, y, z, w] or {"x": ...} are the quaternion itself.</summary>
    public Quaternion? ReadQuaternion(ContentNode node, in Site site)
    {
        // The explicit form for angles. It must stand alone, because degrees mixed with quaternion
        // keys would have no clear meaning.
        if (node.IsObject && node["euler"] is { } e)
        {
            if (node.Properties.Count != 1)
            {
                Error(site, node.Line, "an {\"euler\": ...} rotation has no other keys");
                return null;
            }
            return Floats(e, Xyzw, 3, 3, site) is { } a ? VectorMath.Euler(a[0], a[1], a[2]) : null;
        }
        // The length of the array decides its meaning: three numbers are angles in degrees, four
        // are x, y, z and w.
        if (node.IsArray && node.Items.Count == 3)
            return Floats(node, Xyzw, 3, 3, site) is { } a ? VectorMath.Euler(a[0], a[1], a[2]) : null;
        // Also reads the object form, where missing keys are 0: {"y": 1} has w 0 and is therefore
        // a half turn about Y.
        if (Floats(node, Xyzw, 4, 4, site) is not { } v) return null;
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // Compares the squared length, so the limit is a length of 1e-6. Normalizing a zero
        // quaternion would divide by zero and give NaN.
        if (q.LengthSquared() < 1e-12f)
        {
            Error(site, node.Line, "a rotation cannot be all zeros");
            return null;
        }
        // Authors need not write unit length: [0, 0, 0, 2] becomes the identity rotation.
        return Quaternion.Normalize(q);
    }

    private Color? ReadColor(ContentNode node, in Site site)
    {
        if (node.String is { } s)
        {
            try
            {
                // Thrown only to reach the catch below, so a missing '#' and bad digits give the
                // same message.
                if (!s.StartsWith('#')) throw new FormatException();
                return Color.FromHex(s);
            }
            catch (FormatException)
            {
                Error(site, node.Line, $"'{s}' is not a colour; expected \"#RRGGBB\" or \"#RRGGBBAA\"");
                return null;
            }
        }
        if (Floats(node, Rgba, 3, 4, site) is not { } v) return null;
        // Floats leaves an unwritten alpha at 0, which would make [1, 0, 0] fully transparent, so
        // it becomes 1 here. An alpha written as 0 is kept.
        if ((node.IsArray && node.Items.Count == 3) || (node.IsObject && node["a"] is null)) v[3] = 1;
        return new Color(v[0], v[1], v[2], v[3]);
    }

    // ---- collections and plain data ----

    private ValuePlan? CompileArray(ContentNode node, Type type, in Site site)
    {
        // Only one-dimensional arrays are supported; an int[,] is refused, while an int[][]
        // compiles as an array of arrays.
        if (type.GetArrayRank() != 1) return Fail(site, node, $"a {ContentNames.Of(type)} cannot be set from content");
        if (!node.IsArray) return Expected(site, node, "an array");
        var items = Items(node, type.GetElementType()!, site);
        return items is null ? null : new ArrayPlan(type.GetElementType()!, items);
    }

    private ValuePlan? CompileList(ContentNode node, Type type, in Site site)
    {
        if (!node.IsArray) return Expected(site, node, "an array");
        var items = Items(node, type.GetGenericArguments()[0], site);
        return items is null ? null : new ListPlan(type, items);
    }

    /// <summary>
    /// Shared by arrays and lists. It carries on after a bad element so that the others are checked
    /// too, then returns null, since the array would have gaps.
    /// </summary>
    private ValuePlan[]? Items(ContentNode node, Type element, in Site site)
    {
        var plans = new ValuePlan[node.Items.Count];
        var ok = true;
        for (var i = 0; i < plans.Length; i++)
        {
            var p = Compile(node.Items[i], element, site.With($"{site.Field}[{i}]"));
            if (p is null) ok = false;
            else plans[i] = p;
        }
        return ok ? plans : null;
    }

    private ValuePlan? CompileDictionary(ContentNode node, Type type, in Site site)
    {
        var args = type.GetGenericArguments();
        // JSON keys are text, so only strings and enum names can serve as dictionary keys.
        if (args[0] != typeof(string) && !args[0].IsEnum) return Fail(site, node, $"a {ContentNames.Of(type)} cannot be set from content (keys must be strings or enum names)");
        if (!node.IsObject) return Expected(site, node, "an object");
        var entries = new List<(object, ValuePlan)>();
        var ok = true;
        foreach (var p in node.Properties)
        {
            object key = p.Name;
            if (args[0].IsEnum)
            {
                // As in CompileEnum, the exact name is required first because Enum.Parse would
                // also accept a number as text.
                if (!Enum.GetNames(args[0]).Contains(p.Name))
                {
                    Error(site.With($"{site.Field}.{p.Name}"), p.Line, $"'{p.Name}' is not a {args[0].Name}");
                    ok = false;
                    continue;
                }
                key = Enum.Parse(args[0], p.Name);
            }
            var plan = Compile(p.Value, args[1], site.With($"{site.Field}.{p.Name}"));
            if (plan is null) ok = false;
            else entries.Add((key, plan));
        }
        // One bad key or value gives up the whole dictionary, but only after the remaining entries
        // have been checked.
        return ok ? new DictionaryPlan(type, entries.ToArray()) : null;
    }

    private ValuePlan? CompileRecord(ContentNode node, Type type, in Site site)
    {
        var concrete = type;
        // If the class has an authored field called "type", that key is ordinary data and cannot
        // choose a class.
        var hasTypeField = AuthoredFields.Find(type, "type") is not null;
        if (!hasTypeField && node.TryGetProperty("type", out var tp))
        {
            if (tp.Value.String is not { } name) return Expected(site, tp.Value, "a type name");
            var found = ContentTypes.Resolve(name, type, out var error);
            if (found is null) return Fail(site, tp.Value, error!);
            // From here on the checks look at the chosen class instead of the field's type, so an
            // interface field is held to the class its "type" key names.
            concrete = found;
        }
        else if (type.IsInterface || type.IsAbstract)
        {
            return Fail(site, node, $"{ContentNames.Of(type)} is abstract; name the class with \"type\"");
        }
        // An interface may be implemented by a component or an asset, so "type" can lead to one
        // even though Compile stops fields declared as those types earlier.
        if (typeof(SceneComponent).IsAssignableFrom(concrete) || typeof(Asset).IsAssignableFrom(concrete) || concrete == typeof(SceneObject))
            return Fail(site, node, $"a {ContentNames.Of(concrete)} cannot be written inline");
        if (!concrete.IsDefined(typeof(SerializableAttribute), false))
            return Fail(site, node, $"{ContentNames.Of(concrete)} is not marked [Serializable], so content cannot set it");
        // Structs need no constructor because they have a default value. For classes a private
        // parameterless constructor is enough.
        if (!concrete.IsValueType && concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            return Fail(site, node, $"{ContentNames.Of(concrete)} has no parameterless constructor");
        // CompileFields leaves failed fields out of its list, so failure is detected by the error
        // count: 3 before and 4 after means no plan for this record.
        var before = _errors.Count;
        // "type" is skipped only when it chose the class; otherwise it is compiled like any other
        // field.
        var fields = CompileFields(node, concrete, site, k => k == "type" && !hasTypeField);
        return _errors.Count == before ? new RecordPlan(concrete, fields.ToArray()) : null;
    }
}
