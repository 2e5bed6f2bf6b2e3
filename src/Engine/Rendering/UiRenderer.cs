using System.Numerics;

namespace Campus.Engine.Rendering;

/// <summary>
/// Draws the UI canvases: canvases by sorting order, each element before its children (the order of
/// <see cref="PointerEvents.DrawOrder"/>), honouring rotation and scale, masks (nested rectangles intersect; a
/// mask whose own graphic has rounded corners clips round), button press tints, the focused field's caret and
/// selection, and the keyboard focus ring around the focused field or button.
/// A canvas clips its content to its own rectangle. A canvas narrower than the window (a desktop window, see
/// <see cref="Canvas"/>) has its full-width page graphics (a screen's background, a dialog's shade: plain fills
/// stretched across the canvas) carried on to the window's side edges, so the page fills the window around the
/// centred layout.
/// </summary>
internal sealed class UiRenderer
{
    private static readonly Vector4 FullUv = new(0, 1, 1, 0); // bottom-left, top-right (rows run from the top)
    private readonly Painter _painter;
    private readonly TextureCache _textures;
    private readonly List<(Element root, int order, int index)> _canvases = new();

    private struct Clip
    {
        public ScissorRect Scissor;
        public Vector4 Round;
        public float Radius;
    }

    private Clip _clip;
    private int _width;
    private ScissorRect _window;
    // The scene's keyboard focus, read once per frame: the walk compares each element with it.
    private InputField? _focusedField;
    private Button? _focusedButton;

    public UiRenderer(Painter painter, TextureCache textures)
    {
        _painter = painter; _textures = textures;
    }

    /// <summary>Elements drawn in the last frame (for the frame statistics).</summary>
    public int Elements { get; private set; }

    /// <summary>What the last frame drew by kind, when <see cref="TakeCensus"/> is set (for the measuring probes).</summary>
    public FrameCensus Census { get; } = new();
    public bool TakeCensus { get; set; }

