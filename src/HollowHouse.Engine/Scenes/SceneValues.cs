/*
 * Reads parsed YAML nodes against .NET types and produces plans, so a bad value is reported with
 * its place in the file before an object is filled in. Compile picks the reading by testing the
 * type in a fixed order, and calls itself through CompileList and CompileNested for items and
 * fields. The scalar and list readers below it return finished values, which Compile wraps as
 * constants; references and prefabs become plans that carry ids or templates. Errors are built by
 * Fail, which looks up the node's location. Registered readers take part through SceneValueReader,
 * which passes their calls back to the same helpers.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace HollowHouse.Engine;

/// <summary>
/// Turns a YAML value into a plan for a field of a known type, checking it on the way. The field's type
/// decides how the value is read:
///   numbers, booleans, strings; enums by name (flags: a list of names); vectors [x, y] / [x, y, z] /
///   [x, y, z, w]; rotations as Euler degrees [x, y, z] (or a quaternion [x, y, z, w]); colours
///   "#rrggbb" / "#rrggbbaa"; layer masks as lists of layer names; scene objects, transforms and
///   components by reference (<c>{ref: id}</c>, <c>"@id"</c>, <c>"@id/ComponentType"</c>); arrays and
///   lists of any of these; nested plain classes and structs as mappings; any other type by name
///   through the world's asset resolvers (clips, sprites...).
/// </summary>
internal sealed partial class SceneValues
{
    /// <summary>
    /// May be null: asset names then compile to a null constant instead of being looked up.
    /// </summary>
    readonly IAssetResolver? assets;
    /// <summary>
    /// Maps a node to its place in the source; used for errors and kept in reference plans.
    /// </summary>
    readonly Func<YamlNode, SourceLocation> where;
    /// <summary>
    /// May be null: a {prefab: name} value is then refused with an error.
    /// </summary>
    readonly Func<string, YamlNode, PrefabTemplate>? prefabs;

    public SceneValues(IAssetResolver? assets, Func<YamlNode, SourceLocation> where, Func<string, YamlNode, PrefabTemplate>? prefabs = null)
    {
        this.assets = assets;
        this.where = where;
        this.prefabs = prefabs;
    }

    /// <summary>Custom readers for engine value types defined elsewhere (colours, layer masks...).</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<YamlNode, SceneValueReader, object?>> custom = new();
    /// <summary>
    /// Also remembers a null result, so a struct named Color without the four-float constructor is
    /// searched by reflection once and then rejected from the cache.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.ConstructorInfo?> colorCtors = new();

    /// <summary>Lets another engine system teach the loader a value type of its own.</summary>
    public static void Register(Type type, Func<YamlNode, SceneValueReader, object?> read) => custom[type] = read;

    [GeneratedRegex(@"^@(?<id>[A-Za-z0-9_\-]+(\.[A-Za-z0-9_\-]+)*)(/(?<comp>[A-Za-z_][A-Za-z0-9_.]*))?$", RegexOptions.CultureInvariant)]
    private static partial Regex RefPattern();

    public static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// The order of the tests is part of the behaviour: the general cases at the end (nested
    /// mapping, asset name) would otherwise swallow values meant for the specific ones above. The
    /// text in what goes into error messages and does not affect the reading.
    /// </summary>
    public ValuePlan Compile(YamlNode node, Type type, string what)
    {
        // Comes before the type tests, so registered readers and the built-in ones do not see an
        // empty top-level value. A string field left empty becomes null, while a quoted "" stays
        // an empty string because IsNull accepts plain style alone.
        if (node is YamlScalarNode s && IsNull(s))
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
                return new ConstPlan(null);
            throw Fail(node, $"{what} cannot be empty (it is a {SceneTypes.Describe(type)})");
        }
        // Null has been dealt with, so an int? can be read exactly as an int from here on.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            type = inner;

        // Stands ahead of the built-in cases, so registering a type that is also handled below
        // replaces the built-in reading. The reader runs now, during compilation, and its result
        // becomes the constant.
        if (!custom.IsEmpty && custom.TryGetValue(type, out var reader))
            return new ConstPlan(reader(node, new SceneValueReader(this, what)));

        if (IsReferenceType(type))
            return CompileReference(node, type, what);

        if (type == typeof(string))
            return new ConstPlan(Scalar(node, type, what).Value);
        // An int written as a list is a layer mask; an int written as a scalar goes on to
        // ReadNumber. Must stay above the primitive test, which would reject the list.
        if (type == typeof(int) && node is YamlSequenceNode layerNames)
            return new ConstPlan(ReadLayerMask(layerNames, what));
        if (IsColorType(type, out var colorCtor))
            return new ConstPlan(ReadColor(node, colorCtor!, what));
        if (type == typeof(bool))
            return new ConstPlan(ReadBool(node, what));
        if (type.IsEnum)
            return new ConstPlan(ReadEnum(node, type, what));
        // Covers char as well, which is a primitive; decimal is not one and needs naming.
        if (type.IsPrimitive || type == typeof(decimal))
            return new ConstPlan(ReadNumber(node, type, what));
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(node, 2, 2, what, "[x, y]");
            return new ConstPlan(new Vector2(v[0], v[1]));
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(node, 3, 3, what, "[x, y, z]");
            return new ConstPlan(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Vector4))
        {
            var v = ReadFloats(node, 4, 4, what, "[x, y, z, w]");
            return new ConstPlan(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Quaternion))
        {
            var v = ReadFloats(node, 3, 4, what, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
            // The item count decides the meaning: three numbers are Euler degrees, four are
            // quaternion parts. The latter are scaled to unit length, so [0, 0, 0, 2] gives [0, 0,
            // 0, 1].
            return new ConstPlan(v.Length == 3 ? MathX.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])));
        }
        if (type.IsArray && type.GetArrayRank() == 1)
            return CompileList(node, type.GetElementType()!, asList: false, what);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return CompileList(node, type.GetGenericArguments()[0], asList: true, what);

        if (node is YamlMappingNode map)
            return CompileNested(map, type, what);

        if (node is YamlScalarNode name)
        {
            if (assets is null)
                return new ConstPlan(null); // checking files without the game's assets: names are not checked
            // A resolver that reports success but hands back null counts as not found.
            if (assets.TryResolve(type, name.Value ?? "", out var asset) && asset is not null)
                return new ConstPlan(asset);
            throw Fail(node, $"no {SceneTypes.Describe(type)} named \"{name.Value}\" is known for {what}");
        }
        // Mappings and scalars have returned or thrown by now, so what remains is a list given to
        // a type that does not take one.
        throw Fail(node, $"{what} expects a {SceneTypes.Describe(type)}, not a list");
    }

    /// <summary>
    /// The index is added to the description, so a bad third item of field "Points" is reported as
    /// field "Points"[2]. Items may be lists or mappings themselves, since they go back through
    /// Compile.
    /// </summary>
    ValuePlan CompileList(YamlNode node, Type element, bool asList, string what)
    {
        if (node is not YamlSequenceNode seq)
            throw Fail(node, $"{what} expects a list of {SceneTypes.Describe(element)} written as [a, b, ...] or one item per line");
        var items = new ValuePlan[seq.Children.Count];
        for (int i = 0; i < items.Length; i++)
            items[i] = Compile(seq.Children[i], element, $"{what}[{i}]");
        // Built fresh per instance even when every item is a constant: components may change their arrays.
        return new ArrayPlan(element, asList, items);
    }

    ValuePlan CompileNested(YamlMappingNode map, Type type, string what)
    {
        // A class needs a public parameterless constructor; a struct passes without one, as it can
        // be created from its default value.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw Fail(map, $"{what} is a {type.Name}, which cannot be written in a scene file");
        var members = SceneTypes.Members(type);
        var list = new List<(MemberSlot, ValuePlan)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Entries has already expanded merge keys, so fields taken from a base are checked against
        // this type like those written here.
        foreach (var (k, v) in Entries(map))
        {
            var key = KeyText(k);
            if (!members.TryGetValue(key, out var slot))
            {
                var near = SceneTypes.Closest(key, members.Keys);
                throw Fail(k, $"unknown field \"{key}\" on {type.Name}" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
            }
            // A field that overrides a merged one does not end up here, because Entries leaves out
            // the base's version.
            if (!seen.Add(key))
                throw Fail(k, $"field \"{key}\" is set twice");
            list.Add((slot, Compile(v, slot.Type, $"field \"{key}\"")));
        }
        return new ObjectPlan(type, list.ToArray());
    }

    /// <summary>
    /// Reduces the accepted spellings to one text starting with "@", then checks that against the
    /// pattern. A prefab mapping is split off first because it leads to a template rather than an
    /// object in the scene.
    /// </summary>
    ValuePlan CompileReference(YamlNode node, Type type, string what)
    {
        if (node is YamlMappingNode pm && pm.Children.Count == 1 && pm.Children.First() is var pkv && KeyText(pkv.Key) == "prefab")
            return CompilePrefabReference(pkv.Value, type, what);
        string? text = null;
        YamlNode at = node;
        if (node is YamlMappingNode m && m.Children.Count == 1 && m.Children.First() is var kv && KeyText(kv.Key) == "ref" && kv.Value is YamlScalarNode rs)
        {
            text = "@" + rs.Value;
            // Errors then point at the id itself rather than at the mapping around it.
            at = rs;
        }
        else if (node is YamlScalarNode s && s.Value is { } v && v.StartsWith('@'))
            text = v;
        if (text is null)
            throw Fail(node, $"{what} expects a reference to a scene object, written as {{ref: id}} or \"@id\" (or \"@id/ComponentType\")");
        var match = RefPattern().Match(text);
        if (!match.Success)
            throw Fail(at, $"\"{text[1..]}\" is not a valid object reference for {what}");
        var comp = match.Groups["comp"].Success ? match.Groups["comp"].Value : null;
        if (comp is not null)
        {
            // The component name is resolved now, so an unknown or ambiguous class is reported
            // with the reason FindComponent gives.
            var ct = SceneTypes.FindComponent(comp, out var problem) ?? throw Fail(at, problem!);
            // GameObject and Transform fields accept a reference that names a component of
            // whatever class; other fields need one assignable to their own type.
            if (!type.IsAssignableFrom(ct) && type != typeof(GameObject) && type != typeof(Transform))
                throw Fail(at, $"{what} holds a {type.Name}, and component {ct.Name} is not one");
        }
        // Whether an object with this id exists is not checked here; the plan keeps the
        // description and location along with the id.
        return new RefPlan(match.Groups["id"].Value, comp, type, what, where(at));
    }

    /// <summary>A prefab as a template object: <c>{prefab: Marker}</c>, for fields that code instantiates from.</summary>
    ValuePlan CompilePrefabReference(YamlNode nameNode, Type type, string what)
    {
        var name = Scalar(nameNode, typeof(string), what).Value ?? "";
        if (prefabs is null)
            throw Fail(nameNode, $"prefab templates cannot be used in this file ({what})");
        var template = prefabs(name, nameNode);
        // The root's own components are searched, not those of its children. GameObject and
        // Transform fields skip the test.
        if (type != typeof(GameObject) && type != typeof(Transform) && !template.Root.Components.Any(c => type.IsAssignableFrom(c.Type)))
            throw Fail(nameNode, $"the root of prefab \"{name}\" has no component {type.Name} for {what}");
        return new PrefabRefPlan(template, type);
    }

    // ---- colours and layer masks ------------------------------------------------------------------

    /// <summary>Colour types are recognised by shape: a struct called Color with a (r, g, b, a) float constructor.</summary>
    static bool IsColorType(Type type, out System.Reflection.ConstructorInfo? ctor)
    {
        ctor = null;
        if (!type.IsValueType || type.Name != "Color")
            return false;
        // Matched by four float parameters, not by their names; ReadColor passes red, green, blue,
        // alpha in that order.
        ctor = colorCtors.GetOrAdd(type, static t => t.GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)]));
        return ctor is not null;
    }

    object ReadColor(YamlNode node, System.Reflection.ConstructorInfo ctor, string what)
    {
        // Alpha starts at 1, so a list of three numbers gives an opaque colour.
        float r, g, b, a = 1f;
        if (node is YamlSequenceNode)
        {
            var v = ReadFloats(node, 3, 4, what, "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] in 0..1");
            (r, g, b) = (v[0], v[1], v[2]);
            if (v.Length == 4)
                a = v[3];
        }
        else
        {
            // The hex form has to be quoted in YAML: an unquoted # after a space starts a comment,
            // which leaves the value empty, and Compile handles that before this method is
            // reached.
            var text = (Scalar(node, typeof(string), what).Value ?? "").Trim();
            // Text without a leading # becomes an empty string, which the length test below
            // rejects.
            var hex = text.StartsWith('#') ? text[1..] : "";
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                throw Fail(node, $"{what} expects a colour written as \"#rrggbb\" or \"#rrggbbaa\", not \"{text}\"");
            // Brings six digits into the eight-digit layout with full alpha: "#ff8000" becomes
            // 0xFF8000FF, giving r = 1, g = 128/255, b = 0, a = 1.
            if (hex.Length == 6)
                bits = (bits << 8) | 0xFF;
            r = (bits >> 24) / 255f;
            g = ((bits >> 16) & 0xFF) / 255f;
            b = ((bits >> 8) & 0xFF) / 255f;
            a = (bits & 0xFF) / 255f;
        }
        return ctor.Invoke([r, g, b, a]);
    }

    /// <summary>
    /// Sets one bit per named layer: layers 3 and 5 give 8 | 32 = 40. An empty list gives 0, and
    /// naming a layer twice changes nothing.
    /// </summary>
    int ReadLayerMask(YamlSequenceNode names, string what)
    {
        int mask = 0;
        foreach (var item in names.Children)
        {
            var name = Scalar(item, typeof(string), what).Value ?? "";
            int layer = Layers.NameToLayer(name);
            if (layer < 0)
                throw Fail(item, $"unknown layer \"{name}\" in the layer mask of {what}");
            mask |= 1 << layer;
        }
        return mask;
    }

    // ---- scalars ----------------------------------------------------------------------------------

    public static bool IsNull(YamlScalarNode s) =>
        s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    /// <summary>
    /// The type serves the error message; the text is not converted here.
    /// </summary>
    public YamlScalarNode Scalar(YamlNode node, Type type, string what) =>
        node as YamlScalarNode ?? throw Fail(node, $"{what} expects a {SceneTypes.Describe(type)}, not a {(node is YamlSequenceNode ? "list" : "mapping")}");

    /// <summary>
    /// Other spellings, such as yes, 1 or tRUE, are errors. Quoting is not looked at, so "true" in
    /// quotes is accepted.
    /// </summary>
    public bool ReadBool(YamlNode node, string what)
    {
        var s = Scalar(node, typeof(bool), what);
        return s.Value switch
        {
            "true" or "True" or "TRUE" => true,
            "false" or "False" or "FALSE" => false,
            _ => throw Fail(node, $"{what} expects true or false, not \"{s.Value}\""),
        };
    }

    /// <summary>
    /// Returns a boxed value of exactly the requested type. Parsing failures are signalled by
    /// exceptions inside the try and turned into located errors by the catches, so new cases can
    /// throw FormatException or OverflowException.
    /// </summary>
    public object ReadNumber(YamlNode node, Type type, string what)
    {
        var s = Scalar(node, type, what);
        var text = s.Value ?? "";
        var inv = CultureInfo.InvariantCulture;
        try
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Single:
                    return ParseFloat(text, out var f) ? (object)(float)f : throw new FormatException();
                case TypeCode.Double:
                    return ParseFloat(text, out var d) ? d : throw new FormatException();
                case TypeCode.Decimal:
                    return decimal.Parse(text, NumberStyles.Float, inv);
                case TypeCode.Char:
                    // One UTF-16 unit is required, and a digit is kept as a character: "7" gives
                    // '7', not the number 7.
                    return text.Length == 1 ? text[0] : throw new FormatException();
                default:
                    if (!long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out var l))
                    {
                        // Separates "2.5", a number of the wrong kind, from "abc", which is no
                        // number, so that each gets a fitting message.
                        if (double.TryParse(text, NumberStyles.Float, inv, out _))
                            throw Fail(node, $"{what} expects a whole number, not {text}");
                        throw new FormatException();
                    }
                    // Does the range check for the narrower types: 300 for a byte throws
                    // OverflowException, reported as out of range.
                    return Convert.ChangeType(l, type, inv);
            }
        }
        catch (OverflowException)
        {
            throw Fail(node, $"{text} is out of range for {what}");
        }
        catch (FormatException)
        {
            throw Fail(node, $"{what} expects a {SceneTypes.Describe(type)}, not \"{text}\"");
        }
    }

    static bool ParseFloat(string text, out double value)
    {
        // YAML's own spellings of infinity, which double.TryParse does not understand.
        switch (text)
        {
            case ".inf" or ".Inf" or "+.inf":
                value = double.PositiveInfinity;
                return true;
            case "-.inf" or "-.Inf":
                value = double.NegativeInfinity;
                return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The result has as many items as the list, between min and max, so callers with an optional
    /// last number test its length. The text in form completes the message "expects ...".
    /// </summary>
    public float[] ReadFloats(YamlNode node, int min, int max, string what, string form)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(node, $"{what} expects {form}");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = (float)ReadNumber(seq.Children[i], typeof(float), what);
        return result;
    }

    object ReadEnum(YamlNode node, Type type, string what)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (node is YamlSequenceNode seq)
        {
            if (!flags)
                throw Fail(node, $"{what} takes one {type.Name} value, not a list");
            // Flags are combined by OR: members worth 1 and 4 give 5, and an empty list gives 0.
            ulong bits = 0;
            foreach (var item in seq.Children)
                bits |= Convert.ToUInt64(ReadEnum(item, type, what), CultureInfo.InvariantCulture);
            return Enum.ToObject(type, bits);
        }
        var s = Scalar(node, type, what);
        var text = s.Value ?? "";
        // The name test is needed because Enum.Parse also accepts numbers; "3" is refused here
        // unless a member has that name. Case must match.
        if (Enum.GetNames(type).Contains(text, StringComparer.Ordinal))
            return Enum.Parse(type, text, ignoreCase: false);
        // "A, B" is turned into a list and takes the branch above. The split parts hold no comma,
        // so the recursion stops there.
        if (flags && text.Contains(','))
            return ReadEnum(new YamlSequenceNode(text.Split(',').Select(p => new YamlScalarNode(p.Trim()))), type, what);
        var near = SceneTypes.Closest(text, Enum.GetNames(type));
        throw Fail(node, $"\"{text}\" is not a {type.Name} for {what} (expected one of {string.Join(", ", Enum.GetNames(type))})"
            + (near is null ? "" : $"; did you mean {near}?"));
    }

    /// <summary>
    /// The entries of a mapping with merge keys expanded: <c>&lt;&lt;: *base</c> (or a list of bases) brings in
    /// the base's entries, and keys written in the mapping itself win over merged ones.
    /// </summary>
    public static IEnumerable<KeyValuePair<YamlNode, YamlNode>> Entries(YamlMappingNode map)
    {
        bool merges = false;
        foreach (var (k, _) in map.Children)
        {
            if (k is YamlScalarNode { Value: "<<", Style: ScalarStyle.Plain })
            {
                merges = true;
                break;
            }
        }
        // Without a merge key the mapping's own entries are returned without copying.
        if (!merges)
            return map.Children;
        // Collected before the bases are read, so the mapping's own keys win even when they are
        // written below the merge key.
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, _) in map.Children)
            if (k is not YamlScalarNode { Value: "<<", Style: ScalarStyle.Plain })
                own.Add(KeyText(k));
        var result = new List<KeyValuePair<YamlNode, YamlNode>>();
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: "<<", Style: ScalarStyle.Plain })
            {
                result.Add(new(k, v));
                continue;
            }
            var bases = v is YamlSequenceNode list ? list.Children.ToList() : [v];
            if (!bases.All(b => b is YamlMappingNode))
            {
                result.Add(new(k, v)); // not a merge after all: reported as an unknown key where it stands
                continue;
            }
            foreach (var b in bases)
            {
                // The recursion expands merges inside the base first, so chains of bases work.
                foreach (var entry in Entries((YamlMappingNode)b))
                {
                    // Adding the key here lets an earlier base win over a later one. With own {hp:
                    // 5} and bases [{hp: 1, speed: 2}, {speed: 3, size: 4}], the result is hp 5,
                    // speed 2, size 4.
                    if (own.Add(KeyText(entry.Key)))
                        result.Add(entry);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// A key that is a list or mapping is turned into text, so it can be looked up and reported
    /// like other unknown names.
    /// </summary>
    public static string KeyText(YamlNode key) => key is YamlScalarNode s ? s.Value ?? "" : key.ToString();

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    public SceneFileException Fail(YamlNode node, string problem) => new(where(node), problem);
}

/// <summary>Read helpers handed to custom value readers (see <see cref="SceneValues.Register"/>).</summary>
public readonly struct SceneValueReader
{
    readonly SceneValues values;

    internal SceneValueReader(SceneValues values, string what)
    {
        this.values = values;
        What = what;
    }

    /// <summary>What is being read, for messages ("field \"Tint\"").</summary>
    public string What { get; }

    /// <summary>
    /// Gives the text as written: a plain ~ or null inside a list comes back as that text, not as
    /// null.
    /// </summary>
    public string ReadString(YamlNode node) => values.Scalar(node, typeof(string), What).Value ?? "";

    public float[] ReadFloats(YamlNode node, int min, int max, string form) => values.ReadFloats(node, min, max, What, form);

    public IReadOnlyList<string> ReadStringList(YamlNode node)
    {
        // A single name may be written without brackets and gives a list of one; commas in it are
        // not split.
        if (node is YamlScalarNode one)
            return [one.Value ?? ""];
        if (node is not YamlSequenceNode seq)
            throw values.Fail(node, $"{What} expects a list of names");
        var result = new List<string>(seq.Children.Count);
        foreach (var item in seq.Children)
            result.Add(ReadString(item));
        return result;
    }

    /// <summary>An error at <paramref name="node"/>, to throw.</summary>
    public SceneFileException Fail(YamlNode node, string problem) => values.Fail(node, problem);
}
