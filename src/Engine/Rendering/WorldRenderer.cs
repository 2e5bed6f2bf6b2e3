using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// Draws the 3D scene through the main camera: a sky gradient, the box meshes as lit, shaded faces (a sun, a sky
/// and ground ambient, darker feet on the walls and a light haze towards the far side of the scene), their
/// outlines, and the world labels as text plates at their projected points.
/// </summary>
/// <remarks>
/// The engine's world is left-handed; raylib's is right-handed. Positions, the camera and the winding of the
/// faces are converted once, here, by mirroring z: (x, y, z) → (x, y, −z). Mirroring the camera together with the
/// scene keeps the picture the right way round. The faces and outlines stay on the card between frames and are
/// built again only when a cheap signature of the 3D tree (local poses, active flags, box settings) changes, so a
/// still scene seen by a moving camera costs a few draw calls.
/// </remarks>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// Sixteen bytes: a position at offset 0 and a packed colour at offset 12. The constructor
    /// passes these offsets to GL as plain numbers, so a field added or moved here must be matched
    /// there. Faces store positions in raylib's mirrored space, while the sky stores clip-space
    /// corners.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, Z;
        public uint Color;
    }

    /// <summary>
    /// Thirty-six bytes: both ends of the edge at offsets 0 and 12, End and Side at 24, colour at
    /// 32. All four vertices of a quad carry both ends, because the shader needs the edge's
    /// direction on screen to push each one sideways. If either end lies at or behind the eye
    /// plane, all four land outside the clip volume and the whole edge disappears.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LineVertex
    {
        public float AX, AY, AZ, BX, BY, BZ;
        public float End, Side;
        public uint Color;
    }

    // Fog is worked out per vertex: faces are small against the haze's gradient, and the pixels stay cheap.
    private const string FaceVertexShader = """
        #version 330
        in vec3 aPos;
        in vec4 aColor;
        uniform mat4 uMvp;
        uniform vec3 uEye;
        uniform vec3 uFogColor;
        uniform vec3 uFog; // start, end, strength
        out vec4 vColor;
        void main() {
            float f = clamp((length(aPos - uEye) - uFog.x) / max(uFog.y - uFog.x, 1e-3), 0.0, 1.0);
            vColor = vec4(mix(aColor.rgb, uFogColor, f * f * uFog.z), aColor.a);
            gl_Position = uMvp * vec4(aPos, 1.0);
        }
        """;

    private const string FaceFragmentShader = """
        #version 330
        in vec4 vColor;
        out vec4 fragColor;
        void main() { fragColor = vColor; }
        """;

    // The sky: a screen-filling gradient at the far plane, drawn after the opaque faces so that the depth test
    // skips every pixel they cover.
    private const string SkyVertexShader = """
        #version 330
        in vec3 aPos;
        in vec4 aColor;
        out vec4 vColor;
        void main() { vColor = aColor; gl_Position = vec4(aPos.xy, 1.0, 1.0); }
        """;

    // Lines as quads facing the screen: each vertex knows both ends and is pushed sideways in pixels.
    private const string LineVertexShader = """
        #version 330
        in vec3 aStart;
        in vec3 aEnd;
        in vec2 aWhere; // x: 0 at the start, 1 at the end; y: side, -1 or 1
        in vec4 aColor;
        uniform mat4 uMvp;
        uniform vec3 uEye;
        uniform vec2 uViewport;
        uniform float uWidth;
        uniform vec3 uFogColor;
        uniform vec3 uFog;
        out vec4 vColor;
        out float vSide;
        void main() {
            // Pulled a little towards the eye so that edges win over the faces they lie on.
            vec3 a = aStart + (uEye - aStart) * 0.003;
            vec3 b = aEnd + (uEye - aEnd) * 0.003;
            vec4 ca = uMvp * vec4(a, 1.0);
            vec4 cb = uMvp * vec4(b, 1.0);
            vec3 p = mix(aStart, aEnd, aWhere.x);
            float f = clamp((length(p - uEye) - uFog.x) / max(uFog.y - uFog.x, 1e-3), 0.0, 1.0);
            vColor = vec4(mix(aColor.rgb, uFogColor, f * f * uFog.z), aColor.a);
            vSide = aWhere.y;
            if (ca.w <= 1e-3 || cb.w <= 1e-3) { gl_Position = vec4(0.0, 0.0, 2.0, 1.0); return; }
            vec2 sa = ca.xy / ca.w * uViewport;
            vec2 sb = cb.xy / cb.w * uViewport;
            vec2 d = sb - sa;
            d = dot(d, d) > 1e-8 ? normalize(d) : vec2(1.0, 0.0);
            vec2 n = vec2(-d.y, d.x);
            vec4 c = aWhere.x < 0.5 ? ca : cb;
            c.xy += n * aWhere.y * (uWidth * 0.5 + 1.0) / uViewport * c.w;
            gl_Position = c;
        }
        """;

    /// <summary>
    /// Turns distance from the line's middle into coverage, giving soft edges without
    /// multisampling. With a width of 1.25 the quad reaches 1.625 pixels to each side: coverage is
    /// full up to 0.125 pixels from the middle and falls to zero at 1.125, so the fade fits inside
    /// the quad. The vertex shader widens by the same uWidth * 0.5 + 1.0, and the two expressions
    /// must stay equal.
    /// </summary>
    private const string LineFragmentShader = """
        #version 330
        in vec4 vColor;
        in float vSide;
        uniform float uWidth;
        out vec4 fragColor;
        void main() {
            float r = abs(vSide) * (uWidth * 0.5 + 1.0);
            float cover = clamp(uWidth * 0.5 + 0.5 - r, 0.0, 1.0);
            fragColor = vec4(vColor.rgb, vColor.a * cover);
        }
        """;

    private const int QuadsPerBuffer = 16384;
    /// <summary>
    /// In pixels, whatever the distance, since the line shader undoes the perspective divide when
    /// it offsets a vertex.
    /// </summary>
    private const float LineWidth = 1.25f;
    /// <summary>
    /// The most haze a vertex can take: at the fog's end and beyond, 55% of its colour is the
    /// horizon's and 45% its own.
    /// </summary>
    private const float FogStrength = 0.55f;
    /// <summary>
    /// Points from the scene towards the sun, in the engine's space. Light compares it with normals
    /// that have not been mirrored yet, so it must not go through ToRaylib.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.35f, 0.85f, -0.4f));

    // Faces of a box: local normal axis and the four corners (bit 0: +x, bit 1: +y, bit 2: +z).
    private static readonly (Vector3 normal, int a, int b, int c, int d)[] Faces =
    {
        (Vector3.UnitX, 1, 3, 7, 5), (-Vector3.UnitX, 0, 4, 6, 2),
        (Vector3.UnitY, 2, 6, 7, 3), (-Vector3.UnitY, 0, 1, 5, 4),
        (Vector3.UnitZ, 4, 5, 7, 6), (-Vector3.UnitZ, 0, 2, 3, 1),
    };

    /// <summary>
    /// Pairs of corner indices that differ in exactly one bit, so each pair runs along one local
    /// axis: 2 and 6 are 010 and 110, an edge along z.
    /// </summary>
    private static readonly (int, int)[] Edges =
    {
        (0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7),
    };

    private readonly Painter _painter;

    private readonly uint _faceProgram, _lineProgram, _skyProgram;
    private readonly int _fMvp, _fEye, _fFogColor, _fFog;
    private readonly int _lMvp, _lEye, _lFogColor, _lFog, _lViewport, _lWidth;
    private readonly QuadMesh _faceMesh, _lineMesh;
    private readonly QuadBuffer _translucentBuffer, _skyBuffer;
    private readonly Vertex[] _skyVerts = new Vertex[4];

    /// <summary>
    /// The vertex arrays double when full and are never shrunk. Only the first count entries are
    /// current; whatever lies beyond them is left from an earlier build.
    /// </summary>
    private Vertex[] _faces = new Vertex[4096];
    private int _faceCount;
    private LineVertex[] _lineVerts = new LineVertex[1024];
    private int _lineCount;
    private Vertex[] _translucentVerts = new Vertex[1024];
    private int _translucentCount;

    /// <summary>
    /// The distance here is taken when the geometry is built and is not refreshed as the camera
    /// moves. That can cost speed but not correctness, because the depth test decides which opaque
    /// face is seen.
    /// </summary>
    private readonly List<(BoxMesh mesh, Pose pose, float distance)> _opaqueBoxes = new();
    /// <summary>
    /// Poses are those of the last build; the distance is only a sort key, which Draw fills in anew
    /// each frame.
    /// </summary>
    private readonly List<(BoxMesh mesh, Pose pose, float distance)> _translucentBoxes = new();
    private readonly List<(WorldLabel label, Vector3 position)> _labels = new();
    private readonly List<(float distance, WorldLabel label, Vector3 screen)> _visibleLabels = new();
    /// <summary>
    /// Keyed weakly by label, so a cached layout does not keep a removed label alive and no
    /// explicit eviction is needed.
    /// </summary>
    private readonly ConditionalWeakTable<WorldLabel, LabelLayout> _labelLayouts = new();
    private readonly Vector3[] _corners = new Vector3[8];
    /// <summary>
    /// World bounds of the enabled boxes, in the engine's space. Build resets them to an inverted
    /// range, so min above max means that no box was found.
    /// </summary>
    private Vector3 _boundsMin, _boundsMax;
    /// <summary>
    /// Camera position in the engine's space. Draw sets it before Build, which already needs it to
    /// sort the boxes.
    /// </summary>
    private Vector3 _eye;
    private ulong _signature;
    private bool _built;
    private int _boxes;

    /// <summary>
    /// Remembers the label settings a layout was made from, so that LayoutOf can tell when it is
    /// stale. GetOrCreateValue creates instances itself, so a parameterless constructor must
    /// remain.
    /// </summary>
    private sealed class LabelLayout
    {
        public string Text = "";
        public float Size;
        public Color Color;
        public TextLayout? Layout;
    }

    /// <summary>
    /// Compiles the programs and creates the buffers, so a GL context must already be current.
    /// </summary>
    public WorldRenderer(Painter painter)
    {
        _painter = painter;

        _faceProgram = Gpu.CompileProgram(FaceVertexShader, FaceFragmentShader);
        _fMvp = Gpu.Uniform(_faceProgram, "uMvp");
        _fEye = Gpu.Uniform(_faceProgram, "uEye");
        _fFogColor = Gpu.Uniform(_faceProgram, "uFogColor");
        _fFog = Gpu.Uniform(_faceProgram, "uFog");
        int stride = sizeof(Vertex);
        int aPos = Gpu.Attribute(_faceProgram, "aPos"), aColor = Gpu.Attribute(_faceProgram, "aColor");
        // Shared by the cached mesh and the per-frame translucent buffer, which both feed the face
        // program. Colour bytes are passed as normalized, so 255 reaches the shader as 1.0.
        void DescribeFace(uint _)
        {
            QuadBuffer.Attribute(aPos, 3, Gpu.GlFloat, false, stride, 0);
            QuadBuffer.Attribute(aColor, 4, Gpu.GlUnsignedByte, true, stride, 12);
        }
        _faceMesh = new QuadMesh(QuadsPerBuffer, stride, DescribeFace);
        _translucentBuffer = new QuadBuffer(4096, stride, DescribeFace);
        _skyProgram = Gpu.CompileProgram(SkyVertexShader, FaceFragmentShader);
        // Attribute locations belong to one linked program, so the sky looks up its own even
        // though the names match those of the face program.
        int sPos = Gpu.Attribute(_skyProgram, "aPos"), sColor = Gpu.Attribute(_skyProgram, "aColor");
        _skyBuffer = new QuadBuffer(1, stride, _ =>
        {
            QuadBuffer.Attribute(sPos, 3, Gpu.GlFloat, false, stride, 0);
            QuadBuffer.Attribute(sColor, 4, Gpu.GlUnsignedByte, true, stride, 12);
        });

        _lineProgram = Gpu.CompileProgram(LineVertexShader, LineFragmentShader);
        _lMvp = Gpu.Uniform(_lineProgram, "uMvp");
        _lEye = Gpu.Uniform(_lineProgram, "uEye");
        _lFogColor = Gpu.Uniform(_lineProgram, "uFogColor");
        _lFog = Gpu.Uniform(_lineProgram, "uFog");
        _lViewport = Gpu.Uniform(_lineProgram, "uViewport");
        _lWidth = Gpu.Uniform(_lineProgram, "uWidth");
        int lstride = sizeof(LineVertex);
        int aStart = Gpu.Attribute(_lineProgram, "aStart"), aEnd = Gpu.Attribute(_lineProgram, "aEnd");
        int aWhere = Gpu.Attribute(_lineProgram, "aWhere"), aLineColor = Gpu.Attribute(_lineProgram, "aColor");
        _lineMesh = new QuadMesh(QuadsPerBuffer, lstride, _ =>
        {
            QuadBuffer.Attribute(aStart, 3, Gpu.GlFloat, false, lstride, 0);
            QuadBuffer.Attribute(aEnd, 3, Gpu.GlFloat, false, lstride, 12);
            QuadBuffer.Attribute(aWhere, 2, Gpu.GlFloat, false, lstride, 24);
            QuadBuffer.Attribute(aLineColor, 4, Gpu.GlUnsignedByte, true, lstride, 32);
        });
    }

    /// <summary>Boxes drawn in the last frame (for the frame statistics).</summary>
    public int Boxes => _boxes;

    /// <summary>Times the geometry was rebuilt (a still scene rebuilds once).</summary>
    public int Rebuilds { get; private set; }

    private static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>A hash of the last frame's 3D view: the geometry, the camera and the sky (labels are the UI batch's).</summary>
    public int View { get; private set; }

    /// <summary>Whether each frame works out <see cref="View"/> (off: it keeps its last value).</summary>
    public bool TrackSignature { get; set; }

    public void Draw(Scene scene, Camera camera, int width, int height)
    {
        var sky = camera.Background;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)Math.Clamp(sky.R * 255, 0, 255), (byte)Math.Clamp(sky.G * 255, 0, 255), (byte)Math.Clamp(sky.B * 255, 0, 255), (byte)255));
        var horizon = Color.Lerp(sky, Color.White, 0.45f);
        var zenith = Color.Lerp(sky, new Color(0.36f, 0.55f, 0.78f), 0.35f);
        _painter.Batch.Flush();

        var camT = camera.Transform;
        _eye = camT.Position;
        ulong signature = Signature(scene);
        if (!_built || signature != _signature)
        {
            Build(scene);
            _signature = signature;
            _built = true;
            Rebuilds++;
        }

        if (TrackSignature)
            View = HashCode.Combine(signature, _eye, camT.Rotation, camera.FieldOfView, sky, camera.NearClip, camera.FarClip, HashCode.Combine(width, height));

        var cam3 = new Camera3D
        {
            Position = ToRaylib(_eye),
            Target = ToRaylib(_eye + camT.Forward),
            Up = ToRaylib(camT.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(camera.NearClip, 1e-3f), Math.Max(camera.FarClip, camera.NearClip + 1));
        Raylib.BeginMode3D(cam3);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var eye = ToRaylib(_eye);
        var (fogStart, fogEnd) = FogRange();

        Rlgl.EnableShader(_faceProgram);
        Rlgl.SetUniformMatrix(_fMvp, mvp);
        Gpu.SetVec3(_fEye, eye.X, eye.Y, eye.Z);
        Gpu.SetVec3(_fFogColor, horizon.R, horizon.G, horizon.B);
        Gpu.SetVec3(_fFog, fogStart, fogEnd, FogStrength);
        _faceMesh.Draw();

        DrawSky(horizon, zenith);

        if (_lineCount > 0)
        {
            Rlgl.EnableShader(_lineProgram);
            Rlgl.SetUniformMatrix(_lMvp, mvp);
            Gpu.SetVec3(_lEye, eye.X, eye.Y, eye.Z);
            Gpu.SetVec3(_lFogColor, horizon.R, horizon.G, horizon.B);
            Gpu.SetVec3(_lFog, fogStart, fogEnd, FogStrength);
            float* viewport = stackalloc float[2] { width / 2f, height / 2f };
            Rlgl.SetUniform(_lViewport, viewport, (int)ShaderUniformDataType.Vec2, 1);
            Gpu.SetFloat(_lWidth, LineWidth);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _lineMesh.Draw();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        if (_translucentBoxes.Count > 0)
        {
            // Back to front, every frame: the order follows the camera.
            for (int i = 0; i < _translucentBoxes.Count; i++)
            {
                var (m, p, _) = _translucentBoxes[i];
                _translucentBoxes[i] = (m, p, Vector3.DistanceSquared(p.Apply(m.Center), _eye));
            }
            _translucentBoxes.Sort((a, b) => b.distance.CompareTo(a.distance));
            _translucentCount = 0;
            foreach (var (mesh, pose, _) in _translucentBoxes) AddFaces(mesh, pose, ref _translucentVerts, ref _translucentCount);
            Rlgl.EnableShader(_faceProgram);
            Rlgl.DisableDepthMask();
            int quads = _translucentCount / 4;
            for (int start = 0; start < quads; start += _translucentBuffer.MaxQuads)
            {
                int n = Math.Min(_translucentBuffer.MaxQuads, quads - start);
                _translucentBuffer.Draw<Vertex>(_translucentVerts.AsSpan(start * 4, n * 4), n);
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000); // raylib's defaults, for anything else drawn in 3D

        DrawLabels(camera, width, height);
    }

    private void DrawSky(Color horizon, Color zenith)
    {
        // The quad is refilled each frame because its colours follow the camera's background. Its
        // corners run clockwise on screen, which is why culling is switched off below.
        uint top = Gpu.Pack(zenith), bottom = Gpu.Pack(horizon);
        _skyVerts[0] = new Vertex { X = -1, Y = -1, Color = bottom };
        _skyVerts[1] = new Vertex { X = -1, Y = 1, Color = top };
        _skyVerts[2] = new Vertex { X = 1, Y = 1, Color = top };
        _skyVerts[3] = new Vertex { X = 1, Y = -1, Color = bottom };
        Rlgl.EnableShader(_skyProgram);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _skyBuffer.Draw<Vertex>(_skyVerts, 1);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Start and end distances of the haze, fitted to the scene as seen from the current eye. For a
    /// scene radius of 100 viewed from 300 away they are 280 and 460; a vertex at 370 is halfway,
    /// and the shader's square makes that 0.25 × 0.55, about 14% haze. Distances measured here hold
    /// in the shader's mirrored space too, as mirroring keeps lengths.
    /// </summary>
    private (float, float) FogRange()
    {
        // With no boxes the fog starts so far out that it has no effect.
        if (_boundsMin.X > _boundsMax.X) return (1e9f, 2e9f);
        var center = (_boundsMin + _boundsMax) / 2;
        float radius = MathF.Max((_boundsMax - _boundsMin).Length() / 2, 1f);
        float d = Vector3.Distance(_eye, center);
        return (MathF.Max(0, d - radius * 0.2f), d + radius * 1.6f);
    }

    // ---------------------------------------------------------------- change detection

    private ulong _hash;

    /// <summary>
    /// One FNV-1a step taken over 32 bits instead of a byte. The multiplication is meant to wrap,
    /// and the result depends on the order of the values, so a swap of two siblings also counts as
    /// a change.
    /// </summary>
    private void Mix(uint v) => _hash = (_hash ^ v) * 1099511628211UL;
    /// <summary>
    /// Compares exact bits with no tolerance, so the smallest movement triggers a rebuild.
    /// </summary>
    private void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    private void Mix(Vector3 v) { Mix(v.X); Mix(v.Y); Mix(v.Z); }
    private void Mix(Color c) { Mix(c.R); Mix(c.G); Mix(c.B); Mix(c.A); }

    /// <summary>A hash of everything the cached geometry depends on; sounds are served on the way.</summary>
    private ulong Signature(Scene scene)
    {
        _hash = 14695981039346656037UL;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].RectTransform == null) SignatureOf(roots[i]);
        return _hash;
    }

    /// <summary>
    /// Must visit the same elements as Walk and mix in each property that the cached geometry
    /// reads. A new box setting used by AddFaces or AddOutline but left out here would not show
    /// until something else changed.
    /// </summary>
    private void SignatureOf(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var t = e.Transform;
        // Identity is part of the hash, so replacing an element by another with equal settings
        // still refreshes the stored mesh references.
        Mix((uint)RuntimeHelpers.GetHashCode(e));
        Mix(t.LocalPosition);
        var q = t.LocalRotation;
        Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        Mix(t.LocalScale);
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case BoxMesh box:
                    Mix(box.Enabled ? 1u : 2u);
                    Mix(box.Center); Mix(box.Size); Mix(box.Color); Mix(box.OutlineColor);
                    Mix((box.Outline ? 4u : 0u) | (box.Filled ? 8u : 0u));
                    break;
                case WorldLabel label:
                    // Only the enabled flag is needed: position is covered by the local poses, and
                    // DrawLabels reads text, size, colours and range from the label each frame.
                    Mix(label.Enabled ? 16u : 32u);
                    break;
            }
        }
        var children = t.Children;
        // The count separates trees that list the same elements in the same order: a parent with
        // one child mixes 1 then 0, two childless siblings mix 0 and 0.
        Mix((uint)children.Count);
        for (int i = 0; i < children.Count; i++)
            if (children[i] is not RectTransform) SignatureOf(children[i].Element);
    }

    // ---------------------------------------------------------------- building the geometry

    private void Build(Scene scene)
    {
        _opaqueBoxes.Clear();
        _translucentBoxes.Clear();
        _labels.Clear();
        _faceCount = 0;
        _lineCount = 0;
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        _boxes = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.RectTransform != null) continue; // a UI tree
            Walk(root, Pose.Root(root.Transform));
        }
        // Near boxes first: the depth test then skips most hidden pixels of the ones behind.
        _opaqueBoxes.Sort((a, b) => a.distance.CompareTo(b.distance));
        foreach (var (mesh, pose, _) in _opaqueBoxes)
        {
            if (mesh.Filled) AddFaces(mesh, pose, ref _faces, ref _faceCount);
            if (mesh.Outline) AddOutline(mesh, pose);
        }
        // Outlines of translucent boxes can stay in the cached mesh; only their faces need sorting
        // by camera distance.
        foreach (var (mesh, pose, _) in _translucentBoxes)
            if (mesh.Outline) AddOutline(mesh, pose);
        _faceMesh.Upload(_faces, _faceCount / 4);
        _lineMesh.Upload(_lineVerts, _lineCount / 4);
    }

    /// <summary>
    /// Carries the accumulated world pose down the tree, so each element adds only its local part.
    /// An inactive or destroyed element takes its whole subtree out of the picture.
    /// </summary>
    private void Walk(Element e, in Pose pose)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case BoxMesh { Enabled: true } box:
                    _boxes++;
                    Corners(box, pose);
                    // Called for translucent boxes as well, whose distance is not used, because it
                    // also grows the scene bounds for the fog.
                    float nearest = NearestDistance();
                    // The zero is replaced in Draw before the list is sorted. A box with Filled
                    // off goes to the opaque list whatever its alpha, since only its outline is
                    // drawn.
                    if (box.Filled && box.Color.A < 0.999f) _translucentBoxes.Add((box, pose, 0));
                    else if (box.Filled || box.Outline) _opaqueBoxes.Add((box, pose, nearest));
                    break;
                case WorldLabel { Enabled: true } label:
                    _labels.Add((label, pose.Position));
                    break;
            }
        }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is RectTransform) continue;
            Walk(child.Element, pose.Child(child));
        }
    }

    /// <summary>
    /// Overwrites the shared _corners with the box's world corners, so a caller must finish with
    /// them before the next call. Index bits pick the side: 5 is 101, meaning +x, -y, +z.
    /// </summary>
    private void Corners(BoxMesh box, in Pose pose)
    {
        var half = box.Size / 2;
        for (int i = 0; i < 8; i++)
        {
            var local = box.Center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            _corners[i] = pose.Apply(local);
        }
    }

    /// <summary>Distance from the eye to the nearest point of the current corners' bounding box.</summary>
    private float NearestDistance()
    {
        var min = _corners[0];
        var max = _corners[0];
        for (int i = 1; i < 8; i++) { min = Vector3.Min(min, _corners[i]); max = Vector3.Max(max, _corners[i]); }
        _boundsMin = Vector3.Min(_boundsMin, min);
        _boundsMax = Vector3.Max(_boundsMax, max);
        // Clamping the eye into the bounds gives their nearest point. For an eye at x = 10 and a
        // box from -1 to 1 on each axis that is x = 1, a distance of 9; an eye inside gives 0.
        return Vector3.Distance(Vector3.Clamp(_eye, min, max), _eye);
    }

    private void AddOutline(BoxMesh box, in Pose pose)
    {
        Corners(box, pose);
        // Twelve edges of four vertices make 48. One doubling is enough because the array starts
        // far larger than that.
        if (_lineCount + 48 > _lineVerts.Length) Array.Resize(ref _lineVerts, _lineVerts.Length * 2);
        uint c = Gpu.Pack(box.OutlineColor);
        foreach (var (ia, ib) in Edges)
        {
            var a = ToRaylib(_corners[ia]);
            var b = ToRaylib(_corners[ib]);
            // The four vertices go round the quad: start left, start right, end right, end left.
            // Another order would make the quad cross itself.
            _lineVerts[_lineCount++] = Line(a, b, 0, -1, c);
            _lineVerts[_lineCount++] = Line(a, b, 0, 1, c);
            _lineVerts[_lineCount++] = Line(a, b, 1, 1, c);
            _lineVerts[_lineCount++] = Line(a, b, 1, -1, c);
        }
    }

    private static LineVertex Line(Vector3 a, Vector3 b, float end, float side, uint color) =>
        new() { AX = a.X, AY = a.Y, AZ = a.Z, BX = b.X, BY = b.Y, BZ = b.Z, End = end, Side = side, Color = color };

    /// <summary>
    /// Appends up to 24 vertices, four for each of six faces. The array is passed by reference
    /// because growing it replaces it, and because the cached and the per-frame buffers share this
    /// code.
    /// </summary>
    private void AddFaces(BoxMesh box, in Pose pose, ref Vertex[] buffer, ref int count)
    {
        Corners(box, pose);
        if (count + 24 > buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        var scale = pose.Scale;
        var baseColor = box.Color;
        for (int f = 0; f < Faces.Length; f++)
        {
            var (axis, ia, ib, ic, id) = Faces[f];
            // A negative scale mirrors the box, so the corners on the +x side end up on the other
            // side and the normal has to turn with them. A zero scale gives no direction to
            // normalize, and the face is skipped.
            float sign = axis.X != 0 ? MathF.Sign(scale.X) : axis.Y != 0 ? MathF.Sign(scale.Y) : MathF.Sign(scale.Z);
            if (sign == 0) continue;
            var n = Vector3.Normalize(Quat.Rotate(pose.Rotation, axis * sign));
            float light = Light(n);
            var pa = _corners[ia]; var pb = _corners[ib]; var pc = _corners[ic]; var pd = _corners[id];
            // Walls are a little darker at their feet, which grounds the boxes.
            bool wall = MathF.Abs(n.Y) < 0.5f;
            // Corners below the face's mean height count as its feet. The colour is interpolated
            // between corners, so the darkening fades upwards across the wall.
            float mid = (pa.Y + pb.Y + pc.Y + pd.Y) / 4;
            uint ca = Shade(baseColor, light, wall && pa.Y < mid);
            uint cb = Shade(baseColor, light, wall && pb.Y < mid);
            uint cc = Shade(baseColor, light, wall && pc.Y < mid);
            uint cd = Shade(baseColor, light, wall && pd.Y < mid);
            var ra = ToRaylib(pa); var rb = ToRaylib(pb); var rc = ToRaylib(pc); var rd = ToRaylib(pd);
            var rn = ToRaylib(n);
            // Counter-clockwise seen from outside in raylib's space (the mirror flips the winding).
            if (Vector3.Dot(Vector3.Cross(rb - ra, rc - ra), rn) < 0) { (rb, rd) = (rd, rb); (cb, cd) = (cd, cb); }
            buffer[count++] = new Vertex { X = ra.X, Y = ra.Y, Z = ra.Z, Color = ca };
            buffer[count++] = new Vertex { X = rb.X, Y = rb.Y, Z = rb.Z, Color = cb };
            buffer[count++] = new Vertex { X = rc.X, Y = rc.Y, Z = rc.Z, Color = cc };
            buffer[count++] = new Vertex { X = rd.X, Y = rd.Y, Z = rd.Z, Color = cd };
        }
    }

    /// <summary>Light on a face with world normal <paramref name="n"/>: sky/ground ambient plus the sun.</summary>
    private static float Light(Vector3 n)
    {
        // Maps a normal from straight down to straight up onto 0 to 1. A top face gets 0.74
        // ambient plus about 0.29 of sun, 1.03 in all; a bottom face gets 0.58 and no sun.
        float hemi = 0.5f + 0.5f * n.Y;
        float ambient = 0.58f + 0.16f * hemi;
        return ambient + 0.34f * MathF.Max(0, Vector3.Dot(n, Sun));
    }

    private static uint Shade(Color c, float light, bool foot)
    {
        // Light can exceed 1 on faces turned to the sun, hence the cap on each channel below.
        // Alpha is left unlit so that shading does not alter transparency.
        float l = foot ? light * 0.93f : light;
        return Gpu.Pack(new Color(MathF.Min(1, c.R * l), MathF.Min(1, c.G * l), MathF.Min(1, c.B * l), c.A));
    }

    // ---------------------------------------------------------------- labels

    private void DrawLabels(Camera camera, int width, int height)
    {
        // Positions come from the last build, but projection and visibility are worked out each
        // frame, so labels follow the camera without a rebuild.
        if (_labels.Count == 0) return;
        _visibleLabels.Clear();
        foreach (var (label, world) in _labels)
        {
            if (label.Text.Length == 0) continue;
            float distance = Vector3.Distance(world, _eye);
            if (distance > label.MaxDistance) continue;
            var screen = camera.WorldToScreenPoint(world);
            if (screen.Z <= camera.NearClip) continue; // behind the camera
            _visibleLabels.Add((distance, label, screen));
        }
        // Farthest first, so that nearer plates cover those behind them; labels are not
        // depth-tested against one another.
        _visibleLabels.Sort((a, b) => b.distance.CompareTo(a.distance));
        float s = Canvas.ScaleFor(width, height);
        foreach (var (_, label, screen) in _visibleLabels)
        {
            var layout = LayoutOf(label);
            float w = layout.Width, h = layout.Height;
            // Plate measures are in canvas units around the label's point, and s converts them to
            // pixels. At font size 11 the padding is 6.05 and 3.08, so text of 40 by 14 gets a
            // plate of 52.1 by 20.16.
            float padX = label.FontSize * 0.55f, padY = label.FontSize * 0.28f;
            float x0 = -w / 2 - padX, x1 = w / 2 + padX, y0 = -h / 2 - padY, y1 = h / 2 + padY;
            if (!_painter.Batch.Scissor.Overlaps(screen.X + x0 * s, screen.Y + y0 * s, screen.X + x1 * s, screen.Y + y1 * s)) continue;
            var plane = new Affine2D(new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y)), new Vector2(s, 0), new Vector2(0, s));
            // Limited to half the plate's height, beyond which the rounded corners would overlap.
            float radius = MathF.Min(h / 2 + padY, label.FontSize * 0.7f);
            // A fully transparent background leaves bare text, with neither plate nor shadow.
            if (label.Background.A > 0)
            {
                _painter.Shadow(plane, x0, y0 - 1f, x1, y1 - 0.5f, radius, 3f, new Color(0.05f, 0.1f, 0.2f), 0.16f * label.Background.A);
                _painter.Box(plane, x0, y0, x1, y1, UiBatch.NoTexture, default, label.Background, 1f, radius);
            }
            _painter.Text(layout, plane, -w / 2, h / 2, Color.White);
        }
    }

    private TextLayout LayoutOf(WorldLabel label)
    {
        var cache = _labelLayouts.GetOrCreateValue(label);
        if (cache.Layout == null || cache.Text != label.Text || cache.Size != label.FontSize || cache.Color != label.Color)
        {
            var settings = new TextLayout.Settings(label.FontSize, FontStyle.SemiBold, label.Color, true, 1f, TextAnchor.UpperCenter, false);
            // The first layout has no width limit and serves only to measure. The second uses that
            // width, since centred text needs a finite width to be centred in.
            float width = TextLayout.Build(label.Text, settings, float.PositiveInfinity, 0).Width;
            cache.Layout = TextLayout.Build(label.Text, settings, width, 0);
            cache.Text = label.Text; cache.Size = label.FontSize; cache.Color = label.Color;
        }
        return cache.Layout;
    }

    /// <summary>
    /// Releases the GL objects made by the constructor, so the context must still be current, and
    /// the instance cannot draw afterwards. The painter was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        _faceMesh.Dispose();
        _lineMesh.Dispose();
        _translucentBuffer.Dispose();
        _skyBuffer.Dispose();
        Rlgl.UnloadShaderProgram(_skyProgram);
        Rlgl.UnloadShaderProgram(_faceProgram);
        Rlgl.UnloadShaderProgram(_lineProgram);
        _built = false;
    }
}
