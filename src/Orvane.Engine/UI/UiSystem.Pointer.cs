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

    /// <summary>The input field with the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old.Exists()) Guard(() => old.FocusLost(notify: true));
        if (field is not null) Guard(field.FocusGained);
    }

    /// <summary>Drops the focus without an end-of-edit call (the field is going away).</summary>
    internal void ReleaseFocus(InputField field)
    {
        if (Focused != field) return;
        Focused = null;
        Guard(() => field.FocusLost(notify: false));
    }

    void ProcessPointer(InputState s)
    {
        var pos = s.PointerPosition;
        var hitObject = HitTest(pos)?.SceneObject;
        data.Position = pos;
        data.Delta = pos - lastPosition;
        data.ScrollDelta = s.ScrollDelta;
        data.Hovered = hitObject;
        lastPosition = pos;

        if (hitObject != hovered) UpdateHover(hitObject);
        if (s.PointerPressed) Press(hitObject, pos);
        if (pressing && (s.PointerHeld || s.PointerReleased)) Move(pos);
        if (pressing && (s.PointerReleased || !s.PointerHeld)) Release(hitObject);
        if (s.ScrollDelta != 0f && hitObject is not null) Send(Find<IScrollHandler>(hitObject), Scroll);
    }

    void ProcessKeyboard(InputState s)
    {
        if (Focused is not { } f) return;
        if (!f.IsActiveAndEnabled) { Focused = null; return; }
        if (s.WasPressed(Key.Tab))
        {
            FocusNext(f, backwards: s.IsHeld(Key.LeftShift) || s.IsHeld(Key.RightShift));
            return;
        }
        try { f.ProcessKeyboard(s); }
        catch (Exception e) { Log.Exception(e); }
    }

    readonly List<InputField> tabOrder = new();

    // Tab walks the visible, interactable fields in drawing order (top canvas last), wrapping around.
    void FocusNext(InputField current, bool backwards)
    {
        tabOrder.Clear();
        foreach (var e in entries)
            if (e.Op == Op.Draw && e.Graphic!.GetComponent<InputField>() is { } field && field.TargetGraphic == e.Graphic && field.IsInteractable())
                tabOrder.Add(field);
        int i = tabOrder.IndexOf(current);
        if (tabOrder.Count < 2 || i < 0) return;
        SetFocus(tabOrder[(i + (backwards ? tabOrder.Count - 1 : 1)) % tabOrder.Count]);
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
        foreach (var c in hoverPath)
            if (!nextHoverPath.Contains(c)) Send(c, Exit);
        foreach (var c in nextHoverPath)
            if (!hoverPath.Contains(c)) Send(c, Enter);
        (hoverPath, nextHoverPath) = (nextHoverPath, hoverPath);
    }

    void Press(SceneObject? target, Vector2 pos)
    {
        pressing = true;
        dragging = false;
        eligibleForClick = true;
        data.PressPosition = pos;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;

        // Clicking a field focuses it; clicking anything else ends the current edit.
        var field = target is null ? null : Find<InputField>(target) as InputField;
        SetFocus(field is not null && field.IsInteractable() ? field : null);

        var down = target is null ? null : Find<IPointerDownHandler>(target);
        clickTarget = target is null ? null : Find<IPointerClickHandler>(target);
        dragTarget = target is null ? null : (Find<IDragHandler>(target) ?? Find<IBeginDragHandler>(target));
        pressObject = (down ?? clickTarget)?.SceneObject;
        data.PressTarget = pressObject;
        Send(down, Down);
    }

    void Move(Vector2 pos)
    {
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
