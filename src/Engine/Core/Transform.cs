using System.Numerics;

namespace Campus.Engine;

/// <summary>
/// Position, rotation and scale of an element relative to its parent, and the parent-child hierarchy.
/// World values are derived on demand from the chain of parents (no cached matrices, so a change anywhere
/// is seen at once). UI elements carry the subclass <see cref="RectTransform"/>.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(Element element) { Element = element; }

    public Element Element { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => Element.Name;

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LayoutChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; LayoutChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LayoutChanged(); }
    }

    // ---------------------------------------------------------------- UI bounds

    /// <summary>
    /// The rectangle that this element and its active descendants draw into, in this element's own plane, kept
    /// between frames so that the draw walk and the hit tests can pass over whole subtrees that lie outside their
    /// mask or the window. <see cref="SubtreeBoundsFor"/> is the own rectangle they were made for (a parent's
    /// resize changes it without touching this element).
    /// </summary>
    internal Rect SubtreeBounds;
    internal Rect SubtreeBoundsFor;
    internal bool SubtreeBoundsValid;

    /// <summary>Something that moves or resizes what this element draws changed: its bounds and its ancestors' are stale.</summary>
    internal void LayoutChanged()
    {
        for (var t = this; t != null; t = t.Parent) t.SubtreeBoundsValid = false;
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => _localRotation = Quat.Euler(value);
    }

    /// <summary>World rotation: the parents' rotations composed with the own one.</summary>
    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set
        {
            _localRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            LayoutChanged();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Accumulated scale of the chain (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Vector3 Forward => Quat.Rotate(Rotation, Vector3.UnitZ);
    public Vector3 Right => Quat.Rotate(Rotation, Vector3.UnitX);
    public Vector3 Up => Quat.Rotate(Rotation, Vector3.UnitY);

    /// <summary>A point in this transform's local space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Quat.Rotate(Rotation, LossyScale * local);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var v = Quat.Rotate(Quaternion.Inverse(Rotation), world - Position);
        return new Vector3(Div(v.X, scale.X), Div(v.Y, scale.Y), Div(v.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Quat.Rotate(Rotation, local);

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Moves this transform under a new parent (null: a top-level element). With <paramref name="worldPositionStays"/>
    /// the world pose is kept; without it the local position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An element cannot become a child of its own descendant.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        bool wasActive = Element.ActiveInHierarchy;
        Parent?.LayoutChanged();
        Parent?._children.Remove(this);
        Element.Scene.OnReparent(Element, Parent == null, parent == null);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Position = pos;
        }
        LayoutChanged();
        OnParentChanged();
        Element.Scene.OnHierarchyActivityMaybeChanged(Element, wasActive);
    }

    protected virtual void OnParentChanged() { }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { Element.Scene.SetRootIndex(Element, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public int GetSiblingIndex() => Parent == null ? Element.Scene.RootIndex(Element) : Parent._children.IndexOf(this);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child with the given name, or a path of names below this transform ("A/B").</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Turns the transform so that its forward points at a world point, world up as the up hint.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = Quat.LookRotation(worldPoint - Position, Vector3.UnitY);

    /// <summary>Turns position and orientation about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Quat.Rotate(q, Position - point);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Rotates by Euler angles in local space (relative to the own axes).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(_localRotation * Quat.Euler(eulerDegrees));

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        LayoutChanged();
    }

    internal void DetachForDestroy()
    {
        Parent?.LayoutChanged();
        Parent?._children.Remove(this);
    }
}
