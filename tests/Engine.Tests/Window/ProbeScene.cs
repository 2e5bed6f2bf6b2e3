/*
 * Builds test scenes in code: BuildCampus makes the 3D boxes, BuildPage a dashboard and
 * BuildMapOverlay the controls over a map, each filling the Scene it is given. The UI builders
 * start from a Canvas and place elements through TopBand, which stretches with its parent, or At,
 * which is fixed to the parent's top-left corner; Label puts a Text on an At element. The fixed
 * positions add up for a canvas 375 units wide, so moving one usually means recounting its
 * neighbours. Sizes, colours and the random seed are constants, so equal arguments give equal
 * layouts. LoadFonts stands apart and only hands the font files to Fonts.
 */
using System.Numerics;

namespace Campus.Engine.Tests.Window;

/// <summary>
/// A synthetic scene shaped like the app's heaviest screens: a campus of boxes with labels under a header, and a
/// full dashboard page (cards with shadows, rounded pictures, a masked list, a spinning progress icon, a focused
/// text field, the floating menu). The window tests and the frame-time benchmark draw it.
/// </summary>
public static class ProbeScene
{
    public static readonly Color Accent = Color.Rgb(23, 59, 108);
    public static readonly Color PageColor = Color.Rgb(242, 244, 248);

    /// <summary>Loads the Poppins fonts of the repository (found by walking up from the test's folder).</summary>
    public static void LoadFonts()
    {
        // The test's own folder is tried first and the current directory only if no ancestor of it
        // has the fonts. Only when both walks reach the root does this throw.
        var dir = FindRepository(AppContext.BaseDirectory) ?? FindRepository(Environment.CurrentDirectory)
            ?? throw new FileNotFoundException("assets/fonts not found above " + AppContext.BaseDirectory);
        string F(string n) => Path.Combine(dir.FullName, "assets", "fonts", n);
        Fonts.Load(File.ReadAllBytes(F("Poppins-Regular.ttf")), File.ReadAllBytes(F("Poppins-SemiBold.ttf")), File.ReadAllBytes(F("Poppins-Bold.ttf")));
    }

