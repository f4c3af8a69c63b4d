using System.Collections.Concurrent;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>One settable member of a component or nested value: a field or a property with a public setter.</summary>
internal sealed class MemberSlot
{
    public required string Name;
    public required Type Type;
    public required Action<object, object?> Set;
    /// <summary>Set for a string member that names a data file of the assets.</summary>
    public AssetFileAttribute? AssetFile;
}

/// <summary>
/// Finds component classes by name and the members a scene file may set on a type.
/// Component classes are looked up by short class name ("EnemyScript") or full name in the engine, in the
/// assemblies registered with <see cref="AddAssembly"/> (the game registers its own at boot) and in every
/// other loaded assembly that references the engine.
/// </summary>
internal static class SceneTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>>? byName;
    static readonly HashSet<Assembly> registered = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> shapes = new();

    static SceneTypes()
    {
        // only an assembly that can hold components makes the index out of date (the runtime loads many
        // others while the game starts)
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!MayHoldComponents(e.LoadedAssembly))
                return;
            lock (gate)
                byName = null;
        };
    }

    static bool MayHoldComponents(Assembly asm)
    {
        if (asm.IsDynamic)
            return false;
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        return asm == engine || asm.GetReferencedAssemblies().Any(r => r.Name == engineName);
    }

    /// <summary>
    /// The builds of every assembly whose component classes scene files may name, as one checksum: a
    /// scene found sound under one identity must be checked again under another.
    /// </summary>
    public static string Identity()
    {
        lock (gate)
        {
            var builds = AppDomain.CurrentDomain.GetAssemblies().Union(registered).Where(MayHoldComponents)
                .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal);
            return System.IO.Hashing.XxHash64.HashToUInt64(System.Text.Encoding.UTF8.GetBytes(string.Join(",", builds))).ToString("x16");
        }
    }

    public static bool NameMatches(Type t, string name) => t.Name == name || t.FullName == name;

    /// <summary>Resolves a component class name; returns null with a reason when unknown or ambiguous.</summary>
    public static Type? FindComponent(string name, out string? problem)
    {
        problem = null;
        var index = Index();
        if (!index.TryGetValue(name, out var list))
        {
            var near = Closest(name, index.Keys.Where(k => !k.Contains('.')));
            problem = $"unknown component \"{name}\"" + (near is null ? "" : $" (did you mean {near}?)");
            return null;
        }
        if (list.Count > 1)
        {
            problem = $"component name \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
            return null;
        }
        return list[0];
    }

    static Dictionary<string, List<Type>> Index()
    {
        lock (gate)
        {
            if (byName is not null)
                return byName; // dropped by the AssemblyLoad handler when a new assembly comes in
            var assemblies = AppDomain.CurrentDomain.GetAssemblies().Union(registered);
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in assemblies)
            {
                if (!MayHoldComponents(asm))
                    continue;
                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types.Where(t => t is not null).ToArray()!;
                }
                foreach (var t in types)
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
                        continue;
                    if (t.IsNested && !t.IsNestedPublic && !t.IsNestedAssembly)
                        continue;
                    Add(map, t.Name, t);
                    if (t.FullName is { } full && full != t.Name)
                        Add(map, full.Replace('+', '.'), t);
                }
            }
            byName = map;
            return map;
        }
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = new List<Type>(1);
        if (!list.Contains(t))
            list.Add(t);
    }

    /// <summary>Makes the component classes of <paramref name="assembly"/> known to scene files.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            if (registered.Add(assembly))
                byName = null;
        }
    }

    /// <summary>The members a scene file may set on <paramref name="type"/>, by name.</summary>
    public static IReadOnlyDictionary<string, MemberSlot> Members(Type type) => shapes.GetOrAdd(type, BuildShape);

    static Dictionary<string, MemberSlot> BuildShape(Type type)
    {
        var result = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        // Walk from the most derived type up, so a derived member hides a base member of the same name.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Component) || t == typeof(Behaviour))
                break;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<') || f.IsDefined(typeof(NonSerializedAttribute)) ||
                    f.IsDefined(typeof(RuntimeOnlyAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                bool serialized = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: true);
                if (!serialized || result.ContainsKey(f.Name))
                    continue;
                var field = f;
                result[f.Name] = new MemberSlot { Name = f.Name, Type = f.FieldType, Set = field.SetValue, AssetFile = f.GetCustomAttribute<AssetFileAttribute>() };
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || result.ContainsKey(p.Name))
                    continue;
                if (p.IsDefined(typeof(RuntimeOnlyAttribute), inherit: true) || typeof(Delegate).IsAssignableFrom(p.PropertyType))
                    continue;
                var prop = p;
                result[p.Name] = new MemberSlot { Name = p.Name, Type = p.PropertyType, Set = prop.SetValue, AssetFile = p.GetCustomAttribute<AssetFileAttribute>() };
            }
        }
        // Properties of the engine's base classes that scene files commonly set.
        if (typeof(Behaviour).IsAssignableFrom(type) && !result.ContainsKey("Enabled"))
        {
            // Set before the batch ends, so no OnEnable/OnDisable pair runs for a behaviour that starts disabled.
            result["Enabled"] = new MemberSlot { Name = "Enabled", Type = typeof(bool), Set = static (o, v) => ((Behaviour)o).SetEnabledSilently((bool)v!) };
        }
        return result;
    }

    /// <summary>The known name closest to <paramref name="name"/> (small typos only), for "did you mean".</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, name, StringComparison.OrdinalIgnoreCase))
                return c;
            int d = Distance(name, c);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return bestDistance <= Math.Max(1, name.Length / 4) ? best : null;
    }

    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    public static string Describe(Type t)
    {
        if (t.IsArray)
            return "list of " + Describe(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return "list of " + Describe(t.GetGenericArguments()[0]);
        if (Nullable.GetUnderlyingType(t) is { } u)
            return Describe(u);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "boolean",
            TypeCode.String => "string",
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "number",
            TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 => "whole number",
            _ => t.Name,
        };
    }
}
