using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Input for the headless host: tests queue pointer and keyboard actions, each delivered on the next frame.
/// Positions are screen pixels, y up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputState>> next = new();
    readonly HashSet<Key> held = new();
    Vector2 pointer;
    bool pointerHeld;

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void Sample(InputState into)
    {
        into.ScreenSize = ScreenSize;
        if (next.TryDequeue(out var action)) action(into);
        into.PointerPosition = pointer;
        into.PointerHeld = pointerHeld;
        into.held.Clear();
        into.held.UnionWith(held);
    }

    public void MovePointer(Vector2 to) => next.Enqueue(_ => pointer = to);

    public void PointerDown(Vector2 at) => next.Enqueue(s => { pointer = at; pointerHeld = true; s.PointerPressed = true; });

    public void PointerUp(Vector2? at = null) => next.Enqueue(s => { if (at is { } p) pointer = p; pointerHeld = false; s.PointerReleased = true; });

    public void KeyDown(Key k) => next.Enqueue(s => { held.Add(k); s.pressed.Add(k); });

    public void KeyUp(Key k) => next.Enqueue(s => { held.Remove(k); s.released.Add(k); });

    /// <summary>Types text in one frame, as a keyboard would deliver characters.</summary>
    public void Type(string text) => next.Enqueue(s => s.typed.AddRange(text));

    public void Paste(string text) => next.Enqueue(s => s.PastedText = text);

    public void Scroll(float delta) => next.Enqueue(s => s.ScrollDelta = delta);

    public bool HasPending => next.Count > 0;
}
