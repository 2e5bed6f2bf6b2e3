namespace Campus.Engine;

public enum LineType { SingleLine, MultiLine }
public enum ContentType { Standard, Password, IntegerNumber, Email }

/// <summary>
/// An editable text. A click focuses it; typed characters go in at the caret; Backspace deletes; Enter ends the edit
/// of a single-line field (a new line in a multi-line one); a click elsewhere or Escape ends the edit too.
/// The text shows in <see cref="TextComponent"/>, the placeholder while the text is empty.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private List<Action<string>> _onEndEdit = new();
    private List<Action<string>> _onValueChanged = new();

    public static InputField? Focused { get; private set; }

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public LineType LineType { get; set; } = LineType.SingleLine;
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public bool Interactable { get; set; } = true;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Caret position in characters from the start.</summary>
    public int CaretPosition { get; private set; }
    public bool IsFocused => Focused == this;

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

    protected internal override void OnDisable()
    {
        if (IsFocused) EndEdit();
    }

    /// <summary>Gives the keyboard focus to this field.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (Focused != null && Focused != this) Focused.EndEdit();
        Focused = this;
        CaretPosition = _text.Length;
    }

    /// <summary>Ends editing: the focus goes and the end-of-edit listeners get the text.</summary>
    public void EndEdit()
    {
        if (Focused != this) return;
        Focused = null;
        foreach (var l in _onEndEdit.ToArray())
        {
            try { l(_text); }
            catch (Exception ex) { PlatformLog.Error($"end edit of '{Element.Name}': {ex}"); }
        }
    }

    /// <summary>Clears the focus without end-of-edit events (a new scene).</summary>
    public static void ResetFocus() => Focused = null;

    /// <summary>Applies this frame's typing; the scene's pointer events call it for the focused field.</summary>
    internal void HandleKeyboard(InputState input)
    {
        if (!Interactable) { EndEdit(); return; }
        foreach (var ch in input.TypedText)
        {
            if (ch == '\n' || ch == '\r') continue;
            if (char.IsControl(ch)) continue;
            if (ContentType == ContentType.IntegerNumber && !char.IsDigit(ch) && !(ch == '-' && CaretPosition == 0)) continue;
            Insert(ch.ToString());
        }
        if (input.KeysDown.Contains(Key.Backspace) && CaretPosition > 0)
        {
            var t = _text.Remove(CaretPosition - 1, 1);
            CaretPosition--;
            Value = t;
        }
        if (input.KeysDown.Contains(Key.Delete) && CaretPosition < _text.Length) Value = _text.Remove(CaretPosition, 1);
        if (input.KeysDown.Contains(Key.Left)) CaretPosition = Math.Max(0, CaretPosition - 1);
        if (input.KeysDown.Contains(Key.Right)) CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
        if (input.KeysDown.Contains(Key.Home)) CaretPosition = 0;
        if (input.KeysDown.Contains(Key.End)) CaretPosition = _text.Length;
        if (input.KeysDown.Contains(Key.Enter))
        {
            if (LineType == LineType.MultiLine) Insert("\n");
            else EndEdit();
        }
        if (input.KeysDown.Contains(Key.Escape)) EndEdit();
    }

    private void Insert(string s)
    {
        if (CharacterLimit > 0 && _text.Length + s.Length > CharacterLimit) return;
        var t = _text.Insert(CaretPosition, s);
        CaretPosition += s.Length;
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
