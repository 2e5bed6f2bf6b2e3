using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Campus.Engine;

/// <summary>Reads one frame of raylib's mouse and keyboard into an <see cref="InputState"/>.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key key)[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylibKey = Map.ToDictionary(m => m.raylib, m => m.key);

    // Editing keys repeat while held, but only while a text field has the focus (elsewhere they are commands).
    private static readonly HashSet<Key> Repeating = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
            list.Add((KeyboardKey.Kp0 + i, Key.Digit0 + i));
        }
        list.AddRange(new[]
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        });
        return list.ToArray();
    }

    // Two states used in turn: this frame's is filled while last frame's may still be looked at.
    private static readonly InputState[] States = { new(), new() };
    private static int _turn;
    private static readonly StringBuilder Typed = new();

    private static bool Ctrl() => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    private static bool Shift() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The input of this frame; the pointer converted to the engine's bottom-left origin.</summary>
    public static InputState Read(int screenHeight)
    {
        _turn ^= 1;
        var input = States[_turn];
        input.KeysDown.Clear();
        input.KeysHeld.Clear();
        input.TypedText = "";
        input.KeyboardTaken = false;
        input.DroppedFiles.Clear();
        if (Raylib.IsFileDropped()) input.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
        var mouse = Raylib.GetMousePosition();
        input.PointerPosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        input.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Both axes apart: raylib's single figure is whichever axis moved more.
        var wheel = Raylib.GetMouseWheelMoveV();
        input.Wheel = wheel.Y;
        input.WheelX = wheel.X;

        bool typing = Input.TextFocus;
        // Presses come from raylib's queue of the frame: a key pressed and released between two frames (a hand
        // scanner's Enter, a quick Escape) is in it, though it is neither down now nor "pressed" by state.
        bool vPressed = false, insertPressed = false, ctrlPressed = false;
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ByRaylibKey.TryGetValue(rk, out var key)) input.KeysDown.Add(key);
            if (rk == KeyboardKey.V) vPressed = true;
            if (rk == KeyboardKey.Insert) insertPressed = true;
            if (rk == KeyboardKey.LeftControl || rk == KeyboardKey.RightControl) ctrlPressed = true;
        }
        foreach (var (rk, key) in Map)
        {
            if (Raylib.IsKeyDown(rk)) input.KeysHeld.Add(key);
            if (typing && Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rk)) input.KeysDown.Add(key);
        }
        // A modifier pressed in this frame's queue holds for the keys pressed with it (a quick Ctrl+A, Shift+Tab).
        if (input.KeysDown.Contains(Key.Control)) input.KeysHeld.Add(Key.Control);
        if (input.KeysDown.Contains(Key.Shift)) input.KeysHeld.Add(Key.Shift);

        Typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            if (cp < 0x10000) Typed.Append((char)cp);
            else Typed.Append(char.ConvertFromUtf32(cp));
        }
        // Ctrl+V (or Shift+Insert) pastes the clipboard's text into the focused field, as typed characters.
        if (typing && (((Ctrl() || ctrlPressed) && vPressed) || (Shift() && insertPressed)))
        {
            Typed.Append(Raylib.GetClipboardText_());
            input.KeysDown.Remove(Key.V);
        }
        if (Typed.Length > 0) input.TypedText = Typed.ToString();
        return input;
    }
}
