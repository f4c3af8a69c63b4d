/*
 * Turns YAML scene and prefab text into checked object trees. ParseSceneFile, ParseScene and
 * ParsePrefab are the ways in: LoadYaml builds the node tree, ParseTop walks it into a flat list
 * of root entries, and Link then checks ids and references over the finished list. Includes
 * recurse into ParseTop with the same list, while a prefab is parsed and linked alone, cached by
 * full path and deep-cloned for each instance placed. The list of files read, the stack of files
 * being parsed and the anonymous counter are instance state that this recursion shares, so one
 * parser handles one parse at a time. Problems surface as SceneFileException with a source
 * location, and the first one ends the parse.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace HollowHouse.Engine;

/// <summary>A parsed, validated and linked scene (or prefab tree), ready to instantiate any number of times.</summary>
internal sealed class SceneDefinition
{
    public required string Display;
    public required List<ObjectEntry> Roots;
    /// <summary>Every file read for this definition (the scene, its includes and prefabs) with its write time.</summary>
    public required List<(string Path, DateTime WriteTime)> Files;
    /// <summary>
    /// The value Link returns: roots and descendants alike, with or without an id, including
    /// objects that came from prefabs.
    /// </summary>
    public int ObjectCount;
}

/// <summary>
/// One parsed and linked prefab file as kept in the cache. Several instances are made from the same
/// template, so users must clone Root and never change it in place.
/// </summary>
internal sealed class PrefabTemplate
{
    public required string Name;
    public required ObjectEntry Root;
    /// <summary>
    /// The root's id inside the prefab's own file, or "#root" when the file gives none. Cloning
    /// passes it to RefScope so that the root can be told from the other ids.
    /// </summary>
    public required string RootId;
    public required List<(string Path, DateTime WriteTime)> Files;
}

/// <summary>
/// Reads scene, include and prefab files into <see cref="SceneDefinition"/>s, validating everything.
/// The file format (objects, includes, prefabs and their overrides, references, values) is described
/// once, in README.md beside this file.
/// </summary>
internal sealed class SceneParser
{
    /// <summary>
    /// The '#' is left out on purpose of this set: ids made here, such as "#1" and "#root", contain
    /// one and so can never equal an id written in a file.
    /// </summary>
    static readonly Regex idPattern = new(@"^[A-Za-z0-9_\-]+$", RegexOptions.CultureInvariant);
    /// <summary>
    /// ParseObject refuses a key that is missing from this list, so a new object key must be added
    /// here as well as read there.
    /// </summary>
    static readonly string[] objectKeys = ["id", "name", "tag", "layer", "active", "transform", "components", "children", "prefab", "overrides"];
    /// <summary>
    /// The keys an override accepts. There is no id, prefab or children here, so an override
    /// changes existing objects and can add components, but cannot add objects or rename ids.
    /// </summary>
    static readonly string[] overrideKeys = ["target", "name", "tag", "layer", "active", "transform", "components"];

    readonly string assetsRoot;
    readonly IAssetResolver? assets;
    /// <summary>
    /// Keyed by full file path. A caller may pass in its own dictionary, in which case templates
    /// outlive this parser and are shared with others using the same dictionary.
    /// </summary>
    readonly Dictionary<string, PrefabTemplate> prefabCache;
    /// <summary>
    /// Files being parsed right now, outermost first. Scenes, includes and prefabs all push here
    /// and pop in a finally block; finding a path already on the stack means a cycle.
    /// </summary>
    readonly List<string> fileStack = new();
    /// <summary>
    /// The list Track currently writes to. Prefab swaps in a fresh one while it parses, and each
    /// entry point starts a new one, so a list handed to an earlier definition is not added to
    /// later.
    /// </summary>
    List<(string, DateTime)> files = new();
    /// <summary>
    /// Numbers prefab instances that have no id. It is not reset between parses, so prefixes stay
    /// unique for the life of the parser.
    /// </summary>
    int anonymous;

    public SceneParser(string assetsRoot, IAssetResolver? assets, Dictionary<string, PrefabTemplate>? prefabCache = null)
    {
        // Made absolute once, because the inside-the-folder checks and the relative display paths
        // compare it with full paths.
        this.assetsRoot = Path.GetFullPath(assetsRoot);
        this.assets = assets;
        this.prefabCache = prefabCache ?? new Dictionary<string, PrefabTemplate>(StringComparer.Ordinal);
    }

    public string AssetsRoot => assetsRoot;

    /// <summary>The path shown in messages: relative to the folder above the assets root where possible.</summary>
    public string Display(string fullPath)
    {
        // The trailing separator has to go first: GetDirectoryName of "/game/assets/" gives
        // "/game/assets", not "/game". With the root at /game/assets, /game/assets/scenes/a.yaml
        // is shown as "assets/scenes/a.yaml".
        var baseDir = Path.GetDirectoryName(assetsRoot.TrimEnd(Path.DirectorySeparatorChar)) ?? assetsRoot;
        var rel = Path.GetRelativePath(baseDir, fullPath);
        // GetRelativePath climbs with ".." for a path outside the base folder and returns the path
        // unchanged when it lies on another Windows drive; in both cases the full path is clearer.
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
            return fullPath.Replace('\\', '/');
        return rel.Replace('\\', '/');
    }

    /// <summary>
    /// What the parse methods need to know about the file a node came from: its name for messages,
    /// its folder for relative includes, and a value reader whose errors point into this file. Each
    /// file gets its own, so nodes must be handled with the context of their own file.
    /// </summary>
    sealed class FileCtx
    {
        public required string Display;
        public required string Dir;
        public required SceneValues Values;
        public SceneFileException Fail(YamlNode node, string problem) => Values.Fail(node, problem);
    }

    FileCtx Ctx(string display, string dir)
    {
        // Declared before it is built because the prefab callback captures the variable. The
        // callback runs only when a value is read, by which time ctx is set, and errors then point
        // at the file that named the prefab.
        FileCtx? ctx = null;
        ctx = new FileCtx
        {
            Display = display,
            Dir = dir,
            Values = new SceneValues(assets, n => new SourceLocation(display, (int)n.Start.Line, (int)n.Start.Column),
                (name, at) => Prefab(name, at, ctx)),
        };
        return ctx;
    }

    // ---- entry points -----------------------------------------------------------------------------

    public SceneDefinition ParseSceneFile(string path)
    {
        var full = Path.GetFullPath(path);
        // There is no referring line for a scene opened directly, so a read failure is reported
        // against the scene file itself.
        var text = ReadFile(full, Display(full), null);
        return ParseScene(text, Display(full), Path.GetDirectoryName(full)!, full);
    }

    /// <summary>Parses scene text; includes are looked up relative to <paramref name="dir"/>.</summary>
    public SceneDefinition ParseScene(string text, string display, string dir, string? fullPath = null)
    {
        // A new list rather than Clear(), since the previous definition still holds the old one.
        files = new List<(string, DateTime)>();
        // Text parsed without a path has no file to watch, so only its includes, prefabs and asset
        // files end up in Files.
        if (fullPath is not null)
            Track(fullPath);
        var roots = new List<ObjectEntry>();
        // The full path is what lets an include that leads back to this scene be recognised.
        // Without one, the display name merely fills the slot.
        fileStack.Add(fullPath ?? display);
        try
        {
            var ctx = Ctx(display, dir);
            var root = LoadYaml(text, display);
            // an empty file is a file cut short or wiped, never a scene anyone meant: booting it shows nothing
            if (root is null)
                throw new SceneFileException(new SourceLocation(display, 1, 1), "the scene file is empty (a scene lists its objects under \"objects:\")");
            ParseTop(root, ctx, roots, isPrefab: false);
        }
        finally
        {
            fileStack.RemoveAt(fileStack.Count - 1);
        }
        // Linking waits until all includes are in, because a reference may point to an object
        // defined later or in another file.
        int count = Link(roots);
        return new SceneDefinition { Display = display, Roots = roots, Files = files, ObjectCount = count };
    }

    /// <summary>The prefab named <paramref name="name"/> (assets/prefabs/&lt;name&gt;.yaml) as a one-root definition.</summary>
    public SceneDefinition ParsePrefab(string name)
    {
        files = new List<(string, DateTime)>();
        // With no node and no context, Prefab reports its errors against the prefab file instead
        // of a line that refers to it.
        var t = Prefab(name, null, null);
        // The template may stay in the cache, so the definition gets its own copy. Both functions
        // return their argument, which leaves ids and scopes as they are in the prefab file.
        var root = t.Root.DeepClone(id => id, s => s);
        var roots = new List<ObjectEntry> { root };
        int count = Link(roots);
        return new SceneDefinition { Display = Display(PrefabPath(name)), Roots = roots, Files = t.Files.ToList(), ObjectCount = count };
    }

    // ---- files ------------------------------------------------------------------------------------

    void Track(string fullPath)
    {
        DateTime stamp;
        try
        {
            stamp = File.GetLastWriteTimeUtc(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file whose time cannot be read is still listed, with the lowest possible time, so
            // the parse goes on.
            stamp = DateTime.MinValue;
        }
        // The path alone decides: a file met again keeps the stamp of its first visit.
        if (!files.Exists(f => f.Item1 == fullPath))
            files.Add((fullPath, stamp));
    }

    static string ReadFile(string full, string display, SourceLocation? from)
    {
        try
        {
            return File.ReadAllText(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (from is { } at)
                throw new SceneFileException(at, $"{display} could not be read ({ex.Message})", ex);
            throw new SceneFileException(new SourceLocation(display, 0, 0), $"the file could not be read ({ex.Message})", ex);
        }
    }

    // the shapes scene files are written in: block and flow collections, quoted and plain scalars, comments
    const string WarmUpText = """
        # a comment
        scene: WarmUp
        include:
          - a/b.yaml
        objects:
          - id: one
            name: "One"
            transform: {position: [0, 1.5, -2], rotation: [0, 90, 0]}
            components:
              - RectTransform: {AnchorMin: [0, 0.5], SizeDelta: [1400, 1300]}
              - Text: {Content: "it's \"quoted\"", FontSize: 148, Bold: true, Color: "#ff2a2a44"}
              - Clip:
                  Alpha: [{Time: 0, Value: 0.3}, {Time: 0.9,
                           Value: 0.35}]
                  Name: 'single'
            children:
              - prefab: Door
                overrides:
                  - target: "@one/Text"
                    active: false
        """;

    /// <summary>Reads a small text the way scene files are read, so that the first real read finds the YAML reader's code ready.</summary>
    internal static YamlNode? WarmUp() => LoadYaml(WarmUpText, "warm-up");

    /// <summary>
    /// Matches the position text YamlDotNet may put before a message, such as "(Line: 3, Col: 1,
    /// Idx: 20) - (Line: 3, Col: 5, Idx: 24): ". SourceLocation already carries the position, so
    /// LoadYaml cuts it off.
    /// </summary>
    static readonly Regex yamlMarkPrefix = new(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", RegexOptions.CultureInvariant);

    /// <summary>
    /// Returns the root node, or null when the text holds no document, as with an empty or
    /// comment-only file. Callers decide what null means: an error for a scene, nothing for an
    /// include, zero roots for a prefab. It builds nodes only, so names and includes in the warm-up
    /// text are never looked up.
    /// </summary>
    static YamlNode? LoadYaml(string text, string display)
    {
        var stream = new YamlStream();
        // Wraps the real parser so that a position is at hand even for failures whose exception
        // carries none.
        var tracking = new TrackingParser(new Parser(new StringReader(text)));
        try
        {
            stream.Load(tracking);
        }
        catch (InvalidOperationException ex)
        {
            // The scanner gives up on some malformed input without a YAML error; the last good event says where.
            throw new SceneFileException(new SourceLocation(display, (int)tracking.LastGood.Line, (int)tracking.LastGood.Column),
                "malformed YAML after this point (check brackets, quotes and indentation)", ex);
        }
        catch (YamlException ex)
        {
            // The inner YamlException is preferred when there is one, then the prefix and final
            // full stop are removed so the text reads on after "malformed YAML: ". The result can
            // be empty, which the next check must catch before msg[0] is used.
            var msg = yamlMarkPrefix.Replace(ex.InnerException is YamlException inner ? inner.Message : ex.Message, "").Trim().TrimEnd('.');
            if (msg.Length == 0)
                msg = "the text is not valid YAML";
            throw new SceneFileException(new SourceLocation(display, (int)ex.Start.Line, (int)ex.Start.Column),
                "malformed YAML: " + char.ToLowerInvariant(msg[0]) + msg[1..], ex);
        }
        catch (ArgumentException ex)
        {
            // YamlDotNet reports a key given twice in one mapping this way.
            throw new SceneFileException(new SourceLocation(display, 0, 0), "malformed YAML: a key is given twice in one mapping (" + ex.Message + ")", ex);
        }
        if (stream.Documents.Count == 0)
            return null;
        if (stream.Documents.Count > 1)
            throw new SceneFileException(new SourceLocation(display, (int)stream.Documents[1].RootNode.Start.Line, 0),
                "a scene file holds one YAML document, but a second one starts here");
        return stream.Documents[0].RootNode;
    }

    // ---- structure --------------------------------------------------------------------------------

    void ParseTop(YamlNode root, FileCtx f, List<ObjectEntry> sink, bool isPrefab)
    {
        // A document that is just a null value adds no objects. In a prefab, the one-root check
        // then rejects it.
        if (root is YamlScalarNode s && SceneValues.IsNull(s))
            return;
        if (root is not YamlMappingNode map)
            throw f.Fail(root, "the file must be a mapping with an \"objects\" list");
        // The heading key depends on the kind of file: "scene" in a prefab file, or "prefab" in a
        // scene, fails the guard below and is reported as unknown.
        string[] allowed = isPrefab ? ["prefab", "include", "objects"] : ["scene", "include", "objects"];
        foreach (var (k, v) in SceneValues.Entries(map))
        {
            var key = SceneValues.KeyText(k);
            switch (key)
            {
                case "scene" or "prefab" when allowed.Contains(key):
                    // The value is read only to make sure it is a scalar; the result is dropped
                    // and has no effect on the scene.
                    f.Values.Scalar(v, typeof(string), $"\"{key}\"");
                    break;
                case "include":
                    if (v is YamlSequenceNode list)
                    {
                        foreach (var item in list.Children)
                            Include(item, f, sink);
                    }
                    else
                        Include(v, f, sink);
                    break;
                case "objects":
                    ParseObjectList(v, f, sink, "objects");
                    break;
                default:
                    throw f.Fail(k, UnknownKey(key, allowed, "at the top of the file"));
            }
        }
    }

    /// <summary>
    /// Reads the top "objects" list and an object's "children" alike. Entries go to the sink in
    /// file order, and an include item puts the other file's objects at its own place in that
    /// order. A null value, as in "children:" with nothing after it, counts as an empty list.
    /// </summary>
    void ParseObjectList(YamlNode node, FileCtx f, List<ObjectEntry> sink, string what)
    {
        if (node is YamlScalarNode s && SceneValues.IsNull(s))
            return;
        if (node is not YamlSequenceNode seq)
            throw f.Fail(node, $"\"{what}\" must be a list of objects (one \"- \" item each)");
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode m)
                throw f.Fail(item, $"each item of \"{what}\" must be an object mapping (id, name, components...) or an include");
            if (TryGet(m, "include", out var inc, out _))
            {
                // Other keys beside include would have no object to apply to, so they are refused
                // rather than dropped.
                if (m.Children.Count != 1)
                    throw f.Fail(m, "an include item holds only the include key");
                Include(inc, f, sink);
                continue;
            }
            sink.Add(ParseObject(m, f));
        }
    }

    void Include(YamlNode node, FileCtx f, List<ObjectEntry> sink)
    {
        var name = f.Values.Scalar(node, typeof(string), "include").Value ?? "";
        if (name.Length == 0)
            throw f.Fail(node, "include needs a file name");
        // Relative to the folder of the file holding the include, not to the assets root.
        // GetFullPath also resolves "..", which the inside check and the cycle check both rely on.
        var full = Path.GetFullPath(Path.Combine(f.Dir, name));
        var display = Display(full);
        var at = new SourceLocation(f.Display, (int)node.Start.Line, (int)node.Start.Column);
        if (!IsInsideAssets(full))
            throw new SceneFileException(at, $"included file \"{name}\" is outside the assets folder {Display(assetsRoot)}");
        if (!File.Exists(full))
            throw new SceneFileException(at, $"included file \"{name}\" was not found (looked for {display})");
        // Catches cycles such as a -> b -> a. Including a file twice side by side passes here,
        // since the first visit has been popped, but any ids it gives its objects then clash in
        // Link.
        if (fileStack.Contains(full))
            throw new SceneFileException(at, $"included file \"{name}\" includes itself (through {string.Join(" -> ", fileStack.Select(Path.GetFileName))})");
        var text = ReadFile(full, display, at);
        Track(full);
        fileStack.Add(full);
        try
        {
            var root = LoadYaml(text, display);
            // The same sink but a new context: objects join the including list, while nested
            // includes and messages use the included file's folder and name.
            if (root is not null)
                ParseTop(root, Ctx(display, Path.GetDirectoryName(full)!), sink, isPrefab: false);
        }
        finally
        {
            fileStack.RemoveAt(fileStack.Count - 1);
        }
    }

    /// <summary>
    /// Builds one entry, either new or cloned from a prefab, then lays this mapping's values over
    /// it. The order matters: common values, components, overrides, then children. Children come
    /// last so that override paths are searched in the prefab's own tree, without the objects this
    /// instance adds.
    /// </summary>
    ObjectEntry ParseObject(YamlMappingNode m, FileCtx f)
    {
        foreach (var (k, _) in SceneValues.Entries(m))
        {
            var key = SceneValues.KeyText(k);
            if (!objectKeys.Contains(key))
                throw f.Fail(k, UnknownKey(key, objectKeys, "in an object"));
        }
        string? id = null;
        if (TryGet(m, "id", out var idNode, out _))
        {
            id = f.Values.Scalar(idNode, typeof(string), "id").Value ?? "";
            if (!idPattern.IsMatch(id))
                throw f.Fail(idNode, $"id \"{id}\" may hold only letters, digits, '_' and '-'");
        }

        ObjectEntry entry;
        if (TryGet(m, "prefab", out var prefabNode, out _))
        {
            var prefabName = f.Values.Scalar(prefabNode, typeof(string), "prefab").Value ?? "";
            var template = Prefab(prefabName, prefabNode, f);
            // Instances of one prefab need different prefixes, or the ids of their inner objects
            // would clash in Link. An instance with id "door1" uses "door1"; the first without an
            // id uses "#1".
            var prefix = id ?? "#" + (++anonymous).ToString(CultureInfo.InvariantCulture);
            // Cloning keeps this instance's changes out of the cached template. Ids and reference
            // scopes are rewritten with the same prefix and root id, so references inside the
            // prefab follow the ids of this copy; objects without an id stay without one.
            entry = template.Root.DeepClone(
                tid => tid is null ? null : RefScope.ReId(tid, prefix, template.RootId),
                scope => scope.Within(prefix, template.RootId));
            // The generated prefix served the inner ids only. The root itself goes back to having
            // no id, so Link does not register it.
            if (id is null)
                entry.Id = null;
            // A template from the cache was not read during this parse, so its files have to be
            // carried over here. Contains compares path and time together.
            foreach (var file in template.Files)
                if (!files.Contains(file))
                    files.Add(file);
        }
        else
        {
            if (TryGet(m, "overrides", out var ov, out _))
                throw f.Fail(ov, "overrides apply to prefab instances only (this object has no prefab key)");
            entry = new ObjectEntry { Name = id ?? "GameObject" };
            entry.Id = id;
        }
        // For a prefab instance this replaces the root's location in the prefab file with the
        // place where it is used.
        entry.Where = Loc(f, m);

        ApplyCommon(m, entry, f);

        // TryGet leaves prefabNode null when the key is missing, so merging is on for prefab
        // instances only.
        if (TryGet(m, "components", out var comps, out _))
            ParseComponents(comps, entry, f, merge: prefabNode is not null);
        if (TryGet(m, "overrides", out var overrides, out _))
            ApplyOverrides(overrides, entry, f);
        if (TryGet(m, "children", out var children, out _))
            ParseObjectList(children, f, entry.Children, "children");
        return entry;
    }

    /// <summary>
    /// Used for objects and overrides alike. Only keys that are present are written, so an instance
    /// or override keeps the prefab's value for whatever it leaves out.
    /// </summary>
    void ApplyCommon(YamlMappingNode m, ObjectEntry entry, FileCtx f)
    {
        if (TryGet(m, "name", out var n, out _))
            entry.Name = f.Values.Scalar(n, typeof(string), "name").Value ?? "";
        if (TryGet(m, "tag", out var t, out _))
        {
            entry.Tag = f.Values.Scalar(t, typeof(string), "tag").Value ?? "";
            if (entry.Tag.Length == 0)
                throw f.Fail(t, "tag cannot be empty (objects without a tag are \"Untagged\")");
        }
        if (TryGet(m, "layer", out var l, out _))
            entry.Layer = ReadLayer(l, f);
        if (TryGet(m, "active", out var a, out _))
            entry.Active = f.Values.ReadBool(a, "active");
        if (TryGet(m, "transform", out var tr, out _))
            ReadTransform(tr, entry, f);
    }

    /// <summary>
    /// Accepts a number or a layer name. NumberStyles.None takes digits only: "7" gives 7 and "32"
    /// is out of range, while "-1" or a number too big for an int is looked up as a name.
    /// </summary>
    static int ReadLayer(YamlNode node, FileCtx f)
    {
        var s = f.Values.Scalar(node, typeof(string), "layer");
        var text = s.Value ?? "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            if (number is < 0 or > 31)
                throw f.Fail(node, $"layer {number} is out of range (0 to 31)");
            return number;
        }
        int layer = Layers.NameToLayer(text);
        if (layer < 0)
            throw f.Fail(node, $"unknown layer \"{text}\"");
        return layer;
    }

    /// <summary>
    /// Each part is set on its own, so an override that gives just a position keeps the prefab's
    /// rotation and scale.
    /// </summary>
    static void ReadTransform(YamlNode node, ObjectEntry entry, FileCtx f)
    {
        if (node is not YamlMappingNode tm)
            throw f.Fail(node, "transform must be a mapping of position, rotation and scale");
        foreach (var (k, v) in SceneValues.Entries(tm))
        {
            switch (SceneValues.KeyText(k))
            {
                case "position":
                    entry.Position = Vec3(f.Values.ReadFloats(v, 3, 3, "position", "[x, y, z]"));
                    break;
                case "rotation":
                    entry.Euler = Vec3(f.Values.ReadFloats(v, 3, 3, "rotation", "Euler degrees [x, y, z]"));
                    break;
                case "scale":
                    // One number scales evenly: "scale: 2" gives (2, 2, 2).
                    if (v is YamlScalarNode)
                        entry.Scale = new Vector3((float)f.Values.ReadNumber(v, typeof(float), "scale"));
                    else
                        entry.Scale = Vec3(f.Values.ReadFloats(v, 3, 3, "scale", "[x, y, z] or one number"));
                    break;
                default:
                    throw f.Fail(k, UnknownKey(SceneValues.KeyText(k), ["position", "rotation", "scale"], "in a transform"));
            }
        }
    }

    static Vector3 Vec3(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>
    /// Adds components to the entry, or changes those it has. With merge, an item whose exact type
    /// is already present sets fields on the first such component; without it, each item adds a new
    /// one, so the same type may be listed twice.
    /// </summary>
    void ParseComponents(YamlNode node, ObjectEntry entry, FileCtx f, bool merge)
    {
        if (node is YamlScalarNode s && SceneValues.IsNull(s))
            return;
        if (node is not YamlSequenceNode seq)
            throw f.Fail(node, "components must be a list, one \"- ComponentType: {fields}\" item each");
        foreach (var item in seq.Children)
        {
            YamlNode typeNode;
            YamlNode? fields = null;
            if (item is YamlScalarNode plain)
                typeNode = plain;
            else if (item is YamlMappingNode im && im.Children.Count == 1)
            {
                var kv = im.Children.First();
                typeNode = kv.Key;
                fields = kv.Value;
            }
            else if (item is YamlMappingNode several && several.Children.Count > 1 && several.Children.First().Value is YamlScalarNode first && SceneValues.IsNull(first))
            {
                var name = SceneValues.KeyText(several.Children.First().Key);
                throw f.Fail(several.Children.ElementAt(1).Key,
                    $"the fields of component {name} must be indented below its name (\"- {name}:\" then the fields two spaces further in)");
            }
            else
                throw f.Fail(item, "each component is written as \"- ComponentType\" or \"- ComponentType: {field: value, ...}\"");
            var typeName = SceneValues.KeyText(typeNode);
            // Position, rotation and scale live on the entry itself, so a Transform listed as a
            // component would be a second source for them.
            if (typeName == "Transform")
                throw f.Fail(typeNode, "every object has a Transform; set it with the transform key");
            var type = SceneTypes.FindComponent(typeName, out var problem) ?? throw f.Fail(typeNode, problem!);

            ComponentEntry? comp = null;
            if (merge)
                comp = entry.Components.FirstOrDefault(c => c.Type == type);
            if (comp is null)
            {
                comp = new ComponentEntry { Type = type, Where = Loc(f, typeNode) };
                entry.Components.Add(comp);
            }
            if (fields is not null)
                ParseFields(fields, comp, f, type.Name);
        }
    }

    /// <summary>
    /// Matches each key to a member of the component type and compiles its value against that
    /// member's type. Fields not named are left alone, which is what lets an override change a
    /// single field.
    /// </summary>
    void ParseFields(YamlNode fields, ComponentEntry comp, FileCtx f, string componentName)
    {
        if (fields is YamlScalarNode s && SceneValues.IsNull(s))
            return;
        if (fields is not YamlMappingNode fm)
            throw f.Fail(fields, $"the fields of component {componentName} must be a mapping of field: value");
        var members = SceneTypes.Members(comp.Type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in SceneValues.Entries(fm))
        {
            var key = SceneValues.KeyText(k);
            if (!members.TryGetValue(key, out var slot))
            {
                var near = SceneTypes.Closest(key, members.Keys);
                throw f.Fail(k, $"unknown field \"{key}\" on component {componentName}" + (near is null ? "" : $" (did you mean \"{near}\"?)"));
            }
            if (!seen.Add(key))
                throw f.Fail(k, $"field \"{key}\" is set twice on component {componentName}");
            var plan = f.Values.Compile(v, slot.Type, $"field \"{key}\" of {componentName}");
            // Only a value that compiles to a constant string can be checked against the disk now;
            // other plans skip this check.
            if (slot.AssetFile is { } file && plan is ConstPlan { Value: string named })
                CheckAssetFile(file, named, v, f, $"field \"{key}\" of {componentName}");
            // The scope starts as Scene in every file. If the file turns out to be a prefab,
            // Prefab replaces it once the whole tree is read.
            comp.Assign(new FieldSet(slot, plan, RefScope.Scene, Loc(f, k)));
        }
    }

    /// <summary>
    /// Applies the overrides to the cloned tree in list order. A rename takes effect at once, so
    /// later target paths must use the new name.
    /// </summary>
    void ApplyOverrides(YamlNode node, ObjectEntry instanceRoot, FileCtx f)
    {
        if (node is YamlScalarNode s && SceneValues.IsNull(s))
            return;
        if (node is not YamlSequenceNode seq)
            throw f.Fail(node, "overrides must be a list, one \"- target: path\" item each");
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode m)
                throw f.Fail(item, "each override is a mapping with a target path and the values to change");
            foreach (var (k, _) in SceneValues.Entries(m))
            {
                var key = SceneValues.KeyText(k);
                if (!overrideKeys.Contains(key))
                    throw f.Fail(k, UnknownKey(key, overrideKeys, "in an override"));
            }
            // Without a target the path is empty, and FindPath is asked for that.
            var path = "";
            if (TryGet(m, "target", out var tn, out _))
                path = f.Values.Scalar(tn, typeof(string), "target").Value ?? "";
            var target = instanceRoot.FindPath(path)
                ?? throw f.Fail(tn ?? m, $"the prefab has no object at path \"{path}\" (paths are names below the prefab root, like \"Hinge/Panel\")");
            ApplyCommon(m, target, f);
            // Merging is always on here, so naming a component the target has changes it and
            // naming another type adds it.
            if (TryGet(m, "components", out var comps, out _))
                ParseComponents(comps, target, f, merge: true);
        }
    }

    // ---- prefabs ----------------------------------------------------------------------------------

    void CheckAssetFile(AssetFileAttribute file, string name, YamlNode at, FileCtx f, string what)
    {
        var folder = file.Folder;
        if (name.Length == 0)
            return; // "no file" is the component's own business (it says so when it wakes)
        var dir = Path.GetFullPath(Path.Combine(assetsRoot, folder));
        var full = Path.GetFullPath(Path.Combine(dir, name));
        // Path.Combine drops the folder when the name is rooted, hence the separate test. A
        // backslash separates folders on Windows but is an ordinary character elsewhere, so names
        // using one are refused on every platform.
        if (Path.IsPathRooted(name) || name.Contains('\\') || !AssetPaths.IsInside(dir, full))
            throw f.Fail(at, $"{what} names \"{name}\", which is not a file of {Display(dir)}");
        if (!File.Exists(full))
            throw f.Fail(at, $"{what} names \"{name}\", but there is no file {Display(full)}");
        // Asset files join the list as well, so Files holds more than YAML files.
        Track(full);
        string? problem;
        try
        {
            problem = file.Check(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{Display(full)} could not be read ({ex.Message})";
        }
        // A null from Check means the file passed; any other text becomes the end of the message.
        if (problem is not null)
            throw f.Fail(at, $"{what} names a broken file: {problem}");
    }

    /// <summary>True for a path inside the assets folder: files named in scene data never reach beyond it.</summary>
    public bool IsInsideAssets(string fullPath) => AssetPaths.IsInside(assetsRoot, fullPath);

    /// <summary>
    /// A name may contain "/" to reach a subfolder: "doors/Wood" leads to prefabs/doors/Wood.yaml.
    /// </summary>
    string PrefabPath(string name) => Path.GetFullPath(Path.Combine(assetsRoot, "prefabs", name + ".yaml"));

    /// <summary>
    /// Returns the cached template, or reads, links and caches the prefab. Both at and from must be
    /// given for errors to point at the line using the prefab. The returned template is shared, so
    /// callers clone its root.
    /// </summary>
    PrefabTemplate Prefab(string name, YamlNode? at, FileCtx? from)
    {
        SceneFileException Fail(string problem) =>
            at is not null && from is not null ? from.Fail(at, problem) : new SceneFileException(new SourceLocation(Display(PrefabPath(name)), 0, 0), problem);

        // Any ".." in the name is refused, even inside a word as in "a..b".
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw Fail($"\"{name}\" is not a valid prefab name");
        var full = PrefabPath(name);
        if (!IsInsideAssets(full))
            throw Fail($"\"{name}\" is not a valid prefab name");
        // A hit returns before the disk is touched: neither the file's existence nor its write
        // time is looked at again, and the template's files are not added to the current list.
        if (prefabCache.TryGetValue(full, out var cached))
            return cached;
        if (!File.Exists(full))
            throw Fail($"unknown prefab \"{name}\" (no file {Display(full)})");
        // A template enters the cache only when finished, so a prefab that uses itself, directly
        // or through others, misses the cache and is caught here.
        if (fileStack.Contains(full))
            throw Fail($"prefab \"{name}\" contains itself");

        var display = Display(full);
        var text = ReadFile(full, display, at is not null && from is not null ? Loc(from, at) : null);
        // The template needs a list of exactly the files it depends on, nested prefabs included,
        // because it may be reused by other scenes. The outer list is set aside and gets these
        // files at the end.
        var outerFiles = files;
        files = new List<(string, DateTime)>();
        Track(full);
        fileStack.Add(full);
        var roots = new List<ObjectEntry>();
        try
        {
            var root = LoadYaml(text, display);
            var ctx = Ctx(display, Path.GetDirectoryName(full)!);
            if (root is not null)
                ParseTop(root, ctx, roots, isPrefab: true);
            // Included files count too: one object here plus one from an include makes two roots
            // and fails.
            if (roots.Count != 1)
                throw new SceneFileException(new SourceLocation(display, root is null ? 0 : (int)root.Start.Line, 0),
                    $"a prefab holds exactly one root object, but this one has {roots.Count}");
        }
        finally
        {
            fileStack.RemoveAt(fileStack.Count - 1);
        }
        var rootEntry = roots[0];
        // The root needs some id, because RootId and the alias below are built from it.
        rootEntry.Id ??= "#root";
        // Inside its own file, references to the root's id mean the root of whichever instance is placed.
        var alias = rootEntry.Id;
        // Only fields still in the Scene scope change; others keep the scope they have. The inner
        // loop uses an index because it replaces items of the list, which a foreach over that list
        // would not allow.
        foreach (var o in rootEntry.SelfAndDescendants())
            foreach (var c in o.Components)
                for (int i = 0; i < c.Fields.Count; i++)
                    if (c.Fields[i].Scope == RefScope.Scene)
                        c.Fields[i] = c.Fields[i] with { Scope = new RefScope("", alias) };
        // Run after the scopes are final and before caching, so a prefab with a dangling reference
        // never enters the cache. Only this prefab's objects are known here, so its references
        // cannot reach ids of the scene that places it.
        Link(roots);
        var template = new PrefabTemplate { Name = name, Root = rootEntry, RootId = alias, Files = files };
        files = outerFiles;
        foreach (var file in template.Files)
            if (!files.Contains(file))
                files.Add(file);
        prefabCache[full] = template;
        return template;
    }

    // ---- linking ----------------------------------------------------------------------------------

    /// <summary>Checks ids are unique and every reference lands on an object with the right component; returns the object count.</summary>
    static int Link(List<ObjectEntry> roots)
    {
        // All ids are gathered before any reference is checked, so references may point forwards
        // or across roots. Comparison is ordinal, which makes "Door" and "door" different ids.
        var ids = new Dictionary<string, ObjectEntry>(StringComparer.Ordinal);
        int count = 0;
        foreach (var root in roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                count++;
                if (o.Id is null)
                    continue;
                if (!ids.TryAdd(o.Id, o))
                    throw new SceneFileException(o.Where, $"duplicate id \"{o.Id}\" (first used at {ids[o.Id].Where})");
            }
        }
        foreach (var root in roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                foreach (var c in o.Components)
                {
                    foreach (var field in c.Fields)
                    {
                        foreach (var r in field.Value.References())
                        {
                            // The scope turns the id as written into the id the target has in this
                            // tree, since objects cloned from a prefab have been given new ids.
                            // Messages still show the text as written.
                            var full = field.Scope.Resolve(r.Target);
                            if (!ids.TryGetValue(full, out var target))
                                throw new SceneFileException(r.Where, $"dangling reference \"{r.Target}\" in {r.What}: no object has that id");
                            // Every object has these two, so there is nothing to look for unless
                            // the reference also names a component, which must then exist on the
                            // target.
                            if (r.FieldType == typeof(GameObject) || r.FieldType == typeof(Transform))
                            {
                                if (r.ComponentName is not null && !target.Components.Any(tc => SceneTypes.NameMatches(tc.Type, r.ComponentName)))
                                    throw new SceneFileException(r.Where, $"object \"{r.Target}\" has no component {r.ComponentName}");
                                continue;
                            }
                            // A field of a base type accepts a component of a derived type. When
                            // the reference names a component, one and the same component must
                            // match both the name and the field type.
                            bool found = target.Components.Any(tc => r.FieldType.IsAssignableFrom(tc.Type) &&
                                                                     (r.ComponentName is null || SceneTypes.NameMatches(tc.Type, r.ComponentName)));
                            if (!found)
                                throw new SceneFileException(r.Where,
                                    $"object \"{r.Target}\" has no component {r.ComponentName ?? r.FieldType.Name} for {r.What}");
                        }
                    }
                }
            }
        }
        return count;
    }

    // ---- helpers ----------------------------------------------------------------------------------

    static bool TryGet(YamlMappingNode m, string key, out YamlNode value, out YamlNode? keyNode)
    {
        foreach (var (k, v) in SceneValues.Entries(m))
        {
            if (k is YamlScalarNode s && s.Value == key)
            {
                value = v;
                keyNode = k;
                return true;
            }
        }
        value = null!;
        keyNode = null;
        return false;
    }

    static SourceLocation Loc(FileCtx f, YamlNode n) => new(f.Display, (int)n.Start.Line, (int)n.Start.Column);

    static string UnknownKey(string key, string[] allowed, string where)
    {
        // Offers the nearest allowed key when Closest finds one, and otherwise lists all allowed
        // keys.
        var near = SceneTypes.Closest(key, allowed);
        return $"unknown key \"{key}\" {where}" + (near is not null ? $" (did you mean \"{near}\"?)" : $" (expected {string.Join(", ", allowed)})");
    }

    /// <summary>Remembers where the last event that parsed cleanly ended, for messages about broken files.</summary>
    sealed class TrackingParser(IParser inner) : IParser
    {
        public Mark LastGood { get; private set; } = new(0, 1, 1);

        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            // If this throws, the assignment below is skipped and LastGood keeps the start of the
            // previous event, which is the position LoadYaml reports.
            var more = inner.MoveNext();
            if (inner.Current is { } e)
                LastGood = e.Start;
            return more;
        }
    }
}
