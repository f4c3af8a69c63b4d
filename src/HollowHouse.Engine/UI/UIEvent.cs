using System.Globalization;
using System.Reflection;

namespace HollowHouse.Engine;

/// <summary>
/// A call bound in scene data: a public method of a component on <see cref="Target"/> (or of the object
/// itself: <c>SetActive</c>), with at most one argument. <see cref="Method"/> may name the component too:
/// "UIManager.OnMainMenuButtonClick". The argument is <see cref="Argument"/> read as the parameter's type
/// (string, int, float, bool or an enum), or <see cref="ObjectArgument"/> for a scene object or component
/// parameter. With neither, a method without parameters is called.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public GameObject? Target;

    /// <summary>The component type's name; empty for "the first component that has the method".</summary>
    public string Component = "";

    public string Method = "";

    public string? Argument;

    public GameObject? ObjectArgument;

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private object? _receiver;
    [NonSerialized] private object?[]? _args;
    [NonSerialized] private string? _boundError;

    public PersistentCall() { }

    public PersistentCall(GameObject target, string method, string? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public override string ToString() =>
        $"{Target?.Name ?? "(nothing)"}.{(Component.Length > 0 ? Component + "." : "")}{Method}({Argument ?? ObjectArgument?.Name ?? ""})";

    /// <summary>Finds the method; null when it is bound, else what is wrong.</summary>
    public string? Validate()
    {
        _method = null;
        _boundError = null;
        return Bind();
    }

    private string? Bind()
    {
        if (_method != null) return null;
        if (Target == null) return $"the call to {Method} has no target object";
        if (Target.IsDestroyed) return $"the target \"{Target.Name}\" of {Method} is destroyed";
        var methodName = Method?.Trim() ?? "";
        var componentName = Component?.Trim() ?? "";
        int dot = methodName.LastIndexOf('.');
        if (dot > 0) { componentName = methodName[..dot]; methodName = methodName[(dot + 1)..]; }
        if (methodName.Length == 0) return $"a call on \"{Target.Name}\" names no method";

        var receivers = new List<object>();
        foreach (var c in Target.Components)
        {
            if (c.IsDestroyed) continue;
            if (componentName.Length == 0 || c.GetType().Name == componentName || c.GetType().FullName == componentName) receivers.Add(c);
        }
        if (componentName.Length == 0 || componentName == nameof(GameObject)) receivers.Add(Target);
        if (receivers.Count == 0) return $"\"{Target.Name}\" has no component {componentName} (for {methodName})";

        string? argumentProblem = null;
        // With an argument a one-parameter overload is tried first, without one the parameterless one.
        bool hasArgument = Argument != null || ObjectArgument != null;
        foreach (var r in receivers)
        {
            var methods = r.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == methodName)
                .OrderBy(m => (m.GetParameters().Length == 1) == hasArgument ? 0 : 1)
                .ThenBy(m => m.MetadataToken);
            foreach (var m in methods)
            {
                if (m.Name != methodName || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                if (ps.Length == 0)
                {
                    if (Argument != null || ObjectArgument != null) { argumentProblem ??= $"{methodName}() takes no argument"; continue; }
                    (_method, _receiver, _args) = (m, r, Array.Empty<object?>());
                    return null;
                }
                if (!TryConvert(ps[0].ParameterType, out var value, out var problem)) { argumentProblem = problem; continue; }
                (_method, _receiver, _args) = (m, r, new[] { value });
                return null;
            }
        }
        var where = componentName.Length > 0 ? $"{componentName} on \"{Target.Name}\"" : $"no component on \"{Target.Name}\"";
        return argumentProblem != null
            ? $"{where}: {argumentProblem}"
            : componentName.Length > 0
                ? $"{where} has no public method {methodName} with at most one parameter"
                : $"{where} has a public method {methodName} with at most one parameter";
    }

    private bool TryConvert(Type t, out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (t == typeof(GameObject))
        {
            value = ObjectArgument;
            return true;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            value = ObjectArgument?.GetComponent(t);
            if (ObjectArgument != null && value == null) { problem = $"\"{ObjectArgument.Name}\" has no {t.Name} to pass to {Method}"; return false; }
            return true;
        }
        var text = Argument ?? "";
        if (t == typeof(string)) { value = text; return true; }
        if (Argument == null) { problem = $"{Method} needs a {t.Name} argument"; return false; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (t.IsEnum && Enum.TryParse(t, text, true, out var e) && Enum.IsDefined(t, e!)) { value = e; return true; }
        problem = $"\"{text}\" is not a {t.Name} for {Method}";
        return false;
    }

    /// <summary>Calls the bound method; a binding problem is logged (once) and nothing is called.</summary>
    internal void Invoke(World world)
    {
        if (Target != null && Target.IsDestroyed) return;
        var problem = Bind();
        if (problem != null)
        {
            if (_boundError != problem) world.Log.Error($"Cannot call {this}: {problem}.");
            _boundError = problem;
            return;
        }
        if (_receiver is Behaviour { IsDestroyed: true }) return;
        try
        {
            _method!.Invoke(_receiver, _args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            world.ReportException(_receiver as Behaviour, Method, tie.InnerException);
        }
    }
}

/// <summary>
/// An event with listeners bound in scene data (<see cref="Calls"/>, called first, in order) and listeners
/// added in code. An exception in one listener is logged (and rethrown in tests).
/// </summary>
[Serializable]
public class UIEvent
{
    public List<PersistentCall> Calls = new();

    [NonSerialized] private List<Action>? _listeners;

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes the listeners added in code (scene bindings stay).</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    public int ListenerCount => (_listeners?.Count ?? 0) + Calls.Count;

    public void Invoke(World world)
    {
        foreach (var c in Calls.ToArray()) c.Invoke(world);
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { world.ReportException(null, "a UI event listener", e); }
        }
    }

    /// <summary>Problems with the scene bindings (empty when all bind).</summary>
    public IReadOnlyList<string> Validate() => Calls.Select(c => c.Validate()).Where(p => p != null).Select(p => p!).ToArray();
}

/// <summary>An event that passes a value (the text of an input field).</summary>
[Serializable]
public class UIEvent<T>
{
    /// <summary>Scene bindings; a call without its own argument gets the event's value when its method takes one.</summary>
    public List<PersistentCall> Calls = new();

    [NonSerialized] private List<Action<T>>? _listeners;

    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(World world, T value)
    {
        foreach (var c in Calls.ToArray())
        {
            if (c.Argument == null && c.ObjectArgument == null && value is string s)
            {
                // Dynamic argument: the value itself.
                var copy = new PersistentCall { Target = c.Target, Component = c.Component, Method = c.Method, Argument = s };
                if (copy.Validate() == null) { copy.Invoke(world); continue; }
            }
            c.Invoke(world);
        }
        if (_listeners == null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { world.ReportException(null, "a UI event listener", e); }
        }
    }
}

/// <summary>The click event of a button.</summary>
[Serializable]
public sealed class ButtonClickedEvent : UIEvent;
