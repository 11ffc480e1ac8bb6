using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// One frame's input as the host saw it. Screen coordinates are pixels with the origin at the bottom-left
/// and y up (a drag upwards has a larger y than its press); hosts with a y-down screen convert.
/// </summary>
public sealed class InputState
{
    internal readonly HashSet<Key> held = new();
    internal readonly HashSet<Key> pressed = new();
    internal readonly HashSet<Key> released = new();
    internal readonly List<char> typed = new();

    public Vector2 PointerPosition { get; internal set; }
    public bool PointerHeld { get; internal set; }
    public bool PointerPressed { get; internal set; }
    public bool PointerReleased { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public Vector2 ScreenSize { get; internal set; } = new(540, 960);
    /// <summary>A paste request (Ctrl+V) was made this frame; carries the clipboard text.</summary>
    public string? PastedText { get; internal set; }

    public bool IsHeld(Key k) => held.Contains(k);
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool WasReleased(Key k) => released.Contains(k);
    public IReadOnlyList<char> TypedChars => typed;
}

/// <summary>Where a host's raw input comes from; sampled once at the start of each frame.</summary>
public interface IInputSource
{
    void Sample(InputState into);
}
