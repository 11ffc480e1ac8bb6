/*
 * Fills an InputState on each Sample call with the screen size, then pointer, wheel, key and text
 * events, then dropped files. Which event path runs is settled once, when an instance is built:
 * the result of GlfwEvents.Install decides whether Sample drains that queue or polls raylib. Both
 * paths translate keys through the one static table. Create an instance only after the window is
 * open, because without a window handle the hooks fail and that instance keeps polling.
 */
using System.Numerics;
using Raylib_cs;

namespace Orvane.Engine;

/// <summary>
/// The window's mouse and keyboard as engine input: the mouse is a one-finger touch, y is flipped to the
/// engine's bottom-left origin, raylib key codes become <see cref="Key"/>s. Every event is delivered in order
/// through <see cref="GlfwEvents"/>; where those hooks are missing, raylib's per-frame states are polled
/// (a tap within one frame is then lost).
/// </summary>
internal sealed class WindowHostInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    /// <summary>
    /// Install returns true at once if the hooks are already in place, so a later instance shares
    /// the same static queue.
    /// </summary>
    readonly bool queued = GlfwEvents.Install(Keys.Select(k => (k.key, (int)k.raylib)));

    public void Sample(InputState into)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        into.ScreenSize = new Vector2(w, h);
        // Both paths flip y with the h just read: at height 960, a window y of 100 becomes 860.
        if (queued) GlfwEvents.Drain(into, h);
        else Poll(into, h);
        if (Raylib.IsFileDropped()) into.Add(new InputEvent(InputEventKind.FilesDropped, Files: TakeDroppedFiles()));
    }

    static unsafe string[] TakeDroppedFiles()
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            // The paths lie in native memory that the finally block releases, so each is copied to
            // a managed string first.
            var files = new string[list.Count];
            for (int i = 0; i < list.Count; i++)
                files[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            return files;
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    static void Poll(InputState into, int h)
    {
        var m = Raylib.GetMousePosition();
        var at = new Vector2(m.X, h - m.Y);
        // Read before this frame's key events are added, and shared by the pointer events; each
        // key event reads the modifiers anew.
        var mods = into.Modifiers;
        into.Add(new InputEvent(InputEventKind.PointerMove, Position: at));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerDown, Position: at, Modifiers: mods));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) into.Add(new InputEvent(InputEventKind.PointerUp, Position: at, Modifiers: mods));
        if (Raylib.GetMouseWheelMove() is var wheel and not 0f) into.Add(new InputEvent(InputEventKind.Scroll, Position: at, Scroll: wheel));

        // Key events within a frame follow the order of the table's rows, not the order of
        // pressing.
        foreach (var (key, rl) in Keys)
        {
            if (Raylib.IsKeyPressed(rl)) into.Add(new InputEvent(InputEventKind.KeyDown, key, Modifiers: into.Modifiers));
            else if (Raylib.IsKeyPressedRepeat(rl)) into.Add(new InputEvent(InputEventKind.KeyRepeat, key, Modifiers: into.Modifiers));
            if (Raylib.IsKeyReleased(rl)) into.Add(new InputEvent(InputEventKind.KeyUp, key, Modifiers: into.Modifiers));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF; control
            // characters are not text. Space, 0x20, passes.
            if (c < 0x20 || c == 0x7F || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            into.Add(new InputEvent(InputEventKind.Text, Text: char.ConvertFromUtf32(c)));
        }
    }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering letters consecutively: i = 2 pairs Key.C with
        // KeyboardKey.C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 4; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Insert, KeyboardKey.Insert), (Key.F11, KeyboardKey.F11),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
