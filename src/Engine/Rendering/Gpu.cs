/*
 * Wraps the low-level OpenGL calls that drawing in quads rests on: shader set-up, colour packing,
 * vertex storage and integer clip rectangles. QuadBuffer owns one vertex array whose index buffer,
 * filled once from Gpu.QuadIndices, turns each run of four vertices into two triangles, so an
 * upload sends vertices alone. QuadMesh splits larger geometry over several such buffers and
 * redraws them without uploading again. The GL objects need an open window's context when they are
 * made, used and disposed, and a draw uses whichever shader program the caller has bound.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Campus.Engine.Rendering;

/// <summary>
/// The graphics context of the open window. Every GPU object the renderer makes records the generation it was
/// made in: a window closed and opened again is a new context, and handles from the old one are dead.
/// </summary>
internal static class Gpu
{
    public const int GlFloat = 0x1406;
    public const int GlUnsignedByte = 0x1401;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Linear = 0x2601;
    public const int LinearMipmapLinear = 0x2703;
    public const int ClampToEdge = 0x812F;

    /// <summary>Counts window openings; 0 while no window was ever open.</summary>
    public static int Generation { get; private set; }

    /// <summary>
    /// TextureCache.Get reuses an entry only if its stored generation equals the current one, so
    /// this has to run before anything is uploaded to a new window.
    /// </summary>
    public static void BeginContext() => Generation++;

    /// <summary>Packs a colour as RGBA bytes in memory order, alpha multiplied by <paramref name="alpha"/>.</summary>
    public static uint Pack(Color c, float alpha = 1f)
    {
        // Clamping after rounding keeps an out-of-range channel from spilling into its neighbour's
        // bits. Opaque red with alpha 0.5 gives 255 and 128, packed as 0x800000FF, which
        // little-endian memory holds as FF 00 00 80.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A * alpha) << 24;
    }

    public static unsafe uint CompileProgram(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its default shader when compilation fails, so that id counts as
        // failure too; otherwise drawing would go on with the wrong program.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("A renderer shader did not compile (OpenGL 3.3 is needed).");
        return shader.Id;
    }

    public static unsafe int Attribute(uint program, string name)
    {
        // The native call reads a C string, and GetBytes adds no terminator of its own.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(program, (sbyte*)p);
    }

    public static unsafe int Uniform(uint program, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    public static unsafe void SetVec4(int location, float x, float y, float z, float w)
    {
        // OpenGL reports -1 for a uniform the linked program does not use; the value is then
        // skipped. The setters act on the program in use, so bind it first.
        if (location < 0) return;
        float* v = stackalloc float[4] { x, y, z, w };
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static unsafe void SetVec3(int location, float x, float y, float z)
    {
        if (location < 0) return;
        float* v = stackalloc float[3] { x, y, z };
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static unsafe void SetFloat(int location, float x)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &x, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>Index buffer contents for quads made of four vertices each (two triangles).</summary>
    public static ushort[] QuadIndices(int quads)
    {
        var idx = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            // Quad 1 has v = 4 and i = 6, giving 4, 5, 6 and 4, 6, 7: corners must run around the
            // outline. Indices are 16-bit, so 16384 quads (last index 65535) is the most one
            // buffer can address.
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        return idx;
    }
}

/// <summary>A vertex array with one dynamic vertex buffer and a fixed quad index buffer.</summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    public readonly uint Vao;
    private readonly uint _vbo, _ebo;
    public readonly int MaxQuads;

    public QuadBuffer(int maxQuads, int vertexSize, Action<uint> describeAttributes)
    {
        MaxQuads = maxQuads;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        _vbo = Rlgl.LoadVertexBuffer(null, maxQuads * 4 * vertexSize, true);
        // Runs while the vertex array and the new buffer are bound, because the array records the
        // attribute layout from that state. The index buffer binding is recorded too, so it is
        // loaded before the array is unbound.
        describeAttributes(_vbo);
        var idx = Gpu.QuadIndices(maxQuads);
        fixed (ushort* p = idx) _ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Quads uploaded by the last <see cref="Upload{T}"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Uploads the vertices of <paramref name="quads"/> quads and draws them with the bound program.</summary>
    public void Draw<T>(ReadOnlySpan<T> vertices, int quads) where T : unmanaged
    {
        Upload(vertices, quads);
        DrawUploaded();
    }

    /// <summary>Uploads quads to be drawn by later <see cref="DrawUploaded"/> calls (geometry that stays for many frames).</summary>
    public void Upload<T>(ReadOnlySpan<T> vertices, int quads) where T : unmanaged
    {
        // Quads beyond the capacity are dropped. The count is stored even when zero, so that
        // DrawUploaded stops drawing the earlier contents.
        quads = Math.Clamp(quads, 0, MaxQuads);
        Quads = quads;
        if (quads == 0) return;
        // The byte count comes from quads, so the span must hold four vertices for each, and T
        // must have the vertexSize given to the constructor.
        fixed (T* p = vertices) Rlgl.UpdateVertexBuffer(_vbo, p, quads * 4 * sizeof(T), 0);
    }

    public void DrawUploaded()
    {
        if (Quads <= 0) return;
        Rlgl.EnableVertexArray(Vao);
        Rlgl.DrawVertexArrayElements(0, Quads * 6, null);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(_vbo);
        // Makes a later DrawUploaded return before it touches the deleted vertex array.
        Quads = 0;
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(Vao);
    }

    public static void Attribute(int location, int components, int type, bool normalized, int stride, int offset)
    {
        // A negative location, an attribute the program does not use, would become a huge index in
        // the cast to uint.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, components, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }
}

/// <summary>Quads kept on the card across frames, in as many <see cref="QuadBuffer"/>s as they need.</summary>
internal sealed class QuadMesh : IDisposable
{
    private readonly List<QuadBuffer> _buffers = new();
    private readonly int _quadsPerBuffer, _vertexSize;
    private readonly Action<uint> _describe;

    public QuadMesh(int quadsPerBuffer, int vertexSize, Action<uint> describeAttributes)
    {
        _quadsPerBuffer = quadsPerBuffer; _vertexSize = vertexSize; _describe = describeAttributes;
    }

    public void Upload<T>(T[] vertices, int quads) where T : unmanaged
    {
        // Rounds up: 2500 quads at 1000 per buffer need 3 buffers, and 0 quads need none.
        int needed = (quads + _quadsPerBuffer - 1) / _quadsPerBuffer;
        while (_buffers.Count < needed) _buffers.Add(new QuadBuffer(_quadsPerBuffer, _vertexSize, _describe));
        // Visits buffers beyond those needed as well. If 800 quads follow 2500, the second buffer
        // gets 800 - 1000, clamped to 0, and no longer draws its old quads.
        for (int i = 0; i < _buffers.Count; i++)
        {
            int start = i * _quadsPerBuffer;
            int n = Math.Clamp(quads - start, 0, _quadsPerBuffer);
            _buffers[i].Upload<T>(n > 0 ? vertices.AsSpan(start * 4, n * 4) : default, n);
        }
    }

    public void Draw()
    {
        foreach (var b in _buffers) b.DrawUploaded();
    }

    public void Dispose()
    {
        foreach (var b in _buffers) b.Dispose();
        _buffers.Clear();
    }
}

[StructLayout(LayoutKind.Sequential)]
internal struct ScissorRect
{
    public int X, Y, W, H;
    /// <summary>
    /// Negative sizes become 0, which Intersect relies on for rectangles that do not meet.
    /// </summary>
    public ScissorRect(int x, int y, int w, int h) { X = x; Y = y; W = Math.Max(0, w); H = Math.Max(0, h); }
    public bool IsEmpty => W <= 0 || H <= 0;

    public ScissorRect Intersect(ScissorRect o)
    {
        // Spans 0..100 and 80..130 give x0 = 80 and x1 = 100, so a width of 20; disjoint spans
        // give a negative width and so an empty result.
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return new ScissorRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Strict comparisons: a box that only touches an edge does not overlap.
    /// </summary>
    public bool Overlaps(float minX, float minY, float maxX, float maxY) =>
        maxX > X && maxY > Y && minX < X + W && minY < Y + H;

    public static bool operator ==(ScissorRect a, ScissorRect b) => a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H;
    public static bool operator !=(ScissorRect a, ScissorRect b) => !(a == b);
    public override bool Equals(object? obj) => obj is ScissorRect o && o == this;
    public override int GetHashCode() => HashCode.Combine(X, Y, W, H);
}
