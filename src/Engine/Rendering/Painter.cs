using System.Numerics;

namespace Campus.Engine.Rendering;

/// <summary>
/// 2D drawing in an element's own plane: rounded boxes (fill, border, texture), soft shadows and laid-out text.
/// Local coordinates are canvas units with y up; the affine map takes them to window pixels.
/// </summary>
internal sealed class Painter
{
    private readonly UiBatch _batch;
    private readonly FontAtlases _fonts;

    public Painter(UiBatch batch, FontAtlases fonts) { _batch = batch; _fonts = fonts; }

    public UiBatch Batch => _batch;

    /// <summary>A box from (x0, y0) to (x1, y1) in local units, with rounded corners and an optional border.</summary>
    /// <param name="texture">The picture, or <see cref="UiBatch.NoTexture"/> for a plain fill.</param>
    /// <param name="uv">Texture coordinates at the box's bottom-left and top-right corners.</param>
    public void Box(in Affine2D a, float x0, float y0, float x1, float y1, uint texture, Vector4 uv, Color color, float alpha,
        float radius, float border = 0, Color borderColor = default)
    {
        if (x1 <= x0 || y1 <= y0) return;
        float sx = a.ScaleX, sy = a.ScaleY;
        if (sx <= 1e-6f || sy <= 1e-6f) return;
        float s = MathF.Min(sx, sy);
        float radiusPx = MathF.Max(0, radius) * s, borderPx = border > 0 ? border * s : 0;
        var shape = new QuadShape(new Vector2((x1 - x0) / 2 * sx, (y1 - y0) / 2 * sy), radiusPx, 1f, borderPx, Gpu.Pack(borderColor, 1f));
        uint c = Gpu.Pack(color, alpha);
        var box = new Region(x0, y0, x1, y1);
        // One pixel of margin on every side for the anti-aliased edge.
        var outer = new Region(x0 - 1f / sx, y0 - 1f / sy, x1 + 1f / sx, y1 + 1f / sy);
        // Only a ring along the edge needs the shape's distance function; the inside is a plain quad, which keeps
        // the per-pixel work of large cards and backgrounds low on software renderers.
        float edge = MathF.Max(radiusPx, borderPx) + 1.5f;
        var inner = new Region(x0 + edge / sx, y0 + edge / sy, x1 - edge / sx, y1 - edge / sy);
        if (inner.Width * sx >= 8 && inner.Height * sy >= 8)
        {
            Emit(a, box, inner, default, sx, sy, texture, uv, c, QuadShape.None);
            Emit(a, box, outer, inner, sx, sy, texture, uv, c, shape);
        }
        else Emit(a, box, outer, default, sx, sy, texture, uv, c, shape);
    }

    /// <summary>
    /// A soft shadow of a rounded box: the box's outline blurred over <paramref name="blur"/> units. The part
    /// inside <paramref name="hidden"/> (covered by an opaque card) is not drawn.
    /// </summary>
    public void Shadow(in Affine2D a, float x0, float y0, float x1, float y1, float radius, float blur, Color color, float alpha,
        Vector4 hidden = default)
    {
        if (x1 <= x0 || y1 <= y0 || blur <= 0) return;
        float sx = a.ScaleX, sy = a.ScaleY;
        if (sx <= 1e-6f || sy <= 1e-6f) return;
        float s = MathF.Min(sx, sy);
        float soft = MathF.Max(1.5f, blur * s);
        var shape = new QuadShape(new Vector2((x1 - x0) / 2 * sx, (y1 - y0) / 2 * sy), MathF.Max(0, radius) * s, soft, 0, 0);
        var box = new Region(x0, y0, x1, y1);
        var outer = new Region(x0 - soft / sx, y0 - soft / sy, x1 + soft / sx, y1 + soft / sy);
        Emit(a, box, outer, new Region(hidden.X, hidden.Y, hidden.Z, hidden.W), sx, sy, UiBatch.NoTexture, default, Gpu.Pack(color, alpha), shape);
    }

