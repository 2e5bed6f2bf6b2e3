namespace Campus.Engine;

public enum LineType { SingleLine, MultiLine }
public enum ContentType { Standard, Password, IntegerNumber, Email }

/// <summary>
/// An editable text. A click focuses it; typed characters go in at the caret (replacing a selection); Backspace and
/// Delete delete; Left, Right, Home and End move the caret, with Shift they select, and Ctrl+A selects everything;
/// Ctrl+C and Ctrl+X copy and cut the selection to the <see cref="Clipboard"/>, Ctrl+V pastes;
/// Enter ends the edit of a single-line field (a new line in a multi-line one); a click elsewhere or Escape ends the
/// edit too. The text shows in <see cref="TextComponent"/>, clipped to its rectangle and scrolled to keep the caret in
/// view; the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private List<Action<string>> _onEndEdit = new();
    private List<Action<string>> _onValueChanged = new();

    /// <summary>The field that has the current scene's keyboard focus, if any.</summary>
    public static InputField? Focused => Scene.CurrentOrNone?.FocusedField;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public LineType LineType { get; set; } = LineType.SingleLine;
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public bool Interactable { get; set; } = true;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Caret position in characters from the start.</summary>
    public int CaretPosition { get; private set; }
    /// <summary>Where the selection began; the selection runs from here to the caret (none when they are equal).</summary>
    public int SelectionAnchor { get; private set; }
    public int SelectionStart => Math.Min(SelectionAnchor, CaretPosition);
    public int SelectionEnd => Math.Max(SelectionAnchor, CaretPosition);
    public bool HasSelection => SelectionAnchor != CaretPosition;
    public string SelectedText => _text[SelectionStart..SelectionEnd];
    public bool IsFocused => Element.Scene.FocusedField == this;

    /// <summary>Moves the caret; with <paramref name="extend"/> the selection grows or shrinks to it, else it goes.</summary>
    public void MoveCaret(int position, bool extend = false)
    {
        CaretPosition = Math.Clamp(position, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
    }

    public string Value
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) { Refresh(); return; }
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
            Refresh();
            foreach (var l in _onValueChanged.ToArray()) l(_text);
        }
    }

    public void AddEndEditListener(Action<string> l) => _onEndEdit.Add(l);
    public void AddValueChangedListener(Action<string> l) => _onValueChanged.Add(l);
    public void RemoveAllListeners() { _onEndEdit.Clear(); _onValueChanged.Clear(); }

    protected internal override void OnCloned(CloneMap map)
    {
        _onEndEdit = new List<Action<string>>(_onEndEdit);
        _onValueChanged = new List<Action<string>>(_onValueChanged);
        TextComponent = TextComponent == null ? null : map.Remap(TextComponent);
        Placeholder = Placeholder == null ? null : map.Remap(Placeholder);
    }

    protected internal override void Start() => Refresh();

    /// <summary>After the frame's typing: the text scrolled so that the caret stays inside the rectangle.</summary>
    protected internal override void LateUpdate()
    {
        if (TextComponent is not { } text || text.Element.RectTransform is not { } rt) return;
        text.ClipToRect = true;
        // A field not being edited shows its text from the start, and needs no layout for that.
        if (!IsFocused)
        {
            text.Scroll = default;
            return;
        }
        var r = rt.Rect;
        var layout = text.LayoutFor(r);
        var scroll = text.Scroll;
        if (layout.Stops.Count > 0)
        {
            var stop = layout.Stops[Math.Clamp(CaretPosition, 0, layout.Stops.Count - 1)];
            const float margin = 2;
            if (stop.X - scroll.X > r.Width - margin) scroll.X = stop.X - r.Width + margin;
            if (stop.X - scroll.X < 0) scroll.X = stop.X;
            // A shorter text (after a deletion) shows as much of itself as the rectangle holds.
            scroll.X = Math.Clamp(scroll.X, 0, MathF.Max(0, layout.Width + margin - r.Width));
            float top = stop.Top, bottom = stop.Top + stop.Height;
            if (bottom - scroll.Y > r.Height) scroll.Y = bottom - r.Height;
            if (top - scroll.Y < 0) scroll.Y = top;
            scroll.Y = Math.Clamp(scroll.Y, 0, MathF.Max(0, layout.Height - r.Height));
        }
        text.Scroll = scroll;
    }

    protected internal override void OnDisable()
    {
        if (IsFocused) EndEdit();
    }

    /// <summary>Gives the keyboard focus to this field.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var scene = Element.Scene;
        if (scene.FocusedField != null && scene.FocusedField != this) scene.FocusedField.EndEdit();
        scene.FocusedButton = null;
        if (scene.FocusedField == this) return;
        scene.FocusedField = this;
        CaretPosition = SelectionAnchor = _text.Length;
    }

    /// <summary>Ends editing: the focus goes and the end-of-edit listeners get the text.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        Element.Scene.FocusedField = null;
        foreach (var l in _onEndEdit.ToArray())
        {
            try { l(_text); }
            catch (Exception ex) { PlatformLog.Error($"end edit of '{Element.Name}': {ex}"); }
        }
    }

    /// <summary>Clears the focus without end-of-edit events (a new scene).</summary>
    public static void ResetFocus()
    {
        if (Scene.OfThisFlow is not { } scene) return;
        scene.FocusedField = null;
        scene.FocusedButton = null;
    }

    /// <summary>Applies this frame's typing; the scene's pointer events call it for the focused field.</summary>
    internal void HandleKeyboard(InputState input)
    {
        if (!Interactable) { EndEdit(); return; }
        bool shift = input.KeysHeld.Contains(Key.Shift), ctrl = input.KeysHeld.Contains(Key.Control);
        var down = input.KeysDown;
        if (ctrl && down.Contains(Key.A)) SelectAll();
        // Ctrl+C copies the selection and Ctrl+X cuts it; a password's text never leaves its field.
        if (ctrl && HasSelection && ContentType != ContentType.Password && (down.Contains(Key.C) || down.Contains(Key.X)))
        {
            Clipboard.Text = SelectedText;
            if (down.Contains(Key.X)) DeleteSelection();
        }
        // A window host turns Ctrl+V into typed text itself; this is the paste of a host that does not, taken as typing.
        var typed = ctrl && down.Contains(Key.V) ? input.TypedText + Clipboard.Text : input.TypedText;
        foreach (var ch in typed)
        {
            if (ch == '\n' || ch == '\r') continue;
            if (char.IsControl(ch)) continue;
            if (ContentType == ContentType.IntegerNumber && !char.IsDigit(ch) && !(ch == '-' && SelectionStart == 0)) continue;
            Insert(ch.ToString());
        }
        if (down.Contains(Key.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretPosition > 0)
            {
                var t = _text.Remove(CaretPosition - 1, 1);
                MoveCaret(CaretPosition - 1);
                Value = t;
            }
        }
        if (down.Contains(Key.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (CaretPosition < _text.Length) Value = _text.Remove(CaretPosition, 1);
        }
        // Without Shift an arrow ends a selection at its own side.
        if (down.Contains(Key.Left)) MoveCaret(HasSelection && !shift ? SelectionStart : CaretPosition - 1, shift);
        if (down.Contains(Key.Right)) MoveCaret(HasSelection && !shift ? SelectionEnd : CaretPosition + 1, shift);
        if (down.Contains(Key.Home)) MoveCaret(LineType == LineType.MultiLine && !ctrl ? LineStart(CaretPosition) : 0, shift);
        if (down.Contains(Key.End)) MoveCaret(LineType == LineType.MultiLine && !ctrl ? LineEnd(CaretPosition) : _text.Length, shift);
        if (down.Contains(Key.Enter))
        {
            if (LineType == LineType.MultiLine) Insert("\n");
            else EndEdit();
        }
        if (down.Contains(Key.Escape)) EndEdit();
    }

    private int LineStart(int at) => at == 0 ? 0 : _text.LastIndexOf('\n', at - 1) + 1;

    private int LineEnd(int at)
    {
        int i = _text.IndexOf('\n', at);
        return i < 0 ? _text.Length : i;
    }

    private void DeleteSelection()
    {
        int start = SelectionStart, end = SelectionEnd;
        var t = _text.Remove(start, end - start);
        MoveCaret(start);
        Value = t;
    }

    private void Insert(string s)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0 && _text.Length - (end - start) + s.Length > CharacterLimit) return;
        var t = _text.Remove(start, end - start).Insert(start, s);
        CaretPosition = SelectionAnchor = start + s.Length;
        Value = t;
    }

    /// <summary>The text as shown: passwords as dots.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
