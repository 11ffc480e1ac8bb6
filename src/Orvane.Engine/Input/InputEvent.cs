using System.Numerics;

namespace Orvane.Engine;

public enum InputEventKind
{
    KeyDown,
    /// <summary>A held key repeating at the user's system rate.</summary>
    KeyRepeat,
    KeyUp,
    /// <summary>Characters typed (one codepoint, as a string).</summary>
    Text,
    PointerDown,
    PointerMove,
    PointerUp,
    Scroll,
    /// <summary>Text pasted by the platform (not through Ctrl+V, which fields read from the clipboard).</summary>
    Paste,
    /// <summary>Files dropped onto the window (<see cref="InputEvent.Files"/>, full paths).</summary>
    FilesDropped,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One thing the user did, in the order the host received it. Several may happen within one frame (a quick
/// tap is a down and an up), so the UI walks the frame's list in order rather than looking at states.
/// Positions are screen pixels, y up.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind, Key Key = Key.None, string? Text = null, Vector2 Position = default, float Scroll = 0f,
    KeyModifiers Modifiers = KeyModifiers.None, IReadOnlyList<string>? Files = null)
{
    public bool IsKeyPress => Kind is InputEventKind.KeyDown or InputEventKind.KeyRepeat;
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    /// <summary>Control, or Command where that is the platform's shortcut key.</summary>
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
