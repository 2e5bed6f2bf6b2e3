/*
 * Replays a recorded frame in a plain raylib window and measures what each repetition costs.
 * FrameScript carries the recording between processes as JSON: Write saves it, Read rebuilds it,
 * and PeerScene.Run takes the result. Run opens the window, turns the census into fonts, texts and
 * textures before its loop, and then draws the same content until the time is up. Shape turns a
 * count and a summed area into one size, and Place spreads items of that size over the window by
 * index, so that repeated frames are identical. The first frame yields the start-up time and the
 * baselines; later ones feed the work and CPU averages.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Campus.App.Platform;
using Raylib_cs;
using FrameCensus = Campus.Engine.FrameCensus;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The bare Raylib-cs program the app's frames are compared with: the same window and pacing, drawing what a frame
/// of the compared screen drew (the app's own census of its last frame, see <see cref="FrameScript"/>): as many
/// rectangles (rounded as many), shadows (two soft layers each), pictures and sprites of the same summed areas,
/// texts with as many glyphs per Poppins face at the same sizes, and the screen's 3D boxes where it has them (the
/// campus's own, from where its camera looks), with raylib's own calls and nothing else.
/// </summary>
internal static class PeerScene
{
    /// <summary>Runs the peer for <paramref name="seconds"/> drawing <paramref name="script"/>, and reports its frame times, CPU time per frame and first frame's time from process start.</summary>
    public static Dictionary<string, double> Run(FrameScript script, double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Probe.Width, Probe.Height, "peer");
        // Zero turns off raylib's own limiter, which would wait inside EndDrawing and be counted
        // as work; Probe.Pace does the waiting instead.
        Raylib.SetTargetFPS(0);
        // U+0020 to U+007E gives 95 codepoints and U+00A0 to U+017F gives 224, so each atlas holds
        // 319; ő (U+0151) needs the second range.
        var codepoints = Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0)).ToArray();
        string[] faces = ["Poppins-Regular.ttf", "Poppins-SemiBold.ttf", "Poppins-Bold.ttf"];
        var c = script.Census;
        var fonts = new Font[3];
        var sizes = new float[3];
        for (int f = 0; f < 3; f++)
        {
            // The mean pixel size per glyph: 2800 pixels over 200 glyphs gives 14. A face without
            // glyphs has nothing to divide by and gets 14 too.
            sizes[f] = c.Glyphs[f] > 0 ? (float)(c.GlyphPixels[f] / c.Glyphs[f]) : 14;
            var bytes = PackedResources.Read(faces[f]) ?? throw new FileNotFoundException(faces[f]);
            // The atlas size is a whole number, so it is rounded up; the text is still drawn at
            // the fractional size. Loading needs the window's graphics context, hence after
            // InitWindow.
            fonts[f] = LoadFont(bytes, codepoints, (int)MathF.Ceiling(sizes[f]));
        }
        var texts = Texts(c);
        var pictures = Textures(c.Pictures, c.PictureArea, 120);
        var sprites = Textures(c.Sprites, c.SpriteArea, 200);
        var camera = new Camera3D(Mirror(script.CameraPosition), Mirror(script.CameraTarget), Vector3.UnitY, script.FieldOfView, CameraProjection.Perspective);
        var background = new Raylib_cs.Color(242, 244, 248, 255);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        // The mirror stands on both sides so that the box's own coordinates and its place in the
        // world both change handedness: a translation of (5, 0, 10) becomes (5, 0, -10). The
        // transpose then moves the translation from the fourth row, where System.Numerics keeps
        // it, to the fourth column that raylib's matrices use.
        var boxes = script.Boxes.Select(b => (Transform: Matrix4x4.Transpose(mirror * b.World * mirror), b.Color)).ToArray();

        var stats = new Probe.Frames();
        double firstFrameMs = 0;
        long begin = 0, lastStart = 0;
        TimeSpan cpuAtBegin = default;
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            // Start to start includes the wait of the frame before. Five frames give four such
            // times, and also four work times, since frame 1 is left out there.
            if (lastStart != 0) stats.AddFrame(Stopwatch.GetElapsedTime(lastStart, start).TotalMilliseconds);
            lastStart = start;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            if (boxes.Length > 0)
            {
                Raylib.BeginMode3D(camera);
                foreach (var (transform, color) in boxes)
                {
                    // Push and pop keep one box's transform from adding to the next one's.
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf(transform);
                    Raylib.DrawCube(Vector3.Zero, 1, 1, 1, color);
                    Rlgl.PopMatrix();
                }
                Raylib.EndMode3D();
            }
            // The 2D drawing comes after EndMode3D and so lies over the boxes; later calls cover
            // earlier ones, with the texts on top.
            DrawShapes(c);
            DrawTextures(pictures, c.PictureArea, 40);
            DrawTextures(sprites, c.SpriteArea, 300);
            for (int i = 0; i < texts.Length; i++)
            {
                var (face, line) = texts[i];
                // % binds before +, so x runs from 12 to 171 and y from 20 to 859. For i = 4, x is
                // 12 + 212 % 160 = 64 and y is 20 + 388 % 840 = 408.
                Raylib.DrawTextEx(fonts[face], line, new Vector2(12 + i * 53 % 160, 20 + i * 97 % (Probe.Height - 40)), sizes[face], 0, new Raylib_cs.Color(30, 30, 40, 255));
            }
            Raylib.EndDrawing();
            long done = Stopwatch.GetTimestamp();
            frame++;
            // Frame 1 carries one-time costs, so it counts as start-up and not as work. It also
            // sets begin, which the time check below relies on: the run's seconds start when this
            // frame is done.
            if (frame == 1)
            {
                firstFrameMs = Probe.SinceProcessStart();
                begin = done;
                cpuAtBegin = Process.GetCurrentProcess().TotalProcessorTime;
            }
            else stats.AddWork(Stopwatch.GetElapsedTime(start, done).TotalMilliseconds);
            if (Stopwatch.GetElapsedTime(begin).TotalSeconds >= seconds) break;
            Probe.Pace(start);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtBegin;
        // Textures and fonts live in the window's graphics context, so they go before CloseWindow.
        foreach (var t in pictures.Concat(sprites)) Raylib.UnloadTexture(t);
        foreach (var f in fonts) Raylib.UnloadFont(f);
        Raylib.CloseWindow();
        var result = stats.Summary("");
        result["firstFrame"] = firstFrameMs;
        // The CPU baseline was taken after frame 1, so the time is shared among the frames after
        // it; with one frame there are none to divide by.
        result["cpuPerFrame"] = frame > 1 ? cpu.TotalMilliseconds / (frame - 1) : 0;
        return result;
    }

    /// <summary>
    /// Negating Z converts between the engine's left-handed space and raylib's right-handed one.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Rectangles and shadows of the census's counts, each of the census's average area.</summary>
    private static void DrawShapes(FrameCensus c)
    {
        var shadow = new Raylib_cs.Color(13, 23, 46, 28);
        var (sw, sh) = Shape(c.Shadows, c.ShadowArea);
        for (int i = 0; i < c.Shadows; i++)
        {
            var r = Place(i, sw, sh);
            // The layers grow outwards from the rectangle: one of 100 x 50 gets 104 x 54 and then
            // 112 x 62, the second set 4 pixels lower.
            Raylib.DrawRectangleRounded(new Rectangle(r.X - 2, r.Y, r.Width + 4, r.Height + 4), 0.1f, 6, shadow);
            Raylib.DrawRectangleRounded(new Rectangle(r.X - 6, r.Y + 4, r.Width + 12, r.Height + 12), 0.15f, 6, shadow);
        }
        var (w, h) = Shape(c.Rectangles, c.RectangleArea);
        for (int i = 0; i < c.Rectangles; i++)
        {
            var r = Place(i, w, h);
            // Four in five have alpha 235 and therefore have to be blended with what lies below.
            var color = i % 5 == 0 ? new Raylib_cs.Color(23, 59, 108, 255) : new Raylib_cs.Color(255, 255, 255, 235);
            if (i < c.RoundedRectangles) Raylib.DrawRectangleRounded(r, 0.2f, 8, color);
            else Raylib.DrawRectangleRec(r, color);
        }
    }

    private static void DrawTextures(Texture2D[] textures, double area, int salt)
    {
        if (textures.Length == 0) return;
        // Gives the same size as in Textures, since the count is the array's length; salt shifts
        // the index so that pictures and sprites follow different positions.
        var (w, h) = Shape(textures.Length, area);
        for (int i = 0; i < textures.Length; i++)
        {
            var t = textures[i];
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Place(i + salt, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    /// <summary>The width and height of one of <paramref name="count"/> shapes of <paramref name="area"/> together: as wide as a card where it can be.</summary>
    private static (float Width, float Height) Shape(int count, double area)
    {
        if (count <= 0 || area <= 0) return (0, 0);
        double each = area / count;
        // Width follows area / 24 up to 344 pixels, but is at least the square's side and at most
        // 410. An area of 2400 gives 100 x 24, 16000 gives 344 x 46.5, and 400 gives a 20 x 20
        // square.
        float w = (float)Math.Min(Probe.Width - 20, Math.Max(Math.Sqrt(each), Math.Min(Probe.Width * 0.8, each / 24)));
        return (w, (float)(each / w));
    }

    /// <summary>
    /// The modulus keeps a shape that fits inside the window: at width 344 the span is 76, so i = 3
    /// gives x = 10 + 111 % 76 = 45. A shape too large for any span gets modulus 1 and stays at 10,
    /// instead of dividing by zero.
    /// </summary>
    private static Rectangle Place(int i, float w, float h) =>
        new(10 + i * 37 % Math.Max(1, (int)(Probe.Width - w - 10)), 10 + i * 71 % Math.Max(1, (int)(Probe.Height - h - 10)), w, h);

    /// <summary>One texture per shown picture, of the average shown size.</summary>
    private static Texture2D[] Textures(int count, double area, int hue)
    {
        var (w, h) = Shape(count, area);
        return Enumerable.Range(0, count).Select(i =>
        {
            var image = Raylib.GenImageGradientLinear(Math.Max(1, (int)w), Math.Max(1, (int)h), i * 40 % 360,
                new Raylib_cs.Color(hue, 120, 200 - i % 80, 255), new Raylib_cs.Color(250, 200, hue, 255));
            // The upload copies the pixels to the graphics card, so the image can be freed at
            // once. ToArray below makes this run once per texture and not at each enumeration.
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }).ToArray();
    }

    /// <summary>The census's texts: per face a share of the texts, together as many glyphs as the face drew.</summary>
    private static (int Face, string Line)[] Texts(FrameCensus c)
    {
        const string sample = "Élettani Intézet – Anatómia előadás, 10:00 - 11:30 őszi félév ";
        int total = c.Glyphs.Sum();
        var texts = new List<(int, string)>();
        for (int f = 0; f < 3; f++)
        {
            if (c.Glyphs[f] == 0) continue;
            // With 10 texts and glyphs of 150, 50 and 0, the shares 7.5 and 2.5 round to the even
            // 8 and 2. A face that drew anything gets at least one text.
            int n = Math.Max(1, (int)Math.Round((double)c.Texts * c.Glyphs[f] / Math.Max(1, total)));
            for (int i = 0; i < n; i++)
            {
                // The remainder goes to the first texts: 50 glyphs in 3 texts become 17, 17 and
                // 16.
                int glyphs = c.Glyphs[f] / n + (i < c.Glyphs[f] % n ? 1 : 0);
                var line = string.Concat(Enumerable.Repeat(sample.Replace(" ", ""), glyphs / sample.Length + 2))[..Math.Max(1, glyphs)];
                texts.Add((f, line));
            }
        }
        return texts.ToArray();
    }

    private static unsafe Font LoadFont(byte[] bytes, int[] codepoints, int size)
    {
        // The arrays stay pinned while the native call reads them; the zero-ended extension tells
        // raylib which font format to parse.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf\0"u8)
            return Raylib.LoadFontFromMemory((sbyte*)type, data, bytes.Length, Math.Max(8, size), cps, codepoints.Length);
    }
}

/// <summary>
/// What the peer draws, written by the app's probe from its last frame: the census, and for a screen with 3D the
/// boxes shown (world matrices in the engine's left-handed space, colours) and where the camera looks from.
/// </summary>
internal sealed class FrameScript
{
    public FrameCensus Census { get; init; } = new();
    public List<(Matrix4x4 World, Raylib_cs.Color Color)> Boxes { get; init; } = new();
    public Vector3 CameraPosition { get; init; } = new(0, 120, -190);
    public Vector3 CameraTarget { get; init; } = new(0, 0, 10);
    public float FieldOfView { get; init; } = 50;

    /// <summary>
    /// A missing array reads as empty; a null element throws.
    /// </summary>
    private static float[] Floats(JsonNode? n) => n?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [];
    private static JsonArray Array(IEnumerable<float> values) => new(values.Select(v => (JsonNode)JsonValue.Create(v)!).ToArray());

    public void Write(string path)
    {
        var c = Census;
        // Read finds array entries by position, so both must change together: camera holds
        // position, target and field of view (7 numbers), and each box its matrix by rows and then
        // R, G, B, A (20 numbers). Glyph counts pass through float, exact up to 16,777,216.
        var json = new JsonObject
        {
            ["rectangles"] = c.Rectangles, ["rounded"] = c.RoundedRectangles, ["rectangleArea"] = c.RectangleArea,
            ["shadows"] = c.Shadows, ["shadowArea"] = c.ShadowArea, ["pictures"] = c.Pictures, ["pictureArea"] = c.PictureArea,
            ["sprites"] = c.Sprites, ["spriteArea"] = c.SpriteArea, ["texts"] = c.Texts, ["boxes"] = c.Boxes,
            ["glyphs"] = Array(c.Glyphs.Select(g => (float)g)), ["glyphPixels"] = Array(c.GlyphPixels.Select(g => (float)g)),
            ["camera"] = Array([CameraPosition.X, CameraPosition.Y, CameraPosition.Z, CameraTarget.X, CameraTarget.Y, CameraTarget.Z, FieldOfView]),
            ["boxList"] = new JsonArray(Boxes.Select(b => (JsonNode)Array([
                b.World.M11, b.World.M12, b.World.M13, b.World.M14, b.World.M21, b.World.M22, b.World.M23, b.World.M24,
                b.World.M31, b.World.M32, b.World.M33, b.World.M34, b.World.M41, b.World.M42, b.World.M43, b.World.M44,
                b.Color.R, b.Color.G, b.Color.B, b.Color.A])).ToArray()),
        };
        File.WriteAllText(path, json.ToJsonString());
    }

    public static FrameScript Read(string path)
    {
        var j = JsonNode.Parse(File.ReadAllText(path))!;
        var c = new FrameCensus
        {
            Rectangles = (int)j["rectangles"]!, RoundedRectangles = (int)j["rounded"]!, RectangleArea = (double)j["rectangleArea"]!,
            Shadows = (int)j["shadows"]!, ShadowArea = (double)j["shadowArea"]!, Pictures = (int)j["pictures"]!, PictureArea = (double)j["pictureArea"]!,
            Sprites = (int)j["sprites"]!, SpriteArea = (double)j["spriteArea"]!, Texts = (int)j["texts"]!, Boxes = (int)j["boxes"]!,
        };
        var glyphs = Floats(j["glyphs"]);
        var pixels = Floats(j["glyphPixels"]);
        // A shorter glyph list leaves the remaining faces as the new census has them; glyphPixels
        // must be at least as long as glyphs.
        for (int f = 0; f < 3 && f < glyphs.Length; f++) { c.Glyphs[f] = (int)glyphs[f]; c.GlyphPixels[f] = pixels[f]; }
        var cam = Floats(j["camera"]);
        var boxes = new List<(Matrix4x4, Raylib_cs.Color)>();
        foreach (var b in j["boxList"]!.AsArray())
        {
            var v = Floats(b);
            boxes.Add((new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]),
                new Raylib_cs.Color((byte)v[16], (byte)v[17], (byte)v[18], (byte)v[19])));
        }
        // The camera needs all seven numbers here; the property defaults serve scripts built
        // without one, not files that lack it.
        return new FrameScript
        {
            Census = c, Boxes = boxes, CameraPosition = new(cam[0], cam[1], cam[2]), CameraTarget = new(cam[3], cam[4], cam[5]), FieldOfView = cam[6],
        };
    }
}