    /// <summary>
    /// Tests the start folder itself, then each parent, and returns null once the root has been
    /// passed. Only the Regular face is looked for, so a missing SemiBold or Bold file shows up
    /// later, as an exception from ReadAllBytes in LoadFonts.
    /// </summary>
    private static DirectoryInfo? FindRepository(string start)
    {
        var dir = new DirectoryInfo(start);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "fonts", "Poppins-Regular.ttf"))) dir = dir.Parent;
        return dir;
    }

    // ---------------------------------------------------------------- 3D

    /// <summary>A campus of about <paramref name="boxes"/> boxes: buildings of stacked floors on a ground slab, with labels.</summary>
    public static Camera BuildCampus(Scene scene, int boxes = 1500, bool labels = true)
    {
        var world = scene.Create("Campus");
        var ground = scene.Create("Ground", world);
        ground.AddComponent<BoxMesh>().Size = new Vector3(420, 2, 420);
        ground.GetComponent<BoxMesh>()!.Color = Color.Rgb(205, 221, 200);
        // The slab is 2 thick, so lowering its centre by 1 puts its top at y = 0, where the lowest
        // floors begin.
        ground.Transform.LocalPosition = new Vector3(0, -1, 0);

        var palette = new[] { Color.Rgb(246, 241, 232), Color.Rgb(232, 238, 246), Color.Rgb(250, 236, 222), Color.Rgb(226, 236, 232), Color.Rgb(240, 232, 240) };
        // The fixed seed makes every run build the same campus. The order of the draws below
        // (angle, width, depth, floors, colour) is part of that: adding or moving one changes all
        // later buildings. Labels draw no numbers, so switching them off leaves the boxes as they
        // were.
        var rng = new Random(7);
        // Counts boxes, not elements, and starts at 1 for the ground slab.
        int made = 1;
        // Allows about six boxes a building: 1500 / 6 = 250, whose root 15.8 rounds up to a 16 by
        // 16 grid. Buildings have 3 to 8 floors, 5.5 on average, so the total may end somewhat
        // below the number asked for, but the checks on made keep it from going above when boxes
        // is at least 1.
        int grid = (int)MathF.Ceiling(MathF.Sqrt(boxes / 6f));
        for (int gx = 0; gx < grid && made < boxes; gx++)
            for (int gz = 0; gz < grid && made < boxes; gz++)
            {
                var building = scene.Create($"Building {gx}-{gz}", world);
                // Centres the grid on the origin with 26 units between buildings: for a grid of 16
                // the centres run from -195 to 195, inside the slab's edges at -210 and 210. A
                // much larger box count spreads past the slab, whose size is fixed.
                building.Transform.LocalPosition = new Vector3((gx - grid / 2f) * 26 + 13, 0, (gz - grid / 2f) * 26 + 13);
                building.Transform.LocalEulerAngles = new Vector3(0, rng.Next(0, 4) * 7.5f, 0);
                float w = 12 + rng.Next(0, 8), d = 10 + rng.Next(0, 8);
                // The loop conditions guarantee at least one box is left here, so a building has
                // at least one floor; the last one may be cut short to meet the limit.
                int floors = Math.Min(boxes - made, 3 + rng.Next(0, 6));
                var color = palette[rng.Next(palette.Length)];
                for (int f = 0; f < floors; f++)
                {
                    var floor = scene.Create($"Floor {f}", building);
                    // Floors are 3 high at a pitch of 3.2, which leaves a gap of 0.2 between them:
                    // the first spans 0 to 3, the second 3.2 to 6.2.
                    floor.Transform.LocalPosition = new Vector3(0, f * 3.2f + 1.5f, 0);
                    var mesh = floor.AddComponent<BoxMesh>();
                    // Each floor is 0.4 narrower than the one below. With 8 floors at most the top
                    // loses 2.8, so even the smallest base of 12 by 10 stays well above zero.
                    mesh.Size = new Vector3(w - f * 0.4f, 3f, d - f * 0.4f);
                    mesh.Color = color;
                    // Only the top floor is outlined. Because floors already holds the capped
                    // number, this also works for a building cut short.
                    mesh.Outline = f == floors - 1;
                    made++;
                }
                // Labels every third building along the grid's diagonals, about a third of them.
                if (labels && (gx + gz) % 3 == 0)
                {
                    var label = scene.Create("Label", building);
                    label.Transform.LocalPosition = new Vector3(0, floors * 3.2f + 3, 0);
                    label.AddComponent<WorldLabel>().Text = $"Building {(char)('A' + gx % 26)}{gz + 1}";
                }
            }

        var camEl = scene.Create("Main Camera");
        var cam = camEl.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 50;
        camEl.Transform.Position = new Vector3(0, 120, -190);
        camEl.Transform.LookAt(new Vector3(0, 0, 10));
        return cam;
    }

    // ---------------------------------------------------------------- UI

    public static Element Canvas(Scene scene, string name, int order = 0)
    {
        var e = scene.CreateUI(name, null);
        e.AddComponent<Canvas>().SortingOrder = order;
        return e;
    }

    /// <summary>An element anchored to the top of its parent, stretched across it with margins.</summary>
    public static Element TopBand(Scene scene, string name, Element parent, float top, float height, float left = 0, float right = 0)
    {
        // With the anchors at both sides of the parent, SizeDelta.x is added to the parent's
        // width, so the margins go in as a negative number. Unequal margins also shift the centre:
        // left 20 and right 0 give a width 20 smaller, moved 10 to the right. The pivot on the top
        // edge lets -top place that edge directly.
        var e = scene.CreateUI(name, parent);
        var rt = e.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-(left + right), height);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -top);
        return e;
    }

    /// <summary>An element of a fixed size placed from its parent's top-left corner (x right, y down).</summary>
    public static Element At(Scene scene, string name, Element parent, float x, float y, float w, float h)
    {
        var e = scene.CreateUI(name, parent);
        var rt = e.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        // The pivot is the centre, so a turning element such as the spinner turns in place. The
        // position therefore has to point at the centre, with y negated because it grows upwards:
        // x 319, y 14 and size 36 by 36 become (337, -32).
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, -(y + h / 2));
        return e;
    }

    /// <summary>
    /// Coordinates are those of At, relative to the parent's top-left corner. The colour is
    /// nullable because a Color cannot be a constant default; null gives the dark text colour.
    /// </summary>
    public static Text Label(Scene scene, Element parent, string text, float x, float y, float w, float h, float size,
        FontStyle style = FontStyle.Regular, Color? color = null, TextAnchor align = TextAnchor.UpperLeft)
    {
        var t = At(scene, "Text", parent, x, y, w, h).AddComponent<Text>();
        t.Value = text; t.FontSize = size; t.Style = style; t.Color = color ?? Color.Rgb(25, 32, 48); t.Alignment = align;
        // The probe's own texts, some with mark-up.
        t.RichText = true;
        return t;
    }

    /// <summary>A picture with a diagonal two-colour gradient and a light disc, as a stand-in photo.</summary>
    public static Texture2D Photo(int w, int h, Color a, Color b)
    {
        // Four bytes a pixel in the order red, green, blue, alpha, row after row.
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Runs from 0 at the first pixel to just under 1 at the last: 254 / 256 for a
                // picture of 128 by 128.
                float t = (x + y) / (float)(w + h);
                var c = Color.Lerp(a, b, t);
                float dx = x - w * 0.7f, dy = y - h * 0.3f;
                // Compares squared distances, so no root is needed. The disc covers about 6% of
                // the area whatever the size: at 128 by 128 the limit is 327.7, a radius of about
                // 18 pixels around (89.6, 38.4).
                if (dx * dx + dy * dy < w * h * 0.02f) c = Color.Lerp(c, Color.White, 0.6f);
                int i = (y * w + x) * 4;
                // The casts cut off the fraction, so a channel can come out one lower than
                // rounding would give. Alpha is always opaque.
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = 255;
            }
        return new Texture2D(w, h, px);
    }

    /// <summary>A header bar with a title, over whatever is below.</summary>
    public static Element Header(Scene scene, Element canvas, string title)
    {
        var header = TopBand(scene, "Header Menu", canvas, 0, 64);
        header.AddComponent<Image>().Color = Accent;
        Label(scene, header, title, 20, 0, 260, 64, 20, FontStyle.Bold, Color.White, TextAnchor.MiddleLeft);
        // Ends at 355, which leaves 20 units on the right of a 375-wide canvas, matching the
        // title's left margin. It is counted from the left, so it does not follow the right edge
        // of a wider one.
        var avatar = At(scene, "Avatar", header, 319, 14, 36, 36);
        var img = avatar.AddComponent<Image>();
        img.Circle = true; img.Color = Color.Rgb(255, 196, 87);
        Label(scene, avatar, "ÁÉ", 0, 0, 36, 36, 13, FontStyle.SemiBold, Accent, TextAnchor.MiddleCenter);
        return header;
    }

    /// <summary>The floating menu: a white rounded bar with five round buttons, the second one current.</summary>
    public static Element FloatingMenu(Scene scene, Element canvas)
    {
        var bar = scene.CreateUI("Floating Menu", canvas);
        var rt = bar.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        // Anchored to the bottom edge: 16 units of margin at each side and below. The corner
        // radius of 32 is half the height, which makes the ends half circles.
        rt.SizeDelta = new Vector2(-32, 64); rt.AnchoredPosition = new Vector2(0, 16);
        var img = bar.AddComponent<Image>();
        img.Color = Color.White; img.CornerRadius = 32; img.ShadowSize = 14;
        string[] names = { "Home", "Map", "Search", "Chat", "Me" };
        for (int i = 0; i < 5; i++)
        {
            var b = At(scene, names[i], bar, 12 + i * 64, 8, 48, 48);
            var bi = b.AddComponent<Image>();
            bi.Circle = true;
            bi.Color = i == 1 ? Accent : Color.Rgb(236, 240, 246);
            b.AddComponent<Button>();
            // The button shows the first letter of its name, so a name must not be empty.
            Label(scene, b, names[i][..1], 0, 0, 48, 48, 16, FontStyle.Bold, i == 1 ? Color.White : Accent, TextAnchor.MiddleCenter);
        }
        return bar;
    }

    /// <summary>
    /// The elements a caller of BuildPage may want to change or measure, handed over directly so
    /// that none has to be searched for by name. Since they are required, leaving one out of the
    /// initializer does not compile.
    /// </summary>
    public sealed class PageParts
    {
        public required Element Canvas;
        public required Element Card;
        public required Element PictureMask;
        public required Element Picture;
        public required Element Spinner;
        public required InputField Field;
        public required Element List;
    }

    /// <summary>A full dashboard page on its own canvas.</summary>
    public static PageParts BuildPage(Scene scene, int order = 0, bool background = true)
    {
        var canvas = Canvas(scene, "Canvas Main Menu", order);
        // Without the background, whatever is drawn behind this canvas shows between the cards.
        if (background)
        {
            var bg = scene.CreateUI("Background", canvas);
            bg.RectTransform!.Stretch();
            bg.AddComponent<Image>().Color = PageColor;
        }
        Header(scene, canvas, "Good morning, Zsófia");

        // A news card with a rounded picture on the left.
        var card = TopBand(scene, "Card", canvas, 84, 132, 16, 16);
        var ci = card.AddComponent<Image>();
        ci.Color = Color.White; ci.CornerRadius = 16; ci.ShadowSize = 12;
        var mask = At(scene, "Picture Mask", card, 14, 14, 104, 104);
        var mi = mask.AddComponent<Image>();
        mi.CornerRadius = 14; mi.Color = Color.White;
        // The white image only gives the mask its rounded shape and is not drawn itself.
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        // Reaches 10 units past the 104-unit mask on every side, so the mask really has to cut the
        // picture and round its corners.
        var pic = At(scene, "Picture", mask, -10, -10, 124, 124);
        pic.AddComponent<RawImage>().Texture = Photo(128, 128, Color.Rgb(64, 132, 214), Color.Rgb(120, 206, 180));
        Label(scene, card, "Open day at the faculty", 132, 16, 200, 24, 15, FontStyle.SemiBold);
        Label(scene, card, "Lectures, lab tours and a <b>campus walk</b> for new students. Főépület, Aula – 10:00.", 132, 42, 200, 60, 12,
            FontStyle.Regular, Color.Rgb(96, 106, 124));
        Label(scene, card, "<color=#1F6FEB>Read more →</color>", 132, 104, 200, 20, 12, FontStyle.SemiBold);

        // Two small stat tiles.
        for (int i = 0; i < 2; i++)
        {
            // The two tiles span 16 to 183 and 192 to 359, which keeps the 16-unit page margin on
            // a 375-wide canvas.
            var tile = At(scene, i == 0 ? "Tile Classes" : "Tile Messages", canvas, 16 + i * 176, 236, 167, 84);
            var ti = tile.AddComponent<Image>();
            ti.Color = i == 0 ? Accent : Color.White; ti.CornerRadius = 14; ti.ShadowSize = 8;
            if (i == 1) { ti.BorderWidth = 1; ti.BorderColor = Color.Rgb(222, 228, 238); }
            var fg = i == 0 ? Color.White : Accent;
            Label(scene, tile, i == 0 ? "3" : "12", 14, 10, 80, 40, 28, FontStyle.Bold, fg);
            Label(scene, tile, i == 0 ? "classes today" : "new messages", 14, 50, 150, 20, 12, FontStyle.Regular, fg with { A = 0.8f });
        }

        // A masked list of rows, the last ones cut by the mask's bottom edge.
        var listBox = TopBand(scene, "List", canvas, 340, 230, 16, 16);
        var li = listBox.AddComponent<Image>();
        li.Color = Color.White; li.CornerRadius = 16; li.ShadowSize = 10;
        listBox.AddComponent<Mask>();
        string[] rows = { "Anatómia előadás", "Biokémia gyakorlat", "Élettan szeminárium", "Könyvtár – nyitva 20:00-ig", "Mensa: Gulyásleves", "Sportcsarnok", "Büfé" };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at 8 + 52i in a box 230 high: the fifth starts at 216 and shows only its
            // top 14 units, while the last two, at 268 and 320, lie wholly outside the mask.
            var row = At(scene, "Row", listBox, 0, 8 + i * 52, 343, 52);
            if (i > 0)
            {
                var line = At(scene, "Divider", row, 60, 0, 270, 1);
                line.AddComponent<Image>().Color = Color.Rgb(234, 238, 244);
            }
            var dot = At(scene, "Dot", row, 14, 10, 32, 32);
            var di = dot.AddComponent<Image>();
            di.Circle = true; di.Color = Color.Rgb(229, 238, 252);
            Label(scene, dot, (i + 1).ToString(), 0, 0, 32, 32, 12, FontStyle.SemiBold, Accent, TextAnchor.MiddleCenter);
            Label(scene, row, rows[i], 60, 6, 220, 22, 14, FontStyle.SemiBold);
            // The index serves as the second digit of the hour, 10:15 to 16:15, which works for up
            // to ten rows.
            Label(scene, row, $"<color=grey>Room {101 + i} · 1{i}:15</color>", 60, 26, 220, 20, 11);
            Label(scene, row, "›", 310, 0, 20, 52, 20, FontStyle.Regular, Color.Rgb(160, 170, 186), TextAnchor.MiddleCenter);
        }

        // A search field with the focus.
        var fieldEl = TopBand(scene, "Search Field", canvas, 584, 44, 16, 16);
        var fi = fieldEl.AddComponent<Image>();
        fi.Color = Color.White; fi.CornerRadius = 22; fi.BorderWidth = 1.5f; fi.BorderColor = Accent with { A = 0.6f };
        var field = fieldEl.AddComponent<InputField>();
        var fieldText = Label(scene, fieldEl, "", 20, 0, 260, 44, 14, FontStyle.Regular, Color.Rgb(25, 32, 48), TextAnchor.MiddleLeft);
        // Has the same rectangle and size as the field's own text, so typed text begins where the
        // placeholder did.
        var placeholder = Label(scene, fieldEl, "Search people, rooms, news…", 20, 0, 260, 44, 14, FontStyle.Regular, Color.Rgb(150, 160, 176), TextAnchor.MiddleLeft);
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;

        // A spinning progress icon: a ring with a darker arc segment, turned by a small component.
        var spinner = At(scene, "Progress Icon", canvas, 315, 590, 32, 32);
        var si = spinner.AddComponent<Image>();
        si.Color = Accent; si.CornerRadius = 6;
        spinner.AddComponent<Spin>();

        FloatingMenu(scene, canvas);
        return new PageParts { Canvas = canvas, Card = card, PictureMask = mask, Picture = pic, Spinner = spinner, Field = field, List = listBox };
    }

    /// <summary>Map screen overlay: header, a search pill and a floating menu over the 3D campus.</summary>
    public static Element BuildMapOverlay(Scene scene)
    {
        // Has no background image, so the 3D view stays visible around the controls.
        var canvas = Canvas(scene, "Canvas Map");
        Header(scene, canvas, "Campus map");
        var pill = TopBand(scene, "Search", canvas, 80, 44, 16, 16);
        var pi = pill.AddComponent<Image>();
        pi.Color = Color.White with { A = 0.96f }; pi.CornerRadius = 22; pi.ShadowSize = 10;
        Label(scene, pill, "Find a room or building", 20, 0, 300, 44, 14, FontStyle.Regular, Color.Rgb(120, 130, 150), TextAnchor.MiddleLeft);
        FloatingMenu(scene, canvas);
        return canvas;
    }

    /// <summary>Turns its element about z, like the app's progress icon.</summary>
    public sealed class Spin : Component
    {
        public float DegreesPerSecond = 180;
        /// <summary>
        /// The angle comes from the time itself and is not added up frame by frame, so it does not
        /// depend on the frame rate. At 180 degrees a second a turn takes 2 seconds; at 2.5 seconds
        /// -450 % 360 gives -90.
        /// </summary>
        protected override void Update() => Transform.LocalEulerAngles = new Vector3(0, 0, -Time.Now * DegreesPerSecond % 360);
    }
}
