/*
 * Duplicates a GameObject hierarchy in stages that share one map from originals to copies.
 * CloneTree first builds the objects and transforms, then Clone creates a blank component for each
 * live one, and only after that does CopyValue fill the fields. A reference can therefore be
 * redirected even when it points to something later in the tree. Attaching the components comes
 * last. FieldsOf selects which component fields take part and caches the choice per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>
/// Copies an object tree: objects, components and their values. References into the copied tree are
/// redirected to the copies; other references (assets, outside objects) are shared; lists and arrays are
/// copied; plain [Serializable] classes are copied deeply. Fields marked [NonSerialized] or [RuntimeOnly]
/// and delegates are not copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent)
    {
        var world = original.World;
        // Keys compare by identity, so two distinct objects whose Equals says they match still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject src, GameObject dst)>();
        var root = CloneTree(original, parent, world, map, pairs);

        var compPairs = new List<(Component src, Component dst)>();
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                if (c.IsDestroyed) continue;
                // Component types need a parameterless constructor, which may be private. It runs
                // here, before any field is copied, so copied values overwrite what it set.
                var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                map[c] = copy;
                compPairs.Add((c, copy));
            }
        }

        foreach (var (src, dst) in compPairs)
        {
            foreach (var f in FieldsOf(src.GetType()))
                f.SetValue(dst, CopyValue(f.GetValue(src), map));
            // FieldsOf stops below Behaviour, so the enabled state is not among the copied fields
            // and has to be carried over by hand.
            if (src is Behaviour sb) ((Behaviour)dst).SetEnabledSilently(sb.Enabled);
        }

        // Attach after every value is in place; the caller's batch holds the lifecycle calls.
        foreach (var (src, dst) in compPairs)
            ((GameObject)map[src.GameObject]).AttachComponent(dst);
        return root;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, World world, Dictionary<object, object> map,
        List<(GameObject, GameObject)> pairs)
    {
        // Only a copy made without a parent is renamed: "Door" becomes "Door(Clone)", but stays
        // "Door" when cloned under a given transform.
        var dst = new GameObject(parent == null ? src.Name + "(Clone)" : src.Name, world)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent == null && src.Transform.Parent == null)
        {
            dst.Transform.LocalPosition = src.Transform.Position;
            dst.Transform.LocalRotation = src.Transform.Rotation;
        }
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        pairs.Add((src, dst));
        foreach (var child in src.Transform.Children.ToArray())
        {
            // Skipping a destroyed child drops its whole subtree. Nothing in it enters the map, so
            // fields that refer to it keep the original reference.
            if (child.GameObject.IsDestroyed) continue;
            CloneTree(child.GameObject, dst.Transform, world, map, pairs);
        }
        // Keep the original's name for children; roots get "(Clone)" like every engine of this kind.
        return dst;
    }

    /// <summary>
    /// The array is cached and handed to each caller, so it must not be modified.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is read by itself. Stopping at the engine's base classes keeps their internal state,
        // which belongs to the original, out of the copy.
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(RuntimeOnlyAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (IsRuntimeOnlyProperty(x, f)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool IsRuntimeOnlyProperty(Type declaring, FieldInfo f)
    {
        // Auto-property backing fields follow their property's [RuntimeOnly].
        if (!f.Name.StartsWith('<')) return false;
        var end = f.Name.IndexOf('>');
        if (end < 1) return false;
        // A backing field is named like <Health>k__BackingField, and the slice between the
        // brackets yields Health.
        var prop = declaring.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return prop != null && prop.IsDefined(typeof(RuntimeOnlyAttribute), false);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Component or Transform:
                // Inside the cloned tree the map supplies the copy; anything outside it stays
                // shared.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
        }

        var type = value.GetType();
        // Numbers, enums and structs come back whole, without a visit to their fields.
        if (type.IsValueType) return value;
        // Must precede the [Serializable] test, because List<T> carries that attribute too and
        // would be copied through its private fields.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            // An object reached through two fields stays one object in the copy. Registering it
            // before its fields are filled also ends cycles: a node whose field points to itself
            // finds its own copy here.
            if (map.TryGetValue(value, out var done)) return done;
            var copy = Activator.CreateInstance(type)!;
            map[value] = copy;
            for (var x = type; x != null && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false)) f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        // Other classes, including serializable ones without a public parameterless constructor,
        // are shared with the original.
        return value;
    }
}
