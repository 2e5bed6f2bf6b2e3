using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// Draws a frame of the scene: the 3D world through the main camera (or a neutral background when there is
/// none), then the UI canvases over it. Made by the window host once the window (and its OpenGL context) exists.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>The background of screens without a main camera.</summary>
    public static readonly Color NeutralBackground = Color.Rgb(242, 244, 247);

    private readonly UiBatch _batch;
    private readonly FontAtlases _fonts;
    private readonly TextureCache _textures;
    private readonly Painter _painter;
    private readonly UiRenderer _ui;
    private readonly WorldRenderer _world;

    public Renderer()
    {
        _batch = new UiBatch();
        _batch.WarmUp();
        _fonts = new FontAtlases();
        _textures = new TextureCache();
        _painter = new Painter(_batch, _fonts);
        _ui = new UiRenderer(_painter, _textures);
        _world = new WorldRenderer(_painter);
    }

    public int DrawCalls { get; private set; }
    /// <summary>A hash of what the last frame drew: a frame with the same one as the frame before changed nothing on the screen.</summary>
    public int Signature { get; private set; }

    /// <summary>
    /// Whether each frame works out <see cref="Signature"/>. Only a host that waits while idle compares it, so it is
    /// off until such a host turns it on, and a frame that nobody compares hashes nothing.
    /// </summary>
    public bool TrackSignature
    {
        get => _batch.TrackSignature;
        set
        {
            _batch.TrackSignature = value;
            _world.TrackSignature = value;
        }
    }

    public int Boxes => _world.Boxes;
    public int UiElements => _ui.Elements;
    public int Textures => _textures.Count;

    /// <summary>Whether each frame counts what it draws by kind into <see cref="Census"/> (for the measuring probes).</summary>
    public bool TakeCensus { get => _ui.TakeCensus; set => _ui.TakeCensus = value; }

    /// <summary>What the last frame drew, by kind, with its 3D boxes.</summary>
    public FrameCensus Census
    {
        get
        {
            _ui.Census.Boxes = _world.Boxes;
            return _ui.Census;
        }
    }

    /// <summary>
    /// Starts rasterising, off this thread, the glyph atlases of the texts of the shown canvases (their hidden parts,
    /// such as the templates of list items, included) at their sizes in a window of this size, so that their first
    /// draws only upload them. A text drawn at another size (a scaled element, mark-up) makes its atlas as before.
    /// </summary>
    public void PrepareText(Scene scene, int width, int height)
    {
        float scale = Canvas.ScaleFor(width, height);
        foreach (var root in scene.Roots)
            if (root.ActiveSelf && root.GetComponent<Canvas>() != null) PrepareText(root.Transform, scale);
    }

    private void PrepareText(Transform t, float scale)
    {
        foreach (var c in t.Element.Components)
            if (c is Text text)
            {
                var face = Fonts.Get(text.Style);
                _fonts.Prepare(face, text.FontSize * face.BoxHeight * scale);
            }
        foreach (var child in t.Children) PrepareText(child, scale * child.LocalScale.Y);
    }

    /// <summary>Draws the scene into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Scene scene, int width, int height)
    {
        _batch.Begin(width, height);
        var camera = Camera.Main;
        int world = 0;
        if (camera != null && camera.Element.Scene == scene)
        {
            _world.Draw(scene, camera, width, height);
            world = _world.View;
        }
        else
        {
            var c = NeutralBackground;
            Raylib.ClearBackground(new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255));
        }
        _ui.Draw(scene, width, height);
        _batch.Flush();
        DrawCalls = _batch.DrawCalls;
        if (TrackSignature) Signature = HashCode.Combine(world, _batch.Signature, width, height);
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _world.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        _batch.Dispose();
    }
}
