namespace Campus.Engine;

/// <summary>A clickable element: a click is a release over the element the press began on.</summary>
public sealed class Button : Component
{
    private List<Action> _onClick = new();

    public bool Interactable { get; set; } = true;
    /// <summary>Tint of the element's own graphic while pressed (multiplied with its colour); none keeps it.</summary>
    public Color? PressedTint { get; set; } = new Color(0.85f, 0.85f, 0.85f);
    public bool IsPressed { get; internal set; }

    /// <summary>The button that has the keyboard focus (reached with Tab; Enter or Space presses it), if any.</summary>
    public static Button? Focused => Scene.CurrentOrNone?.FocusedButton;
    public bool IsFocused => Element.Scene.FocusedButton == this;

    /// <summary>Gives the keyboard focus to this button; a field that had it ends its edit.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Element.Scene.FocusedField?.EndEdit();
        Element.Scene.FocusedButton = this;
    }

    /// <summary>No button has the keyboard focus any more (the pointer is used, a field takes the focus).</summary>
    public static void ClearFocus()
    {
        if (Scene.CurrentOrNone is { } scene) scene.FocusedButton = null;
    }

    public void AddListener(Action listener) => _onClick.Add(listener);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click listeners, as a click does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Element.GetComponent<AudioSource>()?.Play();
        foreach (var l in _onClick.ToArray())
        {
            try { l(); }
            catch (Exception ex) { PlatformLog.Error($"click on '{Element.Name}': {ex}"); }
        }
    }

    protected internal override void OnCloned(CloneMap map) => _onClick = new List<Action>(_onClick);
}

/// <summary>Receives clicks (press and release over it) without being a button.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}

/// <summary>Receives the press on an element (before any click).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