    public void Draw(Scene scene, int width, int height)
    {
        Elements = 0;
        Culled = 0;
        if (TakeCensus) Census.Clear();
        _width = width;
        _focusedField = scene.FocusedField;
        _focusedButton = scene.FocusedButton;
        _canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is { } c && roots[i].ActiveSelf) _canvases.Add((roots[i], c.SortingOrder, i));
        _canvases.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index));
        _window = new ScissorRect(0, 0, width, height);
        _clip = new Clip { Scissor = _window, Radius = -1 };
        Apply();
        foreach (var (root, _, _) in _canvases) Walk(root, default, default, isRoot: true);
    }

    /// <summary>
    /// Draws an image; a canvas's direct child that is a plain fill stretched across the canvas's width reaches
    /// the window's side edges, outside the canvas's clip.
    /// </summary>
    private void DrawPageOrImage(Image img, RectTransform rt, Rect r, in Affine2D a, Color tint, bool canvasChild)
    {
        if (!canvasChild || img.Sprite != null || img.Circle || img.CornerRadius > 0 || img.ShadowSize > 0 || !a.IsAxisAligned
            || rt.AnchorMin.X != 0 || rt.AnchorMax.X != 1 || rt.OffsetMin.X != 0 || rt.OffsetMax.X != 0)
        {
            DrawImage(img, r, a, tint);
            return;
        }
        float left = a.Map(r.X, 0).X, right = a.Map(r.X + r.Width, 0).X, sx = a.ScaleX;
        if (left <= 0.5f && right >= _width - 0.5f)
        {
            DrawImage(img, r, a, tint);
            return;
        }
        float extendLeft = MathF.Max(0, left) / sx, extendRight = MathF.Max(0, _width - right) / sx;
        var saved = _clip.Scissor;
        _clip.Scissor = _window;
        Apply();
        DrawImage(img, new Rect(r.X - extendLeft, r.Y, r.Width + extendLeft + extendRight, r.Height), a, tint);
        _clip.Scissor = saved;
        Apply();
    }

    private void Apply() => _painter.Batch.SetClip(_clip.Scissor, _clip.Round, _clip.Radius);

    /// <summary>Subtrees whose bounds lie wholly outside the current clip (a mask or the window) are passed over.</summary>
    private void Walk(Element e, in Pose parent, Rect parentRect, bool isRoot, bool canvasChild = false)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var t = e.Transform;
        var rt = e.RectTransform;
        Rect rect = default;
        Pose pose;
        if (rt != null)
        {
            rect = rt.RectIn(parentRect);
            pose = isRoot ? new Pose(rt.LocalPositionIn(parentRect), t.LocalRotation, t.LocalScale) : parent.Child(rt.LocalPositionIn(parentRect), t);
        }
        else pose = isRoot ? Pose.Root(t) : parent.Child(t);
        var saved = _clip;
        bool clipped = false;
        if (rt != null)
        {
            var plane = pose.Plane();
            if (!Visible(plane, UiBounds.Of(rt, rect))) { Culled++; return; }
            Mask? mask = null;
            Button? button = null;
            var comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Mask { Enabled: true } m) mask = m;
                else if (comps[i] is Button b) button = b;
            }
            var tint = button is { IsPressed: true, PressedTint: { } pt } ? pt : Color.White;
            if (mask == null || mask.ShowMaskGraphic)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    switch (comps[i])
                    {
                        case Image { Enabled: true } img: DrawPageOrImage(img, rt, rect, plane, tint, canvasChild); Elements++; break;
                        case RawImage { Enabled: true } raw: DrawRawImage(raw, rect, plane, tint); Elements++; break;
                        case Text { Enabled: true } text: DrawText(text, rect, plane, tint, e); Elements++; break;
                    }
                }
            }
            if (isRoot)
            {
                clipped = true;
                _clip.Scissor = _clip.Scissor.Intersect(ScissorOf(rect, plane));
                Apply();
            }
            if (mask != null)
            {
                clipped = true;
                PushMask(e, rect, plane);
                if (_clip.Scissor.IsEmpty) { _clip = saved; Apply(); return; }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Element, pose, rect, false, canvasChild: isRoot);
        if (rt != null && _focusedField is { } field && field.Element == e && e.GetComponent<InputField>() == field) DrawCaret(field);
        if (rt != null && (_focusedButton?.Element == e || _focusedField?.Element == e)) DrawFocusRing(e, rect, pose.Plane());
        if (clipped) { _clip = saved; Apply(); }
    }

    /// <summary>Subtrees passed over in the last frame (for the frame statistics).</summary>
    public int Culled { get; private set; }

    private bool Visible(in Affine2D a, Rect b)
    {
        if (b == UiBounds.Unbounded) return true;
        var p0 = a.Map(b.X, b.Y);
        var p1 = a.Map(b.X, b.Y + b.Height);
        var p2 = a.Map(b.X + b.Width, b.Y + b.Height);
        var p3 = a.Map(b.X + b.Width, b.Y);
        return _clip.Scissor.Overlaps(MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)),
            MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X)), MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y)));
    }

    // ---------------------------------------------------------------- graphics

    private void DrawImage(Image img, Rect r, in Affine2D a, Color tint)
    {
        var color = img.Color * tint;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        uint texture = UiBatch.NoTexture;
        var uv = default(Vector4);
        if (img.Sprite is { } sprite)
        {
            texture = _textures.Get(sprite, (x1 - x0) * a.ScaleX, (y1 - y0) * a.ScaleY);
            if (texture == UiBatch.NoTexture) return; // not on the card yet: drawn from the next frame
            uv = FullUv;
            if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
                Fit(sprite.Width / (float)sprite.Height, ref x0, ref y0, ref x1, ref y1);
        }
        float radius = img.Circle ? MathF.Min(x1 - x0, y1 - y0) / 2 : img.CornerRadius;
        if (img.ShadowSize > 0 && color.A > 0)
        {
            // Two layers: a tight contact shadow and a wider, lower ambient one.
            float s = img.ShadowSize;
            var shadow = new Color(0.05f, 0.09f, 0.18f);
            // What an opaque card covers of its own shadow is not drawn.
            var hidden = color.A >= 0.999f && img.Sprite == null
                ? new Vector4(x0 + radius, y0 + radius, x1 - radius, y1 - radius) : default;
            _painter.Shadow(a, x0, y0 - s * 0.12f, x1, y1 - s * 0.05f, radius, s * 0.35f, shadow, 0.10f * color.A, hidden);
            _painter.Shadow(a, x0 + s * 0.2f, y0 - s * 0.45f, x1 - s * 0.2f, y1 - s * 0.3f, radius, s, shadow, 0.12f * color.A, hidden);
        }
        _painter.Box(a, x0, y0, x1, y1, texture, uv, color, 1f, radius, img.BorderWidth, img.BorderColor);
        if (TakeCensus)
        {
            double area = (x1 - x0) * a.ScaleX * (y1 - y0) * a.ScaleY;
            if (img.ShadowSize > 0 && color.A > 0) { Census.Shadows++; Census.ShadowArea += area; }
            if (texture != UiBatch.NoTexture) { Census.Sprites++; Census.SpriteArea += area; }
            else Count(radius > 0, area);
        }
    }

    private void Count(bool rounded, double area)
    {
        Census.Rectangles++;
        if (rounded) Census.RoundedRectangles++;
        Census.RectangleArea += area;
    }

    private void DrawRawImage(RawImage raw, Rect r, in Affine2D a, Color tint)
    {
        uint texture = UiBatch.NoTexture;
        var uv = default(Vector4);
        if (raw.Texture is { } tex)
        {
            var u = raw.UvRect;
            // The part of the texture shown fills the rectangle.
            texture = _textures.Get(tex, r.Width * a.ScaleX / MathF.Max(MathF.Abs(u.Width), 1e-3f), r.Height * a.ScaleY / MathF.Max(MathF.Abs(u.Height), 1e-3f));
            if (texture == UiBatch.NoTexture) return;
            // UvRect runs from the bottom; texture rows run from the top.
            uv = new Vector4(u.X, 1 - u.Y, u.X + u.Width, 1 - (u.Y + u.Height));
        }
        _painter.Box(a, r.X, r.Y, r.X + r.Width, r.Y + r.Height, texture, uv, raw.Color * tint, 1f, raw.CornerRadius);
        if (TakeCensus)
        {
            double area = r.Width * a.ScaleX * r.Height * a.ScaleY;
            if (texture != UiBatch.NoTexture) { Census.Pictures++; Census.PictureArea += area; }
            else Count(raw.CornerRadius > 0, area);
        }
    }

    private void DrawText(Text text, Rect r, in Affine2D a, Color tint, Element e)
    {
        if (text.Value.Length == 0) return;
        if (TakeCensus) CountText(text.LayoutFor(r), a.ScaleY);
        if (!text.ClipToRect)
        {
            _painter.Text(text.LayoutFor(r), a, r.X, r.Y + r.Height, tint);
            return;
        }
        // A field's text: inside its rectangle (with room for descenders), shifted by its scroll.
        var saved = _clip;
        _clip.Scissor = _clip.Scissor.Intersect(ScissorOf(new Rect(r.X, r.Y - 3, r.Width, r.Height + 6), a));
        Apply();
        if (!_clip.Scissor.IsEmpty)
        {
            if (e.Parent?.GetComponent<InputField>() is { IsFocused: true, HasSelection: true } field && field.TextComponent == text)
                DrawSelection(field, text, r, a);
            _painter.Text(text.LayoutFor(r), a, r.X - text.Scroll.X, r.Y + r.Height + text.Scroll.Y, tint);
        }
        _clip = saved;
        Apply();
    }

    private void CountText(TextLayout layout, float scale)
    {
        Census.Texts++;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            int style = (int)glyphs[i].Style;
            Census.Glyphs[style]++;
            Census.GlyphPixels[style] += glyphs[i].Size * scale;
        }
    }

    private static readonly Color SelectionColor = new(0.55f, 0.7f, 1f, 0.45f);

    private void DrawSelection(InputField field, Text text, Rect r, in Affine2D a)
    {
        var stops = text.LayoutFor(r).Stops;
        if (stops.Count == 0) return;
        int from = Math.Clamp(field.SelectionStart, 0, stops.Count - 1), to = Math.Clamp(field.SelectionEnd, 0, stops.Count - 1);
        float top = r.Y + r.Height + text.Scroll.Y, left = r.X - text.Scroll.X;
        // One band per line the selection covers.
        for (int i = from; i < to;)
        {
            int line = stops[i].Line, j = i;
            while (j < to && stops[j + 1].Line == line) j++;
            float x0 = stops[i].X, x1 = j > i ? stops[j].X : stops[i].X + text.FontSize * 0.3f;
            var s = stops[i];
            _painter.Box(a, left + x0, top - s.Top - s.Height, left + x1, top - s.Top, UiBatch.NoTexture, default, SelectionColor, 1f, 2);
            i = j + 1;
        }
    }

    /// <summary>The keyboard focus ring: just outside the element's rectangle, following its rounded corners.</summary>
    private void DrawFocusRing(Element e, Rect r, in Affine2D a)
    {
        const float gap = 2.5f, width = 2f;
        float radius = 0;
        if (e.GetComponent<Image>() is { } img) radius = img.Circle ? MathF.Min(r.Width, r.Height) / 2 : img.CornerRadius;
        var saved = _clip;
        // The ring stands outside the element: only the canvas clips it.
        _clip.Scissor = _window;
        Apply();
        _painter.Box(a, r.X - gap - width, r.Y - gap - width, r.X + r.Width + gap + width, r.Y + r.Height + gap + width, UiBatch.NoTexture, default,
            Color.Clear, 1f, radius + gap + width, width, FocusScope.RingColor);
        _clip = saved;
        Apply();
    }

    private static void Fit(float aspect, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        if (w / h > aspect)
        {
            float nw = h * aspect;
            x0 += (w - nw) / 2; x1 = x0 + nw;
        }
        else
        {
            float nh = w / aspect;
            y0 += (h - nh) / 2; y1 = y0 + nh;
        }
    }

    // ---------------------------------------------------------------- masks

    private void PushMask(Element e, Rect r, in Affine2D a)
    {
        _clip.Scissor = _clip.Scissor.Intersect(ScissorOf(r, a, out float minX, out float minY, out float maxX, out float maxY));

        float radius = 0;
        if (e.GetComponent<Image>() is { } img) radius = img.Circle ? MathF.Min(r.Width, r.Height) / 2 : img.CornerRadius;
        else if (e.GetComponent<RawImage>() is { } raw) radius = raw.CornerRadius;
        if (radius > 0)
        {
            float s = MathF.Min(a.ScaleX, a.ScaleY);
            _clip.Round = new Vector4(minX, minY, maxX, maxY);
            _clip.Radius = radius * s;
        }
        Apply();
    }

    /// <summary>The whole-pixel box around a rectangle on the screen.</summary>
    private static ScissorRect ScissorOf(Rect r, in Affine2D a) => ScissorOf(r, a, out _, out _, out _, out _);

    private static ScissorRect ScissorOf(Rect r, in Affine2D a, out float minX, out float minY, out float maxX, out float maxY)
    {
        var p0 = a.Map(r.X, r.Y);
        var p1 = a.Map(r.X, r.Y + r.Height);
        var p2 = a.Map(r.X + r.Width, r.Y + r.Height);
        var p3 = a.Map(r.X + r.Width, r.Y);
        minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
        maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        int ix0 = (int)MathF.Floor(minX), iy0 = (int)MathF.Floor(minY);
        return new ScissorRect(ix0, iy0, (int)MathF.Ceiling(maxX) - ix0, (int)MathF.Ceiling(maxY) - iy0);
    }

    // ---------------------------------------------------------------- caret

    private void DrawCaret(InputField field)
    {
        var text = field.TextComponent;
        if (text == null || !text.IsActiveAndEnabled || text.Element.RectTransform is not { } rt) return;
        // Blinks about once a second; a host that waits while nothing changes is asked for the next turn.
        float phase = Time.Now % 1.0f;
        FrameRequests.At(Time.Now - phase + (phase < 0.55f ? 0.55f : 1f));
        if (phase >= 0.55f) return;
        var r = rt.Rect;
        var stops = text.LayoutFor(r).Stops;
        var face = Fonts.Get(text.Style);
        var plane = Pose.World(rt).Plane();
        float x, lineTop, lineHeight;
        if (stops.Count > 0 && text.Value.Length > 0)
        {
            var stop = stops[Math.Clamp(field.CaretPosition, 0, stops.Count - 1)];
            (x, lineTop, lineHeight) = (stop.X - text.Scroll.X, stop.Top - text.Scroll.Y, stop.Height);
        }
        else
        {
            // An empty field: the caret where its first character would go.
            lineHeight = text.FontSize * face.LineHeight * text.LineSpacing;
            x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Width / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width,
                _ => 0,
            };
            lineTop = text.Alignment switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (r.Height - lineHeight) / 2,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Height - lineHeight,
                _ => 0,
            };
        }
        if (x < -0.5f || x > r.Width + 0.5f || lineTop + lineHeight < 0 || lineTop > r.Height) return;
        float h = text.FontSize * face.BoxHeight;
        float middle = lineTop + lineHeight / 2;
        float top = r.Y + r.Height - middle + h * 0.4f, bottom = r.Y + r.Height - middle - h * 0.4f;
        float w = MathF.Max(1.5f, 1.2f / MathF.Max(plane.ScaleX, 1e-3f));
        _painter.Box(plane, r.X + x, bottom, r.X + x + w, top, UiBatch.NoTexture, default, text.Color, 1f, w / 2);
    }
}
