using System.Numerics;

namespace Campus.Engine;

/// <summary>
/// The rectangle a UI element and its active descendants draw into (rectangles, text running past its rectangle,
/// card shadows), in the element's own plane. It is kept on the transform and made again only after a change below
/// the element (<see cref="Transform.LayoutChanged"/>) or a new own rectangle, so a walk that meets a subtree lying
/// wholly outside its mask or the window passes over it at the cost of one test, whatever it holds.
/// </summary>
internal static class UiBounds
{
    /// <summary>Bounds of a subtree that cannot be told (an element without a rectangle below a UI element): never passed over.</summary>
    public static readonly Rect Unbounded = new(-1e30f, -1e30f, 2e30f, 2e30f);

    /// <summary>The subtree bounds of <paramref name="rt"/>, whose own rectangle is <paramref name="rect"/>.</summary>
    public static Rect Of(RectTransform rt, Rect rect)
    {
        if (rt.SubtreeBoundsValid && rt.SubtreeBoundsFor == rect) return rt.SubtreeBounds;
        var b = Own(rt.Element, rect);
        var children = rt.Children;
        for (int i = 0; i < children.Count && b != Unbounded; i++)
        {
            var child = children[i];
            if (!child.Element.ActiveSelf) continue;
            if (child is not RectTransform crt) { b = Unbounded; break; }
            var cr = crt.RectIn(rect);
            b = Union(b, Place(Of(crt, cr), crt.LocalPositionIn(rect), crt.LocalRotation, crt.LocalScale));
        }
        rt.SubtreeBounds = b;
        rt.SubtreeBoundsFor = rect;
        rt.SubtreeBoundsValid = true;
        return b;
    }

    /// <summary>What the element itself draws: its rectangle, widened by a card shadow and by text that runs past it.</summary>
    private static Rect Own(Element e, Rect rect)
    {
        var b = rect;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image { ShadowSize: > 0 } img:
                    b = Grow(b, img.ShadowSize * 2, img.ShadowSize * 2);
                    break;
                case Text text when text.Value.Length > 0:
                    var over = text.Overflow(rect);
                    b = Union(b, Grow(rect, over.X, over.Y));
                    break;
            }
        }
        return b;
    }

    private static Rect Grow(Rect r, float dx, float dy) => new(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A child's bounds in its parent's plane: its corners moved by the child's local pose, boxed.</summary>
    private static Rect Place(Rect r, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (r == Unbounded) return Unbounded;
        if (rotation == Quaternion.Identity)
            return Box(position.X + r.X * scale.X, position.Y + r.Y * scale.Y, position.X + (r.X + r.Width) * scale.X, position.Y + (r.Y + r.Height) * scale.Y);
        var a = position + Quat.Rotate(rotation, scale * new Vector3(r.X, r.Y, 0));
        var b = position + Quat.Rotate(rotation, scale * new Vector3(r.X, r.Y + r.Height, 0));
        var c = position + Quat.Rotate(rotation, scale * new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        var d = position + Quat.Rotate(rotation, scale * new Vector3(r.X + r.Width, r.Y, 0));
        return Box(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static Rect Box(float x0, float y0, float x1, float y1) =>
        new(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
}
