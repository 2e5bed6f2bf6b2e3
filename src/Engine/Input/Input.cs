using System.Numerics;

namespace Campus.Engine;

/// <summary>Keys the app reads. Hosts translate their own key codes into these.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Escape, Backspace, Enter, Tab, Space, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    /// <summary>Either Shift key (held with the wheel, it scrolls sideways).</summary>
    Shift,
    /// <summary>Either Ctrl key.</summary>
    Control,
}

/// <summary>
/// Input of one frame, filled by the host: the pointer (the mouse stands for the touch) in window pixels with the
/// origin at the bottom left, the wheel, the keys that went down, and the characters typed.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    /// <summary>Wheel movement this frame, in notches; positive turns away from the user (scrolls up).</summary>
    public float Wheel;
    /// <summary>Sideways wheel movement this frame (a tilting wheel, a touchpad), in notches; positive scrolls left.</summary>
    public float WheelX;
    public HashSet<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText = "";
    /// <summary>
    /// How far, in pixels, the pointer has gone from where the press held now (or released in this frame) went
    /// down, at its farthest; 0 without a press. Set by the UI events before any click handler runs.
    /// </summary>
    public float PressTravel;
    /// <summary>Set when an input field had the focus and took this frame's keys, so shortcuts leave them alone.</summary>
    public bool KeyboardTaken;
    /// <summary>Files dropped onto the window this frame (full paths).</summary>
    public List<string> DroppedFiles { get; } = new();

    /// <summary>Whether something happened this frame: a press or release, a wheel turn, a key, typing or a drop.</summary>
    public bool HasActivity => PointerDown || PointerUp || Wheel != 0 || WheelX != 0 || KeysDown.Count > 0 || TypedText.Length > 0
        || DroppedFiles.Count > 0;
}

/// <summary>The current scene's frame input (<see cref="Scene.FrameInput"/>), read by components.</summary>
public static class Input
{
    private static readonly InputState None = new();

    public static InputState Current => Scene.CurrentOrNone?.FrameInput ?? None;

    public static Vector2 PointerPosition => Current.PointerPosition;
    /// <summary>Primary pointer (0) went down in this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Current.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && Current.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && Current.PointerUp;
    public static float Wheel => Current.Wheel;
    public static float WheelX => Current.WheelX;
    /// <inheritdoc cref="InputState.PressTravel"/>
    public static float PressTravel => Current.PressTravel;
    public static bool GetKeyDown(Key key) => Current.KeysDown.Contains(key);
    public static bool GetKey(Key key) => Current.KeysHeld.Contains(key);
    public static string TypedText => Current.TypedText;
    public static IReadOnlyList<string> DroppedFiles => Current.DroppedFiles;

    /// <summary>Whether an input field has the keyboard focus (keys then go to it, not to shortcuts).</summary>
    public static bool TextFocus => InputField.Focused != null;
}
