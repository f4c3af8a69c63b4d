using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// A piece of behaviour or data attached to one scene object.
///
/// Lifecycle of a <see cref="Behaviour"/> (the order every component can rely on):
/// <list type="number">
/// <item><c>Awake</c>: once, when the component exists and its object is active in the hierarchy (for an
///   object inactive at load, when it is first activated). All components of a loaded scene or an
///   instantiated tree are attached and have their editor-set values before any of them gets
///   <c>Awake</c>; all <c>Awake</c> calls of such a batch run before its <c>OnEnable</c> calls.
///   <c>Awake</c> runs for disabled components too.</item>
/// <item><c>OnEnable</c>: when the component is enabled and its object active in the hierarchy; again
///   after each real change back to that state (never twice in a row).</item>
/// <item><c>Start</c>: once, before the component's first <c>Update</c>, at the start of the update phase
///   of the frame after it was enabled (a component enabled during the update phase starts next frame).</item>
/// <item><c>Update</c> every frame while enabled and active; then step routines and delayed calls; then
///   <c>LateUpdate</c>.</item>
/// <item><c>OnTriggerEnter/Stay/Exit</c> after the physics steps of a frame, before <c>Update</c>; they reach
///   every behaviour of an active object, enabled or not.</item>
/// <item><c>OnDisable</c>: when it leaves the enabled-and-active state (disabled, object deactivated,
///   destroyed); step routines stop when the object is deactivated or the component destroyed.</item>
/// <item><c>OnDestroy</c>: at destruction (end of the frame of the destroy request), for components that
///   had <c>Awake</c>.</item>
/// </list>
/// Loops that call game code run over snapshots, so code may create, destroy or (de)activate mid-loop.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public Clock Clock => GameObject.World.Clock;

    public DevLog Log => GameObject.World.Log;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal bool HasObject => _gameObject != null;

    /// <summary>Tells the canvas that last laid this object out that its layout may have changed.</summary>
    internal void MarkLayoutChanged() => _gameObject?.Transform.LaidOutBy?.NeedLayout();

    /// <summary>Sets a field the UI's layout reads, marking the layout when the value changed; true then.</summary>
    internal bool ChangeLaidOut<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkLayoutChanged();
        return true;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Engine conveniences, on this component's world.
    protected GameObject Instantiate(GameObject original, Transform? parent = null) =>
        World.Instantiate(original, parent);

    protected GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);

    protected void Destroy(GameObject? target, float delay = 0) => World.Destroy(target, delay);

    protected void Destroy(Component? target, float delay = 0) => World.Destroy(target, delay);

    protected GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    protected GameObject[] FindGameObjectsWithTag(string tag) => World.FindGameObjectsWithTag(tag);

    protected GameObject? Find(string name) => World.Find(name);

    protected T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    protected T[] FindObjectsOfType<T>() where T : class => World.FindObjectsOfType<T>();

    protected void DontDestroyOnLoad(GameObject target) => World.DontDestroyOnLoad(target);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{GetType().Name} on {_gameObject.Name}";
}
