using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// The input system: at the start of every frame it drains the host's source into <see cref="State"/>.
/// Components read it through the static <see cref="Input"/>.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    public InputState State { get; } = new();
    public IInputSource? Source { get; set; }
    public override int Order => -1000;

    public override void OnInput()
    {
        State.BeginFrame();
        Source?.Sample(State);
    }
}

/// <summary>Static view of this frame's input.</summary>
public static class Input
{
    static InputState S => World.Current.GetOrAddSystem<InputSystem>().State;

    public static bool GetKey(Key k) => S.IsHeld(k);
    public static bool GetKeyDown(Key k) => S.WasPressed(k);
    public static bool GetKeyUp(Key k) => S.WasReleased(k);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    /// <summary>The pointer went down this frame (a tap within one frame is also <see cref="PointerUp"/>).</summary>
    public static bool PointerDown => S.PointerPressed;
    public static bool PointerUp => S.PointerReleased;
    public static float ScrollDelta => S.ScrollDelta;
    public static IReadOnlyList<char> TypedChars => S.TypedChars;
    public static string? PastedText => S.PastedText;
    public static Vector2 ScreenSize => S.ScreenSize;
    /// <summary>Files dropped onto the window this frame (full paths).</summary>
    public static IReadOnlyList<string> DroppedFiles => S.DroppedFiles;
    /// <summary>Everything that happened since the last frame, in order.</summary>
    public static IReadOnlyList<InputEvent> Events => S.Events;
    /// <summary>One finger down while the pointer is held (a mouse stands in for touch).</summary>
    public static int TouchCount => S.PointerHeld ? 1 : 0;
}