    private readonly record struct Region(float X0, float Y0, float X1, float Y1)
    {
        public float Width => X1 - X0;
        public float Height => Y1 - Y0;
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>Covers <paramref name="area"/> minus <paramref name="hole"/> with quads of the shape around <paramref name="box"/>.</summary>
    private void Emit(in Affine2D a, Region box, Region area, Region hole, float sx, float sy, uint texture, Vector4 uv, uint color, in QuadShape shape)
    {
        if (area.IsEmpty) return;
        if (!hole.IsEmpty)
            hole = new Region(Math.Clamp(hole.X0, area.X0, area.X1), Math.Clamp(hole.Y0, area.Y0, area.Y1),
                Math.Clamp(hole.X1, area.X0, area.X1), Math.Clamp(hole.Y1, area.Y0, area.Y1));
        if (hole.IsEmpty)
        {
            Patch(a, box, area, sx, sy, texture, uv, color, shape);
            return;
        }
        Patch(a, box, new Region(area.X0, area.Y0, area.X1, hole.Y0), sx, sy, texture, uv, color, shape);
        Patch(a, box, new Region(area.X0, hole.Y1, area.X1, area.Y1), sx, sy, texture, uv, color, shape);
        Patch(a, box, new Region(area.X0, hole.Y0, hole.X0, hole.Y1), sx, sy, texture, uv, color, shape);
        Patch(a, box, new Region(hole.X1, hole.Y0, area.X1, hole.Y1), sx, sy, texture, uv, color, shape);
    }

    private void Patch(in Affine2D a, Region box, Region r, float sx, float sy, uint texture, Vector4 uv, uint color, in QuadShape shape)
    {
        if (r.IsEmpty) return;
        float cx = (box.X0 + box.X1) / 2, cy = (box.Y0 + box.Y1) / 2;
        // Texture coordinates follow the box linearly (beyond its edge too; the texture clamps there).
        float du = (uv.Z - uv.X) / box.Width, dv = (uv.W - uv.Y) / box.Height;
        float u0 = uv.X + (r.X0 - box.X0) * du, u1 = uv.X + (r.X1 - box.X0) * du;
        float v0 = uv.Y + (r.Y0 - box.Y0) * dv, v1 = uv.Y + (r.Y1 - box.Y0) * dv;
        var l0 = new Vector2((r.X0 - cx) * sx, (r.Y0 - cy) * sy);
        var l2 = new Vector2((r.X1 - cx) * sx, (r.Y1 - cy) * sy);
        _batch.Quad(texture, shape,
            a.Map(r.X0, r.Y0), a.Map(r.X0, r.Y1), a.Map(r.X1, r.Y1), a.Map(r.X1, r.Y0),
            l0, new Vector2(l0.X, l2.Y), l2, new Vector2(l2.X, l0.Y),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0),
            color, color, color, color);
    }

    /// <summary>
    /// Draws laid-out glyphs. <paramref name="left"/> and <paramref name="top"/> place the layout's top-left corner
    /// in local units (y up); glyph positions run from there with y down, as the layout gives them.
    /// </summary>
    public void Text(TextLayout layout, in Affine2D a, float left, float top, Color tint)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        float sy = a.ScaleY;
        if (sy <= 1e-6f || a.ScaleX <= 1e-6f) return;
        bool snap = a.IsAxisAligned && MathF.Abs(a.ScaleX - sy) < 1e-3f * sy;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var color = g.Color * tint;
            if (color.A <= 0) continue;
            var face = Fonts.Get(g.Style);
            float box = g.Size * face.BoxHeight; // raylib's font size, in units
            var atlas = _fonts.Get(face, box * sy);
            // Units per atlas pixel. An atlas made at this text's size (to the nearest pixel) is drawn one texel per
            // pixel, so filtering only shifts a glyph to its fractional place and never resamples its shape.
            float k = snap && atlas.BaseSize <= FontAtlases.ExactUpTo ? 1f / sy : box / atlas.BaseSize;
            var gl = atlas.Get(g.Codepoint);
            if (gl.SrcW <= 0 || gl.SrcH <= 0) continue;
            float x0 = left + g.X + gl.OffsetX * k;
            float yTop = top - g.Top - gl.OffsetY * k;
            float w = gl.SrcW * k, h = gl.SrcH * k;
            var p1 = a.Map(x0, yTop);
            var p0 = a.Map(x0, yTop - h);
            var p2 = a.Map(x0 + w, yTop);
            var p3 = a.Map(x0 + w, yTop - h);
            if (snap)
            {
                // Whole-pixel rows keep baselines and horizontal strokes sharp; x stays fractional, so every
                // letter keeps its own advance and the gaps of a word stay even.
                var d = new Vector2(0, MathF.Round(p1.Y) - p1.Y);
                p0 += d; p1 += d; p2 += d; p3 += d;
            }
            float u0 = gl.SrcX / atlas.TextureWidth, u1 = (gl.SrcX + gl.SrcW) / atlas.TextureWidth;
            float vTop = gl.SrcY / atlas.TextureHeight, vBottom = (gl.SrcY + gl.SrcH) / atlas.TextureHeight;
            uint c = Gpu.Pack(color);
            var z = Vector2.Zero;
            _batch.Quad(atlas.TextureId, QuadShape.None, p0, p1, p2, p3, z, z, z, z,
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom), c, c, c, c);
        }
    }
}
