/*
 * Drives input fields, buttons and focus scopes through a headless host and checks the text,
 * caret, focus and clicks that result. The constructor runs before each test and resets the clock,
 * clipboard and focused field, which are static, then sets up one canvas. Field, ButtonAt and
 * Dialog build the controls; Press and the host's Type feed them input, which takes effect when
 * the host steps a frame. A focused field gets the keys first, and the scopes decide where Tab,
 * Enter and Escape go when no field takes them.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.Engine.Tests;

/// <summary>
/// The keyboard in fields and dialogs: selection and editing keys in a field, the text scrolled to the caret, the Tab
/// order of a focus scope with its Enter and Escape, the first field focused when a scope opens.
/// </summary>
public sealed class FocusTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly Element _canvas;

    public FocusTests()
    {
        Time.Reset();
        Clipboard.Text = "";
        InputField.ResetFocus();
        _scene = new Scene();
        _host = new HeadlessHost(_scene, 750, 1500);
        _canvas = _scene.CreateUI("Canvas", null);
        _canvas.AddComponent<Canvas>();
        _host.Step();
    }

    private InputField Field(string name, Element parent, float y, float width = 200, bool multiLine = false)
    {
        var e = _scene.CreateUI(name, parent);
        var rt = e.RectTransform!;
        // Anchors and pivot sit at the parent's top left corner: y is 0 at the top and negative
        // further down, so -80 stands under -20.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(20, y);
        rt.SizeDelta = new Vector2(width, multiLine ? 60 : 40);
        e.AddComponent<Image>();
        var field = e.AddComponent<InputField>();
        var text = _scene.CreateUI("Text", e);
        text.RectTransform!.Stretch(10, 5, 10, 5);
        field.TextComponent = text.AddComponent<Text>();
        field.TextComponent.Wrap = multiLine;
        field.TextComponent.Alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        field.LineType = multiLine ? LineType.MultiLine : LineType.SingleLine;
        return field;
    }

    private Button ButtonAt(string name, Element parent, float y, Action click)
    {
        var e = _scene.CreateUI(name, parent);
        var rt = e.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(20, y);
        rt.SizeDelta = new Vector2(120, 40);
        e.AddComponent<Image>();
        var b = e.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    private void Press(Key key, params Key[] held)
    {
        // Held keys go down before the frame and come up after it, so the step sees them together
        // with the key and the next Press starts without them.
        foreach (var h in held) _host.HoldKey(h);
        _host.PressKey(key);
        _host.Step();
        foreach (var h in held) _host.ReleaseKey(h);
    }

    /// <summary>Runs keys of a small script on a focused field holding <paramref name="start"/>: "ctrl+A",
    /// "shift+Left", "Home", "type:xy"...</summary>
    [Theory]
    [InlineData("hello", "ctrl+A type:X", "X", 1)]
    [InlineData("hello", "ctrl+A Backspace", "", 0)]
    [InlineData("hello", "Home shift+Right shift+Right Delete", "llo", 0)]
    [InlineData("hello world", "Home shift+End type:bye", "bye", 3)]
    [InlineData("hello world", "shift+Left shift+Left shift+Left shift+Left shift+Left Backspace", "hello ", 6)]
    [InlineData("hello", "shift+Home Left type:>", ">hello", 1)]
    [InlineData("hello", "shift+Home Right type:!", "hello!", 6)]
    [InlineData("hello", "Home End type:!", "hello!", 6)]
    [InlineData("hello world", "Home shift+Right shift+Right shift+Right shift+Right shift+Right ctrl+X End ctrl+V", " worldhello", 11)]
    [InlineData("hello", "ctrl+A ctrl+C End ctrl+V", "hellohello", 10)]
    [InlineData("hello", "ctrl+A ctrl+C Right ctrl+X type:!", "hello!", 6)] // nothing selected: the cut takes nothing
    [InlineData("ab", "ctrl+V", "ab", 2)] // nothing copied yet: the clipboard is empty
    public void Keys_select_and_edit_in_a_field(string start, string script, string expected, int caret)
    {
        var field = Field("Field", _canvas, -20);
        field.Value = start;
        field.Focus();
        _host.Step();
        // Steps are parted by spaces, so typed text cannot hold one. Each step gets a frame of its
        // own, in order, as an edit works on the selection the step before it left.
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
            {
                _host.Type(step[5..]);
                _host.Step();
                continue;
            }
            // The last part is the key and the parts before it are held: "shift+Right" gives
            // Key.Right with Shift. Any prefix other than "ctrl" counts as Shift, and a key name
            // that Key lacks throws.
            var parts = step.Split('+');
            var key = Enum.Parse<Key>(parts[^1]);
            var held = parts[..^1].Select(p => p == "ctrl" ? Key.Control : Key.Shift).ToArray();
            Press(key, held);
        }
        // Left and Right on a selection go to its ends instead of moving one character: after
        // shift+Home in "hello" the caret is at 0, yet Right takes it to 5, and "!" lands at the
        // end.
        Assert.Equal(expected, field.Value);
        Assert.Equal(caret, field.CaretPosition);
        Assert.False(field.HasSelection);
    }

    [Theory]
    [InlineData(ContentType.Standard, "secret", "secret")]
    [InlineData(ContentType.Password, "", "kept")] // pasting into a password still works
    public void Copy_and_cut_put_the_selection_on_the_clipboard_except_from_a_password(ContentType type, string copied, string left)
    {
        var field = Field("Field", _canvas, -20);
        field.ContentType = type;
        field.Value = "secret";
        field.Focus();
        _host.Step();
        Press(Key.A, Key.Control);
        Press(Key.C, Key.Control);
        Assert.Equal(copied, Clipboard.Text);
        // The marker tells the cut from the copy before it: a cut that writes puts "secret" in its
        // place, while a password's cut leaves it.
        Clipboard.Text = "kept";
        Press(Key.X, Key.Control);
        Assert.Equal(type == ContentType.Password ? "kept" : "secret", Clipboard.Text);
        Assert.Equal(type == ContentType.Password ? "secret" : "", field.Value);
        // The password is still selected from ctrl+A, so the paste replaces all of "secret" with
        // "kept"; in the standard field the cut emptied the value and the paste puts it back.
        Press(Key.V, Key.Control);
        Assert.Equal(left, field.Value);
    }

    [Fact]
    public void Home_and_end_keep_to_the_caret_line_of_a_multi_line_field_and_ctrl_takes_them_to_the_ends()
    {
        var field = Field("Notes", _canvas, -20, 300, multiLine: true);
        field.Value = "first\nsecond";
        field.Focus();
        _host.Step();
        // The caret starts at 12, the end of the text. Home stops at 6, just after the five
        // letters of "first" and the line break, and shift+End selects from there.
        Press(Key.Home);
        Assert.Equal(6, field.CaretPosition);
        Press(Key.End, Key.Shift);
        Assert.Equal("second", field.SelectedText);
        Press(Key.Home, Key.Control);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_inside_the_field_and_back_at_home()
    {
        var field = Field("Hash", _canvas, -20, 160);
        var text = field.TextComponent!;
        field.Focus();
        _host.Type("0123456789abcdef0123456789abcdef");
        _host.Step();
        var width = text.Element.RectTransform!.Rect.Width;
        var layout = text.Layout;
        Assert.True(layout.Width > width, "the text must be wider than its field for this test");
        Assert.True(text.ClipToRect);
        // Stops holds a position for each caret index; less the scroll it gives where the caret is
        // seen. The scroll leaves 2 units after the text, so at the end the caret stands about 2
        // inside the right edge.
        float caretX = layout.Stops[field.CaretPosition].X - text.Scroll.X;
        Assert.InRange(caretX, width - 6, width);
        Assert.Equal(layout.Width + 2 - width, text.Scroll.X, 1);

        Press(Key.Home);
        Assert.Equal(0, text.Scroll.X);
        // Deleting from the end shows as much of the rest as fits: no empty room at the right.
        Press(Key.End);
        for (int i = 0; i < 20; i++) Press(Key.Backspace);
        // Layout is read again here, since the variable above holds the one for all 32 characters.
        // 12 are left; if they fit, the formula goes under zero and the scroll must be 0.
        Assert.Equal(Math.Max(0, text.Layout.Width + 2 - width), text.Scroll.X, 1);
    }

    [Fact]
    public void A_multi_line_field_scrolls_down_to_the_caret_line()
    {
        var field = Field("Notes", _canvas, -20, 300, multiLine: true);
        var text = field.TextComponent!;
        field.Focus();
        _host.Type("one");
        _host.Step();
        for (int i = 0; i < 6; i++)
        {
            Press(Key.Enter);
            _host.Type("line " + i);
            _host.Step();
        }
        var r = text.Element.RectTransform!.Rect;
        var stop = text.Layout.Stops[field.CaretPosition];
        Assert.True(text.Scroll.Y > 0);
        Assert.InRange(stop.Top + stop.Height - text.Scroll.Y, 0, r.Height + 0.01f);
        Press(Key.Home, Key.Control);
        Assert.Equal(0, text.Scroll.Y);
    }

    private (Element dialog, FocusScope scope, InputField first, Button ok, InputField second, List<string> clicks) Dialog()
    {
        var dialog = _scene.CreateUI("Dialog", _canvas);
        dialog.RectTransform!.Stretch(0, 0, 0, 0);
        var scope = dialog.AddComponent<FocusScope>();
        var clicks = new List<string>();
        var first = Field("First", dialog, -20);
        var ok = ButtonAt("Ok", dialog, -80, () => clicks.Add("ok"));
        // The hidden and the disabled button stand between Ok and Second, so a Tab that stopped at
        // either would show up as a missing focus on Second.
        ButtonAt("Hidden", dialog, -130, () => clicks.Add("hidden")).Element.SetActive(false);
        ButtonAt("Disabled", dialog, -130, () => clicks.Add("disabled")).Interactable = false;
        var second = Field("Second", dialog, -180);
        return (dialog, scope, first, ok, second, clicks);
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_the_fields_and_buttons_and_enter_or_space_presses_the_focused_button()
    {
        var (_, _, first, ok, second, clicks) = Dialog();
        _host.Step();
        Press(Key.Tab);
        Assert.True(first.IsFocused);
        Press(Key.Tab);
        Assert.True(ok.IsFocused && !first.IsFocused);
        Press(Key.Tab);
        Assert.True(second.IsFocused && !ok.IsFocused);
        Press(Key.Tab);
        Assert.True(first.IsFocused);
        // Tab from Second has wrapped round to First, and shift+Tab from First wraps back to
        // Second.
        Press(Key.Tab, Key.Shift);
        Assert.True(second.IsFocused);
        Press(Key.Tab, Key.Shift);
        Assert.True(ok.IsFocused);

        Press(Key.Enter);
        Press(Key.Space);
        Assert.Equal(["ok", "ok"], clicks);
        // A press of the pointer ends the keyboard's focus.
        _host.Tap(new Vector2(740, 20));
        Assert.Null(Button.Focused);
    }

    [Fact]
    public void Tab_into_a_field_selects_its_text_so_typing_replaces_it()
    {
        var (_, _, first, _, _, _) = Dialog();
        first.Value = "old";
        _host.Step();
        Press(Key.Tab);
        _host.Type("new");
        _host.Step();
        Assert.Equal("new", first.Value);
    }

    /// <summary>
    /// Polls the keys as page code would: its Update notes Enter and Escape in each frame where
    /// they still read as pressed down, so a key that a scope has used must not appear in Seen.
    /// </summary>
    private sealed class KeyWatch : Component
    {
        public readonly List<Key> Seen = new();

        protected override void Update()
        {
            foreach (var k in new[] { Key.Enter, Key.Escape })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    [Fact]
    public void Enter_and_escape_answer_the_scope_and_are_not_seen_again_while_a_scope_without_answers_leaves_them()
    {
        var (_, scope, _, _, _, _) = Dialog();
        var watch = _scene.Create("Watch").AddComponent<KeyWatch>();
        var answers = new List<string>();
        scope.Submit = () => answers.Add("submit");
        scope.Cancel = () => answers.Add("cancel");
        _host.Step();
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal(["submit", "cancel"], answers);
        Assert.Empty(watch.Seen);

        // With no answers set, the scope lets both keys through. The exact list also shows that
        // the two earlier presses were not passed on late.
        scope.Submit = null;
        scope.Cancel = null;
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal([Key.Enter, Key.Escape], watch.Seen);
    }

    [Fact]
    public void Escape_in_a_field_ends_its_edit_only_and_enter_in_a_multi_line_field_is_a_new_line()
    {
        var (dialog, scope, first, _, _, _) = Dialog();
        var notes = Field("Notes", dialog, -240, 300, multiLine: true);
        var answers = new List<string>();
        scope.Submit = () => answers.Add("submit");
        scope.Cancel = () => answers.Add("cancel");
        _host.Step();
        first.Focus();
        _host.Type("typed");
        _host.Step();
        // The field takes Escape first: it loses the focus and keeps its text, and the scope's
        // Cancel is not called for the same press.
        Press(Key.Escape);
        Assert.False(first.IsFocused);
        Assert.Equal("typed", first.Value);
        Assert.Empty(answers);

        notes.Focus();
        Press(Key.Enter);
        Assert.Equal("\n", notes.Value);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_scope_that_opens_focuses_its_first_field_and_takes_the_focus_from_a_field_outside_it()
    {
        var outside = Field("Outside", _canvas, -600);
        var (dialog, scope, first, _, _, _) = Dialog();
        scope.FocusFirstField = true;
        // The dialog is closed before the next frame, so the scope opens only at the later
        // SetActive(true), when Outside already has the focus to lose.
        dialog.SetActive(false);
        _host.Step();
        outside.Focus();
        _host.Step();

        dialog.SetActive(true);
        _host.Step();
        Assert.True(first.IsFocused);
        _host.Type("a");
        _host.Step();
        Assert.Equal("a", first.Value);
        Assert.Equal("", outside.Value);
    }

    [Fact]
    public void Keys_are_left_to_a_focused_field_outside_the_top_scope()
    {
        var (_, _, first, _, _, _) = Dialog();
        var page = _scene.CreateUI("Page", null);
        // Order 5 puts the page above the dialog's canvas, but the page has no scope; the dialog's
        // scope is therefore the top one, and it must not take Tab from the focused page field.
        page.AddComponent<Canvas>().SortingOrder = 5;
        var pageField = Field("Page Field", page, -20, 200, multiLine: true);
        _host.Step();
        pageField.Focus();
        Press(Key.Tab);
        Assert.True(pageField.IsFocused);
        Assert.False(first.IsFocused);
    }

    [Fact]
    public void A_scope_that_does_not_navigate_keeps_the_keys_from_the_scopes_under_it()
    {
        var (_, _, first, ok, _, clicks) = Dialog();
        var page = _scene.CreateUI("Page", null);
        page.AddComponent<Canvas>().SortingOrder = 5;
        // This scope holds no controls of its own; being on top, it stops Tab and Enter from
        // reaching the dialog, where Tab would focus First.
        page.AddComponent<FocusScope>().Navigates = false;
        _host.Step();
        Press(Key.Tab);
        Press(Key.Enter);
        Assert.False(first.IsFocused || ok.IsFocused);
        Assert.Empty(clicks);
    }
}
