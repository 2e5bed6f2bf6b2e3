using System.Numerics;

namespace Campus.Engine;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events before the components' per-frame step:
/// presses and clicks on the top-most UI graphic under the pointer (bubbling up to the nearest button, input field
/// or click handler), keyboard focus for input fields, and clicks on 3D colliders seen through the main camera.
/// </summary>
public sealed class PointerEvents
{
    private readonly Scene _scene;
    private Element? _pressHandler;
    private Button? _pressedButton;
    private Element? _press3D;
    private readonly List<Element> _drawOrder = new();
    private Vector2 _pressStart;
    private float _pressTravel;
    private bool _pressing;

    internal PointerEvents(Scene scene) { _scene = scene; }

    /// <summary>The element the current press began on (its handler), if any.</summary>
    public Element? PressTarget => _pressHandler;

    internal void Process()
    {
        var input = Input.Current;
        input.KeyboardTaken = InputField.Focused != null;
        TrackPress(input);
        if (input.PointerDown)
        {
            // The pointer in use: the keyboard's focus ring goes.
            Button.ClearFocus();
            var hit = RaycastUI(input.PointerPosition);
            _pressHandler = hit == null ? null : FindHandler(hit);
            if (InputField.Focused is { } f && (_pressHandler == null || _pressHandler != f.Element)) f.EndEdit();
            _pressedButton = _pressHandler?.GetComponent<Button>();
            if (_pressedButton is { Interactable: true }) _pressedButton.IsPressed = true;
            if (_pressHandler != null)
                foreach (var h in _pressHandler.GetComponents<IPointerDownHandler>()) Safe(() => h.OnPointerDown());
            _press3D = Raycast3DElement(input.PointerPosition);
        }
        if (input.PointerUp)
        {
            if (_pressedButton != null) _pressedButton.IsPressed = false;
            var hit = RaycastUI(input.PointerPosition);
            var handler = hit == null ? null : FindHandler(hit);
            if (handler != null && handler == _pressHandler && !handler.IsDestroyed && handler.ActiveInHierarchy)
            {
                if (handler.GetComponent<Button>() is { } b) b.Click();
                if (handler.GetComponent<InputField>() is { } field) field.Focus();
                foreach (var h in handler.GetComponents<IPointerClickHandler>()) Safe(() => h.OnPointerClick());
            }
            var up3D = Raycast3DElement(input.PointerPosition);
            if (up3D != null && up3D == _press3D)
                foreach (var h in up3D.GetComponents<IMouseUpAsButtonHandler>().ToArray())
                    if (h is Component { IsActiveAndEnabled: true }) Safe(() => h.OnMouseUpAsButton());
            _pressHandler = null;
            _pressedButton = null;
            _press3D = null;
        }
        if (InputField.Focused is { } gone && (gone.Element.IsDestroyed || !gone.IsActiveAndEnabled)) gone.EndEdit();
        var scope = Navigation(input);
        if (InputField.Focused is { } focused) focused.HandleKeyboard(input);
        if (scope != null) Answer(scope, input);
    }

    /// <summary>
    /// The top-most active focus scope, when the keyboard is its own (no field outside it, such as a web page's,
    /// has the focus); Tab and Shift+Tab move its focus before the field, if any, reads its keys.
    /// </summary>
    private FocusScope? Navigation(InputState input)
    {
        var keys = input.KeysDown;
        if (!keys.Contains(Key.Tab) && !keys.Contains(Key.Enter) && !keys.Contains(Key.Space) && !keys.Contains(Key.Escape)) return null;
        FocusScope? scope = null;
        foreach (var e in DrawOrder())
            if (e.GetComponent<FocusScope>() is { Enabled: true } s) scope = s;
        if (scope == null || !scope.Navigates || InputField.Focused is { } field && !scope.Holds(field)) return null;
        if (Button.Focused is { } b && (!b.IsActiveAndEnabled || !scope.Holds(b))) Button.ClearFocus();
        if (keys.Remove(Key.Tab))
        {
            scope.MoveFocus(backwards: input.KeysHeld.Contains(Key.Shift));
            input.KeyboardTaken = true;
        }
        return scope;
    }

    /// <summary>Enter and Space press the focused button; Enter not taken by a multi-line field submits; Escape not taken by a field cancels.</summary>
    private static void Answer(FocusScope scope, InputState input)
    {
        var keys = input.KeysDown;
        bool typing = InputField.Focused != null;
        bool multiLine = InputField.Focused is { LineType: LineType.MultiLine };
        if (Button.Focused is { } button && (keys.Contains(Key.Enter) || keys.Contains(Key.Space)))
        {
            keys.Remove(Key.Enter);
            keys.Remove(Key.Space);
            input.KeyboardTaken = true;
            button.Click();
            return;
        }
        if (keys.Contains(Key.Enter) && !multiLine && scope.Submit is { } submit)
        {
            keys.Remove(Key.Enter);
            input.KeyboardTaken = true;
            Safe(submit);
        }
        if (keys.Contains(Key.Escape) && !typing && input.KeyboardTaken == false && scope.Cancel is { } cancel)
        {
            keys.Remove(Key.Escape);
            input.KeyboardTaken = true;
            Safe(cancel);
        }
    }

