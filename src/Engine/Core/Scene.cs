using System.Reflection;

namespace Campus.Engine;

/// <summary>
/// The one scene: every element, the name index used by lookups, the component lifecycle, the task runner
/// and the frame loop. Structural changes made while a frame runs are safe: the frame works on snapshots, and
/// destruction is applied at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<Element> _roots = new();
    private readonly List<Element> _all = new();
    private readonly Dictionary<string, List<Element>> _byName = new(StringComparer.Ordinal);
    private readonly List<Component> _behaviours = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Element> _destroyQueue = new();
    private readonly List<Component> _snapshot = new();
    private long _nextOrder;
    private bool _allDirty;
    private int _loading;

    public Scene()
    {
        Tasks = new TaskRunner(this);
        Events = new PointerEvents(this);
        if (Interlocked.Increment(ref _made) == 1) _onlyOne = this;
        MakeCurrent();
    }

    private static readonly AsyncLocal<Scene?> _flowScene = new();
    private static Scene? _onlyOne;
    private static int _made;

    /// <summary>
    /// The scene the app runs: the one this flow of work (the app's run, one test and what it starts) last made or
    /// stepped; where the flow has none, the process's scene if it made only one (never one of several others').
    /// </summary>
    public static Scene Current => CurrentOrNone!;

    /// <summary>The current scene, or none.</summary>
    internal static Scene? CurrentOrNone => _flowScene.Value ?? (Volatile.Read(ref _made) == 1 ? _onlyOne : null);

    /// <summary>The scene of this flow of work, or none (never another flow's).</summary>
    public static Scene? OfThisFlow => _flowScene.Value;

    /// <summary>Makes this scene the current one of the calling flow (made and stepped scenes are).</summary>
    public void MakeCurrent()
    {
        _flowScene.Value = this;
    }

    /// <summary>This scene's frame clock (read through <see cref="Time"/>).</summary>
    public FrameClock Clock { get; } = new();

    /// <summary>The window's size in pixels, set by the host before each frame (read through <see cref="Screen"/>).</summary>
    public int ScreenWidth { get; set; } = Screen.DefaultWidth;
    public int ScreenHeight { get; set; } = Screen.DefaultHeight;

    /// <summary>The input of this scene's current frame (read through <see cref="Input"/>).</summary>
    public InputState FrameInput { get; internal set; } = new();

    /// <summary>Screenshots asked for in this frame (see <see cref="ScreenCapture"/>).</summary>
    internal List<string> ScreenshotRequests { get; } = new();

    /// <summary>The input field and the button that have this scene's keyboard focus, if any.</summary>
    internal InputField? FocusedField { get; set; }
    internal Button? FocusedButton { get; set; }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public List<Camera> Cameras { get; } = new();
    /// <summary>Enabled colliders on active elements.</summary>
    public List<BoxCollider> Colliders { get; } = new();

    public TaskRunner Tasks { get; }
    public PointerEvents Events { get; }
    public IReadOnlyList<Element> Roots => _roots;

    /// <summary>Every live element in creation order, hidden ones included.</summary>
    public IReadOnlyList<Element> AllElements
    {
        get
        {
            if (_allDirty) { _all.RemoveAll(e => e.IsDestroyed); _allDirty = false; }
            return _all;
        }
    }

    // ---------------------------------------------------------------- creation

    /// <summary>Creates an element; <paramref name="ui"/> gives it a rectangle.</summary>
    public Element Create(string name, Element? parent = null, bool ui = false)
    {
        var e = new Element(this, name, ui) { Order = _nextOrder++ };
        _all.Add(e);
        Index(e);
        if (parent != null)
        {
            _roots.Add(e); // SetParent removes it again
            e.Transform.SetParent(parent.Transform, false);
        }
        else _roots.Add(e);
        return e;
    }

    /// <summary>Creates a UI element (with a rectangle) under a parent.</summary>
    public Element CreateUI(string name, Element? parent) => Create(name, parent, ui: true);

    /// <summary>
    /// Deep copy of an element tree with its components, placed under <paramref name="parent"/> (local pose kept).
    /// Component fields that refer to elements, transforms or components inside the template are remapped to the copies.
    /// </summary>
    public Element Instantiate(Element template, Element? parent)
    {
        var map = new CloneMap();
        _loading++;
        Element copy;
        try
        {
            copy = CopyTree(template, parent, map);
            foreach (var (source, clone) in map.Map.ToArray())
                if (clone is Component c) RemapFields(c, map);
            foreach (var o in map.Map.Values) if (o is Component c) c.OnCloned(map);
        }
        finally { _loading--; }
        foreach (var o in map.Map.Values) if (o is Component c) RegisterComponent(c);
        if (_loading == 0) ActivateTree(copy);
        return copy;
    }

    private Element CopyTree(Element source, Element? parent, CloneMap map)
    {
        var e = Create(source.Name, null, source.RectTransform != null);
        map.Map[source] = e;
        map.Map[source.Transform] = e.Transform;
        e.Internal = source.Internal;
        if (!source.ActiveSelf) e.SetActiveSilently(false);
        e.Transform.CopyLocalFrom(source.Transform);
        if (source.RectTransform is { } srt) e.RectTransform!.CopyRectFrom(srt);
        if (parent != null) e.Transform.SetParent(parent.Transform, false);
        foreach (var c in source.Components)
        {
            var clone = c.CloneShallow();
            clone.Awoken = false; clone.Started = false; clone.EnabledCalled = false;
            map.Map[c] = clone;
            e.AddClonedComponent(clone);
        }
        foreach (var child in source.Transform.Children.ToArray())
            CopyTree(child.Element, e, map);
        return e;
    }

    private static readonly Dictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static void RemapFields(Component c, CloneMap map)
    {
        var type = c.GetType();
        FieldInfo[] fields;
        lock (ReferenceFields)
        {
            if (!ReferenceFields.TryGetValue(type, out fields!))
            {
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (typeof(Element).IsAssignableFrom(f.FieldType) || typeof(Transform).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                            list.Add(f);
                fields = list.ToArray();
                ReferenceFields[type] = fields;
            }
        }
        foreach (var f in fields)
            if (f.GetValue(c) is { } v && map.Map.TryGetValue(v, out var copy)) f.SetValue(c, copy);
    }

    /// <summary>Builds a scene without running any lifecycle until <paramref name="build"/> returns; then every
    /// active component is awoken and enabled in creation order, as when a scene is loaded.</summary>
    public void Load(Action build)
    {
        _loading++;
        try { build(); }
        finally { _loading--; }
        if (_loading == 0)
            foreach (var root in _roots.ToArray()) ActivateTree(root);
    }

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys an element with its descendants at the end of the current frame.</summary>
    public void Destroy(Element element)
    {
        if (element.IsDestroyed || element.DestroyPending) return;
        element.DestroyPending = true;
        _destroyQueue.Add(element);
    }

    /// <summary>Destroys at once (tools and tests; frame code uses <see cref="Destroy"/>).</summary>
    public void DestroyImmediate(Element element)
    {
        if (element.IsDestroyed) return;
        var tree = element.SelfAndDescendants().ToList();
        foreach (var e in tree)
            foreach (var c in e.Components)
            {
                if (c.EnabledCalled) { c.EnabledCalled = false; SafeCall(c, static x => x.OnDisable()); }
                if (c.Awoken) SafeCall(c, static x => x.OnDestroy());
            }
        element.Transform.DetachForDestroy();
        _roots.Remove(element);
        foreach (var e in tree)
        {
            e.IsDestroyed = true;
            Unindex(e, e.Name);
            foreach (var c in e.Components) { _behaviours.Remove(c); _startQueue.Remove(c); }
            Tasks.StopAllOf(e);
        }
        _allDirty = true;
    }

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0) return;
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var e in queue) DestroyImmediate(e);
    }

    // ---------------------------------------------------------------- scene-wide parts

    private readonly Dictionary<Type, object> _parts = new();

    /// <summary>
    /// Keeps one object of type <typeparamref name="T"/> with this scene (the references and state its builders
    /// hand its components), replacing any earlier one; it lives and goes with the scene.
    /// </summary>
    public T Keep<T>(T part) where T : class
    {
        _parts[typeof(T)] = part;
        return part;
    }

    /// <summary>The object of type <typeparamref name="T"/> kept with this scene, or none.</summary>
    public T? Kept<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>The object of type <typeparamref name="T"/> kept with this scene, made by <paramref name="make"/> on first use.</summary>
    public T Kept<T>(Func<T> make) where T : class => Kept<T>() ?? Keep(make());

    // ---------------------------------------------------------------- lookup

    /// <summary>Live elements bearing exactly this name, in creation order (internal elements excluded).</summary>
    public IReadOnlyList<Element> ElementsNamed(string name) =>
        _byName.TryGetValue(name, out var list) ? list : (IReadOnlyList<Element>)Array.Empty<Element>();

    /// <summary>
    /// Finds an element by name or by a path of names ("A/B/C") matched against the element's nearest ancestors;
    /// hidden elements are found; the first match in creation order wins.
    /// </summary>
    public Element? Find(string path)
    {
        int slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            var list = ElementsNamed(path);
            return list.Count > 0 ? list[0] : null;
        }
        // Matched segment by segment on the path itself, so a lookup allocates nothing.
        var span = path.AsSpan();
        if (!_byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(span[(slash + 1)..], out var candidates)) return null;
        foreach (var candidate in candidates)
            if (AncestorsMatch(candidate, span[..slash])) return candidate;
        return null;
    }

    /// <summary>Whether the nearest ancestors of an element bear the names of "A/B/C", C being the parent.</summary>
    private static bool AncestorsMatch(Element e, ReadOnlySpan<char> parents)
    {
        var t = e.Transform.Parent;
        while (true)
        {
            int slash = parents.LastIndexOf('/');
            var name = parents[(slash + 1)..];
            if (t == null || !name.SequenceEqual(t.Name)) return false;
            if (slash < 0) return true;
            parents = parents[..slash];
            t = t.Parent;
        }
    }

    private void Index(Element e)
    {
        if (!_byName.TryGetValue(e.Name, out var list)) _byName[e.Name] = list = new List<Element>(1);
        // Keep creation order even when an old element is renamed into an existing name.
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > e.Order) i--;
        list.Insert(i, e);
    }

    private void Unindex(Element e, string name)
    {
        if (_byName.TryGetValue(name, out var list))
        {
            list.Remove(e);
            if (list.Count == 0) _byName.Remove(name);
        }
    }

    internal void OnRename(Element e, string oldName)
    {
        if (e.IsDestroyed) return;
        Unindex(e, oldName);
        Index(e);
    }

    internal void OnReparent(Element e, bool wasRoot, bool becomesRoot)
    {
        if (wasRoot) _roots.Remove(e);
        if (becomesRoot) _roots.Add(e);
    }

    internal void SetRootIndex(Element e, int index)
    {
        _roots.Remove(e);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), e);
    }

    internal int RootIndex(Element e) => _roots.IndexOf(e);

    // ---------------------------------------------------------------- lifecycle

    internal bool IsLoading => _loading > 0;

    /// <summary>Components waiting for their start, or elements for their destruction: the next frame has work.</summary>
    internal bool HasPendingWork => _startQueue.Count > 0 || _destroyQueue.Count > 0;

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (_loading > 0) return;
        if (c.Element.ActiveInHierarchy) Activate(c);
    }

    private void RegisterComponent(Component c)
    {
        if (Overrides(c.GetType(), nameof(Component.Update)) || Overrides(c.GetType(), nameof(Component.LateUpdate)))
            _behaviours.Add(c);
    }

    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    private static bool Overrides(Type type, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((type, method), out var r)) return r;
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            r = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(type, method)] = r;
            return r;
        }
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, static x => x.Awake());
            if (c.Element.IsDestroyed || !c.Element.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            SafeCall(c, static x => x.OnEnable());
            if (!c.Started && !_startQueue.Contains(c)) _startQueue.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c, static x => x.OnDisable());
        }
    }

    private void ActivateTree(Element e)
    {
        if (!e.ActiveInHierarchy) return;
        foreach (var c in e.Components.ToArray()) Activate(c);
        foreach (var child in e.Transform.Children.ToArray()) ActivateTree(child.Element);
    }

    private void DeactivateTree(Element e)
    {
        foreach (var c in e.Components.ToArray()) Deactivate(c);
        foreach (var child in e.Transform.Children.ToArray())
            if (child.Element.ActiveSelf) DeactivateTree(child.Element);
        Tasks.StopAllOf(e);
    }

    internal void OnHierarchyActivityMaybeChanged(Element e, bool wasActive)
    {
        if (_loading > 0 || e.IsDestroyed) return;
        bool now = e.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(e); else DeactivateTree(e);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_loading > 0 || c.Element.IsDestroyed || !c.Element.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    /// <summary>Exceptions thrown by components are logged and never stop the frame loop.</summary>
    internal static void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { PlatformLog.Error($"{c.GetType().Name} on '{c.Element.Name}': {ex}"); }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// One frame: the clock and the input advance, pending starts run, pointer events reach their handlers,
    /// every component's <c>Update</c> runs, then the tasks, then every <c>LateUpdate</c>; destruction applies at the end.
    /// Rendering is the host's, between the late step and the end of the frame (see <see cref="EndFrame"/>).
    /// </summary>
    public void Step(float deltaTime, InputState input)
    {
        MakeCurrent();
        Clock.Advance(deltaTime);
        FrameInput = input;
        RunStarts();
        Events.Process();
        Snapshot();
        foreach (var c in _snapshot)
            if (c.IsActiveAndEnabled && c.Started) SafeCall(c, static x => x.Update());
        Tasks.Resume();
        RunStarts();
        Snapshot();
        foreach (var c in _snapshot)
            if (c.IsActiveAndEnabled && c.Started) SafeCall(c, static x => x.LateUpdate());
    }

    /// <summary>Applies the destruction requested during the frame; the host calls it after drawing.</summary>
    public void EndFrame()
    {
        _soundRequests.Clear();
        FlushDestroyed();
    }

    private readonly List<AudioSource> _soundRequests = new();

    internal void RequestSound(AudioSource source) => _soundRequests.Add(source);

    /// <summary>Hands the sounds asked for in this frame to <paramref name="play"/>; those of hidden elements are dropped.</summary>
    internal void ServeSounds(Action<AudioSource> play)
    {
        foreach (var source in _soundRequests)
        {
            if (!source.Element.IsDestroyed && source.Element.ActiveInHierarchy) play(source);
            else source.TakePlayRequest();
        }
        _soundRequests.Clear();
    }

    private void Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_behaviours);
    }

    private void RunStarts()
    {
        // Starts may create components that start in the same pass.
        for (int guard = 0; guard < 100 && _startQueue.Count > 0; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.Element.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue;
                c.Started = true;
                SafeCall(c, static x => x.Start());
            }
        }
    }
}

