/*
 * Turns pointer events into calls on the handler components of the scene. PointerEvent hit-tests
 * the position, updates hover and then follows the press: Press picks the targets, Move may turn
 * the press into a drag, and Release sends the up and then a click or the end of the drag. Targets
 * are found by walking from the hit object up through its parents. One event data object is
 * refilled and passed to each handler, so a handler that keeps it sees later values. Presses also
 * drive the keyboard focus and may close sheets.
 */
using System.Numerics;

namespace Orvane.Engine.UI;

public sealed partial class UiSystem
{
    static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);

    readonly PointerEventData data = new();
    /// <summary>
    /// Components on the path from the hovered object to its root; the two lists swap roles at each
    /// hover change instead of being allocated anew.
    /// </summary>
    List<Component> hoverPath = new(), nextHoverPath = new();
    SceneObject? hovered;
    SceneObject? pressObject;   // took the press: its down handler, else its click handler
    Component? clickTarget, dragTarget;
    bool pressing, dragging, eligibleForClick;
    Vector2 lastPosition;

    /// <summary>Pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object under the pointer at this frame's input phase (null: no UI there).</summary>
    public SceneObject? HoveredObject => hovered;

    /// <summary>True when the pointer is over a raycast-target graphic (the UI takes the pointer).</summary>
    public bool IsPointerOverUi => hovered is not null;

    /// <summary>How close in time (seconds) and space (pixels) presses must be to count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.4f;
    public float DoubleClickDistance { get; set; } = 8f;

    /// <summary>
    /// Makes the elapsed time infinite for the first press, so it counts as a single click.
    /// </summary>
    double lastPressTime = double.NegativeInfinity;
    Vector2 lastPressPosition;
    int clickCount;

    void PointerEvent(in InputEvent e)
    {
        var pos = e.Position;
        var hitObject = HitTest(pos)?.SceneObject;
        data.Position = pos;
        data.Delta = pos - lastPosition;
        data.Hovered = hitObject;
        data.Modifiers = e.Modifiers;
        lastPosition = pos;
        if (hitObject != hovered) UpdateHover(hitObject);

        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                if (pressing) Release(hitObject); // the up was never seen
                if (CloseSheetsOutside(hitObject)) break;
                Press(hitObject, pos);
                break;
            case InputEventKind.PointerMove:
                if (pressing) Move(pos);
                break;
            case InputEventKind.PointerUp:
                if (!pressing) break;
                // The up may itself carry the last movement, so a press that passes the drag
                // threshold only here ends as a drag and not as a click.
                Move(pos);
                Release(hitObject);
                break;
            case InputEventKind.Scroll:
                data.ScrollDelta = e.Scroll;
                if (hitObject is not null) Send(Find<IScrollHandler>(hitObject), Scroll);
                // Cleared because the same data object serves later events that are not scrolls.
                data.ScrollDelta = 0f;
                break;
        }
    }

    void UpdateHover(SceneObject? target)
    {
        hovered = target;
        nextHoverPath.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerEnterHandler or IPointerExitHandler && comps[i].IsActiveAndEnabled) nextHoverPath.Add(comps[i]);
        }
        // Only the difference between the paths is notified: moving between two children of one
        // panel sends the panel neither exit nor enter. Exits go out before enters.
        foreach (var c in hoverPath)
            if (!nextHoverPath.Contains(c)) Send(c, Exit);
        foreach (var c in nextHoverPath)
            if (!hoverPath.Contains(c)) Send(c, Enter);
        (hoverPath, nextHoverPath) = (nextHoverPath, hoverPath);
    }

    void Press(SceneObject? target, Vector2 pos)
    {
        double now = World.Clock.Time;
        // Each press is compared with the one before it, so with the default 0.4 s, presses on one
        // spot at 1.0, 1.3 and 1.6 s count 1, 2, 3, and one at 2.1 s starts again at 1.
        clickCount = now - lastPressTime <= DoubleClickTime && Vector2.Distance(pos, lastPressPosition) <= DoubleClickDistance ? clickCount + 1 : 1;
        lastPressTime = now;
        lastPressPosition = pos;
        data.ClickCount = clickCount;
        pressing = true;
        dragging = false;
        eligibleForClick = true;
        data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;

        // Clicking a field focuses it; clicking anything else ends the current edit.
        var field = target is null ? null : Find<InputField>(target) as InputField;
        // Runs before the down handler, so the old field has ended its edit by the time that
        // handler acts.
        SetFocus(field is not null && field.IsInteractable() ? field : null);
        focusVisible = false;

        var down = target is null ? null : Find<IPointerDownHandler>(target);
        clickTarget = target is null ? null : Find<IPointerClickHandler>(target);
        // A drag handler anywhere up the parents wins over a nearer component that only handles
        // the beginning of a drag.
        dragTarget = target is null ? null : (Find<IDragHandler>(target) ?? Find<IBeginDragHandler>(target));
        pressObject = (down ?? clickTarget)?.SceneObject;
        data.PressTarget = pressObject;
        Send(down, Down);
    }

    // A press outside a shown sheet that closes on such presses closes it and goes no further.
    bool CloseSheetsOutside(SceneObject? target)
    {
        bool closed = false;
        // Goes from the topmost scope down and stops at a blocking one, so sheets beneath a dialog
        // stay open. A scope with nothing to cancel leaves the result false, and the press then
        // goes on as usual.
        for (int i = scopes.Count - 1; i >= 0; i--)
        {
            var s = scopes[i].Scope;
            if (s.Blocking) break;
            if (!s.CloseOnOutsideClick || s.Contains(target)) continue;
            Guard(() => closed |= s.Cancel());
        }
        return closed;
    }

    void Move(Vector2 pos)
    {
        // Distance is measured from the press position, not summed: with a threshold of 10, a
        // press at (100, 100) starts dragging at (106, 108). Without a drag target the press stays
        // eligible for a click however far it moves.
        if (!dragging && dragTarget.Exists() && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
        {
            dragging = true;
            data.IsDragging = true;
            eligibleForClick = false;
            // A press on something else (a row's button under a list drag) is let go.
            if (pressObject is not null && pressObject != dragTarget.SceneObject)
            {
                SendUp();
                pressObject = null;
            }
            Send(dragTarget, BeginDrag);
        }
        if (dragging && data.Delta != Vector2.Zero) Send(dragTarget, Drag);
    }

    void Release(SceneObject? target)
    {
        SendUp();
        // Looked up again from the object under the release, so pressing one child of a button and
        // releasing over another still clicks it.
        var clickAtRelease = target is null ? null : Find<IPointerClickHandler>(target);
        if (eligibleForClick && clickTarget is not null && clickTarget == clickAtRelease) Send(clickTarget, Click);
        if (dragging) Send(dragTarget, EndDrag);
        pressing = dragging = eligibleForClick = false;
        data.IsDragging = false;
        pressObject = null;
        clickTarget = dragTarget = null;
    }

    void SendUp()
    {
        if (pressObject.Exists()) Send(Find<IPointerUpHandler>(pressObject), Up);
    }

    /// <summary>First active, enabled component implementing T on the object or its ancestors.</summary>
    static Component? Find<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }

    void Send<T>(Component? target, Action<T, PointerEventData> call) where T : class
    {
        // Checked at the moment of the call, since an earlier handler of the same event may have
        // disabled the target.
        if (target is not T handler || !target.IsActiveAndEnabled) return;
        try { call(handler, data); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
