/*
 * Draws a fixed scene in a plain raylib loop and returns its timings under the keys Probe.Frames
 * gives them, plus "firstFrame". Run loads the font, shader and cube, prepares boxes and text
 * lines once, then draws them under a circling camera until the time is up. Each turn of the loop
 * yields two figures: the span from one start to the next, and the work up to the end of
 * EndDrawing. Probe.Pace waits after the work is measured, so the wait counts only in the first.
 */
using System.Diagnostics;
using System.Numerics;
using Campus.App.Platform;
using Raylib_cs;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The bare Raylib-cs program the app's frames are compared with: the same window, the same pacing and the same
/// content as a frame of the app's dashboard over the campus (40 rounded rectangles, 30 lines of Poppins text and
/// 300 lit boxes), drawn with raylib's own calls and nothing else.
/// </summary>
internal static class PeerScene
{
    /// <summary>
    /// The boxes are scaled but not rotated, so normalising is enough to correct their normals
    /// after the uneven scale.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 vNormal;
        void main() { vNormal = normalize(mat3(matModel) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Brightness runs from 0.55 for faces turned away to 1.0 facing the light; a top face gets
    /// about 0.94.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 vNormal;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main() {
            float light = 0.55 + 0.45 * max(dot(vNormal, normalize(vec3(0.4, 0.9, -0.3))), 0.0);
            fragColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;

    /// <summary>Runs the peer for <paramref name="seconds"/> and reports its frame times and its first frame's time from process start.</summary>
    public static Dictionary<string, double> Run(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Probe.Width, Probe.Height, "peer");
        // Zero switches off raylib's own frame limiter, leaving the pacing to Probe.Pace.
        Raylib.SetTargetFPS(0);
        var fontBytes = PackedResources.Read("Poppins-Regular.ttf") ?? throw new FileNotFoundException("Poppins-Regular.ttf");
        // Range takes a start and a count, so this covers 0x20 to 0x7E and 0xA0 to 0x17F, where ő
        // (0x151) lies.
        var codepoints = Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xA0, 0x180 - 0xA0)).ToArray();
        Font font = LoadFont(fontBytes, codepoints);
        var shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        var model = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1));
        unsafe { model.Materials[0].Shader = shader; }
        var camera = new Camera3D(new Vector3(0, 120, -190), new Vector3(0, 0, 10), Vector3.UnitY, 50, CameraProjection.Perspective);
        // The fixed seed gives the same boxes in each run.
        var rng = new Random(7);
        // Twenty columns by fifteen rows: box 47 is column 7, row 2, so x is -48, y 6.4 and z 0
        // plus the random shift. ToArray matters, as enumerating again would draw new random
        // values.
        var boxes = Enumerable.Range(0, 300).Select(i => (
            Position: new Vector3((i % 20 - 10) * 16f, (i / 20) * 3.2f, (i / 20 % 5 - 2) * 30f + rng.Next(-8, 8)),
            Size: new Vector3(12 + rng.Next(0, 8), 3, 10 + rng.Next(0, 8)),
            Color: new Raylib_cs.Color(230 + rng.Next(0, 20), 232 + rng.Next(0, 16), 222 + rng.Next(0, 24), 255))).ToArray();
        string[] lines = Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? $"Élettani Intézet – hír {i}" : $"Anatómia előadás {i}, 10:00 - 11:30").ToArray();

        var stats = new Probe.Frames();
        double firstFrameMs = 0;
        long begin = 0, lastStart = 0;
        int frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            long start = Stopwatch.GetTimestamp();
            if (lastStart != 0) stats.AddFrame(Stopwatch.GetElapsedTime(lastStart, start).TotalMilliseconds);
            lastStart = start;
            // Time stands near zero in the first frame and then counts from that frame's end.
            float t = (float)Stopwatch.GetElapsedTime(begin == 0 ? start : begin).TotalSeconds;
            // A circle of radius 220, one turn in about 18 seconds.
            camera.Position = new Vector3(MathF.Sin(t * 0.35f) * 220, 120, -MathF.Cos(t * 0.35f) * 220);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(242, 244, 248, 255));
            Raylib.BeginMode3D(camera);
            foreach (var b in boxes)
            {
                // System.Numerics keeps the translation in the last row and raylib expects it in
                // the last column, hence the transpose.
                model.Transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Position));
                Raylib.DrawModel(model, Vector3.Zero, 1, b.Color);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < 40; i++)
            {
                // Two columns, 205 apart, in rows 40 apart: rectangle 5 is at x 220, y 140.
                var r = new Rectangle(15 + (i % 2) * 205, 60 + (i / 2) * 40, 195, 34);
                Raylib.DrawRectangleRounded(r, 0.3f, 8, i % 5 == 0 ? new Raylib_cs.Color(23, 59, 108, 255) : new Raylib_cs.Color(255, 255, 255, 235));
            }
            for (int i = 0; i < lines.Length; i++)
                Raylib.DrawTextEx(font, lines[i], new Vector2(24 + (i % 2) * 205, 68 + (i / 2) * 40 + (i % 4 == 0 ? 0 : 14)), 13, 0, new Raylib_cs.Color(30, 30, 40, 255));
            Raylib.EndDrawing();
            long done = Stopwatch.GetTimestamp();
            frame++;
            // The first frame's work is left out of the statistics; its time since process start
            // is reported instead, and the run's seconds count from its end.
            if (frame == 1)
            {
                firstFrameMs = Probe.SinceProcessStart();
                begin = done;
            }
            else stats.AddWork(Stopwatch.GetElapsedTime(start, done).TotalMilliseconds);
            if (Stopwatch.GetElapsedTime(begin).TotalSeconds >= seconds) break;
            Probe.Pace(start);
        }
        // The model and font hold graphics resources, so they go before CloseWindow ends the
        // context.
        Raylib.UnloadModel(model);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        var result = stats.Summary("");
        result["firstFrame"] = firstFrameMs;
        return result;
    }

    private static unsafe Font LoadFont(byte[] bytes, int[] codepoints)
    {
        // Pinned for the length of the call, as raylib reads them through raw pointers. Size 26 is
        // twice the 13 the text is drawn at.
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf\0"u8)
            return Raylib.LoadFontFromMemory((sbyte*)type, data, bytes.Length, 26, cps, codepoints.Length);
    }
}
