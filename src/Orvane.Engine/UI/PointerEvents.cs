using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// The pointer as a UI event sees it, in screen pixels with the origin bottom-left and y up. The UI system
/// reuses one instance, so copy the values you want to keep beyond the call.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel movement of this scroll event (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The object under the pointer when the event was raised (null over empty screen).</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>1 for a single press, 2 for the second of a double click, and so on.</summary>
    public int ClickCount { get; internal set; } = 1;
    /// <summary>The modifier keys held with the pointer event (Shift+click extends a text selection).</summary>
    public KeyModifiers Modifiers { get; internal set; }
}

// Handlers are looked up from the object hit by the pointer upwards through its parents; the first component
// implementing the interface takes the event (enter/exit go to every handler on the path).
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Down and up on the same handler, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>The pointer moved past the drag threshold while held.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
