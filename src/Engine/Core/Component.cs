using System.Collections;

namespace Campus.Engine;

/// <summary>
/// Behaviour attached to an element. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="Awake"/>: once, the first time the component is on an element that is active in the hierarchy
/// (for a scene being built, when loading ends).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes active and enabled (right after Awake the first time).</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is active and enabled.</item>
/// <item>Each frame: pointer events (clicks) first, then <see cref="Update"/> of every component, then the tasks,
/// then <see cref="LateUpdate"/>; destruction requested during the frame takes effect at its end.</item>
/// <item><see cref="OnDisable"/>: when it stops being active and enabled; <see cref="OnDestroy"/>: when destroyed.</item>
/// </list>
/// Tasks started with <see cref="StartTask"/> stop when the element is destroyed or no longer active in the hierarchy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public Element Element { get; internal set; } = null!;
    public Transform Transform => Element.Transform;
    public RectTransform RectTransform => Element.RectTransform ?? throw new InvalidOperationException($"'{Element.Name}' has no rectangle.");
    public string Name => Element.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Element?.Scene.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Element is { IsDestroyed: false, ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a cooperative task on this component. The routine runs at once up to its first yield; the frame loop
    /// resumes it afterwards on the main thread. Yield <c>null</c> to wait one frame, a <see cref="WaitSeconds"/>,
    /// a .NET <see cref="System.Threading.Tasks.Task"/> (a transfer: resumed in the order transfers end),
    /// another routine (run to its end) or a <see cref="TaskHandle"/>.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => Element.Scene.Tasks.Start(this, routine);

    public void StopAllTasks() => Element.Scene.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();

    /// <summary>Copy made when an element tree is instantiated; references into the copied tree are remapped after.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Called on the copy after instantiation; components deep-copy their own collections here.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }
}

/// <summary>Maps elements and components of an instantiated template to their copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    public T Remap<T>(T value) where T : class => Map.TryGetValue(value, out var copy) ? (T)copy : value;
}
