using System.Numerics;
using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// Keeps the origin of a page (the point its items' y is measured from) <see cref="designHalfHeight"/> below the
/// top edge of its canvas. Pages are laid out for the design's canvas of 812 units, whose top edge is 406 above
/// the page's centre; the canvas is always 375 wide, so its height follows the window's aspect, and without this
/// the first item of a page would slide under the header of a shorter window. On an 812-unit canvas the origin
/// is the page's centre, as usual. The page's scroll panel measures the bottom edge from the same origin.
/// </summary>
public sealed class PageOrigin : Component
{
    public float designHalfHeight = 406;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        var rt = Element.RectTransform;
        if (rt == null || rt.Parent is not RectTransform canvas) return;
        float height = rt.Rect.Height, canvasHeight = canvas.Rect.Height;
        if (height <= 0 || canvasHeight <= 0) return;
        float pivotY = Math.Clamp(0.5f + (canvasHeight - 2 * designHalfHeight) / (2 * height), 0f, 1f);
        float delta = pivotY - rt.Pivot.Y;
        if (MathF.Abs(delta) < 1e-6f) return;
        // The page's items keep their y from the origin, so they move with it; the page's other children are
        // anchored to its edges and stay where they are.
        var panel = GetComponent<ScrollPanelVertical>();
        var items = (panel?.movedItems ?? Array.Empty<Element?>()).Where(Element.Exists).OfType<Element>().ToArray();
        var positions = items.Select(e => e.Transform.LocalPosition).ToArray();
        // Moving the pivot of a rectangle with insets would move the rectangle too; this keeps it in place.
        rt.AnchoredPosition += new Vector2(0, delta * rt.SizeDelta.Y);
        rt.Pivot = new Vector2(rt.Pivot.X, pivotY);
        for (int i = 0; i < items.Length; i++) items[i].Transform.LocalPosition = positions[i];
        panel?.DoArrange(true);
    }
}
