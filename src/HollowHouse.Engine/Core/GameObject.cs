namespace HollowHouse.Engine;

/// <summary>
/// An object of the scene hierarchy: name, tag, layer, own and in-hierarchy active flags, a transform,
/// children and components. Created in <see cref="World.Current"/> unless a world is given; a new object
/// is a root of the world's active scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name = "GameObject", World? world = null)
    {
        World = world ?? World.Current ?? throw new InvalidOperationException("no world: create a World before scene objects");
        Name = name;
        Transform = new Transform(this);
        Scene = World.ActiveScene;
        Scene.AddRoot(this);
        Id = World.NextObjectId();
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public World World { get; }

    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components)
                if (c is Collider { Registry: { } physics } collider) physics.LayerChanged(collider);
        }
    }

    public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public ReadOnlyItems<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Transform.LaidOutBy?.NeedLayout();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (IsDestroyed) return;
        bool now = ActiveInHierarchy;
        if (wasActive != now) World.Lifecycle.OnActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        Transform.LaidOutBy?.NeedLayout();
        World.Lifecycle.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c)
    {
        Transform.LaidOutBy?.NeedLayout();
        if (_components.Remove(c) && c is Behaviour { HandlesTriggers: true } b) World.Lifecycle.TriggerHandlerRemoved(b);
    }

    /// <summary>How many of the components are behaviours with a trigger message of their own: a trigger
    /// contact touching a wall need not look through the wall's components to find none.</summary>
    internal int TriggerHandlers;

    /// <summary>How many of those have an OnTriggerStay of their own: most handlers only want to hear
    /// a contact begin or end, and a lasting contact need not be sent to them every step.</summary>
    internal int TriggerStayHandlers;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The same, into a list of the caller's (cleared first), for a look made every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
    }

    private static void Collect<T>(GameObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components)
            if (c is T t) list.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.GameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    public override string ToString() => $"{Name} ({Tag})";
}
