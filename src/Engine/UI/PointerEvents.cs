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
        if (InputField.Focused is { } focused)
        {
            if (focused.Element.IsDestroyed || !focused.IsActiveAndEnabled) focused.EndEdit();
            else focused.HandleKeyboard(input);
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

    /// <summary>The top-most element under a screen point whose graphic catches the pointer, respecting masks.</summary>
    public Element? RaycastUI(Vector2 screenPoint)
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var e = order[i];
            var g = e.GetComponent<Graphic>();
            if (g == null || !g.RaycastTarget || !g.Enabled || e.RectTransform == null) continue;
            if (!e.RectTransform.ScreenRect.Contains(screenPoint)) continue;
            if (!InsideMasks(e, screenPoint)) continue;
            return e;
        }
        return null;
    }

    /// <summary>
    /// Whether a point lies inside the rectangles of every masking ancestor of an element, and not in the bands
    /// of the window beside its canvas (a canvas narrower than the window clips its content there, as drawn).
    /// </summary>
    public static bool InsideMasks(Element e, Vector2 screenPoint)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt) continue;
            if (t.Parent == null)
            {
                if (t.Element.GetComponent<Canvas>() != null && rt.ScreenRect is var c
                    && (screenPoint.X >= 0 && screenPoint.X < c.X || screenPoint.X >= c.X + c.Width && screenPoint.X < Screen.Width))
                    return false;
            }
            else if (t.Element.GetComponent<Mask>() is { Enabled: true } && !rt.ScreenRect.Contains(screenPoint)) return false;
        }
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
