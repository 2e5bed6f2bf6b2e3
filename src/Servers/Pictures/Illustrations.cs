/*
 * Draws a named subject on a seeded backdrop and returns JPEG bytes. Draw looks the subject up in
 * a table of painter methods, picks a palette, paints the backdrop in pixels, then moves the
 * canvas to a box of 100 units in which the painter works. Painters draw through a Pen whose one
 * paint keeps its style and colour between calls, and later shapes cover earlier ones, so
 * statement order is part of the picture. Backdrop and painter share one seeded Random, so the
 * number and order of its calls shape the result too.
 */
using SkiaSharp;

namespace Campus.Servers.Pictures;

/// <summary>
/// Flat illustrations for the demo's news, events and posts: one subject (a microscope, a trophy, a
/// globe ...) drawn large on a backdrop of its own colours. The subject is named by the demo content;
/// the seed picks the palette and the backdrop's details, so a reseed draws the same pictures.
/// </summary>
public static class Illustrations
{
    /// <summary>Backdrop top and bottom, the subject's main, second and accent colours.</summary>
    private readonly record struct Palette(SKColor Top, SKColor Bottom, SKColor Main, SKColor Second, SKColor Accent);

    /// <summary>
    /// Draw indexes this table by the seed modulo its length, so adding, removing or reordering
    /// entries gives existing seeds other colours.
    /// </summary>
    private static readonly Palette[] Palettes =
    [
        new(C(0xffd6a5), C(0xffadad), C(0x3d5a80), C(0xee6c4d), C(0xfdfcdc)),
        new(C(0xcaffbf), C(0x9bf6ff), C(0x1b4332), C(0xf4a261), C(0xffffff)),
        new(C(0x1d3557), C(0x457b9d), C(0xf1faee), C(0xe63946), C(0xa8dadc)),
        new(C(0xfdffb6), C(0xffc6ff), C(0x6a4c93), C(0x1982c4), C(0xffca3a)),
        new(C(0x264653), C(0x2a9d8f), C(0xe9c46a), C(0xf4a261), C(0xe76f51)),
        new(C(0xf8edeb), C(0xfec5bb), C(0x9d0208), C(0x370617), C(0xffba08)),
        new(C(0xe0fbfc), C(0xc2dfe3), C(0x253237), C(0x5c6b73), C(0xff6b6b)),
        new(C(0x3c096c), C(0x7b2cbf), C(0xffd60a), C(0xe0aaff), C(0xffffff)),
        new(C(0xd8f3dc), C(0x95d5b2), C(0x2d6a4f), C(0x081c15), C(0xffb703)),
        new(C(0xfff3b0), C(0xe09f3e), C(0x540b0e), C(0x335c67), C(0xfff3e0)),
        new(C(0x0b132b), C(0x3a506b), C(0x5bc0be), C(0xffffff), C(0xfca311)),
        new(C(0xffe5ec), C(0xffc2d1), C(0xfb6f92), C(0x5e548e), C(0xffffff)),
        new(C(0xe9edc9), C(0xccd5ae), C(0x6b705c), C(0xcb997e), C(0xffe8d6)),
        new(C(0x023e8a), C(0x0096c7), C(0xfcbf49), C(0xf77f00), C(0xeae2b7)),
    ];

    private delegate void Painter(Pen p, Palette c, Random r);

    /// <summary>
    /// Names is filled from these keys, and static fields are initialised in textual order, so this
    /// table must stay above it. A new subject needs a method with the Painter signature and an
    /// entry here.
    /// </summary>
    private static readonly Dictionary<string, Painter> Subjects = new()
    {
        ["ecg"] = Ecg, ["trophy"] = Trophy, ["stethoscope"] = Stethoscope, ["books"] = Books, ["medal"] = Medal,
        ["globe"] = Globe, ["apple"] = Apple, ["cap"] = Cap, ["flask"] = Flask, ["clipboard"] = Clipboard,
        ["medkit"] = Medkit, ["phone"] = Phone, ["building"] = Building, ["lightbulb"] = Lightbulb,
        ["ultrasound"] = Ultrasound, ["microscope"] = Microscope, ["drop"] = Drop, ["briefcase"] = Briefcase,
        ["quill"] = Quill, ["heart"] = Heart, ["database"] = Database, ["balloons"] = Balloons, ["lotus"] = Lotus,
        ["brain"] = Brain, ["stopwatch"] = Stopwatch, ["leaf"] = Leaf, ["clock"] = Clock, ["group"] = Group,
        ["umbrella"] = Umbrella, ["dna"] = Dna, ["notebook"] = Notebook, ["football"] = Football,
        ["speech"] = Speech, ["lamp"] = Lamp,
    };

    /// <summary>The subjects that can be drawn, in a fixed order (for content that names none).</summary>
    public static readonly IReadOnlyList<string> Names = [.. Subjects.Keys];

    /// <summary>The subject drawn on its backdrop as JPEG; an unknown subject draws the campus landscape.</summary>
    public static byte[] Draw(string subject, int seed, int width = 960, int height = 640)
    {
        // Keys are compared case-sensitively: "Globe" misses "globe" and gets the landscape.
        if (!Subjects.TryGetValue(subject, out var painter)) return PictureMaker.Scene(seed, width, height);
        // Backdrop draws from this generator first and the painter goes on where it stopped. One
        // more or one fewer random call in Backdrop therefore changes the painters that use it.
        var random = new Random(seed * 31 + 7);
        // The remainder of a negative seed is negative in C#, so the length is added and the
        // remainder taken again: with 14 palettes, seed -3 gives -3, then 11, and seed 15 gives 1.
        var palette = Palettes[(seed % Palettes.Length + Palettes.Length) % Palettes.Length];
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var canvas = surface.Canvas;
        Backdrop(canvas, palette, random, width, height);
        // The subject is drawn in a box from -50 to 50 around the picture's centre, y downwards.
        var size = Math.Min(width, height) * 0.68f;
        // Backdrop works in pixels, so it has to run before the canvas is moved and scaled. At 960
        // by 640, size is 435.2 and one unit is 4.352 pixels, so the box corner (50, 50) lands at
        // pixel (697.6, 537.6).
        canvas.Translate(width / 2f, height / 2f);
        canvas.Scale(size / 100f);
        using var pen = new Pen(canvas);
        // The ground shadow goes down before the painter runs, so the subject stands on top of it.
        pen.Fill(Shade(palette.Bottom, 0.18f)).Oval(0, 46, 44, 6);
        painter(pen, palette, random);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        // ToArray copies the bytes into a managed array, which outlives the native objects
        // released on return.
        return data.ToArray();
    }

