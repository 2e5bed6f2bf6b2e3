using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>How a quad is shaped by the UI shader: a rounded box with an anti-aliased or blurred edge and a border.</summary>
internal readonly record struct QuadShape(Vector2 Half, float Radius, float Softness, float Border, uint BorderColor)
{
    /// <summary>No shape: the quad is the texture times the colour (glyphs, plain pictures).</summary>
    public static readonly QuadShape None = new(new Vector2(1e6f), 0, 0, 0, 0);
}

/// <summary>
/// Batches every 2D quad of a frame (UI and 3D labels) into as few draws as the texture and clip changes allow.
/// Coordinates are window pixels with the origin at the bottom left, the same as OpenGL's window coordinates, so
/// scissor rectangles and the shader's clip need no conversion. One shader draws rounded boxes with anti-aliased
/// edges, borders, soft shadows and textures, and clips to one rounded rectangle (the innermost rounded mask).
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y;          // window pixels
        public float LX, LY;        // position relative to the shape's centre, in pixels
        public float HX, HY;        // half size of the shape, in pixels
        public float Radius, Soft, Border;
        public float U, V;
        public uint Color, BorderColor;
    }

    private const string VertexShader = """
        #version 330
        in vec2 aPos;
        in vec2 aLocal;
        in vec2 aHalf;
        in vec3 aShape;
        in vec2 aUv;
        in vec4 aColor;
        in vec4 aBorderColor;
        uniform vec2 uScreen;
        out vec2 vLocal;
        out vec2 vUv;
        out vec4 vColor;
        flat out vec2 vHalf;
        flat out vec3 vShape;
        flat out vec4 vBorderColor;
        void main() {
            vLocal = aLocal; vHalf = aHalf; vShape = aShape; vUv = aUv; vColor = aColor; vBorderColor = aBorderColor;
            gl_Position = vec4(aPos / uScreen * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 vLocal;
        in vec2 vUv;
        in vec4 vColor;
        flat in vec2 vHalf;
        flat in vec3 vShape;
        flat in vec4 vBorderColor;
        uniform sampler2D uTexture;
        uniform vec4 uClipRect;
        uniform float uClipRadius;
        out vec4 fragColor;

        float roundedBox(vec2 p, vec2 halfSize, float r) {
            r = min(r, min(halfSize.x, halfSize.y));
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            // Texture coordinates below -1 mark an untextured quad: no sampling, and no texture change in the batch.
            vec4 color = vUv.x < -1.0 ? vColor : texture(uTexture, vUv) * vColor;
            float soft = vShape.y;
            if (soft > 0.0) {
                float d = roundedBox(vLocal, vHalf, vShape.x);
                if (soft <= 1.0) {
                    if (vShape.z > 0.0) {
                        float inner = clamp(0.5 - (d + vShape.z), 0.0, 1.0);
                        vec4 b = vBorderColor;
                        vec3 pm = mix(b.rgb * b.a, color.rgb * color.a, inner);
                        float a = mix(b.a, color.a, inner);
                        color = vec4(a > 0.0 ? pm / a : vec3(0.0), a);
                    }
                    color.a *= clamp(0.5 - d, 0.0, 1.0);
                } else {
                    // A blurred edge: a smooth falloff centred on the shape's outline.
                    float t = clamp(0.5 - d / (2.0 * soft), 0.0, 1.0);
                    color.a *= t * t * (3.0 - 2.0 * t);
                }
            }
            if (uClipRadius >= 0.0) {
                vec2 c = (uClipRect.xy + uClipRect.zw) * 0.5;
                vec2 h = (uClipRect.zw - uClipRect.xy) * 0.5;
                color.a *= clamp(0.5 - roundedBox(gl_FragCoord.xy - c, h, uClipRadius), 0.0, 1.0);
            }
            if (color.a <= 0.002) discard;
            fragColor = color;
        }
        """;

    private const int MaxQuads = 8192;
    private readonly uint _program;
    private readonly int _locScreen, _locTexture, _locClipRect, _locClipRadius;
    private readonly QuadBuffer _buffer;
    private readonly Vertex[] _vertices = new Vertex[MaxQuads * 4];
    private int _quads;
    private uint _texture;
    private int _screenW, _screenH;
    private ScissorRect _scissor;
    private bool _scissorOn;
    private Vector4 _roundClip;
    private float _roundRadius = -1;
    private HashCode _drawn;

    public UiBatch()
    {
        _program = Gpu.CompileProgram(VertexShader, FragmentShader);
        _locScreen = Gpu.Uniform(_program, "uScreen");
        _locTexture = Gpu.Uniform(_program, "uTexture");
        _locClipRect = Gpu.Uniform(_program, "uClipRect");
        _locClipRadius = Gpu.Uniform(_program, "uClipRadius");
        int stride = sizeof(Vertex);
        int aPos = Gpu.Attribute(_program, "aPos"), aLocal = Gpu.Attribute(_program, "aLocal"), aHalf = Gpu.Attribute(_program, "aHalf");
        int aShape = Gpu.Attribute(_program, "aShape"), aUv = Gpu.Attribute(_program, "aUv");
        int aColor = Gpu.Attribute(_program, "aColor"), aBorder = Gpu.Attribute(_program, "aBorderColor");
        _buffer = new QuadBuffer(MaxQuads, stride, _ =>
        {
            QuadBuffer.Attribute(aPos, 2, Gpu.GlFloat, false, stride, 0);
            QuadBuffer.Attribute(aLocal, 2, Gpu.GlFloat, false, stride, 8);
            QuadBuffer.Attribute(aHalf, 2, Gpu.GlFloat, false, stride, 16);
            QuadBuffer.Attribute(aShape, 3, Gpu.GlFloat, false, stride, 24);
            QuadBuffer.Attribute(aUv, 2, Gpu.GlFloat, false, stride, 36);
            QuadBuffer.Attribute(aColor, 4, Gpu.GlUnsignedByte, true, stride, 44);
            QuadBuffer.Attribute(aBorder, 4, Gpu.GlUnsignedByte, true, stride, 48);
        });
    }

    /// <summary>Draw calls issued since <see cref="Begin"/> (for the frame statistics).</summary>
    public int DrawCalls { get; private set; }
    public ScissorRect Scissor => _scissor;

    /// <summary>The texture name of untextured quads (they keep whatever texture the batch has bound).</summary>
    public const uint NoTexture = 0;

    /// <summary>Texture coordinates that mark a quad as untextured.</summary>
    public static readonly Vector2 NoUv = new(-2, -2);

    public void Begin(int screenWidth, int screenHeight)
    {
        _screenW = Math.Max(1, screenWidth);
        _screenH = Math.Max(1, screenHeight);
        _quads = 0;
        _texture = Rlgl.GetTextureIdDefault();
        _scissor = new ScissorRect(0, 0, _screenW, _screenH);
        _scissorOn = false;
        _roundRadius = -1;
        DrawCalls = 0;
        _drawn = new HashCode();
    }

    /// <summary>
    /// A hash of everything drawn since <see cref="Begin"/> (quads, textures, clips): two frames with the same one
    /// look the same, unless a picture changed its pixels under the same texture.
    /// </summary>
    public int Signature => _drawn.ToHashCode();

    /// <summary>Whether <see cref="Flush"/> adds what it draws to <see cref="Signature"/> (off: the signature stays empty).</summary>
    public bool TrackSignature { get; set; }

    /// <summary>Clips what follows to a rectangle (window pixels) and, with a radius of 0 or more, to rounded corners.</summary>
    public void SetClip(ScissorRect scissor, Vector4 roundRect, float roundRadius)
    {
        if (scissor == _scissor && roundRadius == _roundRadius && (roundRadius < 0 || roundRect == _roundClip)) return;
        Flush();
        _scissor = scissor;
        _roundClip = roundRect;
        _roundRadius = roundRadius;
    }

    /// <summary>
    /// Adds a quad given by its four corners in window pixels (bottom-left, top-left, top-right, bottom-right),
    /// with the shape's local coordinates at those corners, texture coordinates and per-corner colours.
    /// </summary>
    public void Quad(uint texture, in QuadShape shape,
        Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 l0, Vector2 l1, Vector2 l2, Vector2 l3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        uint c0, uint c1, uint c2, uint c3)
    {
        // A clear quad draws nothing, unless it has a border to draw (an outline, such as the focus ring).
        if (((c0 | c1 | c2 | c3) >> 24) == 0 && (shape.Border <= 0 || shape.BorderColor >> 24 == 0)) return;
        float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        if (!_scissor.Overlaps(minX, minY, maxX, maxY)) return;
        if (texture == NoTexture) uv0 = uv1 = uv2 = uv3 = NoUv;
        else if (texture != _texture) { Flush(); _texture = texture; }
        if (_quads == MaxQuads) Flush();
        int i = _quads * 4;
        Put(ref _vertices[i], p0, l0, uv0, c0, shape);
        Put(ref _vertices[i + 1], p1, l1, uv1, c1, shape);
        Put(ref _vertices[i + 2], p2, l2, uv2, c2, shape);
        Put(ref _vertices[i + 3], p3, l3, uv3, c3, shape);
        _quads++;
    }

    private static void Put(ref Vertex v, Vector2 p, Vector2 l, Vector2 uv, uint c, in QuadShape s)
    {
        v.X = p.X; v.Y = p.Y; v.LX = l.X; v.LY = l.Y; v.HX = s.Half.X; v.HY = s.Half.Y;
        v.Radius = s.Radius; v.Soft = s.Softness; v.Border = s.Border; v.U = uv.X; v.V = uv.Y;
        v.Color = c; v.BorderColor = s.BorderColor;
    }

    /// <summary>An axis-aligned rectangle in window pixels with one colour per corner (bottom to top gradients).</summary>
    public void Gradient(float x0, float y0, float x1, float y1, uint bottom, uint top)
    {
        var z = Vector2.Zero;
        Quad(NoTexture, QuadShape.None, new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), z, z, z, z,
            NoUv, NoUv, NoUv, NoUv, bottom, top, top, bottom);
    }

    /// <summary>
    /// Draws one faint pixel with each texture kind and clip the UI draws with (none, a picture, a glyph atlas;
    /// whole window and scissored), then leaves the batch as it found it. A software renderer compiles a shader
    /// variant the first time it draws with a new combination of state, which took tens of milliseconds inside the
    /// first frames with content; this makes them while the window opens. The next frame clears the pixel.
    /// </summary>
    public void WarmUp()
    {
        var rgba = new byte[2 * 2 * 4];
        var gray = new byte[2 * 2 * 2];
        Array.Fill(rgba, (byte)255);
        Array.Fill(gray, (byte)255);
        uint picture, atlas;
        fixed (byte* p = rgba) picture = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedR8G8B8A8, 1);
        fixed (byte* p = gray) atlas = Rlgl.LoadTexture(p, 2, 2, PixelFormat.UncompressedGrayAlpha, 1);
        foreach (var id in new[] { picture, atlas })
        {
            Rlgl.TextureParameters(id, Gpu.TextureWrapS, Gpu.ClampToEdge);
            Rlgl.TextureParameters(id, Gpu.TextureWrapT, Gpu.ClampToEdge);
            Rlgl.TextureParameters(id, Gpu.TextureMagFilter, Gpu.Linear);
            Rlgl.TextureParameters(id, Gpu.TextureMinFilter, Gpu.Linear);
        }
        Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var shape = new QuadShape(new Vector2(0.5f), 0.25f, 1f, 0, 0);
        foreach (var clip in new[] { new ScissorRect(0, 0, _screenW, _screenH), new ScissorRect(0, 0, 1, 1) })
        {
            SetClip(clip, default, -1);
            foreach (var texture in new[] { NoTexture, picture, atlas })
            {
                var z = Vector2.Zero;
                Quad(texture, shape, new(0, 0), new(0, 1), new(1, 1), new(1, 0), z, z, z, z,
                    Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, 0x01FFFFFF, 0x01FFFFFF, 0x01FFFFFF, 0x01FFFFFF);
                Flush();
            }
        }
        Rlgl.UnloadTexture(picture);
        Rlgl.UnloadTexture(atlas);
        Begin(_screenW, _screenH);
    }

    public void Flush()
    {
        if (_quads == 0) return;
        if (TrackSignature)
        {
            _drawn.AddBytes(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _quads * 4)));
            _drawn.Add(_texture);
            _drawn.Add(_scissor);
            _drawn.Add(_roundClip);
            _drawn.Add(_roundRadius);
        }
        Rlgl.DrawRenderBatchActive();
        bool full = _scissor.X <= 0 && _scissor.Y <= 0 && _scissor.X + _scissor.W >= _screenW && _scissor.Y + _scissor.H >= _screenH;
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_scissor.X, _scissor.Y, _scissor.W, _scissor.H);
            _scissorOn = true;
        }
        // Quads come in either winding (mirrored or rotated elements): no culling in 2D.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_program);
        Gpu.SetVec4(_locClipRect, _roundClip.X, _roundClip.Y, _roundClip.Z, _roundClip.W);
        Gpu.SetFloat(_locClipRadius, _roundRadius);
        float* screen = stackalloc float[2] { _screenW, _screenH };
        Rlgl.SetUniform(_locScreen, screen, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        int unit = 0;
        Rlgl.SetUniform(_locTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        _buffer.Draw<Vertex>(_vertices, _quads);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        if (_scissorOn) { Rlgl.DisableScissorTest(); _scissorOn = false; }
        DrawCalls++;
        _quads = 0;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        Rlgl.UnloadShaderProgram(_program);
    }
}