    private void TrackPress(InputState input)
    {
        if (input.PointerDown)
        {
            _pressing = true;
            _pressStart = input.PointerPosition;
            _pressTravel = 0;
        }
        else if (!_pressing || !(input.PointerHeld || input.PointerUp))
        {
            _pressing = false;
            _pressTravel = 0;
        }
        if (_pressing) _pressTravel = MathF.Max(_pressTravel, Vector2.Distance(input.PointerPosition, _pressStart));
        input.PressTravel = _pressTravel;
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { PlatformLog.Error("pointer event: " + ex); }
    }

    private static Element? FindHandler(Element hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var e = t.Element;
            if (e.GetComponent<Button>() != null || e.GetComponent<InputField>() != null || e.GetComponent<IPointerClickHandler>() != null || e.GetComponent<IPointerDownHandler>() != null)
                return e;
        }
        return null;
    }

    /// <summary>UI elements in drawing order: canvases by sorting order, then depth first.</summary>
    public IReadOnlyList<Element> DrawOrder()
    {
        _drawOrder.Clear();
        var canvases = _scene.Roots.Where(r => r.GetComponent<Canvas>() != null && r.ActiveSelf)
            .Select((r, i) => (r, i)).OrderBy(p => p.r.GetComponent<Canvas>()!.SortingOrder).ThenBy(p => p.i);
        foreach (var (root, _) in canvases) Walk(root);
        return _drawOrder;
    }

    private void Walk(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        _drawOrder.Add(e);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Element);
    }

    /// <summary>
    /// The top-most element under a screen point whose graphic catches the pointer, respecting masks: the draw
    /// order walked backwards, passing over subtrees whose bounds do not hold the point.
    /// </summary>
    public Element? RaycastUI(Vector2 screenPoint)
    {
        _canvases.Clear();
        var roots = _scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is { } c && roots[i].ActiveSelf) _canvases.Add((roots[i], c.SortingOrder, i));
        _canvases.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (!BesideCanvas(_canvases[i].root, screenPoint) && Hit(_canvases[i].root, default, default, true, screenPoint) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Whether a point lies in a band of the window beside a canvas narrower than the window, where the canvas clips
    /// its content as drawn. Points outside the window (a test's taps) are not in a band.
    /// </summary>
    private static bool BesideCanvas(Element root, Vector2 point)
    {
        if (root.RectTransform is not { } rt) return false;
        var c = rt.ScreenRect;
        return point.X >= 0 && point.X < c.X || point.X >= c.X + c.Width && point.X < Screen.Width;
    }

    private readonly List<(Element root, int order, int index)> _canvases = new();

    private static Element? Hit(Element e, in Rendering.Pose parent, Rect parentRect, bool isRoot, Vector2 point)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return null;
        var t = e.Transform;
        var rt = e.RectTransform;
        Rect rect = default;
        Rendering.Pose pose;
        if (rt != null)
        {
            rect = rt.RectIn(parentRect);
            var local = rt.LocalPositionIn(parentRect);
            pose = isRoot ? new Rendering.Pose(local, t.LocalRotation, t.LocalScale) : parent.Child(local, t);
            var plane = pose.Plane();
            // Turned elements are hit by their unturned rectangle, which their bounds need not hold: never passed over.
            if (plane.IsAxisAligned && !Contains(plane, UiBounds.Of(rt, rect), point)) return null;
        }
        else pose = isRoot ? Rendering.Pose.Root(t) : parent.Child(t);

        // The element's own rectangle on the screen: its size times the accumulated scale, the pivot on its position.
        bool inside = false;
        if (rt != null)
        {
            var size = rect.Size * new Vector2(pose.Scale.X, pose.Scale.Y);
            var screen = new Rect(pose.Position.X + rect.X * pose.Scale.X, pose.Position.Y + rect.Y * pose.Scale.Y, size.X, size.Y);
            inside = screen.Contains(point);
        }
        bool masked = e.GetComponent<Mask>() is { Enabled: true } && rt != null;
        if (!masked || inside)
        {
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (Hit(children[i].Element, pose, rect, false, point) is { } hit) return hit;
        }
        var g = e.GetComponent<Graphic>();
        return g != null && g.RaycastTarget && g.Enabled && rt != null && inside ? e : null;
    }

    private static bool Contains(in Rendering.Affine2D a, Rect b, Vector2 p)
    {
        if (b == UiBounds.Unbounded) return true;
        var p0 = a.Map(b.X, b.Y);
        var p2 = a.Map(b.X + b.Width, b.Y + b.Height);
        return p.X >= MathF.Min(p0.X, p2.X) && p.X < MathF.Max(p0.X, p2.X) && p.Y >= MathF.Min(p0.Y, p2.Y) && p.Y < MathF.Max(p0.Y, p2.Y);
    }

    /// <summary>Whether a point lies inside the rectangles of every masking ancestor of an element.</summary>
    public static bool InsideMasks(Element e, Vector2 screenPoint)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
            if (t.Element.GetComponent<Mask>() is { Enabled: true } && t is RectTransform rt && !rt.ScreenRect.Contains(screenPoint))
                return false;
        return true;
    }

    private static Element? Raycast3DElement(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(screenPoint), 10000f);
        if (hits.Count == 0) return null;
        var nearest = hits[0];
        foreach (var h in hits) if (h.Distance < nearest.Distance) nearest = h;
        return nearest.Element;
    }
}

/// <summary>Receives a click on a 3D collider: press and release over the same body, seen through the main camera.</summary>
public interface IMouseUpAsButtonHandler
{
    void OnMouseUpAsButton();
}
