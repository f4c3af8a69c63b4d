using System.Numerics;

namespace HollowHouse.Engine;

// The validated, linked form of a scene or prefab file. Parsing turns YAML into these entries once (every
// name, type and reference checked); instantiation turns them into live objects as often as needed.

/// <summary>How a reference written in one file finds its object: ids are relative to a prefab instance.</summary>
internal readonly record struct RefScope(string Prefix, string? RootAlias)
{
    public static readonly RefScope Scene = new("", null);

    public string Resolve(string id)
    {
        if (RootAlias is not null && id == RootAlias)
            return Prefix.Length == 0 ? id : Prefix;
        return Prefix.Length == 0 ? id : Prefix + "." + id;
    }

    /// <summary>This scope moved inside a prefab instance whose root got <paramref name="instancePrefix"/>.</summary>
    public RefScope Within(string instancePrefix, string templateRootId) =>
        new(Prefix.Length == 0 ? instancePrefix : ReId(Prefix, instancePrefix, templateRootId), RootAlias);

    /// <summary>Id of a template object once the template is placed under <paramref name="instancePrefix"/>.</summary>
    public static string ReId(string templateId, string instancePrefix, string templateRootId) =>
        templateId == templateRootId ? instancePrefix : instancePrefix + "." + templateId;
}

internal sealed class ObjectEntry
{
    public string? Id;
    public string Name = "GameObject";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public readonly List<ObjectEntry> Children = new();
    public readonly List<ComponentEntry> Components = new();
    public SourceLocation Where;

    public ObjectEntry DeepClone(Func<string?, string?> reId, Func<RefScope, RefScope> reScope)
    {
        var c = new ObjectEntry
        {
            Id = reId(Id), Name = Name, Tag = Tag, Layer = Layer, Active = Active,
            Position = Position, Euler = Euler, Scale = Scale, Where = Where,
        };
        foreach (var comp in Components)
            c.Components.Add(comp.Clone(reScope));
        foreach (var child in Children)
            c.Children.Add(child.DeepClone(reId, reScope));
        return c;
    }

    public IEnumerable<ObjectEntry> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Children)
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Finds a descendant by a path of names ("Hinge/Panel"); "" is this object.</summary>
    public ObjectEntry? FindPath(string path)
    {
        if (path.Length == 0 || path == ".")
            return this;
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            ObjectEntry? next = null;
            foreach (var ch in cur.Children)
            {
                if (ch.Name == part)
                {
                    next = ch;
                    break;
                }
            }
            if (next is null)
                return null;
            cur = next;
        }
        return cur;
    }
}

internal sealed class ComponentEntry
{
    public required Type Type;
    public SourceLocation Where;
    public readonly List<FieldSet> Fields = new();

    public ComponentEntry Clone(Func<RefScope, RefScope> reScope)
    {
        var c = new ComponentEntry { Type = Type, Where = Where };
        foreach (var f in Fields)
            c.Fields.Add(f with { Scope = reScope(f.Scope) });
        return c;
    }

    /// <summary>Sets (or replaces) the value of one member, keeping the first assignment's place in the order.</summary>
    public void Assign(FieldSet set)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Member.Name == set.Member.Name)
            {
                Fields[i] = set;
                return;
            }
        }
        Fields.Add(set);
    }
}

internal sealed record FieldSet(MemberSlot Member, ValuePlan Value, RefScope Scope, SourceLocation Where);

/// <summary>What builds one value at instantiation time.</summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext ctx, RefScope scope);

    /// <summary>Every reference inside this value (for link checking).</summary>
    public virtual IEnumerable<RefPlan> References() => [];
}

/// <summary>An immutable value (number, string, vector, enum, asset, null) shared by every instance.</summary>
internal sealed class ConstPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Build(BuildContext ctx, RefScope scope) => Value;
}

