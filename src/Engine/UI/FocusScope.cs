namespace Campus.Engine;

/// <summary>
/// The keyboard manners of a screen or dialog (the element it is on and everything under it). The top-most active
/// scope takes Tab and Shift+Tab, which move the focus through its fields and buttons in their order, Enter, which
/// presses the focused button or else answers <see cref="Submit"/>, and Escape, which answers <see cref="Cancel"/>
/// when no field takes it. When it opens, a field outside it loses the focus, and with <see cref="FocusFirstField"/>
/// its first field gets it.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Whether its first field takes the focus when it opens.</summary>
    public bool FocusFirstField { get; set; }
    /// <summary>
    /// Whether it moves the focus with Tab and answers Enter and Escape; off for a part that takes its keys itself
    /// (a web page over the screens), which then keeps them from the scopes below it.
    /// </summary>
    public bool Navigates { get; set; } = true;
    /// <summary>What Enter does when no button has the focus and no multi-line field takes it; none leaves the key alone.</summary>
    public Action? Submit { get; set; }
    /// <summary>What Escape does when no field takes it; none leaves the key alone (to the app's back key).</summary>
    public Action? Cancel { get; set; }

    /// <summary>The colour of the ring drawn round the field or button that has the keyboard focus.</summary>
    public static readonly Color RingColor = new(0.13f, 0.4f, 0.95f);

    private bool _opening;

    protected internal override void OnEnable() => _opening = true;

    /// <summary>After the frame in which it opened (its controller has filled it by then): the focus moves in.</summary>
    protected internal override void LateUpdate()
    {
        if (!_opening) return;
        _opening = false;
        if (InputField.Focused is { } other && !Holds(other)) other.EndEdit();
        if (Button.Focused is { } button && !Holds(button)) Button.ClearFocus();
        if (FocusFirstField && InputField.Focused == null && Focusables().OfType<InputField>().FirstOrDefault() is { } first) first.Focus();
    }

    /// <summary>Whether <paramref name="c"/> is on this scope's element or under it.</summary>
    public bool Holds(Component c) => c.Element.Transform.IsChildOf(Transform);

    /// <summary>
    /// Its fields and buttons that can take the focus now, in the order they are drawn: active, interactable, and
    /// (buttons) inside the masks above them, so a list row scrolled out of view is passed over.
    /// </summary>
    public List<Component> Focusables()
    {
        var list = new List<Component>();
        Collect(Element, list);
        return list;
    }

    private static void Collect(Element e, List<Component> list)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        if (e.GetComponent<InputField>() is { Interactable: true, Enabled: true } field) list.Add(field);
        else if (e.GetComponent<Button>() is { Interactable: true, Enabled: true, ListenerCount: > 0 } button && Visible(e)) list.Add(button);
        foreach (var child in e.Transform.Children) Collect(child.Element, list);
    }

    private static bool Visible(Element e) =>
        e.RectTransform is { } rt && rt.ScreenRect is { Width: > 0, Height: > 0 } r && PointerEvents.InsideMasks(e, r.Center);

    /// <summary>The focus moved one step forward (or back) through <see cref="Focusables"/>, round at the ends.</summary>
    public void MoveFocus(bool backwards)
    {
        var items = Focusables();
        if (items.Count == 0) return;
        Component? current = InputField.Focused is { } f && Holds(f) ? f : Button.Focused is { } b && Holds(b) ? b : null;
        int at = current == null ? -1 : items.IndexOf(current);
        int next = at < 0 ? (backwards ? items.Count - 1 : 0) : (at + (backwards ? items.Count - 1 : 1)) % items.Count;
        switch (items[next])
        {
            case InputField field:
                field.Focus();
                field.SelectAll();
                break;
            case Button button:
                button.Focus();
                break;
        }
    }
}
