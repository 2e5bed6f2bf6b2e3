namespace Campus.App.Platform;

/// <summary>One picture of the page as the browser encoded it (JPEG or PNG), with its size in pixels.</summary>
/// <param name="Sequence">Grows by one with every frame the browser sends.</param>
/// <param name="ReceivedTimestamp"><see cref="System.Diagnostics.Stopwatch"/> timestamp of its arrival.</param>
public sealed record WebViewFrame(byte[] Data, string Format, int Width, int Height, long Sequence, long ReceivedTimestamp)
{
    /// <summary>The picture made by the view's frame decoder, when it has one.</summary>
    public object? Decoded { get; init; }
}

/// <summary>Keys forwarded to the page besides typed characters.</summary>
public enum WebViewKey
{
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Home,
    End,
    PageUp,
    PageDown,
}

public enum WebViewMouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Where the browser behind the web view stands.</summary>
public enum WebViewBrowserState
{
    /// <summary>Not asked to start yet.</summary>
    Idle,
    /// <summary>Being launched in the background; commands wait for it.</summary>
    Starting,
    Ready,
    /// <summary>Could not be started or stopped; see the status text. A later load starts it again.</summary>
    Failed,
}
