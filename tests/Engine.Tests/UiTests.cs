/*
 * Drives the UI without a window: layout, pointer clicks, keyboard input, text layout and markup.
 * The constructor resets the static clock and input focus, then builds a scene with one canvas on
 * a 750 by 1500 pixel headless host, so a canvas unit is 2 pixels. Tests add elements under that
 * canvas, queue input on the host and call Step to run the frames that take it in; Click and Tap
 * need no further Step here. The text layout tests skip the scene and call TextLayout.Build
 * directly.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.Engine.Tests;

public class UiTests
{
    private readonly Scene _scene;
    private readonly HeadlessHost _host;
    private readonly Element _canvas;

    public UiTests()
    {
        // xUnit makes a new instance for each test case, but the clock and the focused field are
        // static and would carry over from the test before.
        Time.Reset();
        InputField.ResetFocus();
        _scene = new Scene();
        _host = new HeadlessHost(_scene, 750, 1500);
        _canvas = _scene.CreateUI("Canvas", null);
        _canvas.AddComponent<Canvas>();
        _host.Step();
    }

    [Fact]
    public void Canvas_is_375_units_wide_and_scales_to_the_window()
    {
        var rt = _canvas.RectTransform!;
        Assert.Equal(375, rt.Rect.Width, 3);
        Assert.Equal(750, rt.Rect.Height, 3);
        var child = _scene.CreateUI("Box", _canvas).RectTransform!;
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1); // top left
        child.Pivot = new Vector2(0, 1);
        child.SizeDelta = new Vector2(100, 50);
        child.AnchoredPosition = new Vector2(10, -20);
        var r = child.ScreenRect;
        // Screen pixels count up from the bottom: 10 units from the left is 20, and the lower edge
        // is 1500 less 40 (the 20-unit drop) less 100 (the 50-unit height), so 1360.
        Assert.Equal(new Rect(20, 1500 - 40 - 100, 200, 100), r);
    }

    [Fact]
    public void The_headless_host_counts_a_press_released_within_its_frame_and_holds_a_held_key_until_its_release()
    {
        // A press without a hold goes down and up inside one frame: GetKeyDown reports it for that
        // frame, while GetKey, the state at the frame's end, is already false.
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.False(Input.GetKey(Key.Enter));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Enter));

        _host.HoldKey(Key.Shift);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Shift) && Input.GetKey(Key.Shift));
        // GetKeyDown marks just the frame in which the key went down, so after more frames GetKey
        // alone stays true.
        _host.Step(3);
        Assert.True(!Input.GetKeyDown(Key.Shift) && Input.GetKey(Key.Shift));
        _host.ReleaseKey(Key.Shift);
        _host.Step();
        Assert.False(Input.GetKey(Key.Shift));
    }

    [Fact]
    public void Offsets_set_insets_of_a_stretched_rectangle()
    {
        var bg = _scene.CreateUI("Background", _canvas).RectTransform!;
        bg.Stretch();
        // OffsetMax is set first and read back after OffsetMin, so setting one inset must leave
        // the other in place. The insets of 24 at the top and 48 at the bottom leave 750 - 72 =
        // 678 units.
        bg.OffsetMax = new Vector2(0, -24);
        bg.OffsetMin = new Vector2(0, 48);
        Assert.Equal(750 - 72, bg.Rect.Height, 3);
        Assert.Equal(new Vector2(0, -24), bg.OffsetMax);
        var item = _scene.CreateUI("Item", bg.Element).RectTransform!;
        item.LocalPosition = new Vector3(5, 322, 0);
        Assert.Equal(new Vector3(5, 322, 0), item.LocalPosition);
    }

    /// <summary>
    /// Makes a 100 by 40 button placed by its offset from the canvas centre. The Image gives the
    /// pointer something to hit; the Button gets the click from it.
    /// </summary>
    private (Element, Button) MakeButton(string name, float x, float y)
    {
        var e = _scene.CreateUI(name, _canvas);
        e.RectTransform!.SizeDelta = new Vector2(100, 40);
        e.RectTransform.AnchoredPosition = new Vector2(x, y);
        e.AddComponent<Image>();
        return (e, e.AddComponent<Button>());
    }

    [Fact]
    public void A_click_is_a_release_over_the_element_the_press_began_on()
    {
        var (a, ba) = MakeButton("A", 0, 0);
        var (b, bb) = MakeButton("B", 0, 200);
        int clicksA = 0, clicksB = 0;
        ba.AddListener(() => clicksA++);
        bb.AddListener(() => clicksB++);

        _host.Click(a);
        Assert.Equal(1, clicksA);

        // Press on A and release on B, a frame apart: neither counts a click, so A stays at the 1
        // from before and B at 0.
        _host.PointerDown(HeadlessHost.CenterOf(a));
        _host.Step();
        _host.PointerUp(HeadlessHost.CenterOf(b));
        _host.Step();
        Assert.Equal(1, clicksA);
        Assert.Equal(0, clicksB);

        var label = _scene.CreateUI("Label", b);
        // The label has to be a raycast target to be what the pointer hits; it has no Button, so
        // the click goes up to its parent.
        label.AddComponent<Text>().RaycastTarget = true;
        _host.Click(label);
        Assert.Equal(1, clicksB); // bubbles to the button
    }

    [Fact]
    public void Hidden_or_masked_out_elements_catch_no_clicks()
    {
        var (a, ba) = MakeButton("A", 0, 0);
        int clicks = 0;
        ba.AddListener(() => clicks++);
        // The cover has A's place and size and comes later among the siblings, so it would take
        // A's click if it were active.
        var (cover, _) = MakeButton("Cover", 0, 0);
        cover.SetActive(false);
        _host.Click(a);
        Assert.Equal(1, clicks);

        var viewport = _scene.CreateUI("Viewport", _canvas);
        viewport.RectTransform!.SizeDelta = new Vector2(50, 50);
        viewport.RectTransform.AnchoredPosition = new Vector2(0, 300);
        viewport.AddComponent<Mask>();
        var inner = _scene.CreateUI("Inner", viewport);
        inner.RectTransform!.SizeDelta = new Vector2(50, 50);
        inner.RectTransform.AnchoredPosition = new Vector2(0, -200); // outside the mask, over A
        inner.AddComponent<Image>();
        inner.AddComponent<Button>();
        _host.Click(a);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Clicks_reach_what_a_long_strip_shows_after_it_moves_and_children_past_their_parent()
    {
        // A 100-unit viewport over a strip of 1000 buttons 100 units apart; each button's badge hangs below it,
        // outside the button's own rectangle (the strip's bounds must hold it).
        var viewport = _scene.CreateUI("Viewport", _canvas);
        viewport.RectTransform!.SizeDelta = new Vector2(100, 200);
        viewport.AddComponent<Mask>();
        var content = _scene.CreateUI("Content", viewport);
        content.RectTransform!.SizeDelta = new Vector2(100, 200);
        int clicked = -1;
        var badges = new Element[1000];
        for (int i = 0; i < 1000; i++)
        {
            var item = _scene.CreateUI("Item " + i, content);
            item.RectTransform!.SizeDelta = new Vector2(100, 100);
            item.RectTransform.AnchoredPosition = new Vector2(i * 100, 50);
            item.AddComponent<Image>();
            // A copy per pass: the lambda captures the variable, and capturing i itself would make
            // every button report 1000.
            int index = i;
            item.AddComponent<Button>().AddListener(() => clicked = index);
            badges[i] = _scene.CreateUI("Badge", item);
            badges[i].RectTransform!.SizeDelta = new Vector2(40, 40);
            badges[i].RectTransform!.AnchoredPosition = new Vector2(0, -75);
            badges[i].AddComponent<Image>();
        }
        var below = new Vector2(375, 750 + (50 - 75) * 2); // the badge's centre in pixels (2 per unit), inside the viewport

        _host.Tap(new Vector2(375, 750 + 100));
        Assert.Equal(0, clicked);
        // Card 7 sits at 7 * 100 = 700 units, so moving the strip by -700 brings it to the
        // viewport's centre, where card 0 was. The same tap must now find it, which fails if hit
        // testing keeps the old positions.
        content.RectTransform.AnchoredPosition = new Vector2(-700, 0);
        _host.Tap(new Vector2(375, 750 + 100));
        Assert.Equal(7, clicked);
        clicked = -1;
        _host.Tap(below);
        Assert.Equal(7, clicked); // the badge bubbles up to its button
        badges[7].GetComponent<Image>()!.RaycastTarget = false;
        // Card 8 is now 100 units right of the centre, so -100 puts its badge exactly where badge
        // 7 is. With badge 7 no longer a target, the tap passes through to badge 8 and bubbles to
        // button 8, whose own rectangle is elsewhere.
        badges[8].RectTransform!.AnchoredPosition = new Vector2(-100, -75); // card 8's badge moves under card 7's
        _host.Tap(below);
        Assert.Equal(8, clicked);
        // The cards now centre on 1050 units while the viewport ends at 100, so the tap finds no
        // card and clicked keeps its reset value of -1.
        content.RectTransform.AnchoredPosition = new Vector2(-700, 1000); // everything far above the viewport
        clicked = -1;
        _host.Tap(new Vector2(375, 750 + 100));
        Assert.Equal(-1, clicked);
    }

    [Fact]
    public void Input_field_takes_typing_backspace_and_reports_the_end_of_edit()
    {
        var e = _scene.CreateUI("Field", _canvas);
        e.RectTransform!.SizeDelta = new Vector2(200, 40);
        e.AddComponent<Image>();
        var field = e.AddComponent<InputField>();
        var textEl = _scene.CreateUI("Text", e);
        // The field is wired by hand to the Text that shows its value and to the placeholder,
        // which shows while the value is empty.
        field.TextComponent = textEl.AddComponent<Text>();
        var ph = _scene.CreateUI("Placeholder", e).AddComponent<Text>();
        field.Placeholder = ph;
        string? ended = null;
        field.AddEndEditListener(t => ended = t);
        _host.Step();
        Assert.True(ph.Enabled);

        _host.Click(e);
        Assert.True(field.IsFocused);
        _host.Type("Árvíztűrő");
        _host.Step();
        // Backspace comes a frame after the typing, so it removes the last typed letter: nine
        // letters become eight. The accented ones count as single characters.
        _host.PressKey(Key.Backspace);
        _host.Step();
        Assert.Equal("Árvíztűr", field.Value);
        Assert.Equal("Árvíztűr", field.TextComponent.Value);
        Assert.False(ph.Enabled);
        // Enter ends the edit: the listener gets the final text and the field gives up the focus.
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.Equal("Árvíztűr", ended);
        Assert.False(field.IsFocused);

        field.Interactable = false;
        _host.Click(e);
        Assert.False(field.IsFocused);
    }

    [Theory]
    [InlineData("plain words that wrap onto more lines than one", 80, false)]
    [InlineData("<b>bold</b> and <size=10>small</size>", 1000, true)]
    public void Text_layout_wraps_and_reads_markup(string text, float width, bool oneLine)
    {
        // The first true turns markup on and the last one turns wrapping on. Only the 80-unit row
        // is narrow enough to need a second line.
        var s = new TextLayout.Settings(14, FontStyle.Regular, Color.Black, true, 1, TextAnchor.UpperLeft, true);
        var layout = TextLayout.Build(text, s, width, 100);
        Assert.Equal(oneLine, layout.LineCount == 1);
        Assert.DoesNotContain(layout.Glyphs, g => g.Codepoint == '<');
        Assert.True(layout.Width <= width + 0.01f);
    }

    /// <summary>
    /// Covers a cut by width and a cut by height. The third row has two lines without wrapping
    /// because of its own line break; the last two share a width of 90, and differ in whether the
    /// height holds all their lines.
    /// </summary>
    [Theory]
    [InlineData("short name", 300, false, 20, false, 1)]
    [InlineData("a_very_long_file_name_of_a_picture_taken_today.png", 120, false, 20, true, 1)]
    [InlineData("Anatomy lecture: the upper limb\nRoom 2", 100, false, 40, true, 2)]
    [InlineData("many words that wrap onto more lines than the rectangle holds", 90, true, 42, true, 2)]
    [InlineData("two lines that fit", 90, true, 60, false, 2)]
    public void An_ellipsis_ends_a_text_cut_by_its_rectangle(string text, float width, bool wrap, float height, bool cut, int lines)
    {
        var s = new TextLayout.Settings(14, FontStyle.Regular, Color.Black, false, 1, TextAnchor.UpperLeft, wrap, Ellipsis: true);
        var layout = TextLayout.Build(text, s, width, height);
        Assert.Equal(cut, layout.Cut);
        Assert.Equal(lines, layout.LineCount);
        Assert.True(layout.Width <= width + 0.01f, $"{layout.Width} > {width}");
        Assert.Equal(cut, layout.Glyphs.Any(g => g.Codepoint == '…'));
        // The same text without the ellipsis is the reference: an uncut text must give identical
        // glyphs, and a cut one must at least start with the same glyph.
        var plain = TextLayout.Build(text, s with { Ellipsis = false }, width, height);
        if (!cut) Assert.Equal(plain.Glyphs, layout.Glyphs);
        // The ellipsis stands after the first characters of its line, as the text has them.
        else Assert.Equal(plain.Glyphs[0], layout.Glyphs[0]);
    }

    [Fact]
    public void Markup_sets_bold_colour_and_size_and_leaves_unknown_tags_as_text()
    {
        var s = new TextLayout.Settings(14, FontStyle.Regular, Color.Black, true, 1, TextAnchor.UpperLeft, false);
        var layout = TextLayout.Build("<b>B</b><color=grey>G</color><size=10>s</size><x>", s, 1000, 100);
        // Tags that are understood leave no glyphs, so B, G and s are at 0, 1 and 2, and the
        // unknown tag's three characters follow from 3.
        var g = layout.Glyphs;
        Assert.Equal(FontStyle.Bold, g[0].Style);
        Assert.Equal(Color.Grey, g[1].Color);
        Assert.Equal(10, g[2].Size);
        Assert.Equal("<x>", new string(g.Skip(3).Select(x => (char)x.Codepoint).ToArray()));
    }

    /// <summary>
    /// The rows hold tags that would change size or colour, or close the surrounding bold early, if
    /// they were read. They contain no spaces: spaces are stripped from the drawn text but not from
    /// the expected one, so a row with a space would fail.
    /// </summary>
    [Theory]
    [InlineData("<size=90><color=red>Big</color></size>")]
    [InlineData("Ben</b>\nValid<size=1>")]
    [InlineData("<lit=2>x<b>")]
    public void Outside_text_inside_markup_is_drawn_as_it_is(string outside)
    {
        var s = new TextLayout.Settings(14, FontStyle.Regular, Color.Black, true, 1, TextAnchor.UpperLeft, false);
        // Literal protects the inserted text from the markup reader, while the <b> around it is
        // still read.
        var layout = TextLayout.Build("<b>" + TextMarkup.Literal(outside) + "</b> rest", s, 1000, 100);
        var drawn = new string(layout.Glyphs.Select(g => (char)g.Codepoint).ToArray());
        Assert.Equal(outside.Replace("\n", "") + "rest", drawn.Replace(" ", ""));
        // The app's own tag around it still holds, and nothing inside changes size or colour.
        Assert.All(layout.Glyphs.Take(outside.Replace("\n", "").Length), g => Assert.Equal((FontStyle.Bold, 14f, Color.Black), (g.Style, g.Size, g.Color)));
    }

    [Fact]
    public void A_text_element_reads_no_markup_unless_told_to()
    {
        var e = _scene.CreateUI("T", _canvas);
        e.RectTransform!.SizeDelta = new Vector2(400, 40);
        var t = e.AddComponent<Text>();
        t.Value = "<size=90>x</size>";
        Assert.Equal("<size=90>x</size>", new string(t.Layout.Glyphs.Select(g => (char)g.Codepoint).ToArray()));
        // Turned on after the layout was already read, so the change must give a new layout: the
        // 17 characters shown as written become one glyph of size 90.
        t.RichText = true;
        Assert.Equal((1, 90f), (t.Layout.Glyphs.Count, t.Layout.Glyphs[0].Size));
        Assert.Equal("a b", TextMarkup.OneLine("a\nb"));
    }

    [Fact]
    public void Preferred_height_grows_with_wrapped_lines()
    {
        var e = _scene.CreateUI("T", _canvas);
        e.RectTransform!.SizeDelta = new Vector2(100, 20);
        var t = e.AddComponent<Text>();
        t.Value = "one";
        float one = t.PreferredHeight;
        t.Value = "one two three four five six seven eight nine ten";
        // The rectangle stays 100 by 20, so the preferred height has to follow from the width and
        // the text, not from the height the element has.
        Assert.True(t.PreferredHeight > 2 * one);
    }
}
