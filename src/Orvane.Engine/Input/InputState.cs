using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// One frame's input as the host saw it: the ordered list of what happened since the last frame, and the
/// per-frame views derived from it (held at the end of the frame, pressed or released at any time during it).
/// Screen coordinates are pixels with the origin at the bottom-left and y up (a drag upwards has a larger y
/// than its press); hosts with a y-down screen convert.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressed = new();
    readonly HashSet<Key> released = new();
    readonly List<char> typed = new();
    readonly List<InputEvent> events = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The pointer went down during this frame (it may be up again already: a quick tap).</summary>
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta { get; private set; }
    public Vector2 ScreenSize { get; internal set; } = new(540, 960);
    /// <summary>Text the platform pasted this frame.</summary>
    public string? PastedText { get; private set; }
    /// <summary>Files dropped onto the window this frame, full paths in the order given.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;
    readonly List<string> dropped = new();

    /// <summary>What happened this frame, in order.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    public bool IsHeld(Key k) => held.Contains(k);
    /// <summary>The key went down this frame (repeats of a held key do not count).</summary>
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool WasReleased(Key k) => released.Contains(k);
    public IReadOnlyList<char> TypedChars => typed;

    /// <summary>The modifier keys held right now.</summary>
    public KeyModifiers Modifiers =>
        (held.Contains(Key.LeftShift) || held.Contains(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (held.Contains(Key.LeftControl) || held.Contains(Key.RightControl) ? KeyModifiers.Control : 0)
        | (held.Contains(Key.LeftAlt) || held.Contains(Key.RightAlt) ? KeyModifiers.Alt : 0);

    internal void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        typed.Clear();
        events.Clear();
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0f;
        PastedText = null;
        dropped.Clear();
    }

    /// <summary>Appends what happened (sources call this in the order things happened).</summary>
    public void Add(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                held.Add(e.Key);
                pressed.Add(e.Key);
                break;
            case InputEventKind.KeyRepeat:
                if (!held.Contains(e.Key)) return;
                break;
            case InputEventKind.KeyUp:
                if (!held.Remove(e.Key)) return;
                released.Add(e.Key);
                break;
            case InputEventKind.Text:
                if (string.IsNullOrEmpty(e.Text)) return;
                typed.AddRange(e.Text);
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerHeld = PointerPressed = true;
                break;
            case InputEventKind.PointerUp:
                if (!PointerHeld) return;
                PointerPosition = e.Position;
                PointerHeld = false;
                PointerReleased = true;
                break;
            case InputEventKind.PointerMove:
                if (e.Position == PointerPosition) return;
                PointerPosition = e.Position;
                // Moves between two other events matter; a run of moves only for where it ends.
                if (events.Count > 0 && events[^1].Kind == InputEventKind.PointerMove)
                {
                    events[^1] = e;
                    return;
                }
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Scroll;
                break;
            case InputEventKind.Paste:
                if (string.IsNullOrEmpty(e.Text)) return;
                PastedText = (PastedText ?? "") + e.Text;
                break;
            case InputEventKind.FilesDropped:
                if (e.Files is not { Count: > 0 }) return;
                dropped.AddRange(e.Files);
                break;
        }
        events.Add(e);
    }
}

/// <summary>Where a host's raw input comes from; drained once at the start of each frame.</summary>
public interface IInputSource
{
    /// <summary>Adds what happened since the last call to <paramref name="into"/>, in order.</summary>
    void Sample(InputState into);
}
