/*
 * Forwards each call to whatever world is current at that moment and keeps no state of its own.
 * The matching helpers on Component go to the component's own world instead, so the two can differ
 * when several worlds exist.
 */
using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>Engine calls on <see cref="World.Current"/>, for code without a component at hand
/// (static published instances, singletons).</summary>
public static class Engine
{
    /// <summary>
    /// Throws when no world is current, unlike Log, which falls back to a spare log; every member
    /// below resolves through here.
    /// </summary>
    public static World World => World.Current ?? throw new InvalidOperationException("no world is running on this thread");

    public static Clock Clock => World.Clock;

    public static GameObject Instantiate(GameObject original, Transform? parent = null) => World.Instantiate(original, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);

    public static void Destroy(GameObject? target, float delay = 0) => World.Destroy(target, delay);

    /// <summary>
    /// A bare null literal fits both Destroy overloads and does not compile; a typed null does.
    /// </summary>
    public static void Destroy(Component? target, float delay = 0) => World.Destroy(target, delay);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);

    public static GameObject? Find(string name) => World.Find(name);

    /// <summary>
    /// The constraint is class rather than Component, so T may be an interface.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();

    public static void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);
}
