using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Input for the headless host: tests queue pointer and keyboard actions, each delivered on its own next
/// frame, or several within one frame (<see cref="SameFrame"/>, <see cref="Click"/>, <see cref="Tap"/>).
/// Positions are screen pixels, y up. Key and pointer events carry the modifier keys held at that moment.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<List<Action<InputState>>> frames = new();
    List<Action<InputState>>? open;
    int openDepth;

    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public void Sample(InputState into)
    {
        into.ScreenSize = ScreenSize;
        if (frames.TryDequeue(out var frame))
            foreach (var action in frame) action(into);
    }

    /// <summary>Until disposed, queued actions all happen within one frame, in order.</summary>
    public IDisposable SameFrame()
    {
        if (openDepth++ == 0)
        {
            open = new List<Action<InputState>>();
            frames.Enqueue(open);
        }
        return new Closer(this);
    }

    sealed class Closer(ScriptedInput input) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--input.openDepth == 0) input.open = null;
        }
    }

    void Queue(Action<InputState> action)
    {
        if (open is not null) open.Add(action);
        else frames.Enqueue(new List<Action<InputState>> { action });
    }

    void Queue(Func<InputState, InputEvent> make) => Queue(s => s.Add(make(s)));

    /// <summary>Files dropped onto the window, as a desktop's file manager drops them.</summary>
    public void DropFiles(params string[] paths) => Queue(_ => new InputEvent(InputEventKind.FilesDropped, Files: paths));

    public void MovePointer(Vector2 to) => Queue(s => new InputEvent(InputEventKind.PointerMove, Position: to, Modifiers: s.Modifiers));

    public void PointerDown(Vector2 at) => Queue(s => new InputEvent(InputEventKind.PointerDown, Position: at, Modifiers: s.Modifiers));

    public void PointerUp(Vector2? at = null) =>
        Queue(s => new InputEvent(InputEventKind.PointerUp, Position: at ?? s.PointerPosition, Modifiers: s.Modifiers));

    /// <summary>Down and up at <paramref name="at"/> within one frame (a click quicker than a frame).</summary>
    public void Click(Vector2 at)
    {
        using var _ = SameFrame();
        PointerDown(at);
        PointerUp(at);
    }

    public void KeyDown(Key k) => Queue(s => new InputEvent(InputEventKind.KeyDown, k, Modifiers: s.Modifiers));

    public void KeyRepeat(Key k) => Queue(s => new InputEvent(InputEventKind.KeyRepeat, k, Modifiers: s.Modifiers));

    public void KeyUp(Key k) => Queue(s => new InputEvent(InputEventKind.KeyUp, k, Modifiers: s.Modifiers));

    /// <summary>
    /// Presses and releases <paramref name="k"/> within one frame, with <paramref name="modifiers"/> held
    /// around it (Ctrl+C is <c>Tap(Key.C, KeyModifiers.Control)</c>).
    /// </summary>
    public void Tap(Key k, KeyModifiers modifiers = KeyModifiers.None)
    {
        using var _ = SameFrame();
        foreach (var m in ModifierKeys(modifiers)) KeyDown(m);
        KeyDown(k);
        KeyUp(k);
        foreach (var m in ModifierKeys(modifiers)) KeyUp(m);
    }

    static IEnumerable<Key> ModifierKeys(KeyModifiers m)
    {
        if ((m & KeyModifiers.Shift) != 0) yield return Key.LeftShift;
        if ((m & KeyModifiers.Control) != 0) yield return Key.LeftControl;
        if ((m & KeyModifiers.Alt) != 0) yield return Key.LeftAlt;
    }

    /// <summary>Types text in one frame, as a keyboard would deliver characters.</summary>
    public void Type(string text)
    {
        using var _ = SameFrame();
        for (int i = 0; i < text.Length; i++)
        {
            int n = char.IsSurrogatePair(text, i) ? 2 : 1;
            var c = text.Substring(i, n);
            Queue(_ => new InputEvent(InputEventKind.Text, Text: c));
            i += n - 1;
        }
    }

    public void Paste(string text) => Queue(_ => new InputEvent(InputEventKind.Paste, Text: text));

    public void Scroll(float delta) => Queue(s => new InputEvent(InputEventKind.Scroll, Position: s.PointerPosition, Scroll: delta));

    public bool HasPending => frames.Count > 0;
}
