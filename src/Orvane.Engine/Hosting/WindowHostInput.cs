using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine;

/// <summary>
/// The window's mouse and keyboard as engine input: the mouse is a one-finger touch, y is flipped to the
/// engine's bottom-left origin, raylib key codes become <see cref="Key"/>s, Ctrl+V (or Shift+Insert)
/// carries the clipboard text.
/// </summary>
internal sealed class WindowHostInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    // Held editing keys repeat like in any text box.
    static readonly HashSet<Key> Repeating = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down };

    public void Sample(InputState into)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        into.ScreenSize = new Vector2(w, h);

        var m = Raylib.GetMousePosition();
        into.PointerPosition = new Vector2(m.X, h - m.Y);
        into.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        into.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        into.ScrollDelta = Raylib.GetMouseWheelMove();

        into.held.Clear();
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyDown(rl)) into.held.Add(key);
            if (Raylib.IsKeyPressed(rl) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rl))) into.pressed.Add(key);
            if (Raylib.IsKeyReleased(rl)) into.released.Add(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            into.typed.AddRange(char.ConvertFromUtf32(c));
        }

        bool ctrl = into.IsHeld(Key.LeftControl) || into.IsHeld(Key.RightControl);
        bool shift = into.IsHeld(Key.LeftShift) || into.IsHeld(Key.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
            into.PastedText = Clipboard.GetText() ?? "";
    }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 4; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