    private static void Backdrop(SKCanvas canvas, Palette c, Random r, int width, int height)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The gradient runs from the top left corner to the bottom right one, so it follows the
        // picture's proportions.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [c.Top, c.Bottom], SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, height, paint);
        // A shader takes precedence over the paint's colour; left in place, it would colour the
        // circles below with the gradient.
        paint.Shader = null;
        for (var i = 0; i < 7; i++)
        {
            // Alpha falls between 30 and 69, which keeps the large circles faint, with white and
            // the accent taking turns.
            paint.Color = (i % 2 == 0 ? SKColors.White : c.Accent).WithAlpha((byte)(30 + r.Next(40)));
            // Arguments are evaluated left to right, so the random numbers go to x, y and then the
            // radius, which lies between 0.08 and 0.33 of the height. Swapping them would change
            // the pictures of existing seeds.
            canvas.DrawCircle(width * (float)r.NextDouble(), height * (float)r.NextDouble(), height * (0.08f + 0.25f * (float)r.NextDouble()), paint);
        }
        paint.Color = c.Main.WithAlpha(70);
        for (var i = 0; i < 18; i++)
            canvas.DrawCircle(width * (float)r.NextDouble(), height * (float)r.NextDouble(), height * 0.012f, paint);
    }

    // ---------------------------------------------------------------- subjects

    private static void Ecg(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-44, -34, 88, 62, 6);
        // The screen is inset by 6 on all four sides, which leaves the body visible as a frame.
        // The trace runs from -36 to 36 and so ends inside the screen, which spans -38 to 38.
        p.Fill(SKColors.Black.WithAlpha(220)).Round(-38, -28, 76, 50, 3);
        p.Stroke(C(0x38f27a), 2.4f).Polyline((-36, 0), (-16, 0), (-11, -8), (-6, 14), (0, -22), (5, 8), (9, 0), (36, 0));
        p.Fill(c.Main).Rect(-6, 28, 12, 10).Round(-20, 36, 40, 6, 2);
        p.Fill(c.Second).Circle(34, -22, 2.5f);
    }

    private static void Trophy(Pen p, Palette c, Random r)
    {
        // The left handle starts at the bottom (90) and sweeps through the left side to the top;
        // the right one starts at the top (-90) and sweeps through the right side. The cup is
        // painted afterwards and hides their inner ends.
        p.Stroke(c.Main, 6).Arc(-40, -34, 22, 30, 90, 180).Arc(18, -34, 22, 30, -90, 180);
        p.Fill(c.Main).Path(b => { b.MoveTo(-28, -40); b.LineTo(28, -40); b.CubicTo(28, 0, 14, 10, 0, 12); b.CubicTo(-14, 10, -28, 0, -28, -40); });
        p.Fill(c.Accent).Star(0, -18, 10, 4.5f);
        p.Fill(c.Main).Rect(-5, 10, 10, 16);
        p.Fill(c.Second).Round(-22, 26, 44, 16, 3);
    }

    private static void Stethoscope(Pen p, Palette c, Random r)
    {
        // Both tubes are open curves. The ear tips and the chest piece come after them and cover
        // the tube ends.
        p.Stroke(c.Main, 5).Path(b => { b.MoveTo(-24, -40); b.CubicTo(-30, 10, 24, 10, 20, -40); }, fill: false);
        p.Stroke(c.Main, 5).Path(b => { b.MoveTo(-2, 2); b.CubicTo(-2, 30, 30, 34, 30, 12); }, fill: false);
        p.Fill(c.Second).Circle(-24, -40, 4).Circle(20, -40, 4);
        p.Fill(c.Second).Circle(30, 10, 11);
        p.Fill(c.Accent).Circle(30, 10, 6);
    }

    private static void Books(Pen p, Palette c, Random r)
    {
        p.Fill(c.Second).Round(-40, 24, 80, 16, 2);
        p.Fill(c.Main).Round(-34, 8, 70, 16, 2);
        p.Fill(c.Accent).Round(-38, -8, 76, 16, 2);
        p.Fill(Shade(c.Second, 0.3f)).Rect(-30, 28, 60, 3).Rect(-26, 12, 52, 3).Rect(-30, -4, 60, 3);
        // Rotation acts on the canvas itself, so it is enclosed in Save and Restore; otherwise
        // whatever is drawn next would be tilted too. A negative angle turns anticlockwise on
        // screen, here about (20, -20).
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-14, 20, -20);
        p.Fill(c.Main).Round(10, -48, 16, 40, 2);
        p.Fill(c.Accent).Rect(12, -40, 12, 4);
        p.Canvas.Restore();
    }

    private static void Medal(Pen p, Palette c, Random r)
    {
        p.Fill(c.Second).Path(b => { b.MoveTo(-22, -46); b.LineTo(-8, -46); b.LineTo(6, -10); b.LineTo(-6, -8); b.Close(); });
        p.Fill(Shade(c.Second, 0.25f)).Path(b => { b.MoveTo(22, -46); b.LineTo(8, -46); b.LineTo(-6, -10); b.LineTo(6, -8); b.Close(); });
        // The disc covers the lower ribbon ends: the corner (6, -10) is about 24.7 from its centre
        // (0, 14), inside the radius of 26.
        p.Fill(c.Main).Circle(0, 14, 26);
        p.Fill(c.Accent).Circle(0, 14, 19);
        p.Fill(c.Main).Star(0, 14, 13, 6);
    }

    private static void Globe(Pen p, Palette c, Random r)
    {
        // The box is centred on (0, -2) like the globe, so the arc of radius 42 keeps an even
        // distance from the ball of radius 34. It sweeps from 100 to 260 degrees, along the left
        // side.
        p.Stroke(c.Second, 4).Arc(-42, -44, 84, 84, 100, 160);
        p.Fill(c.Second).Rect(-3, 38, 6, 6).Round(-18, 42, 36, 5, 2);
        p.Fill(c.Main).Circle(0, -2, 34);
        p.Fill(c.Accent)
            .Path(b => { b.MoveTo(-20, -22); b.CubicTo(-4, -30, 4, -14, -6, -8); b.CubicTo(-14, -2, -18, 10, -26, 2); b.Close(); })
            .Path(b => { b.MoveTo(6, 0); b.CubicTo(20, -6, 28, 8, 20, 18); b.CubicTo(12, 26, 6, 14, 6, 0); })
            .Oval(14, -22, 7, 4);
        // The translucent ovals share the globe's centre, and their long radius of 34 makes them
        // touch its edge.
        p.Stroke(SKColors.White.WithAlpha(120), 1.2f).Oval(0, -2, 14, 34).Oval(0, -2, 34, 12);
    }

    private static void Apple(Pen p, Palette c, Random r)
    {
        // The fruit and leaf have fixed colours whatever the palette; in this painter the stem
        // alone follows it.
        p.Fill(C(0xd62828)).Path(b => { b.MoveTo(0, -22); b.CubicTo(20, -36, 44, -16, 32, 14); b.CubicTo(24, 36, 8, 40, 0, 34); b.CubicTo(-8, 40, -24, 36, -32, 14); b.CubicTo(-44, -16, -20, -36, 0, -22); });
        p.Stroke(Shade(c.Main, 0.2f), 4).Line(0, -22, 4, -40);
        p.Fill(C(0x55a630)).Path(b => { b.MoveTo(4, -32); b.CubicTo(12, -46, 28, -42, 28, -38); b.CubicTo(20, -28, 10, -28, 4, -32); });
        p.Fill(SKColors.White.WithAlpha(110)).Oval(-18, -6, 5, 10);
    }

    private static void Cap(Pen p, Palette c, Random r)
    {
        p.Fill(Shade(c.Main, 0.25f)).Path(b => { b.MoveTo(-26, -4); b.LineTo(-26, 20); b.CubicTo(-10, 30, 10, 30, 26, 20); b.LineTo(26, -4); b.Close(); });
        // The board is painted over the upper edge of the cap's base. The cord then starts at the
        // board's centre and hangs down at x 34, where the tassel is centred.
        p.Fill(c.Main).Path(b => { b.MoveTo(0, -34); b.LineTo(48, -12); b.LineTo(0, 10); b.LineTo(-48, -12); b.Close(); });
        p.Stroke(c.Accent, 2).Polyline((0, -12), (34, -4), (34, 22));
        p.Fill(c.Accent).Circle(0, -12, 3).Round(31, 20, 6, 12, 2);
    }

    private static void Flask(Pen p, Palette c, Random r)
    {
        p.Fill(SKColors.White.WithAlpha(210)).Path(b => { b.MoveTo(-9, -42); b.LineTo(9, -42); b.LineTo(9, -14); b.LineTo(34, 34); b.LineTo(-34, 34); b.LineTo(-9, -14); b.Close(); });
        // The liquid's upper corners lie on the glass walls: a wall runs from (-9, -14) to (-34,
        // 34), so at y 8 it is at about x -20.5.
        p.Fill(c.Second).Path(b => { b.MoveTo(-20, 8); b.LineTo(20, 8); b.LineTo(34, 34); b.LineTo(-34, 34); b.Close(); });
        // The outline starts and ends at the two sides of the mouth and stays open there; the rim
        // drawn next covers the gap.
        p.Stroke(c.Main, 3).Path(b => { b.MoveTo(-9, -42); b.LineTo(-9, -14); b.LineTo(-34, 34); b.LineTo(34, 34); b.LineTo(9, -14); b.LineTo(9, -42); }, fill: false);
        p.Fill(c.Main).Round(-13, -46, 26, 6, 2);
        // The bubbles rise in steps of 9 that start over after three: y is -4, -13, -22, -4, -13.
        // Each x is shifted by a random amount below 3, and the radius alternates between 2 and 3.
        for (var i = 0; i < 5; i++) p.Fill(c.Accent.WithAlpha(200)).Circle(-10 + 5 * i + (float)r.NextDouble() * 3, -4 - 9 * (i % 3), 2 + i % 2);
    }

    private static void Clipboard(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-30, -40, 60, 84, 5);
        p.Fill(SKColors.White).Round(-24, -32, 48, 70, 2);
        p.Fill(c.Second).Round(-12, -46, 24, 12, 4);
        // Rows are 14 apart, so the last bar spans y 24 to 27 and ends above the sheet's lower
        // edge at 38.
        for (var i = 0; i < 4; i++)
        {
            p.Stroke(c.Second, 2.2f).Polyline((-17, -16 + 14 * i), (-14, -13 + 14 * i), (-9, -20 + 14 * i));
            p.Fill(Shade(SKColors.White, 0.3f)).Rect(-4, -18 + 14 * i, 22, 3);
        }
    }

    private static void Medkit(Pen p, Palette c, Random r)
    {
        // The handle reaches down to y -18 while the case starts at -26, so the case must come
        // second to hide the handle's lower part.
        p.Stroke(Shade(c.Main, 0.2f), 5).Round(-14, -38, 28, 20, 5);
        p.Fill(c.Main).Round(-42, -26, 84, 64, 8);
        p.Fill(Shade(c.Main, 0.15f)).Rect(-42, 26, 84, 4);
        // Both bars measure 42 by 14 and are centred on (0, 5), which makes the arms of the cross
        // equal.
        p.Fill(c.Accent).Rect(-7, -16, 14, 42).Rect(-21, -2, 42, 14);
    }

    private static void Phone(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-24, -46, 48, 92, 8);
        p.Fill(c.Accent).Round(-20, -38, 40, 74, 3);
        SKColor[] tiles = [c.Second, c.Main, Shade(c.Second, 0.3f), c.Top];
        // Integer division gives the row and the remainder the column: tile 8 is at column 2, row
        // 2, hence (6, -8). The random 0 or 1 picks one of two neighbouring colours.
        for (var i = 0; i < 9; i++) p.Fill(tiles[(i + r.Next(2)) % tiles.Length]).Round(-16 + 11 * (i % 3), -32 + 12 * (i / 3), 8, 8, 2);
        p.Fill(c.Second).Round(-16, 12, 32, 18, 3);
        p.Fill(c.Accent).Circle(0, 41, 2.2f);
    }

    private static void Building(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Path(b => { b.MoveTo(-46, -14); b.LineTo(0, -40); b.LineTo(46, -14); b.Close(); });
        p.Fill(c.Accent).Rect(-40, -14, 80, 6).Rect(-44, 34, 88, 8);
        // The columns fill the space between the beam, which ends at y -8, and the step, which
        // starts at 34. The door is drawn later and covers the lower part of the middle column.
        for (var i = 0; i < 5; i++) p.Fill(c.Accent).Rect(-34 + 15 * i, -8, 8, 42);
        p.Fill(c.Second).Round(-6, 14, 12, 20, 5);
        p.Stroke(c.Main, 1.5f).Line(0, -40, 0, -54);
        p.Fill(c.Second).Path(b => { b.MoveTo(0, -54); b.LineTo(14, -50); b.LineTo(0, -46); b.Close(); });
    }

    private static void Lightbulb(Pen p, Palette c, Random r)
    {
        for (var i = 0; i < 8; i++)
        {
            // The angles run from 1.1π to 1.9π, the half circle above the bulb, since negative
            // sines point up here. The first ray starts at about (-32.3, -22.5), 34 units from the
            // bulb's centre.
            var a = Math.PI * (0.1 + 0.8 * i / 7.0) + Math.PI;
            p.Stroke(c.Second, 3).Line((float)Math.Cos(a) * 34, -12 + (float)Math.Sin(a) * 34, (float)Math.Cos(a) * 44, -12 + (float)Math.Sin(a) * 44);
        }
        p.Fill(c.Accent).Circle(0, -12, 25);
        p.Fill(c.Accent).Path(b => { b.MoveTo(-16, 4); b.LineTo(16, 4); b.LineTo(11, 22); b.LineTo(-11, 22); b.Close(); });
        p.Stroke(c.Second, 2).Polyline((-6, 16), (-6, 0), (0, -10), (6, 0), (6, 16));
        p.Fill(c.Main).Round(-12, 22, 24, 7, 2).Round(-10, 30, 20, 6, 2).Round(-5, 37, 10, 4, 2);
    }

    private static void Ultrasound(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-44, -40, 88, 64, 6);
        p.Fill(SKColors.Black).Round(-38, -34, 76, 52, 3);
        // The scan uses fixed greys, layered from the wide fan to the dark core. The curved lower
        // edge reaches y 16 at its middle, above the screen's end at 18.
        p.Fill(C(0x555555)).Path(b => { b.MoveTo(-4, -30); b.LineTo(4, -30); b.LineTo(30, 12); b.QuadTo(0, 20, -30, 12); b.Close(); });
        p.Fill(C(0x9a9a9a)).Oval(2, -2, 10, 7);
        p.Fill(C(0x222222)).Oval(2, -2, 5, 3.5f);
        p.Fill(c.Main).Rect(-5, 24, 10, 12).Round(-22, 34, 44, 6, 2);
        p.Fill(c.Second).Round(32, 10, 10, 30, 4);
    }

    private static void Microscope(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-36, 34, 64, 10, 3);
        p.Stroke(c.Main, 9).Path(b => { b.MoveTo(12, 34); b.CubicTo(30, 14, 28, -12, 10, -22); }, fill: false);
        p.Fill(c.Second).Round(-26, 6, 36, 6, 2);
        p.Canvas.Save();
        // The pivot (-4, -14) lies on the tube's axis, so the tube leans to the left without
        // sliding off its place. Eyepiece and lens share the rotation and stay aligned with it.
        p.Canvas.RotateDegrees(-32, -4, -14);
        p.Fill(c.Accent).Round(-12, -44, 16, 48, 3);
        p.Fill(c.Main).Round(-14, -50, 20, 8, 2).Rect(-8, 4, 8, 8);
        p.Canvas.Restore();
        p.Fill(c.Second).Circle(18, -4, 5);
    }

    private static void Drop(Pen p, Palette c, Random r)
    {
        p.Fill(c.Second).Path(b => { b.MoveTo(0, -46); b.CubicTo(14, -22, 32, -2, 32, 14); b.CubicTo(32, 32, 18, 42, 0, 42); b.CubicTo(-18, 42, -32, 32, -32, 14); b.CubicTo(-32, -2, -14, -22, 0, -46); });
        // The two bars are centred on (0, 15), so the cross is symmetrical.
        p.Fill(SKColors.White).Rect(-4, 2, 8, 26).Rect(-13, 11, 26, 8);
        p.Fill(SKColors.White.WithAlpha(110)).Oval(-18, 6, 4, 9);
        p.Fill(c.Second).Path(b => { b.MoveTo(38, -30); b.CubicTo(42, -24, 46, -20, 46, -16); b.CubicTo(46, -12, 42, -10, 38, -10); b.CubicTo(34, -10, 30, -12, 30, -16); b.CubicTo(30, -20, 34, -24, 38, -30); });
    }

    private static void Briefcase(Pen p, Palette c, Random r)
    {
        p.Stroke(Shade(c.Main, 0.3f), 6).Round(-14, -36, 28, 20, 5);
        p.Fill(c.Main).Round(-44, -22, 88, 62, 7);
        p.Fill(Shade(c.Main, 0.2f)).Rect(-44, 2, 88, 5);
        p.Fill(c.Accent).Round(-8, -2, 16, 12, 2);
        p.Fill(c.Second).Rect(-30, -22, 5, 62).Rect(25, -22, 5, 62);
    }

    private static void Quill(Pen p, Palette c, Random r)
    {
        // The right page mirrors the left one, and both share the edge from (0, 4) to (0, 40),
        // over which the spine is stroked later.
        p.Fill(SKColors.White).Path(b => { b.MoveTo(-46, 4); b.QuadTo(-24, -6, 0, 4); b.LineTo(0, 40); b.QuadTo(-24, 30, -46, 40); b.Close(); })
            .Path(b => { b.MoveTo(46, 4); b.QuadTo(24, -6, 0, 4); b.LineTo(0, 40); b.QuadTo(24, 30, 46, 40); b.Close(); });
        for (var i = 0; i < 4; i++) p.Fill(Shade(SKColors.White, 0.3f)).Rect(-38, 10 + 6 * i, 30, 1.6f).Rect(8, 10 + 6 * i, 30, 1.6f);
        p.Stroke(c.Main, 1.5f).Line(0, 4, 0, 40);
        p.Fill(c.Second).Path(b => { b.MoveTo(20, 0); b.CubicTo(24, -24, 38, -44, 50, -50); b.CubicTo(48, -30, 38, -10, 20, 0); });
        p.Stroke(c.Main, 1.6f).Line(20, 0, 46, -44);
    }

    private static void Heart(Pen p, Palette c, Random r)
    {
        p.Fill(c.Second).Path(b => { b.MoveTo(0, 40); b.CubicTo(-60, 0, -36, -52, 0, -22); b.CubicTo(36, -52, 60, 0, 0, 40); });
        p.Stroke(c.Accent, 3.5f).Polyline((-46, -2), (-16, -2), (-10, -14), (-2, 14), (6, -22), (12, -2), (46, -2));
    }

    private static void Database(Pen p, Palette c, Random r)
    {
        SKColor[] bands = [c.Main, c.Second, c.Main];
        // Bands are painted from the lowest (y 22) to the highest (y -26). A band's bottom curve
        // reaches y + 28, over the lid of the one below, whose centre is at y + 24; the reverse
        // order would put the lower lid in front.
        for (var i = 2; i >= 0; i--)
        {
            var y = -26 + 24 * i;
            p.Fill(bands[i]).Rect(-30, y, 60, 20).Oval(0, y + 20, 30, 8);
            // The negative amount lightens the band's colour for its lid.
            p.Fill(Shade(bands[i], -0.3f)).Oval(0, y, 30, 8);
            p.Fill(c.Accent).Circle(20, y + 13, 2);
        }
    }

    private static void Balloons(Pen p, Palette c, Random r)
    {
        (float X, float Y, SKColor Colour)[] balloons = [(-22, -16, c.Second), (20, -22, c.Main), (0, -34, c.Accent)];
        foreach (var (x, y, colour) in balloons)
        {
            // Strings start just below their balloon, whose edge is at y + 19, and all meet at (0,
            // 46). Later balloons cover the strings and balloons before them.
            p.Stroke(Shade(c.Main, 0.2f), 1.2f).Path(b => { b.MoveTo(x, y + 20); b.CubicTo(x - 6, y + 36, x + 6, y + 48, 0, 46); }, fill: false);
            p.Fill(colour).Oval(x, y, 15, 19);
            p.Fill(SKColors.White.WithAlpha(120)).Oval(x - 5, y - 7, 3, 5);
        }
        for (var i = 0; i < 14; i++) p.Fill(i % 2 == 0 ? c.Second : c.Accent).Rect(-48 + 96 * (float)r.NextDouble(), -48 + 90 * (float)r.NextDouble(), 2.5f, 2.5f);
    }

    private static void Lotus(Pen p, Palette c, Random r)
    {
        p.Fill(c.Accent.WithAlpha(200)).Circle(0, -26, 14);
        // The order puts the outer petals at the back and the upright one in front. All five are
        // the same shape turned about (0, 30), the petal's base, so they grow from one point.
        foreach (var (angle, colour) in new[] { (-60f, c.Main), (60f, c.Main), (-30f, c.Second), (30f, c.Second), (0f, Shade(c.Second, -0.2f)) })
        {
            p.Canvas.Save();
            p.Canvas.RotateDegrees(angle, 0, 30);
            p.Fill(colour).Path(b => { b.MoveTo(0, 30); b.CubicTo(-16, 14, -12, -4, 0, -14); b.CubicTo(12, -4, 16, 14, 0, 30); });
            p.Canvas.Restore();
        }
        p.Fill(Shade(c.Main, 0.3f)).Oval(0, 34, 40, 5);
    }

    private static void Brain(Pen p, Palette c, Random r)
    {
        (float X, float Y, float R)[] lobes = [(-22, -14, 18), (-4, -24, 18), (18, -18, 18), (26, 4, 16), (-26, 8, 16), (0, 0, 20), (12, 16, 14), (-12, 18, 14)];
        var tissue = C(0xf4a6b7);
        // The overlapping circles share one opaque colour and merge into a single outline; the
        // creases need a darker shade to show on it.
        foreach (var (x, y, rad) in lobes) p.Fill(tissue).Circle(x, y, rad);
        p.Stroke(Shade(tissue, 0.3f), 2.5f)
            .Path(b => { b.MoveTo(0, -38); b.CubicTo(-6, -20, 6, -4, 0, 28); }, fill: false)
            .Path(b => { b.MoveTo(-30, -10); b.QuadTo(-18, -4, -20, 8); }, fill: false)
            .Path(b => { b.MoveTo(28, -14); b.QuadTo(14, -6, 20, 8); }, fill: false);
        p.Fill(Shade(tissue, 0.2f)).Round(4, 24, 10, 18, 4);
    }

    /// <summary>
    /// Stopwatch and Clock share this face and add their own hands afterwards, since the white disc
    /// would cover anything drawn there earlier.
    /// </summary>
    private static void Dial(Pen p, Palette c, float y, float radius, int marks)
    {
        p.Fill(c.Main).Circle(0, y, radius + 5);
        p.Fill(SKColors.White).Circle(0, y, radius);
        for (var i = 0; i < marks; i++)
        {
            // Angles count clockwise from the top, which is why x uses the sine and y the negative
            // cosine: of 12 marks, number 3 points right. Every third mark is thicker.
            var a = 2 * Math.PI * i / marks;
            p.Stroke(c.Main, i % 3 == 0 ? 2.4f : 1.2f).Line((float)Math.Sin(a) * radius * 0.8f, y - (float)Math.Cos(a) * radius * 0.8f,
                (float)Math.Sin(a) * radius * 0.92f, y - (float)Math.Cos(a) * radius * 0.92f);
        }
    }

    private static void Stopwatch(Pen p, Palette c, Random r)
    {
        p.Fill(c.Second).Round(-7, -46, 14, 8, 2).Rect(-3, -40, 6, 8);
        p.Canvas.Save();
        // Turning about the dial's centre (0, 6) moves the button along the edge: it stays 38 to
        // 46 units out, beyond the rim's radius of 37.
        p.Canvas.RotateDegrees(40, 0, 6);
        p.Fill(c.Second).Round(-4, -40, 8, 8, 2);
        p.Canvas.Restore();
        Dial(p, c, 6, 32, 12);
        // The path starts at the centre, and ArcTo with false joins it to the arc's start by a
        // line, so Close completes a pie slice. It sweeps 110 degrees clockwise from the top.
        p.Fill(c.Accent.WithAlpha(170)).Path(b => { b.MoveTo(0, 6); b.ArcTo(new SKRect(-26, -20, 26, 32), -90, 110, false); b.Close(); });
        p.Stroke(c.Second, 2.5f).Line(0, 6, 18, -4);
        p.Fill(c.Main).Circle(0, 6, 3);
    }

    private static void Leaf(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Path(b => { b.MoveTo(-36, 38); b.CubicTo(-44, -10, -8, -44, 40, -44); b.CubicTo(40, 4, 8, 40, -36, 38); });
        p.Stroke(c.Accent, 2.5f).Path(b => { b.MoveTo(-44, 46); b.QuadTo(0, 0, 30, -34); }, fill: false);
        for (var i = 0; i < 4; i++)
        {
            // The side veins start on a straight line that approximates the curved midrib: t 0.25
            // gives (-19.5, 20).
            var t = 0.25f + 0.17f * i;
            var x = -36 + 66 * t;
            var y = 38 - 72 * t;
            p.Stroke(c.Accent, 1.4f).Line(x, y, x + 12, y + 4).Line(x, y, x - 4, y - 12);
        }
    }

    private static void Clock(Pen p, Palette c, Random r)
    {
        Dial(p, c, 0, 38, 12);
        p.Stroke(c.Main, 4).Line(0, 0, 0, -22);
        p.Stroke(c.Main, 3).Line(0, 0, 16, 8);
        p.Stroke(c.Second, 1.5f).Line(0, 0, -20, 24);
        p.Fill(c.Second).Circle(0, 0, 3.5f);
    }

    private static void Group(Pen p, Palette c, Random r)
    {
        (float X, float Scale, SKColor Colour)[] people = [(-28, 0.85f, c.Second), (28, 0.85f, c.Accent), (0, 1f, c.Main)];
        SKColor[] skins = [C(0xf1c27d), C(0xc68642), C(0xffdbac), C(0x8d5524)];
        // The smaller people at the sides come first, so the middle one stands in front. Bodies
        // end at y 42 at either scale, and heads are measured up from there: scale 1 puts the head
        // at y -2, scale 0.85 at 4.6.
        foreach (var (x, s, colour) in people)
        {
            p.Fill(colour).Path(b => { b.MoveTo(x - 22 * s, 42); b.CubicTo(x - 22 * s, 10 * s, x + 22 * s, 10 * s, x + 22 * s, 42); b.Close(); });
            p.Fill(skins[r.Next(skins.Length)]).Circle(x, 42 - 44 * s, 13 * s);
        }
    }

    private static void Umbrella(Pen p, Palette c, Random r)
    {
        p.Stroke(Shade(c.Main, 0.2f), 4).Path(b => { b.MoveTo(0, -20); b.LineTo(0, 30); b.QuadTo(0, 40, 10, 40); b.QuadTo(18, 40, 18, 32); }, fill: false);
        p.Fill(c.Main).Path(b =>
        {
            b.MoveTo(-46, -12);
            b.CubicTo(-42, -48, 42, -48, 46, -12);
            // Four scallops lead from the right tip back to the left: they end at x 23, 0, -23 and
            // -46, the last being the path's start. The ribs below end at the joints at 23 and
            // -23.
            for (var i = 0; i < 4; i++) b.QuadTo(34.5f - 23 * i, -22, 23 - 23 * i, -12);
        });
        p.Stroke(c.Second, 2).Path(b => { b.MoveTo(0, -40); b.QuadTo(-10, -26, -23, -12); b.MoveTo(0, -40); b.QuadTo(10, -26, 23, -12); }, fill: false);
        p.Fill(c.Accent).Circle(0, -42, 2.5f);
        // The remainder staggers the rain in three heights; each stroke falls 6 units and drifts 2
        // to the left.
        for (var i = 0; i < 8; i++) p.Stroke(c.Second.WithAlpha(150), 1.5f).Line(-44 + 12 * i, 10 + 8 * (i % 3), -46 + 12 * i, 16 + 8 * (i % 3));
    }

    private static void Dna(Pen p, Palette c, Random r)
    {
        // Rung i matches step 4i of Wave, because both give the same y and the sine of iπ/4, so
        // the rungs end on the strands. Changing the amplitude or the period here means changing
        // Wave as well.
        for (var i = 0; i <= 12; i++)
        {
            var y = -44 + 88 * i / 12f;
            var x = 22 * (float)Math.Sin(i * Math.PI / 4);
            p.Stroke(i % 2 == 0 ? c.Accent : Shade(c.Accent, 0.25f), 3).Line(-x, y, x, y);
        }
        p.Stroke(c.Main, 5).Path(b => Wave(b, 1), fill: false);
        p.Stroke(c.Second, 5).Path(b => Wave(b, -1), fill: false);
    }

    private static void Wave(SKPathBuilder b, int side)
    {
        // Over 48 steps the angle reaches 3π, one and a half turns. The side is 1 or -1 and
        // mirrors the strand, so the two cross wherever the sine is zero.
        for (var i = 0; i <= 48; i++)
        {
            var y = -44 + 88 * i / 48f;
            var x = side * 22 * (float)Math.Sin(i * Math.PI / 16);
            if (i == 0) b.MoveTo(x, y); else b.LineTo(x, y);
        }
    }

    private static void Notebook(Pen p, Palette c, Random r)
    {
        p.Fill(c.Main).Round(-32, -42, 64, 84, 4);
        p.Fill(SKColors.White).Round(-26, -36, 56, 72, 2);
        for (var i = 0; i < 7; i++) p.Fill(c.Top).Rect(-18, -26 + 9 * i, 42, 1.6f);
        // The rings reach from x -35 to -25 and so bridge the cover's left edge at -32 and the
        // paper's at -26.
        for (var i = 0; i < 6; i++) p.Stroke(c.Second, 2).Oval(-30, -32 + 13 * i, 5, 3);
        p.Canvas.Save();
        // Shaft, rubber and tip are laid out upright and turned together about (30, 0).
        p.Canvas.RotateDegrees(35, 30, 0);
        p.Fill(c.Accent).Rect(26, -40, 9, 60);
        p.Fill(c.Second).Rect(26, -46, 9, 6);
        p.Fill(C(0xf4d7b5)).Path(b => { b.MoveTo(26, 20); b.LineTo(35, 20); b.LineTo(30.5f, 30); b.Close(); });
        p.Canvas.Restore();
    }

    private static void Football(Pen p, Palette c, Random r)
    {
        p.Fill(SKColors.White).Circle(0, 0, 36);
        p.Fill(SKColors.Black).Polygon(0, 0, 11, 5, -90);
        for (var i = 0; i < 5; i++)
        {
            var a = (-90 + 72 * i) * Math.PI / 180;
            var (x, y) = ((float)Math.Cos(a) * 27, (float)Math.Sin(a) * 27);
            // The seam starts at a corner of the middle patch, which has the same radius of 11 and
            // the same angles, and ends at radius 21.6.
            p.Stroke(SKColors.Black, 1.6f).Line((float)Math.Cos(a) * 11, (float)Math.Sin(a) * 11, x * 0.8f, y * 0.8f);
            // Adding 180 turns one corner towards the ball's centre, where it meets the seam at
            // radius 21.2. The outer corners lie about 35.9 out, just inside the ball's radius of
            // 36.
            p.Fill(SKColors.Black).Polygon(x * 1.08f, y * 1.08f, 8, 5, -90 + 72 * i + 180);
        }
        p.Stroke(Shade(SKColors.White, 0.4f), 2).Circle(0, 0, 36);
    }

    private static void Speech(Pen p, Palette c, Random r)
    {
        // The tail starts at y -4, inside the bubble that ends at -2, so the two join without a
        // gap.
        p.Fill(c.Main).Round(-46, -40, 60, 38, 10).Path(b => { b.MoveTo(-34, -4); b.LineTo(-38, 10); b.LineTo(-22, -4); b.Close(); });
        for (var i = 0; i < 3; i++) p.Fill(c.Accent).Circle(-30 + 14 * i, -21, 3.5f);
        p.Fill(c.Second).Round(-10, 2, 56, 34, 10).Path(b => { b.MoveTo(34, 34); b.LineTo(40, 46); b.LineTo(22, 34); b.Close(); });
        p.Fill(c.Accent).Path(b => { b.MoveTo(18, 28); b.CubicTo(4, 18, 8, 8, 18, 14); b.CubicTo(28, 8, 32, 18, 18, 28); });
    }

    private static void Lamp(Pen p, Palette c, Random r)
    {
        // The translucent light comes first so that the lamp's parts stay in full colour over it.
        p.Fill(c.Accent.WithAlpha(90)).Path(b => { b.MoveTo(6, -20); b.LineTo(34, -20); b.LineTo(48, 40); b.LineTo(-8, 40); b.Close(); });
        p.Fill(c.Main).Round(-36, 36, 40, 8, 3);
        p.Stroke(c.Main, 4.5f).Polyline((-16, 38), (-26, -4), (0, -34));
        p.Fill(c.Second).Circle(-26, -4, 4.5f);
        p.Canvas.Save();
        p.Canvas.RotateDegrees(30, 10, -30);
        p.Fill(c.Second).Path(b => { b.MoveTo(0, -42); b.LineTo(16, -42); b.LineTo(26, -18); b.LineTo(-10, -18); b.Close(); });
        p.Canvas.Restore();
        // Drawn after Restore, the bulb is placed in plain box coordinates and is not tilted with
        // the shade.
        p.Fill(c.Accent).Oval(22, -18, 7, 4);
    }

    // ---------------------------------------------------------------- drawing

    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Darker by t (0..1); a negative t lightens.</summary>
    private static SKColor Shade(SKColor c, float t)
    {
        // Each channel moves towards 0 or 255 by the share |t|, and the cast drops the fraction:
        // white at 0.3 becomes 178, while a channel of 100 at -0.3 becomes 146. Alpha is kept.
        var target = t >= 0 ? 0 : 255;
        var k = Math.Abs(t);
        return new SKColor((byte)(c.Red + (target - c.Red) * k), (byte)(c.Green + (target - c.Green) * k), (byte)(c.Blue + (target - c.Blue) * k), c.Alpha);
    }

    /// <summary>A paint that is set to fill or stroke in a colour, then draws shapes; the calls chain.</summary>
    private sealed class Pen(SKCanvas canvas) : IDisposable
    {
        /// <summary>
        /// Shape methods use whatever Fill or Stroke set last. Round caps extend an open line by
        /// half its width at both ends.
        /// </summary>
        private readonly SKPaint _paint = new() { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        public SKCanvas Canvas { get; } = canvas;

        public Pen Fill(SKColor colour)
        {
            _paint.Style = SKPaintStyle.Fill;
            _paint.Color = colour;
            return this;
        }

        public Pen Stroke(SKColor colour, float width)
        {
            _paint.Style = SKPaintStyle.Stroke;
            _paint.StrokeWidth = width;
            _paint.Color = colour;
            return this;
        }

        public Pen Rect(float x, float y, float w, float h) { Canvas.DrawRect(x, y, w, h, _paint); return this; }
        /// <summary>
        /// Rect and Round take the top left corner and a size, whereas Circle and Oval take a
        /// centre and radii.
        /// </summary>
        public Pen Round(float x, float y, float w, float h, float r) { Canvas.DrawRoundRect(x, y, w, h, r, r, _paint); return this; }
        public Pen Circle(float x, float y, float r) { Canvas.DrawCircle(x, y, r, _paint); return this; }
        public Pen Oval(float cx, float cy, float rx, float ry) { Canvas.DrawOval(cx, cy, rx, ry, _paint); return this; }
        public Pen Line(float x1, float y1, float x2, float y2) { Canvas.DrawLine(x1, y1, x2, y2, _paint); return this; }

        public Pen Arc(float x, float y, float w, float h, float start, float sweep)
        {
            // The arc is cut from the oval inside the given box; angles are degrees clockwise from
            // the right, and false leaves out the lines to the centre.
            Canvas.DrawArc(new SKRect(x, y, x + w, y + h), start, sweep, false, _paint);
            return this;
        }

        /// <summary>A path; with <paramref name="fill"/> false it stays open (for strokes).</summary>
        public Pen Path(Action<SKPathBuilder> draw, bool fill = true)
        {
            using var builder = new SKPathBuilder();
            draw(builder);
            // The contour is closed just when the pen fills, so a stroked path stays open unless
            // the callback closes it.
            if (fill && _paint.Style == SKPaintStyle.Fill) builder.Close();
            using var path = builder.Detach();
            Canvas.DrawPath(path, _paint);
            return this;
        }

        /// <summary>
        /// At least one point is needed, since the first is read without a check.
        /// </summary>
        public Pen Polyline(params (float X, float Y)[] points) => Path(b =>
        {
            b.MoveTo(points[0].X, points[0].Y);
            foreach (var (x, y) in points.Skip(1)) b.LineTo(x, y);
        }, fill: false);

        /// <summary>A regular polygon of <paramref name="sides"/> corners, the first at <paramref name="startDegrees"/>.</summary>
        public Pen Polygon(float cx, float cy, float radius, int sides, float startDegrees) => Path(b =>
        {
            for (var i = 0; i < sides; i++)
            {
                // Five sides from -90 give corners at -90, -18, 54, 126 and 198 degrees. The side
                // back to the first corner comes from Path closing the contour of a filling pen.
                var a = (startDegrees + 360f * i / sides) * Math.PI / 180;
                var (x, y) = (cx + radius * (float)Math.Cos(a), cy + radius * (float)Math.Sin(a));
                if (i == 0) b.MoveTo(x, y); else b.LineTo(x, y);
            }
        });

        public Pen Star(float cx, float cy, float outer, float inner) => Path(b =>
        {
            for (var i = 0; i < 10; i++)
            {
                // Ten points, 36 degrees apart, alternate between the outer and inner radius. The
                // first is an outer one pointing straight up.
                var a = (-90 + 36 * i) * Math.PI / 180;
                var radius = i % 2 == 0 ? outer : inner;
                var (x, y) = (cx + radius * (float)Math.Cos(a), cy + radius * (float)Math.Sin(a));
                if (i == 0) b.MoveTo(x, y); else b.LineTo(x, y);
            }
        });

        /// <summary>
        /// Only the paint belongs to the pen; the canvas is the surface's, which Draw disposes
        /// afterwards.
        /// </summary>
        public void Dispose() => _paint.Dispose();
    }
}
