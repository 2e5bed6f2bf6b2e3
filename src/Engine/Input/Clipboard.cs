namespace Campus.Engine;

/// <summary>
/// The clipboard's text: the system's through the window host while a window is open, else one kept in memory
/// (the headless host, one per flow of work), so copying and pasting between fields works on both.
/// </summary>
public static class Clipboard
{
    private sealed class Memory { public string text = ""; }

    private static readonly FlowLocal<Memory> PerFlow = new(() => new Memory());
    private static Func<string>? _read;
    private static Action<string>? _write;

    /// <summary>Hands the clipboard to the system's (a window host as it opens); nulls go back to the one in memory.</summary>
    public static void Use(Func<string>? read, Action<string>? write) => (_read, _write) = (read, write);

    public static string Text
    {
        get => _read?.Invoke() ?? PerFlow.Value.text;
        set
        {
            if (_write != null) _write(value);
            else PerFlow.Own.text = value;
        }
    }
}
