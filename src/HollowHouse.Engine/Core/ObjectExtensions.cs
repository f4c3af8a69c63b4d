namespace HollowHouse.Engine;

public static class ObjectExtensions
{
    /// <summary>False for null, for objects that are destroyed or marked for destruction, and for objects of a
    /// disposed world.</summary>
    public static bool IsAlive(this GameObject? o) => o != null && !o.IsDestroyed && !o.World.IsDisposed;

    /// <summary>False for null and for components that are destroyed, or whose object is.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && (!c.HasObject || !c.World.IsDisposed);
}
