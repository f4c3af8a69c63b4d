using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Creates the live objects of a <see cref="SceneDefinition"/>. Everything happens inside one world batch:
/// every object and component exists and every field holds its value before the first Awake runs.
/// </summary>
internal static class SceneInstantiator
{
    /// <summary>Creates the definition's roots in the world's active scene (under <paramref name="parent"/> when given).</summary>
    public static List<GameObject> Instantiate(SceneDefinition definition, World world, Transform? parent = null)
    {
        var ctx = new BuildContext(world);
        var created = new List<(ComponentEntry Entry, Component Live)>(definition.ObjectCount * 2);
        var roots = new List<GameObject>(definition.Roots.Count);
        var made = new List<GameObject>(definition.ObjectCount);
        world.BeginBatch();
        try
        {
            foreach (var root in definition.Roots)
                roots.Add(Create(root, world, parent, ctx, created, made));
            foreach (var (entry, live) in created)
            {
                foreach (var field in entry.Fields)
                {
                    var value = field.Value.Build(ctx, field.Scope);
                    try
                    {
                        field.Member.Set(live, value);
                    }
                    catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
                    {
                        var reason = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                        throw new SceneFileException(field.Where, $"field \"{field.Member.Name}\" of {entry.Type.Name} did not accept its value ({reason})", ex);
                    }
                }
            }
        }
        catch
        {
            // A value refused by a component: take back everything this load made, before any of it wakes.
            for (int i = made.Count - 1; i >= 0; i--)
                world.Destroy(made[i]);
            throw;
        }
        finally
        {
            world.EndBatch();
        }
        return roots;
    }

    static GameObject Create(ObjectEntry entry, World world, Transform? parent, BuildContext ctx, List<(ComponentEntry, Component)> created, List<GameObject> made)
    {
        var go = new GameObject(entry.Name, world) { Tag = entry.Tag, Layer = entry.Layer };
        made.Add(go);
        if (parent is not null)
            go.Transform.SetParent(parent, worldPositionStays: false);
        var t = go.Transform;
        t.LocalPosition = entry.Position;
        t.LocalRotation = entry.Euler == Vector3.Zero ? Quaternion.Identity : MathX.Euler(entry.Euler);
        t.LocalScale = entry.Scale;
        if (!entry.Active)
            go.SetActive(false);
        if (entry.Id is not null)
            ctx.Objects[entry.Id] = go;
        foreach (var c in entry.Components)
            created.Add((c, go.AddComponent(c.Type)));
        foreach (var child in entry.Children)
            Create(child, world, t, ctx, created, made);
        return go;
    }
}
