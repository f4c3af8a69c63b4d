/*
 * Delivers an animation event by reflection: Send walks the target's behaviours, looks up a
 * receiver for each concrete type through the cache, turns the event's text into the argument and
 * invokes it. Animator uses the false result to warn once that nothing receives the event.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>Calls an animation event's method on every behaviour of an object that has it.</summary>
internal static class AnimationEventSender
{
    /// <summary>
    /// Misses are stored as null too, so a type without the method is not searched again for each
    /// event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>False when no behaviour of the object has a method of that name.</summary>
    public static bool Send(GameObject target, AnimationEvent e, string where)
    {
        // An event without a method name counts as received, which keeps Animator from warning
        // about it.
        if (string.IsNullOrEmpty(e.Method)) return true;
        bool received = false;
        // Walks a copy, since a called method may add or remove components; IsDestroyed is read at
        // each turn to skip those destroyed meanwhile.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            var m = MethodCache.GetOrAdd((c.GetType(), e.Method), static k => FindReceiver(k.Item1, k.Item2));
            if (m == null) continue;
            // Set before the call, so a receiver that throws still counts.
            received = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : [Convert(e.Parameter, ps[0].ParameterType)];
                m.Invoke(b, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                target.World.ReportException(b, $"{e.Method} ({where})", ex.InnerException);
            }
        }
        return received;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        var m = Behaviour.FindMethod(type, name);
        if (m != null) return m;
        // DeclaredOnly with the climb through base types also finds private methods of base
        // classes, the most derived match first.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (cand.Name != name || cand.ReturnType != typeof(void)) continue;
                var ps = cand.GetParameters();
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int)))
                    return cand;
            }
        }
        return null;
    }

    private static object Convert(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(float)) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        // Text that does not parse gives 0: "2.5" yields 2.5 for a float but 0 for an int.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }
}
