namespace Campus.Engine;

/// <summary>
/// A named node of the scene: a transform (a <see cref="RectTransform"/> for UI elements), an own active flag
/// and components. Elements are created through <see cref="Scene.Create"/> or <see cref="Scene.Instantiate"/>.
/// </summary>
public sealed class Element
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;

    internal Element(Scene scene, string name, bool ui)
    {
        Scene = scene;
        _name = name;
        Transform = ui ? new RectTransform(this) : new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creation number: the stable enumeration order of the scene.</summary>
    internal long Order;

    /// <summary>The engine's own helper elements, not part of the app's scene: lookups and UI scans skip them.</summary>
    public bool Internal { get; set; }

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var old = _name;
            _name = value;
            Scene.OnRename(this, old);
        }
    }

    public Element? Parent => Transform.Parent?.Element;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Element._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Transform.LayoutChanged();
        Scene.OnHierarchyActivityMaybeChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Element = this;
        _components.Add(component);
        Transform.LayoutChanged();
        Scene.OnComponentAdded(component);
        return component;
    }

    internal void AddClonedComponent(Component component)
    {
        component.Element = this;
        _components.Add(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.Element.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>Components of this element and its descendants, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) yield break;
        foreach (var c in _components) if (c is T t) yield return t;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.Element.GetComponentsInChildren<T>(includeInactive))
                yield return c;
    }

    /// <summary>This element and all its descendants, depth first.</summary>
    public IEnumerable<Element> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var e in child.Element.SelfAndDescendants())
                yield return e;
    }

    /// <summary>Sets the active flag without lifecycle calls (while copying a template).</summary>
    internal void SetActiveSilently(bool active)
    {
        _activeSelf = active;
        Transform.LayoutChanged();
    }

    public override string ToString() => _name;

    /// <summary>True while the element exists (not destroyed). Null counts as not existing.</summary>
    public static bool Exists(Element? e) => e is { IsDestroyed: false };
}
