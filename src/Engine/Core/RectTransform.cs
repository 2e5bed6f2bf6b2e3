using System.Numerics;

namespace Campus.Engine;

/// <summary>A rectangle of a UI element, in canvas units, relative to the element's pivot.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent rectangle),
/// a pivot (fraction of the own rectangle), the anchored position (pivot relative to the anchor reference point)
/// and the size delta (own size minus the anchors' span). Offsets are the edges relative to the anchors.
/// The local position is derived from these, so setting either keeps the two in step.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    internal RectTransform(Element element) : base(element) { }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; LayoutChanged(); } }

    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The own rectangle relative to the pivot.</summary>
    public Rect Rect => RectIn(ParentRect);

    /// <summary>The own rectangle inside a parent rectangle (a walk down the tree knows the parent's already).</summary>
    internal Rect RectIn(Rect parent)
    {
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The local position inside a parent rectangle.</summary>
    internal Vector3 LocalPositionIn(Rect parent)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        var p = parent.Min + anchor * parent.Size + _anchoredPosition;
        return new Vector3(p.X, p.Y, _z);
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.Min + anchor * pr.Size;
        }
    }

    public override Vector3 LocalPosition
    {
        get => LocalPositionIn(ParentRect);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            _z = value.Z;
            LayoutChanged();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            LayoutChanged();
        }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentRect.Size;
        if (axis == 0) _sizeDelta.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        LayoutChanged();
    }

    /// <summary>Sets the size in canvas units on both axes, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        SetSizeWithCurrentAnchors(0, width);
        SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>Stretches the element over its whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        LayoutChanged();
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>World corners (bottom-left, top-left, top-right, bottom-right); screen pixels for a screen canvas.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.Y + r.Height, 0));
        corners[2] = TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        corners[3] = TransformPoint(new Vector3(r.X + r.Width, r.Y, 0));
    }

    /// <summary>
    /// The element's rectangle on the screen, in pixels with the origin at the bottom left: its size times the
    /// accumulated scale, placed so that the pivot lies on the element's world position.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var size = Rect.Size * new Vector2(LossyScale.X, LossyScale.Y);
            var p = Position;
            return new Rect(p.X - size.X * _pivot.X, p.Y - size.Y * _pivot.Y, size.X, size.Y);
        }
    }

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _sizeDelta = o._sizeDelta; _anchoredPosition = o._anchoredPosition; _z = o._z;
        LayoutChanged();
    }
}
