namespace Campus.Engine.Tests.Window;

public sealed partial class WindowTests
{
    /// <summary>
    /// A field 160 units wide holding a text twice as long, focused, and a button below it: the text stays inside the
    /// field's text rectangle, its end (where the caret is) shows, and the focus ring goes round the focused field,
    /// then round the button after Tab.
    /// </summary>
    [WindowFact]
    public void A_focused_field_clips_and_scrolls_its_text_and_the_focus_ring_follows_tab()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var bg = scene.CreateUI("Background", canvas);
        bg.RectTransform!.Stretch();
        bg.AddComponent<Image>().Color = Page;
        bg.AddComponent<FocusScope>();
        var fieldElement = ProbeScene.At(scene, "Field", bg, 40, 60, 160, 48);
        var box = fieldElement.AddComponent<Image>();
        box.CornerRadius = 10;
        var field = fieldElement.AddComponent<InputField>();
        // Text from x 52 to 188 (12 units of padding each side).
        field.TextComponent = ProbeScene.Label(scene, fieldElement, "", 12, 0, 136, 48, 18, align: TextAnchor.MiddleLeft);
        field.TextComponent.Wrap = false;
        var buttonElement = ProbeScene.At(scene, "Button", bg, 40, 160, 160, 48);
        buttonElement.AddComponent<Image>().Color = Blue;
        buttonElement.AddComponent<Button>().AddListener(() => { });

        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Run(2);
        field.Focus();
        field.Value = "WWWWWWWWWWWWWWWWWWXYZ";
        field.MoveCaret(field.Value.Length);
        host.Run(3);
        float s = Screen.Width / 375f;
        var shot = Picture.Load(Capture(host, "focus-field.png"));
        // No letter past the text rectangle, over the field's padding, nor beyond the field; letters near its end.
        Assert.Equal(0, shot.DarkPixels(190 * s, 62 * s, 260 * s, 106 * s));
        Assert.Equal(0, shot.DarkPixels(41 * s, 62 * s, 51 * s, 106 * s));
        Assert.True(shot.DarkPixels(150 * s, 62 * s, 188 * s, 106 * s) > 30, "the text's end does not show");
        var ring = Picture.Rgb(FocusScope.RingColor);
        Assert.True(Picture.Near(shot.At(120 * s, (60 - 3.5) * s), ring, 40), $"no ring above the field: {shot.At(120 * s, (60 - 3.5) * s)}");
        Assert.False(Picture.Near(shot.At(120 * s, (208 + 3.5) * s), ring, 40), "a ring below the button");

        var keys = new InputState();
        keys.KeysDown.Add(Key.Tab);
        scene.Step(1 / 60f, keys);
        host.Run(2);
        Assert.True(buttonElement.GetComponent<Button>()!.IsFocused);
        shot = Picture.Load(Capture(host, "focus-button.png"));
        Assert.True(Picture.Near(shot.At(120 * s, (208 + 3.5) * s), ring, 40), $"no ring below the button: {shot.At(120 * s, (208 + 3.5) * s)}");
        Assert.False(Picture.Near(shot.At(120 * s, (60 - 3.5) * s), ring, 40), "the field kept its ring");
    }

    /// <summary>In a real window the field's Ctrl+C and Ctrl+X reach the system's clipboard (raylib's), and its
    /// text comes back through the same clipboard.</summary>
    [WindowFact]
    public void Copy_and_cut_in_a_window_go_through_the_system_clipboard()
    {
        var scene = new Scene();
        var canvas = ProbeScene.Canvas(scene, "Canvas");
        var fieldElement = ProbeScene.At(scene, "Field", canvas, 40, 60, 260, 48);
        fieldElement.AddComponent<Image>();
        var field = fieldElement.AddComponent<InputField>();
        field.TextComponent = ProbeScene.Label(scene, fieldElement, "", 12, 0, 236, 48, 18, align: TextAnchor.MiddleLeft);

        using var host = new WindowHost(scene, new WindowHostOptions { Width = 375, Height = 700, Resizable = false, Sound = false });
        host.Run(2);
        field.Focus();
        field.Value = "copy me";
        host.Run(1);
        void Ctrl(Key key)
        {
            var keys = new InputState();
            keys.KeysHeld.Add(Key.Control);
            keys.KeysDown.Add(key);
            scene.Step(1 / 60f, keys);
        }
        Ctrl(Key.A);
        Ctrl(Key.C);
        Assert.Equal("copy me", Raylib_cs.Raylib.GetClipboardText_());
        Raylib_cs.Raylib.SetClipboardText("from elsewhere");
        Ctrl(Key.X);
        Assert.Equal("copy me", Raylib_cs.Raylib.GetClipboardText_());
        Assert.Equal("", field.Value);
        Assert.Equal("copy me", Clipboard.Text);
    }
}
