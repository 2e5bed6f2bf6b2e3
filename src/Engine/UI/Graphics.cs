using System.Numerics;

namespace Campus.Engine;

/// <summary>A root UI element that lays its children out in canvas units over the window.</summary>
/// <remarks>
/// The canvas is <see cref="ReferenceWidth"/> units wide whatever the window's shape. While that leaves at least
/// <see cref="PhoneHeight"/> units of height, it spans the window's width and its height follows the window's
/// aspect (a phone); in a wider or shorter window it is scaled to the window's height instead and centred, so a
/// desktop window shows the phone's layout whole. Its world space is window pixels with the origin at the
/// bottom left, so the accumulated scale of a UI element converts canvas units to pixels.
/// </remarks>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 375f;
    /// <summary>The least height in canvas units the canvas keeps: a small phone's screen.</summary>
    public const float PhoneHeight = 667f;

    /// <summary>Canvases are drawn in ascending order; equal orders in scene order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit (as last fitted).</summary>
    public float ScaleFactor => RectTransform.LocalScale.X;

    /// <summary>Pixels per canvas unit in a window of the given size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight)
    {
        float s = MathF.Min(screenWidth / ReferenceWidth, screenHeight / PhoneHeight);
        return s > 0 ? s : 1;
    }

    /// <summary>Pixels per canvas unit in the current window (<see cref="Screen"/>).</summary>
    public static float PixelsPerUnit => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The canvas's rectangle in window pixels (origin at the bottom left) in a window of the given size.</summary>
    public static Rect ScreenRectFor(float screenWidth, float screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight), w = ReferenceWidth * s;
        return new Rect((screenWidth - w) / 2, 0, w, screenHeight);
    }

    /// <summary>Fits the canvas to the window: the host calls it when the window size is known or changes.</summary>
    public void Fit(int screenWidth, int screenHeight)
    {
        var rt = RectTransform;
        float s = ScaleFor(screenWidth, screenHeight);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(ReferenceWidth, screenHeight / s);
        rt.LocalScale = new Vector3(s, s, 1);
        rt.LocalPosition = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
    }

/// <summary>Fits every canvas of the scene to the window.</summary>
    public static void FitAll(Scene scene, int screenWidth, int screenHeight)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is { } c) c.Fit(screenWidth, screenHeight);
    }
}

/// <summary>Anything a UI element draws: a colour with alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer hits this graphic (clicks then go to it and its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A filled rectangle, optionally with rounded corners, a border and a picture.</summary>
public sealed class Image : Graphic
{
    /// <summary>Picture drawn over the rectangle, tinted by the colour; none: a plain fill.</summary>
    public Texture2D? Sprite { get; set; }
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;
    /// <summary>Keeps the picture's aspect, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Soft shadow below the rectangle (canvas units; 0 for none), for cards.</summary>
    public float ShadowSize
    {
        get => _shadowSize;
        set
        {
            _shadowSize = value;
            Element?.Transform.LayoutChanged(); // the shadow reaches past the rectangle
        }
    }

    private float _shadowSize;
    /// <summary>A circle instead of a rectangle (avatars, dots).</summary>
    public bool Circle { get; set; }
}

/// <summary>A picture from a texture, stretched over the rectangle (pictures downloaded from the servers).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture shown, as fractions (x, y, width, height), y from the bottom.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public float CornerRadius { get; set; }
}

/// <summary>Clips the drawing and the pointer hits of the element's descendants to the element's rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the element's own graphic is drawn.</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>An element that plays a short sound (button clicks); silent where there is no sound device.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Sound file bytes (WAV or OGG).</summary>
    public byte[]? Clip { get; set; }
    public string ClipName { get; set; } = "";
    public float Volume { get; set; } = 1f;
    internal bool PlayRequested;
    public void Play()
    {
        PlayRequested = true;
        Element?.Scene.RequestSound(this);
    }
    /// <summary>Hands a pending play request to the host; false when none is pending.</summary>
    public bool TakePlayRequest()
    {
        bool r = PlayRequested;
        PlayRequested = false;
        return r;
    }
}
