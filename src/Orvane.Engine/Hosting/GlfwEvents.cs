using System.Numerics;
using System.Runtime.InteropServices;

namespace Orvane.Engine;

/// <summary>
/// The window's key, character, button, cursor and wheel events as the windowing library delivers them,
/// queued in order until the next frame drains them. raylib keeps only one state per key and button per
/// frame, so a tap quicker than a frame (or several taps within one) would be lost; its own callbacks still
/// run after ours, so everything raylib offers keeps working. Also waits for events with a time-out (the
/// idle loop) and wakes that wait from another thread.
/// </summary>
internal static unsafe class GlfwEvents
{
    const int Press = 1, Repeat = 2;

    static nint previousKey, previousChar, previousButton, previousCursor, previousScroll, previousRefresh;
    static delegate* unmanaged<double, void> waitEventsTimeout;
    static delegate* unmanaged<void> postEmptyEvent;
    static readonly List<InputEvent> queue = new(); // positions y down, as the window counts
    static readonly Dictionary<int, Key> keys = new();
    static Vector2 cursor;
    static volatile bool refreshNeeded;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the callbacks of raylib's window; false where the windowing library cannot be reached.</summary>
    public static bool Install(IEnumerable<(Key key, int code)> keyCodes)
    {
        if (Installed) return true;
        var f = NativeSymbols.Find("libraylib", "PollInputEvents", "glfwSetKeyCallback", "glfwSetCharCallback",
            "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetWindowRefreshCallback",
            "glfwGetCursorPos", "glfwWaitEventsTimeout", "glfwPostEmptyEvent");
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (f is null || window == 0) return false;

        foreach (var (key, code) in keyCodes) keys.TryAdd(code, key);
        double x, y;
        ((delegate* unmanaged<nint, double*, double*, void>)f["glfwGetCursorPos"])(window, &x, &y);
        cursor = new Vector2((float)x, (float)y);
        waitEventsTimeout = (delegate* unmanaged<double, void>)f["glfwWaitEventsTimeout"];
        postEmptyEvent = (delegate* unmanaged<void>)f["glfwPostEmptyEvent"];

        static nint Set(nint setter, nint window, nint callback) => ((delegate* unmanaged<nint, nint, nint>)setter)(window, callback);
        previousKey = Set(f["glfwSetKeyCallback"], window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        previousChar = Set(f["glfwSetCharCallback"], window, (nint)(delegate* unmanaged<nint, uint, void>)&OnChar);
        previousButton = Set(f["glfwSetMouseButtonCallback"], window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        previousCursor = Set(f["glfwSetCursorPosCallback"], window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
        previousScroll = Set(f["glfwSetScrollCallback"], window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnScroll);
        previousRefresh = Set(f["glfwSetWindowRefreshCallback"], window, (nint)(delegate* unmanaged<nint, void>)&OnRefresh);
        Installed = true;
        return true;
    }

    /// <summary>Moves the queued events into <paramref name="into"/>, flipping y against the window height.</summary>
    public static void Drain(InputState into, float height)
    {
        foreach (var e in queue)
            into.Add(e.Kind == InputEventKind.Text ? e : e with { Position = new Vector2(e.Position.X, height - e.Position.Y) });
        queue.Clear();
    }

    /// <summary>Events arrived since the last drain (the idle loop wakes for them).</summary>
    public static bool HasPending => queue.Count > 0;

    /// <summary>The window was exposed or resized and must be drawn again; reading clears it.</summary>
    public static bool TakeRefresh()
    {
        bool r = refreshNeeded;
        refreshNeeded = false;
        return r;
    }

    /// <summary>Processes window events, waiting up to <paramref name="seconds"/> for one to arrive.</summary>
    public static void WaitEvents(double seconds)
    {
        if (Installed && seconds > 0) waitEventsTimeout(seconds);
    }

    /// <summary>Ends a <see cref="WaitEvents"/> early; safe from any thread.</summary>
    public static void Wake()
    {
        if (Installed) postEmptyEvent();
    }

    static KeyModifiers Modifiers(int mods) =>
        ((mods & 1) != 0 ? KeyModifiers.Shift : 0) | ((mods & 2) != 0 ? KeyModifiers.Control : 0) | ((mods & 4) != 0 ? KeyModifiers.Alt : 0);

    [UnmanagedCallersOnly]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if (keys.TryGetValue(key, out var k))
            {
                var kind = action == Press ? InputEventKind.KeyDown : action == Repeat ? InputEventKind.KeyRepeat : InputEventKind.KeyUp;
                queue.Add(new InputEvent(kind, k, Position: cursor, Modifiers: Modifiers(mods)));
            }
            if (previousKey != 0) ((delegate* unmanaged<nint, int, int, int, int, void>)previousKey)(window, key, scancode, action, mods);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void OnChar(nint window, uint codepoint)
    {
        try
        {
            if (codepoint >= 0x20 && codepoint != 0x7F && codepoint <= 0x10FFFF && codepoint is < 0xD800 or > 0xDFFF)
                queue.Add(new InputEvent(InputEventKind.Text, Text: char.ConvertFromUtf32((int)codepoint)));
            if (previousChar != 0) ((delegate* unmanaged<nint, uint, void>)previousChar)(window, codepoint);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button == 0) // the left button is the finger
                queue.Add(new InputEvent(action == Press ? InputEventKind.PointerDown : InputEventKind.PointerUp, Position: cursor, Modifiers: Modifiers(mods)));
            if (previousButton != 0) ((delegate* unmanaged<nint, int, int, int, void>)previousButton)(window, button, action, mods);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void OnCursor(nint window, double x, double y)
    {
        try
        {
            cursor = new Vector2((float)x, (float)y);
            queue.Add(new InputEvent(InputEventKind.PointerMove, Position: cursor));
            if (previousCursor != 0) ((delegate* unmanaged<nint, double, double, void>)previousCursor)(window, x, y);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void OnScroll(nint window, double x, double y)
    {
        try
        {
            if (y != 0) queue.Add(new InputEvent(InputEventKind.Scroll, Position: cursor, Scroll: (float)y));
            if (previousScroll != 0) ((delegate* unmanaged<nint, double, double, void>)previousScroll)(window, x, y);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    [UnmanagedCallersOnly]
    static void OnRefresh(nint window)
    {
        refreshNeeded = true;
        if (previousRefresh != 0) ((delegate* unmanaged<nint, void>)previousRefresh)(window);
    }
}