internal sealed class ArrayPlan(Type elementType, bool asList, ValuePlan[] items) : ValuePlan
{
    public override object? Build(BuildContext ctx, RefScope scope)
    {
        if (asList)
        {
            var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
            foreach (var item in items)
                list.Add(item.Build(ctx, scope));
            return list;
        }
        var arr = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
            arr.SetValue(items[i].Build(ctx, scope), i);
        return arr;
    }

    public override IEnumerable<RefPlan> References() => items.SelectMany(i => i.References());
}

/// <summary>A nested plain class or struct written as a mapping.</summary>
internal sealed class ObjectPlan(Type type, (MemberSlot Member, ValuePlan Value)[] members) : ValuePlan
{
    public override object? Build(BuildContext ctx, RefScope scope)
    {
        var obj = Activator.CreateInstance(type)!; // boxed for structs: members are set on the box
        foreach (var (m, v) in members)
            m.Set(obj, v.Build(ctx, scope));
        return obj;
    }

    public override IEnumerable<RefPlan> References() => members.SelectMany(m => m.Value.References());
}

/// <summary>A reference to a scene object, its transform or one of its components.</summary>
internal sealed class RefPlan(string target, string? componentName, Type fieldType, string what, SourceLocation where) : ValuePlan
{
    public string What { get; } = what;
    public string Target { get; } = target;
    public string? ComponentName { get; } = componentName;
    public Type FieldType { get; } = fieldType;
    public SourceLocation Where { get; } = where;

    public override object? Build(BuildContext ctx, RefScope scope)
    {
        var go = ctx.Objects[scope.Resolve(Target)];
        if (FieldType == typeof(GameObject))
            return go;
        if (FieldType == typeof(Transform))
            return go.Transform;
        foreach (var c in go.Components)
        {
            if (FieldType.IsInstanceOfType(c) && (ComponentName is null || SceneTypes.NameMatches(c.GetType(), ComponentName)))
                return c;
        }
        return null; // checked at link time; only a component removed by code before linking could get here
    }

    public override IEnumerable<RefPlan> References() => [this];
}

/// <summary>A prefab's template object (never awake, kept for the world's life), for code to instantiate from.</summary>
internal sealed class PrefabRefPlan(PrefabTemplate template, Type fieldType) : ValuePlan
{
    public override object? Build(BuildContext ctx, RefScope scope)
    {
        var go = PrefabTemplates.Of(ctx.World).Get(template);
        if (fieldType == typeof(GameObject))
            return go;
        if (fieldType == typeof(Transform))
            return go.Transform;
        return go.GetComponent(fieldType);
    }
}

internal sealed class BuildContext(World world)
{
    public readonly World World = world;
    public readonly Dictionary<string, GameObject> Objects = new(StringComparer.Ordinal);
}

/// <summary>
/// Template objects of prefabs named by scene fields (<c>{prefab: Name}</c>). They live under one inactive
/// holder in the persistent scene, so they never wake, update or draw, survive scene changes and are
/// made once per world; <c>Instantiate(template)</c> makes live copies.
/// </summary>
internal sealed class PrefabTemplates
{
    readonly World world;
    readonly Dictionary<PrefabTemplate, GameObject> made = new();
    GameObject? holder;

    PrefabTemplates(World world) => this.world = world;

    public static PrefabTemplates Of(World world) => world.Services.GetOrAdd(world, static w => new PrefabTemplates(w));

    public GameObject Get(PrefabTemplate template)
    {
        if (made.TryGetValue(template, out var go) && go.IsAlive())
            return go;
        if (!holder.IsAlive())
        {
            holder = new GameObject("[prefab templates]", world);
            holder!.SetActive(false);
            world.DontDestroyOnLoad(holder);
        }
        var definition = new SceneDefinition
        {
            Display = template.Name,
            Roots = [template.Root.DeepClone(id => id, s => s)],
            Files = template.Files,
        };
        go = SceneInstantiator.Instantiate(definition, world, holder!.Transform)[0];
        made[template] = go;
        return go;
    }
}
